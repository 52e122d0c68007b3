/*
 * Turns command-line arguments into a list of levels, plays them one after another and reports the
 * results as text and an exit code. The work runs in strict stages: parse the arguments, resolve
 * each level to a library, number and title, open the digest file, then play. The earlier stages
 * return 2 at the first error, so a bad argument or broken level file is reported before any level
 * has run. While playing, a failed level is counted and the loop goes on. Each level gets its own
 * LevelPlaythrough, but they share one digest writer.
 */
using System.Diagnostics;
using System.Globalization;
using Shadowline.Game;
using Shadowline.Game.Levels;

namespace Shadowline.Playthrough;

/// <summary>
/// <c>playthrough [--map DIR] [--record DIR] [--limit S] [--seed N] [--trace] [--digests FILE] [LEVEL...]</c>: plays each level headless and writes one
/// line per level ("level 01 The Yard: completed in 84.3 s, 0 alerts"), then a summary with the
/// wall time. <c>--digests</c> writes each frame's state digest and the game's log lines to FILE
/// (see <see cref="LevelPlaythrough.Digests"/>), a "level N" line before each level's; <c>--record</c>
/// writes each level's run as a replay, DIR/levelNN.slreplay. A LEVEL is a shipped level's number or a level file; none means every shipped level.
/// Exit 0 when every level was completed, 1 when one was not, 2 for bad arguments or a broken file.
/// </summary>
public static class PlaythroughCommand
{
    /// <summary>
    /// Help text only: Run parses the options by hand, so an option added there has to be added
    /// here too.
    /// </summary>
    public const string Usage = "[--map DIR] [--record DIR] [--limit S] [--seed N] [--trace] [--digests FILE] [LEVEL...]";

    public const string Description =
        "play each level (number or file; none: every shipped level) headless through the input; one line per level, exit 1 if one cannot be completed";

