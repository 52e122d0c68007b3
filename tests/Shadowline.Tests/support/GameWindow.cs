using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Shadowline.Tests.Support;

/// <summary>
/// The game's executable in a window on a virtual display, driven through real X input with
/// xdotool: pointer clicks, key taps, and F12 pictures saved by the game
/// into its data folder. The game runs in frames of exactly 1/60 s (--fixed-frames), so its fades,
/// loads and timers take a known number of frames whatever the machine's load. Every wait reads
/// the game's own log, and a wait for frames reads the frame numbers of its F12 picture lines;
/// the only clock here is a deadline for a game that has hung.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private static TimeSpan Patience => Devices.Patience;

    /// <summary>Frames a picture waits after the last thing the log tells, for fades and typing to finish.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames an input is given to have its effect before it is sent again.</summary>
    public const int EffectFrames = 60;

    private const string Saved = "screenshot saved to ";

    /// <summary>How long a picture key is given before it is sent again (it is harmless to repeat).</summary>
    private static readonly TimeSpan ResendAfter = TimeSpan.FromSeconds(5);

    private readonly Process _game;
    private readonly string _xdotool;
    private readonly Dictionary<string, string> _env;
    private readonly string _data;
    private readonly long _logStart;
    private string _window = "";

    public GameWindow(string display, string xdotool, string data, string workingDirectory, params string[] args)
        : this(display, xdotool, data, workingDirectory, fixedFrames: true, args) { }

    /// <param name="fixedFrames">Off, the game's frames are as long as they take, as a player's are.</param>
    public GameWindow(string display, string xdotool, string data, string workingDirectory, bool fixedFrames, params string[] args)
    {
        _xdotool = xdotool;
        _data = data;
        _env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var log = Path.Combine(data, "shadowline.log");
        _logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
        _game = Devices.StartGame(display, workingDirectory, new[] { "--data-dir", data }.Concat(fixedFrames ? new[] { "--fixed-frames" } : Array.Empty<string>()).Concat(args));
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginErrorReadLine();
    }

    /// <summary>The whole log of the data folder, earlier runs' lines included.</summary>
    public string Log => ReadLog(0);

    /// <summary>The lines this run has written.</summary>
    public string RunLog => ReadLog(_logStart);

    private string ReadLog(long from)
    {
        var path = Path.Combine(_data, "shadowline.log");
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A log that was rotated or replaced since this run began is read whole.
        if (from <= s.Length) s.Seek(from, SeekOrigin.Begin);
        return new StreamReader(s).ReadToEnd();
    }

    public bool HasExited => _game.HasExited;

    /// <summary>Waits until <paramref name="done"/> holds, the game ends, or the game has hung for <see cref="Patience"/>.</summary>
    private bool Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (_game.HasExited || DateTime.UtcNow > deadline) return done();
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Waits for the window to open (at <paramref name="size"/>, as the log says; any size for null) and take input.</summary>
    public void WaitForWindow(string? size = "1280x720")
    {
        bool open = Until(() =>
        {
            if (!(size == null ? Regex.IsMatch(Log, @"window \d+x\d+ open") : Log.Contains($"window {size} open"))) return false;
            var (_, found) = Devices.Run(_xdotool, new[] { "search", "--all", "--onlyvisible", "--pid", _game.Id.ToString(), "--name", "^Shadowline$" }, _env);
            _window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit)) ?? "";
            // A window that is still being mapped (or made fullscreen) cannot take the focus yet.
            return _window.Length > 0 && Focus();
        });
        Assert.True(open, "the window did not appear:\n" + Log);
        // The first picture is taken once the window reads its keys: from then on it sees every input.
        Frame();
    }

    /// <summary>Waits until the log holds <paramref name="text"/> as often as <paramref name="times"/> (in this run's lines only, with <paramref name="thisRun"/>).</summary>
    public void WaitForLog(string text, int times = 1, bool thisRun = false)
    {
        string Text() => thisRun ? RunLog : Log;
        Until(() => Count(Text(), text) >= times);
        Assert.True(Count(Text(), text) >= times, $"the log never said '{text}' ({times}x):\n{Log}");
    }

    /// <summary>How many times <paramref name="text"/> stands in <paramref name="log"/>.</summary>
    public static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Moves the pointer to a window point and clicks there, again if <paramref name="reached"/> has
    /// not appeared in the log <see cref="EffectFrames"/> frames later. With no text to wait for,
    /// waits a few frames for the click to be handled.
    /// </summary>
    public void Click(Vector2 at, string? reached)
    {
        if (reached == null)
        {
            Press(at);
            Frames(5);
            return;
        }
        int before = Count(Log, reached);
        for (int attempt = 0; attempt < 3 && Count(Log, reached) <= before && !_game.HasExited; attempt++)
        {
            Press(at);
            Frames(EffectFrames, () => Count(Log, reached) > before);
        }
        Assert.True(Count(Log, reached) > before, $"the click at {at} did not reach its target ('{reached}'):\n{Log}");
    }

    /// <summary>Runs xdotool on the display; a failure fails the test with what it said.</summary>
    public string Xdotool(params string[] args) => X(args);

    /// <summary>Gives the window the keyboard, which xdotool's keys go to; false when it cannot take it now.</summary>
    private bool Focus() => Devices.Run(_xdotool, new[] { "windowfocus", "--sync", _window }, _env).Code == 0;

    private string X(params string[] args)
    {
        var (code, output) = Devices.Run(_xdotool, args, _env);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} exited with {code}: {output}");
        return output;
    }

    /// <summary>Moves the pointer to a window point and waits for a frame to have read it there.</summary>
    public void MoveTo(Vector2 at)
    {
        X("mousemove", "--window", _window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        // The game reads the pointer's place once a frame, after the picture key's frame at the latest.
        Frame();
    }

    private void Press(Vector2 at)
    {
        MoveTo(at);
        // The game sees a press and release even inside one frame (it watches the buttons' changes).
        X("mousedown", "1");
        X("mouseup", "1");
    }

    /// <summary>
    /// Taps a key (an xdotool key name), again if <paramref name="reached"/> has not appeared in the
    /// log <see cref="EffectFrames"/> frames later. The game keeps every key pressed since its last
    /// poll, so a tap shorter than a frame still counts.
    /// </summary>
    public void Key(string key, string reached)
    {
        int before = Count(Log, reached);
        for (int attempt = 0; attempt < 3 && Count(Log, reached) <= before && !_game.HasExited; attempt++)
        {
            Focus();
            X("key", key);
            Frames(EffectFrames, () => Count(Log, reached) > before);
        }
        Assert.True(Count(Log, reached) > before, $"the key {key} did not have its effect ('{reached}'):\n{Log}");
    }

    /// <summary>
    /// Taps F12 and waits for the picture the game saves; returns its frame number and file, or
    /// null when the game has ended instead.
    /// </summary>
    private (long Frame, string Path)? TryShot()
    {
        int before = Count(Log, Saved);
        var deadline = DateTime.UtcNow + Patience;
        bool saved = false;
        // Now and then a key sent by xdotool never reaches the window; another press costs only a
        // picture more, so the key is sent again until one is saved.
        while (!saved && !_game.HasExited && DateTime.UtcNow < deadline)
        {
            Focus();
            X("key", "F12");
            var resend = DateTime.UtcNow + ResendAfter;
            while (!(saved = Count(Log, Saved) > before) && !_game.HasExited && DateTime.UtcNow < resend) Thread.Sleep(20);
        }
        if (!(saved || Count(Log, Saved) > before))
        {
            var focus = Devices.Run(_xdotool, new[] { "getwindowfocus" }, _env).Output.Trim();
            Assert.True(_game.HasExited, $"the game has saved no picture for {Patience.TotalMinutes} minutes (window {_window}, focus on {focus}):\n{Log}");
            return null;
        }
        var line = Log.Split('\n').Last(l => l.Contains(Saved, StringComparison.Ordinal));
        return (FrameOf(line), line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim());
    }

    /// <summary>The frame number of a log line ("date time frame LEVEL message").</summary>
    private static long FrameOf(string line) => long.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The frame the game is at, read from a picture it saves; null once it has ended.</summary>
    private long? Frame() => TryShot()?.Frame;

    /// <summary>Waits until the game has run <paramref name="frames"/> more frames, until <paramref name="done"/> holds, or until it ends.</summary>
    public void Frames(int frames, Func<bool>? done = null)
    {
        if (done?.Invoke() == true || Frame() is not { } start) return;
        while (done?.Invoke() != true && Frame() is { } now && now < start + frames) { }
    }

    /// <summary>The size of the display's screen.</summary>
    public (int Width, int Height) ScreenSize()
    {
        var output = X("getdisplaygeometry");
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(parts.Length == 2, $"xdotool getdisplaygeometry: {output}");
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A picture the game saves on F12, taken once <see cref="SettleFrames"/> frames have passed
    /// since the log's last line (the last thing that happened), so that fades and typing are over.
    /// </summary>
    public string Picture()
    {
        var lines = RunLog.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        long since = lines.Length == 0 ? 0 : FrameOf(lines.Last(l => !l.Contains(Saved, StringComparison.Ordinal)));
        while (true)
        {
            var shot = TryShot();
            Assert.True(shot != null, $"the game ended before its picture was taken:\n{Log}");
            if (shot.Value.Frame >= since + SettleFrames) return shot.Value.Path;
        }
    }

    public int WaitForExit()
    {
        if (!_game.WaitForExit(Patience))
        {
            _game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end in time:\n" + Log);
        }
        return _game.ExitCode;
    }

    /// <summary>Kills the game and waits until it is gone, so that a next game on the same data folder finds it free.</summary>
    public void Dispose()
    {
        if (!_game.HasExited)
        {
            try { _game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        _game.WaitForExit(Patience);
        _game.Dispose();
    }
}
