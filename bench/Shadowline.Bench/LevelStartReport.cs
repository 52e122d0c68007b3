using System.Diagnostics;
using System.Globalization;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;

namespace Shadowline.Bench;

/// <summary>
/// `level-start [RUNS] [LEVEL]`: the hitch when a level starts, as a player meets it. Each run is a
/// cold process that opens the menu, chooses the level (12, the largest, unless told), starts it and
/// presses Continue on the tips screen as soon as it shows; it times every frame of the first second
/// after Continue and then five seconds of play; then it restarts the level (the restart button)
/// (warm: the same process) and does the same. Printed: the longest frame of that first second (and
/// which frame it was) against the median steady frame of the same run, and beside it the longest
/// frame of a steady second (what the machine's own stalls give), headless and in the game's own
/// window (its HUD, minimap and the anti-aliasing it chooses), with Mesa's thread count.
/// Not a BenchmarkDotNet run: the figure is one frame of a process's life, not a repeatable call.
/// Headless frames are 1/60 s of game time each; the window's follow real time, as a player's do.
/// </summary>
internal static class LevelStartReport
{
    private const string ResultMark = "level-start:";
    private const int FirstSecondFrames = 60;
    private const int SteadyFrames = 300;

    public static void Run(int runs, int level)
    {
        var xvfb = HudBenchmarks.EnsureDisplay();
        try
        {
            string bench = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            Console.WriteLine($"// level {level}, {runs} runs each; {HudBenchmarks.GlThreads()}");
            foreach (var mode in new[] { "headless", "window" })
            {
                var results = new List<Result[]>();
                for (int i = 0; i < runs; i++)
                {
                    results.Add(Child(bench, mode, level));
                    for (int k = 0; k < 2; k++)
                    {
                        var r = results[^1][k];
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"// {mode} run {i + 1}, {Starts[k]}: longest frame of the first second {r.Longest:0.0} ms (frame {r.At} after Continue), steady frame {r.Steady:0.00} ms ({r.Longest / r.Steady:0.0}x), a steady second's longest {r.SteadySecond:0.0} ms; first five: {string.Join(" ", r.FirstFrames.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}"));
                    }
                }
                for (int k = 0; k < 2; k++)
                {
                    var rs = results.Select(r => r[k]).ToList();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{mode}, {Starts[k]}: longest frame in the first second after Continue {Median(rs.Select(r => r.Longest)):0.0} ms, steady frame {Median(rs.Select(r => r.Steady)):0.00} ms, ratio {Median(rs.Select(r => r.Longest / r.Steady)):0.0}x; a steady second's longest frame {Median(rs.Select(r => r.SteadySecond)):0.0} ms (medians of {runs})"));
                }
            }
        }
        finally { HudBenchmarks.StopDisplay(xvfb); }
    }

    /// <summary>One start: the longest frame of its first second and where, the median steady frame, the longest frame of a steady second (the median of five), its first five frames.</summary>
    private sealed record Result(double Longest, int At, double Steady, double SteadySecond, double[] FirstFrames);

    private static readonly string[] Starts = { "from the menu (cold)", "restarted (warm)" };

    private static Result[] Child(string bench, string mode, int level)
    {
        // Standard error holds the sound library's complaints on a machine with no sound card.
        var psi = new ProcessStartInfo(bench) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "level-start-run", mode, level.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        _ = errors.Result;
        p.WaitForExit();
        var lines = output.Split('\n').Where(l => l.StartsWith(ResultMark, StringComparison.Ordinal)).ToArray();
        if (lines.Length != 2) throw new InvalidOperationException($"the {mode} run gave no result (exit {p.ExitCode}):\n{output}");
        return lines.Select(line =>
        {
            var ms = line[ResultMark.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var first = ms[..FirstSecondFrames];
            int at = Array.IndexOf(first, first.Max());
            var steady = ms[FirstSecondFrames..];
            var seconds = steady.Chunk(FirstSecondFrames).Select(c => c.Max());
            return new Result(first[at], at, Median(steady), Median(seconds), first[..5]);
        }).ToArray();
    }

    /// <summary>The child: one cold run, its frame times printed on one line.</summary>
    public static void RunOne(string mode, int level)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Store.SetInt(StaticKey.LevelCompleteByUser, level - 1);
        var game = GameModule.Shipped;
        game.Prepare(LoadingManager.MenuSceneName);
        game.Register(engine);
        if (!engine.Scenes.Load(LoadingManager.MenuSceneName)) throw new InvalidOperationException(engine.Scenes.LastBuildFailure);
        var probe = new Probe(level, FirstSecondFrames + SteadyFrames);
        var holder = engine.Scenes.ActiveScene!.CreateObject("Level start probe");
        holder.SurviveSceneChanges();
        holder.AddComponent(probe);

        if (mode == "window")
        {
            var loop = new HostLoop(engine, new RunLimits(Frames: 20_000), fixedFrames: false);
            using var window = DesktopHost.TryOpen(verbose: false, vsync: false, out var problem) ?? throw new InvalidOperationException(problem);
            var data = Directory.CreateTempSubdirectory("shadowline-level-start-").FullName;
            try { window.Run(engine, loop, data); }
            finally { Directory.Delete(data, recursive: true); }
        }
        else new HostLoop(engine, new RunLimits(Frames: 20_000)).Run();
        if (!probe.Done) throw new InvalidOperationException("the level did not start: " + GameplayLevels.Describe(engine));
        GameplayLevels.EnsurePlaying(engine);
        for (int start = 0; start < 2; start++)
            Console.WriteLine(ResultMark + " " + string.Join(" ", probe.Milliseconds(start).Select(m => m.ToString("0.000", CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Lives across the scene changes and plays the player's part: on the menu it chooses the level
    /// and starts it, presses Continue the frame the tips screen shows, times the frames that follow,
    /// then restarts the level from the game and does the same again. A frame is timed from one of
    /// its calls to the next: the whole frame (physics, callbacks, the scene change, drawing).
    /// </summary>
    private sealed class Probe : Component, IEveryFrame
    {
        private readonly int _level;
        private readonly long[] _stamps;
        private int _count = -1;
        private int _menuFrames;
        private bool _restarting;

        public Probe(int level, int frames)
        {
            _level = level;
            _stamps = new long[2 * (frames + 1)];
            UpdateOrder = int.MinValue;
        }

        private int Half => _stamps.Length / 2;

        public bool Done => _count == _stamps.Length;

        /// <summary>The frame times after Continue: from the menu (a cold start), then after the restart.</summary>
        public IEnumerable<double> Milliseconds(int start)
        {
            for (int i = start * Half + 1; i < (start + 1) * Half; i++) yield return (_stamps[i] - _stamps[i - 1]) * 1000.0 / Stopwatch.Frequency;
        }

        public void EveryFrame()
        {
            var engine = Engine!;
            if (_count >= 0 && _count != Half)
            {
                if (_count < _stamps.Length) _stamps[_count++] = Stopwatch.GetTimestamp();
                else engine.App.Quit();
                return;
            }
            if (_count == Half)
            {
                var gm = engine.Find("GameManager")?.GetComponent<Shadowline.Game.Mission.GameManager>();
                if (gm == null) return;
                if (!_restarting)
                {
                    _restarting = true;
                    gm.LevelRestart();
                }
                else if (gm.goTipsScreen is { ActiveSelf: true }) Continue(gm.StartSceneActivation);
                return;
            }
            // The menu settles for a second first, as a player reads it.
            if (Menu.instance is not { } menu || ++_menuFrames < 60) return;
            if (_menuFrames == 60)
            {
                menu.LevelToPlay = LevelProgress.FormatLevelNumber(_level);
                menu.GoToLevel();
                menu.StartGame();
            }
            else if (menu.goTipsScreen is { ActiveSelf: true }) Continue(menu.StartSceneActivation);
        }

        private void Continue(Action press)
        {
            press();
            if (_count < 0) _count = 0;
            _stamps[_count++] = Stopwatch.GetTimestamp();
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
