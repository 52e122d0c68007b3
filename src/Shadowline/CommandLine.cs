using System.Globalization;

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
    public int? Seed { get; init; }
    public string Scene { get; init; } = SceneCatalog.DefaultScene;
    public bool Verbose { get; init; }
    public bool Help { get; init; }
}

/// <summary>Reads the options; nothing here touches the disk beyond looking at paths.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Shadowline [options]

          --data-dir DIR     settings, log, analytics and screenshots (default: the user's data folder)
          --headless         run without a window or sound, in frames of 1/60 s
          --frames N         stop after N frames
          --seconds S        stop after S seconds of frame time
          --script FILE      drive the run with a script; the run ends with it
          --screenshot FILE  save the last frame as a PNG (windowed runs)
          --seed N           seed the random numbers, for repeatable runs
          --scene NAME       the scene to start in
          --verbose          copy log lines to standard error
          --help             show this text

        The run ends at the first of: the game quitting, --frames, --seconds, the end of the
        script, the window closing. A headless run with none of these goes on until the game quits.

        Exit codes: 0 done, 1 a script expectation or command failed, 2 bad arguments or a bad file.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says why and nothing else may happen.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            if (!seen.Add(arg))
            {
                error = $"{arg} is given more than once";
                return false;
            }
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--data-dir":
                        var dir = Value();
                        if (dir.Trim().Length == 0) throw new FormatException("--data-dir needs a folder");
                        options = options with { DataDirectory = Path.GetFullPath(dir) };
                        break;
                    case "--headless": options = options with { Headless = true }; break;
                    case "--frames": options = options with { Frames = PositiveInt(arg, Value()) }; break;
                    case "--seconds": options = options with { Seconds = PositiveSeconds(arg, Value()) }; break;
                    case "--script": options = options with { ScriptPath = Value() }; break;
                    case "--screenshot": options = options with { ScreenshotPath = Path.GetFullPath(Value()) }; break;
                    case "--seed":
                        var seed = Value();
                        if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                            throw new FormatException($"--seed must be a whole number, not '{seed}'");
                        options = options with { Seed = s };
                        break;
                    case "--scene":
                        var scene = Value();
                        if (!SceneCatalog.Contains(scene))
                            throw new FormatException($"unknown scene '{scene}' (known: {string.Join(", ", SceneCatalog.Names)})");
                        options = options with { Scene = scene };
                        break;
                    case "--verbose": options = options with { Verbose = true }; break;
                    case "--help": options = options with { Help = true }; break;
                    default:
                        error = $"unknown option '{arg}'";
                        return false;
                }
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or PathTooLongException or NotSupportedException)
            {
                error = ex is FormatException ? ex.Message : $"{arg}: {ex.Message}";
                return false;
            }
        }
        if (!options.Help && File.Exists(options.DataDirectory))
        {
            error = $"{options.DataDirectory}: the data folder is a file";
            return false;
        }
        return true;
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new FormatException($"{option} must be a whole number of at least 1, not '{text}'");
        return n;
    }

    private static double PositiveSeconds(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || !double.IsFinite(s))
            throw new FormatException($"{option} must be a number of seconds greater than 0, not '{text}'");
        return s;
    }

    /// <summary>$XDG_DATA_HOME/shadowline, else ~/.local/share/shadowline; %APPDATA%\Shadowline on Windows.</summary>
    /// <param name="environment">Reads a variable; the process environment when null.</param>
    public static string DefaultDataDirectory(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Shadowline");
        var xdg = (environment ?? Environment.GetEnvironmentVariable)("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "shadowline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "shadowline");
    }
}
