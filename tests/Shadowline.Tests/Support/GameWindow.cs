using System.Diagnostics;
using System.Numerics;

namespace Shadowline.Tests.Support;

/// <summary>
/// The game's executable in a window on a virtual display, driven through real X input with
/// xdotool: pointer presses held as a hand holds them, key taps, and F12 pictures saved by the game
/// into its data folder. Every wait reads the game's own log.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Process _game;
    private readonly string _xdotool;
    private readonly Dictionary<string, string> _env;
    private readonly string _data;
    private string _window = "";

    public GameWindow(string display, string xdotool, string data, string workingDirectory, params string[] args)
    {
        _xdotool = xdotool;
        _data = data;
        _env = new Dictionary<string, string> { ["DISPLAY"] = display };
        var psi = new ProcessStartInfo(Devices.GameExecutable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in new[] { "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    public string Log => File.Exists(Path.Combine(_data, "shadowline.log")) ? ReadShared(Path.Combine(_data, "shadowline.log")) : "";

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    public bool HasExited => _game.HasExited;

    /// <summary>Waits for the window to open (at <paramref name="size"/>, as the log says; any size for null) and draw.</summary>
    public void WaitForWindow(string? size = "1280x720")
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !_game.HasExited)
        {
            var (_, found) = Devices.Run(_xdotool, new[] { "search", "--all", "--pid", _game.Id.ToString(), "--name", "^Shadowline$" }, _env);
            var window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.All(char.IsDigit));
            if (window != null && (size == null ? System.Text.RegularExpressions.Regex.IsMatch(Log, @"window \d+x\d+ open") : Log.Contains($"window {size} open")))
            {
                _window = window;
                Devices.Run(_xdotool, new[] { "windowfocus", "--sync", _window }, _env);
                return;
            }
            Thread.Sleep(100);
        }
        Assert.Fail("the window did not appear:\n" + Log);
    }

    /// <summary>Waits until the log holds <paramref name="text"/> as often as <paramref name="times"/>.</summary>
    public void WaitForLog(string text, int times = 1, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && Count(Log, text) < times && !_game.HasExited) Thread.Sleep(100);
        Assert.True(Count(Log, text) >= times, $"the log never said '{text}' ({times}x):\n{Log}");
    }

    private static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Moves the pointer to a window point and presses the left button, held for a few frames, until
    /// <paramref name="reached"/> appears in the log (a window just mapped may miss the first press).
    /// </summary>
    public void Click(Vector2 at, string? reached)
    {
        if (reached == null)
        {
            Press(at);
            Thread.Sleep(300);
            return;
        }
        int before = Count(Log, reached);
        for (int attempt = 0; attempt < 3 && Count(Log, reached) <= before && !_game.HasExited; attempt++)
        {
            Press(at);
            var deadline = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < deadline && Count(Log, reached) <= before) Thread.Sleep(100);
        }
        Assert.True(Count(Log, reached) > before, $"the click at {at} did not reach its target ('{reached}'):\n{Log}");
    }

    private void Press(Vector2 at)
    {
        Devices.Run(_xdotool, new[] { "mousemove", "--window", _window, ((int)at.X).ToString(), ((int)at.Y).ToString() }, _env);
        Thread.Sleep(200); // let a frame see the pointer arrive before the press
        Devices.Run(_xdotool, new[] { "mousedown", "1" }, _env);
        Thread.Sleep(120);
        Devices.Run(_xdotool, new[] { "mouseup", "1" }, _env);
    }

    /// <summary>Taps a key (an xdotool key name) until <paramref name="reached"/> appears in the log.</summary>
    public void Key(string key, string reached)
    {
        int before = Count(Log, reached);
        for (int attempt = 0; attempt < 3 && Count(Log, reached) <= before && !_game.HasExited; attempt++)
        {
            Devices.Run(_xdotool, new[] { "windowfocus", "--sync", _window }, _env);
            Devices.Run(_xdotool, new[] { "keydown", key }, _env);
            Thread.Sleep(120);
            Devices.Run(_xdotool, new[] { "keyup", key }, _env);
            var deadline = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < deadline && Count(Log, reached) <= before) Thread.Sleep(100);
        }
        Assert.True(Count(Log, reached) > before, $"the key {key} did not have its effect ('{reached}'):\n{Log}");
    }

    /// <summary>Presses F12 and returns the picture the game saved.</summary>
    public string Picture()
    {
        var folder = Path.Combine(_data, "screenshots");
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        Thread.Sleep(400); // let the screen settle: typing, fades
        Key("F12", "screenshot saved to");
        WaitForLog("screenshot saved to", before + 1);
        return Directory.GetFiles(folder, "*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
    }

    public int WaitForExit(int seconds = 30)
    {
        if (!_game.WaitForExit(seconds * 1000))
        {
            _game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end in time:\n" + Log);
        }
        return _game.ExitCode;
    }

    public void Dispose()
    {
        if (!_game.HasExited)
        {
            try { _game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        _game.Dispose();
    }
}
