using System.Diagnostics;
using System.Globalization;
using Shadowline.Engine;

namespace Shadowline.Game.Replays;

/// <summary>What <c>replay</c> was asked: the file, and whether to play it headless or in the window.</summary>
public sealed record ReplayRequest(string File, bool Headless, string? LevelFile, bool FixedFrames);

/// <summary>
/// <c>replay [--headless] [--level-file FILE] [--fixed-frames] FILE</c>: plays a recorded attempt
/// back. Headless, it plays every frame as fast as it can and checks that the replay reaches what
/// the recording did (exit 0), or says where it parted (exit 1); in the window (the executable's)
/// it can be watched, paused, stepped and flown through. A replay that cannot be played (another
/// game version, a changed or missing level file, a broken file) is refused with exit 2.
/// </summary>
public static class ReplayCommand
{
    public const string Usage = "[--headless] [--level-file FILE] [--fixed-frames] FILE";

    public const string Description =
        "play a recorded attempt back: in the window, or --headless to check it reaches its recorded outcome (exit 1 if not, 2 if it cannot be played)";

    public static bool TryParse(IReadOnlyList<string> args, out ReplayRequest request, out string error)
    {
        request = new ReplayRequest("", false, null, false);
        error = "";
        string? file = null, levelFile = null;
        bool headless = false, fixedFrames = false;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--headless") headless = true;
            else if (a == "--fixed-frames") fixedFrames = true;
            else if (a == "--level-file")
            {
                if (++i >= args.Count) { error = "replay: --level-file needs a file"; return false; }
                levelFile = Path.GetFullPath(args[i]);
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) { error = $"replay: unknown option {TextEscape.Quote(a)}"; return false; }
            else if (file != null) { error = $"replay: one file at a time, not also {TextEscape.Quote(a)}"; return false; }
            else file = a;
        }
        if (file == null) { error = "replay: which file? (replay [--headless] FILE)"; return false; }
        request = new ReplayRequest(file, headless, levelFile, fixedFrames);
        return true;
    }

    /// <summary>Reads and opens the replay, or writes why it cannot be played (and returns null).</summary>
    public static ReplaySession? Open(ReplayRequest request, TextWriter error, bool setsScreenSize = true)
    {
        try
        {
            var file = ReplayFile.Read(request.File);
            if (file.CutShort != null) error.WriteLine($"{request.File}: the recording is cut short ({file.CutShort}); it plays as far as it goes");
            return ReplaySession.Open(file, request.LevelFile, setsScreenSize);
        }
        catch (FormatException ex)
        {
            error.WriteLine($"{request.File}: {ex.Message}");
            return null;
        }
        catch (ReplayRefused ex)
        {
            error.WriteLine(ex.Message);
            return null;
        }
    }

    /// <summary>One line about what the replay is of.</summary>
    public static string About(ReplaySession session)
    {
        var h = session.Header;
        return string.Create(CultureInfo.InvariantCulture,
            $"{session.File.Path}: level {h.Level} ({h.LevelFile}), recorded {h.Recorded} ({h.Source}, {(h.FixedFrames ? "fixed frames" : "frames as they came")}), seed {h.Seed}");
    }

    /// <summary>Plays the replay headless to its end and says whether it reached what was recorded: 0 it did, 1 it did not, 2 it cannot be played.</summary>
    public static int RunHeadless(ReplayRequest request, TextWriter output, TextWriter error)
    {
        using var session = Open(request, error);
        if (session == null) return 2;
        output.WriteLine(About(session));
        var watch = Stopwatch.StartNew();
        double startTime = session.Engine.Clock.GameTime;
        while (session.Step()) { }
        double wall = watch.Elapsed.TotalSeconds;
        double game = session.Engine.Clock.GameTime - startTime;
        var verdict = session.Verdict();
        var end = session.File.End;
        string timing = string.Create(CultureInfo.InvariantCulture,
            $"{session.Frame} frames, {game:0.0} s of game time in {wall:0.00} s ({(wall > 0 ? game / wall : 0):0}x real time)");
        if (verdict != null)
        {
            error.WriteLine($"{request.File}: NOT as recorded: {verdict}");
            output.WriteLine(timing);
            return 1;
        }
        string reached = end == null
            ? string.Create(CultureInfo.InvariantCulture, $"the recording stops at frame {session.Frame} (its game stopped while recording it); its {session.DigestsMatched} digests agree")
            : string.Create(CultureInfo.InvariantCulture,
                $"{ReplaySession.Describe(end.Outcome, end.OutcomeFrame)}, as recorded{(end.Outcome == ReplayOutcome.None ? "" : $" (state {ReplayJson.Hex(end.OutcomeDigest)})")}, {session.DigestsMatched} digests agree");
        output.WriteLine($"{request.File}: {reached}; {timing}");
        return 0;
    }
}
