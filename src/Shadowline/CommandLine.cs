using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using System.Text;
using Shadowline.Engine;
using Shadowline.Game;

namespace Shadowline;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public string DataDirectory { get; init; } = CommandLine.DefaultDataDirectory();
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScriptPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Record the run's first attempt at a level into this file (a full path) instead of the data folder's replays/.</summary>
    public string? RecordPath { get; init; }
    public int? Seed { get; init; }
    public string Scene { get; init; } = GameModule.DefaultScene;
    /// <summary>Start the gameplay at this level, as the menu would: of the shipped levels, or of <see cref="LevelFiles"/> when given.</summary>
    public int? Level { get; init; }
    /// <summary>Play this level file (a full path): the first of <see cref="LevelFiles"/>.</summary>
    public string? LevelFile { get; init; }
    /// <summary>Every --level-file given, in order: one set of levels, numbered by their files.</summary>
    public IReadOnlyList<string> LevelFiles { get; init; } = Array.Empty<string>();
    /// <summary>Draw as fast as the machine allows instead of waiting for the display's refresh.</summary>
    public bool NoVsync { get; init; }
    /// <summary>Frames of exactly 1/60 s in a window too, however long each takes to run and draw.</summary>
    public bool FixedFrames { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
}

/// <summary>A subcommand and the words given to it.</summary>
public sealed record SubcommandRequest(Subcommand Command, IReadOnlyList<string> Args);

/// <summary>
/// Reads the command line through System.CommandLine: its grammar and subcommands, our own
/// messages. Nothing here touches the disk beyond looking at paths.
/// </summary>
public static class CommandLine
{
    /// <summary>One option: its name, the word for its value (null for a switch), its help line and how its value is read.</summary>
    private sealed record Definition(string Name, string? Value, string Help, Func<RunOptions, string, RunOptions> Apply, bool Repeats = false);

    private static readonly Definition[] Definitions =
    {
        new("--data-dir", "DIR", "settings, log, analytics and screenshots (default: the user's data folder)", (o, v) =>
        {
            if (v.Trim().Length == 0) throw new FormatException("--data-dir needs a folder");
            return o with { DataDirectory = Path.GetFullPath(v) };
        }),
        new("--headless", null, "run without a window or sound, in frames of 1/60 s", (o, _) => o with { Headless = true }),
        new("--frames", "N", "stop after N frames", (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        new("--seconds", "S", "stop after S seconds of frame time", (o, v) => o with { Seconds = PositiveSeconds("--seconds", v) }),
        new("--script", "FILE", "drive the run with a script; the run ends with it", (o, v) => o with { ScriptPath = v }),
        new("--screenshot", "FILE", "save the last frame as a PNG (windowed runs)", (o, v) => o with { ScreenshotPath = Path.GetFullPath(v) }),
        new("--record", "FILE", "record the first attempt at a level into FILE (replacing it), not into the data folder's replays/", (o, v) =>
        {
            if (v.Trim().Length == 0) throw new FormatException("--record needs a file");
            var path = Path.GetFullPath(v);
            if (Directory.Exists(path)) throw new FormatException($"--record: {TextEscape.Quote(v)} is a folder");
            return o with { RecordPath = path };
        }),
        new("--seed", "N", "seed the random numbers, for repeatable runs", (o, v) => o with { Seed = WholeNumber("--seed", v) }),
        new("--scene", "NAME", "the scene to start in", (o, v) =>
        {
            if (!GameModule.HasScene(v))
                throw new FormatException($"unknown scene {TextEscape.Quote(v)} (known: {string.Join(", ", GameModule.SceneNames)})");
            return o with { Scene = v };
        }),
        new("--level", "N", "start the game at level N, as the level select would (with --level-file, level N of those files)", (o, v) => o with { Level = PositiveInt("--level", v) }),
        new("--level-file", "FILE", "play the level in FILE; given again, the files make one set of levels and the first is played", (o, v) =>
        {
            var path = Path.GetFullPath(v);
            if (Shadowline.Game.Levels.LevelFile.Absent(path) is { } why) throw new FormatException($"--level-file: {why}: {TextEscape.Quote(v)}");
            return o with { LevelFile = o.LevelFile ?? path, LevelFiles = [.. o.LevelFiles, path] };
        }, Repeats: true),
        new("--no-vsync", null, "draw as fast as possible instead of at the display's refresh", (o, _) => o with { NoVsync = true }),
        new("--fixed-frames", null, "in a window too, advance exactly 1/60 s a frame, however long it takes (repeatable windowed runs)", (o, _) => o with { FixedFrames = true }),
        new("--verbose", null, "copy log lines to standard error", (o, _) => o with { Verbose = true }),
        new("--help", null, "show this text", (o, _) => o with { Help = true }),
    };

    private const string Ending = """
        The run ends at the first of: the game quitting, --frames, --seconds, the end of the
        script, the window closing. A headless run with none of these goes on until the game quits.

        Exit codes: 0 done, 1 a script expectation or command failed, 2 bad arguments or a bad file.
        """;

    /// <summary>The help text: every option and every registered subcommand.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("Usage: Shadowline [options]\n");
            var commands = GameModule.Subcommands;
            if (commands.Count > 0) sb.Append("       Shadowline COMMAND [ARGS...]\n");
            var rows = Definitions.Select(d => (Left: d.Value == null ? d.Name : $"{d.Name} {d.Value}", d.Help)).ToList();
            var commandRows = commands.Select(c => (Left: c.Usage.Length == 0 ? c.Name : $"{c.Name} {c.Usage}", Help: c.Description)).ToList();
            int width = rows.Concat(commandRows).Max(r => r.Left.Length) + 2;
            sb.Append('\n');
            foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
            if (commandRows.Count > 0)
            {
                sb.Append("\nCommands:\n");
                foreach (var (left, help) in commandRows) sb.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
            }
            sb.Append('\n').Append(Ending);
            return sb.ToString();
        }
    }