    /// <summary>The subcommand, for the game's list.</summary>
    public static Subcommand Subcommand { get; } = new("playthrough", Usage, Description, call => Run(call.Args, call.Out, call.Error));

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? mapFolder = null;
        string? recordFolder = null;
        string? digestFile = null;
        // Seconds of game time, not wall time, and allowed to each level separately.
        double limit = 600;
        bool trace = false;
        int seed = 1;
        var numbers = new List<int>();
        var files = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--trace") trace = true;
            else if (a is "--map" or "--record" or "--limit" or "--seed" or "--digests")
            {
                // The next argument is taken as the value whatever it looks like, so "--map
                // --trace" names a folder "--trace" and leaves tracing off.
                if (i + 1 >= args.Count)
                {
                    error.WriteLine($"playthrough: {a} needs a value");
                    return 2;
                }
                var value = args[++i];
                if (a == "--map") mapFolder = value;
                else if (a == "--record") recordFolder = value;
                else if (a == "--digests") digestFile = value;
                else if (a == "--seed")
                {
                    // A leading sign is allowed, so negative seeds work. A failed parse sets seed
                    // to 0, which does not matter because the command ends here.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                    {
                        error.WriteLine($"playthrough: --seed must be a whole number, not '{value}'");
                        return 2;
                    }
                }
                else if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out limit) || !(limit > 0) || !double.IsFinite(limit))
                {
                    // The number style allows digits and a decimal point only, so "1e3" and "-5"
                    // end here, as does "0". NaN and infinity can get through the parse whatever
                    // the style, hence the extra tests; !(limit > 0) is also true for NaN.
                    error.WriteLine($"playthrough: --limit must be a number of seconds greater than 0, not '{value}'");
                    return 2;
                }
            }
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) numbers.Add(n);
            else if (File.Exists(a)) files.Add(Path.GetFullPath(a));
            else
            {
                // Whole numbers from 1 up were taken as levels before files were looked for, so a
                // level file named "3" has to be given as "./3". A mistyped option or "0" ends
                // here unless a file has that name.
                error.WriteLine($"playthrough: '{a}' is neither a level number nor a level file");
                return 2;
            }
        }

        // Each entry carries its own library because every level file is loaded into a separate
        // one. Numbers come before files whatever their order on the command line, and a level
        // named twice is played twice.
        var plays = new List<(LevelLibrary Library, int Level, string Title)>();
        var shipped = LevelLibrary.Shipped;
        // The default applies only when neither kind was given: naming just a file does not bring
        // in the shipped levels.
        if (numbers.Count == 0 && files.Count == 0)
            for (int n = 1; n <= shipped.LevelCount; n++) numbers.Add(n);
        foreach (int n in numbers)
        {
            // A non-null answer is the reason the level cannot start, and it is printed as it
            // stands.
            if (GameModule.Shipped.CannotStart(n) is { } why)
            {
                error.WriteLine($"playthrough: {why}");
                return 2;
            }
            plays.Add((shipped, n, shipped.Get(n)?.Record.Text("levelTitle") ?? ""));
        }
        foreach (var file in files)
        {
            var library = LevelLibrary.Load(new[] { file }, wholeSet: false);
            // Every problem is printed, but only errors stop the command; a file with lesser
            // problems is still played.
            foreach (var p in library.Problems) error.WriteLine(p);
            if (library.HasErrors) return 2;
            var level = library.Levels[0];
            plays.Add((library, level.Number, level.Record.Text("levelTitle")));
        }

        StreamWriter? digests = null;
        if (digestFile != null)
        {
            // Opened before the first level so that an unwritable path costs no playing time. An
            // existing file is overwritten. Only failures that a bad path or missing rights can
            // cause become exit code 2; others propagate.
            try { digests = new StreamWriter(digestFile, append: false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"playthrough: {digestFile}: cannot write the digests: {ex.Message}");
                return 2;
            }
        }
        // Disposing flushes the last buffered lines on every way out of the method, exceptions
        // included. A using on null does nothing, so no test is needed when digests are off.
        using var digestsOwner = digests;

        int failed = 0;
        double gameSeconds = 0;
        // Started after parsing and loading, so the speed in the summary covers only the playing.
        var watch = Stopwatch.StartNew();
        foreach (var (library, level, title) in plays)
        {
            // The seed is the same for every level and does not advance, so a level gets the same
            // seed played alone or in a longer list.
            var player = new LevelPlaythrough
            {
                GameSecondsLimit = limit,
                Seed = seed,
                MapFile = mapFolder == null ? null : Path.Combine(mapFolder, $"level{level:00}.png"),
                ReplayFile = recordFolder == null ? null : Path.Combine(recordFolder, ReplayName(library, level)),
                Trace = trace ? output : null,
                Digests = digests,
            };
            digests?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}"));
            var run = player.Play(library, level);
            gameSeconds += run.GameSeconds;
            if (!run.Completed) failed++;
            string what = run.Completed ? "completed" : "NOT completed";
            string detail = run.Completed ? "" : $" ({run.Outcome})";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level:00} {title}: {what} in {run.GameSeconds:0.0} s of game time, {run.Alerts} alert{(run.Alerts == 1 ? "" : "s")}{detail}"));
        }
        double wall = watch.Elapsed.TotalSeconds;
        // With 600 s of game time played in 20 s of wall time this ends in "30.0x real time"; the
        // test on wall avoids a division by zero.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plays.Count - failed} of {plays.Count} levels completed; {gameSeconds:0.0} s of game time in {wall:0.0} s ({(wall > 0 ? gameSeconds / wall : 0):0.0}x real time)"));
        return failed > 0 ? 1 : 0;
    }

    /// <summary>"level03.slreplay" for a shipped level, the level file's own name for another.</summary>
    private static string ReplayName(LevelLibrary library, int level) =>
        (ReferenceEquals(library, LevelLibrary.Shipped)
            ? string.Create(CultureInfo.InvariantCulture, $"level{level:00}")
            : Path.GetFileNameWithoutExtension(library.Files[0].File)) + Game.Replays.ReplayFolder.Extension;
}
