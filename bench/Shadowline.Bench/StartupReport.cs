using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Shadowline.Bench;

/// <summary>
/// Not a BenchmarkDotNet run (each case is a whole process): how long a cold process takes to show
/// its first frame, bare Raylib-cs against the game (its window's first fill, then its boot scene's
/// first frame), and how long the game takes to load its menu, in alternating runs on one display,
/// medians and ratios printed. The game runs with a data folder whose consent question is answered,
/// so the boot scene goes straight on to the menu.
/// </summary>
internal static class StartupReport
{
    private const string FirstFrameMark = "first frame shown";
    private const string StartMark = "INFO start: the window shown";

    /// <summary>The child mode: a bare window that draws one frame, says when, and closes.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine($"{FirstFrameMark} {Stamp(DateTime.Now)}");
        Raylib.CloseWindow();
    }

    /// <param name="runs">Runs of each case.</param>
    /// <param name="gamePath">
    /// The game's executable (a published build), or "dotnet-run" for the README's
    /// <c>dotnet run --project src/Shadowline</c> from the repository; null: the one built beside this bench.
    /// </param>
    public static void Run(int runs, string? gamePath = null)
    {
        var xvfb = HudBenchmarks.EnsureDisplay();
        try
        {
            string bench = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            string[] game = gamePath switch
            {
                null => new[] { Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Shadowline.exe" : "Shadowline") },
                // The bench runs from bench/Shadowline.Bench/bin/<configuration>/<framework>/.
                "dotnet-run" => new[] { "dotnet", "run", "--project", Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Shadowline")), "--" },
                _ => new[] { gamePath },
            };
            var bare = new List<double>();
            var shown = new List<double>();
            var first = new List<double>();
            var menu = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(Bare(bench));
                var (w, f, m) = Game(game);
                shown.Add(w);
                first.Add(f);
                menu.Add(m);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// run {i + 1}: bare window {bare[^1]:0} ms, game window shown {w:0} ms, boot scene drawn {f:0} ms, menu loaded {m:0} ms"));
            }
            double b = Median(bare), w1 = Median(shown), f1 = Median(first), m1 = Median(menu);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process start to first frame: bare Raylib-cs {b:0} ms, the game's window {w1:0} ms ({w1 / b:0.00}x), its boot scene {f1:0} ms ({f1 / b:0.00}x)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process start to the menu loaded: {m1:0} ms ({m1 / b:0.00}x the bare first frame)"));
        }
        finally { HudBenchmarks.StopDisplay(xvfb); }
    }

    private static double Bare(string bench)
    {
        var start = DateTime.Now;
        var psi = new ProcessStartInfo(bench) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("bare-window");
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').First(l => l.StartsWith(FirstFrameMark, StringComparison.Ordinal));
        return (Parse(line[(FirstFrameMark.Length + 1)..].Trim()) - start).TotalMilliseconds;
    }

    /// <summary>
    /// The game's window first shown and its boot scene's first frame drawn (a one-frame run) and, in
    /// a second run, its menu loaded, all from its log.
    /// </summary>
    private static (double Shown, double FirstFrame, double Menu) Game(string[] game)
    {
        var data = Directory.CreateTempSubdirectory("shadowline-startup-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), """{ "FirstRun": 1, "ads.consent": 0 }""");
            var start = DateTime.Now;
            RunGame(game, data, "--frames", "1");
            // Logged as the first frame is drawn, with how long before the window showed its first fill.
            var line = LogLine(data, StartMark);
            double firstFrame = (StampOf(line) - start).TotalMilliseconds;
            var said = System.Text.RegularExpressions.Regex.Match(line, @"window shown (\d+) ms and the first scene drawn (\d+) ms");
            double shown = firstFrame - (double.Parse(said.Groups[2].Value, CultureInfo.InvariantCulture) - double.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture));

            File.Delete(Path.Combine(data, "shadowline.log"));
            start = DateTime.Now;
            RunGame(game, data, "--seconds", "4");
            return (shown, firstFrame, (StampOf(LogLine(data, "scene '02-Menu' loaded")) - start).TotalMilliseconds);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>The run's log's first line holding <paramref name="text"/>.</summary>
    private static string LogLine(string data, string text) =>
        File.ReadAllLines(Path.Combine(data, "shadowline.log")).First(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>When a log line was written: "date time frame LEVEL message".</summary>
    private static DateTime StampOf(string line)
    {
        var parts = line.Split(' ');
        return Parse(parts[0] + " " + parts[1]);
    }

    private static void RunGame(string[] game, string data, params string[] args)
    {
        var psi = new ProcessStartInfo(game[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in game.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}");
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static DateTime Parse(string stamp) => DateTime.ParseExact(stamp, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