    /// <summary>Parses a run's options; on failure <paramref name="error"/> says why and nothing else may happen.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        // For callers that only start runs: a subcommand that parsed well is turned into an error
        // here.
        bool ok = TryParse(args, out options, out var subcommand, out error);
        if (ok && subcommand != null)
        {
            error = $"unexpected argument {TextEscape.Quote(subcommand.Command.Name)}";
            return false;
        }
        return ok;
    }

    /// <summary>
    /// Parses the command line: a run's options, or a registered subcommand and its words
    /// (<paramref name="subcommand"/> not null). On failure <paramref name="error"/> says why.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out SubcommandRequest? subcommand, out string error)
    {
        options = new RunOptions();
        subcommand = null;
        error = "";
        var commands = GameModule.Subcommands;
        var (root, byOption) = BuildParser(commands);
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.CommandResult.Command != root)
        {
            var command = commands.First(c => c.Name == result.CommandResult.Command.Name);
            var words = result.CommandResult.Tokens.Select(t => t.Value).ToList();
            subcommand = new SubcommandRequest(command, words);
            return true;
        }
        foreach (var token in result.UnmatchedTokens)
        {
            error = token.StartsWith("--", StringComparison.Ordinal)
                ? $"unknown option {TextEscape.Quote(token)}"
                : $"unexpected argument {TextEscape.Quote(token)}";
            return false;
        }
        // Options in the order they were given, so the first mistake is the one reported.
        var given = result.RootCommandResult.Children.OfType<OptionResult>()
            .Where(r => !r.Implicit && r.IdentifierToken != null)
            .OrderBy(r => IndexOf(args, r.IdentifierToken!.Value))
            .ToList();
        try
        {
            foreach (var r in given)
            {
                var definition = byOption[r.Option];
                if (r.IdentifierTokenCount > 1 && !definition.Repeats) throw new FormatException($"{definition.Name} is given more than once");
                if (definition.Value == null)
                {
                    options = definition.Apply(options, "");
                    continue;
                }
                if (r.Tokens.Count < r.IdentifierTokenCount) throw new FormatException($"{definition.Name} needs a value");
                foreach (var token in r.Tokens) options = definition.Apply(options, token.Value);
            }
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or PathTooLongException or NotSupportedException)
        {
            error = ex is FormatException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            return false;
        }
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return false;
        }
        if (!options.Help && File.Exists(options.DataDirectory))
        {
            error = $"{options.DataDirectory}: the data folder is a file";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Finds where an option was first named, either alone or joined to its value: for "--seed",
    /// both "--seed" and "--seed=5" match, but "--seeds" does not. A name not found sorts last.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> args, string token)
    {
        for (int i = 0; i < args.Count; i++)
            if (args[i] == token || args[i].StartsWith(token + "=", StringComparison.Ordinal)) return i;
        return int.MaxValue;
    }

    /// <summary>
    /// Builds a fresh parser, plus the map that leads TryParse from a parsed option back to its
    /// definition.
    /// </summary>
    private static (RootCommand Root, Dictionary<Option, Definition> ByOption) BuildParser(IReadOnlyList<Subcommand> commands)
    {
        var root = new RootCommand("Shadowline, a first-person stealth-action game");
        // Our own --help prints our own text; no other built-in options or directives.
        root.Options.Clear();
        root.Directives.Clear();
        // The root runs the game, so a command line without a subcommand is complete.
        root.SetAction(_ => { });
        var byOption = new Dictionary<Option, Definition>();
        foreach (var d in Definitions)
        {
            // Values are optional to the parser and read as plain strings, so a missing or
            // malformed one reaches the checks in TryParse and gets our wording. A repeatable
            // option still takes one value per naming.
            Option option = d.Value == null
                ? new Option<bool>(d.Name) { Description = d.Help, Arity = ArgumentArity.Zero }
                : d.Repeats
                    ? new Option<string[]>(d.Name) { Description = d.Help, HelpName = d.Value, Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false }
                    : new Option<string>(d.Name) { Description = d.Help, HelpName = d.Value, Arity = ArgumentArity.ZeroOrOne };
            root.Options.Add(option);
            byOption.Add(option, d);
        }
        foreach (var s in commands)
        {
            var command = new Command(s.Name, s.Description);
            // Captures all words after the subcommand, even those that look like options, so the
            // subcommand can read them itself.
            command.Arguments.Add(new Argument<string[]>("args") { Arity = ArgumentArity.ZeroOrMore, CaptureRemainingTokens = true });
            root.Subcommands.Add(command);
        }
        return (root, byOption);
    }

    /// <summary>
    /// Takes plain digits only, without sign or spaces. "0" fails the lower bound and gets the last
    /// message.
    /// </summary>
    private static int PositiveInt(string option, string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        // BigInteger tells a number that is too large from one that is malformed: 3000000000
        // exceeds 2147483647 and gets the "too large" message.
        if (NumberText.IsWholeNumber(text) && text[0] != '-' && BigInteger.Parse(text, CultureInfo.InvariantCulture) > int.MaxValue)
            throw new FormatException($"{option} is too large: at most {int.MaxValue}, not {TextEscape.Quote(text)}");
        throw new FormatException($"{option} must be a whole number of at least 1, not {TextEscape.Quote(text)}");
    }

    /// <summary>
    /// A leading sign is allowed. A whole number outside the int range gets the message naming the
    /// range, anything else the general one.
    /// </summary>
    private static int WholeNumber(string option, string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        if (NumberText.IsWholeNumber(text))
            throw new FormatException($"{option} must be between {int.MinValue} and {int.MaxValue}, not {TextEscape.Quote(text)}");
        throw new FormatException($"{option} must be a whole number, not {TextEscape.Quote(text)}");
    }

    /// <summary>
    /// Takes digits and a decimal point in any culture: "0.5" passes, while "1e3", "1,5" and "-2"
    /// are refused.
    /// </summary>
    private static double PositiveSeconds(string option, string text)
    {
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)) return s;
        // Hundreds of digits parse to infinity instead of failing, so overflow is recognised by
        // the value.
        if (double.IsInfinity(s)) throw new FormatException($"{option} is too large: {TextEscape.Quote(text)}");
        throw new FormatException($"{option} must be a number of seconds greater than 0, not {TextEscape.Quote(text)}");
    }

    /// <summary>$XDG_DATA_HOME/shadowline, else ~/.local/share/shadowline; %APPDATA%\Shadowline on Windows.</summary>
    /// <param name="environment">Reads a variable; the process environment when null.</param>
    public static string DefaultDataDirectory(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Shadowline");
        // The delegate replaces only this lookup; the Windows and home folders come from the
        // system either way.
        var xdg = (environment ?? Environment.GetEnvironmentVariable)("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "shadowline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "shadowline");
    }
}
