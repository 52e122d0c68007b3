using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Game.Replays;
using Shadowline.Kit;
using Shadowline.Playthrough;

namespace Shadowline.Bench;

/// <summary>
/// One gameplay frame of the largest shipped level (12) with the input a player gives it (the
/// mouse turning every frame, a key going down and up every 40 frames), recorded as the game
/// records every attempt (into a file, a piece every 2 s) against the same frame not recorded.
/// </summary>
[MemoryDiagnoser]
public class RecordingFrameBench
{
    private GameEngine _engine = null!;
    private string _folder = "";
    private int _frame;

    private void Setup(bool record)
    {
        _folder = Directory.CreateTempSubdirectory("shadowline-bench-replay-").FullName;
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        if (record) AttemptRecording.Enable(_engine, new RecordingOptions { FirstFile = Path.Combine(_folder, "bench.slreplay") });
        GameplayLevels.Start(_engine, GameModule.Shipped, 12);
        _engine.RunFrame(1f / 60);
        var body = PlayerBody.Find(_engine) ?? throw new InvalidOperationException("no player");
        body.MaxHealth = body.Health = 1e12f;
        // Past the briefing, so the frames are play.
        _engine.UI.Click(_engine.FindByPath("GameplayHUD/GameUI/Objective/Close")!);
        for (int i = 0; i < 120; i++) Frame();
        GameplayLevels.EnsurePlaying(_engine);
    }

    [GlobalSetup(Target = nameof(NotRecorded))]
    public void SetupPlain() => Setup(record: false);

    [GlobalSetup(Target = nameof(Recorded))]
    public void SetupRecorded() => Setup(record: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { GameplayLevels.EnsurePlaying(_engine); }
        finally
        {
            AttemptRecording.For(_engine)?.Quit();
            _engine.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void Frame()
    {
        var input = _engine.Input;
        input.MoveMouse(_frame % 9 - 4, (_frame % 5) - 2);
        input.SetKey(Key.C, _frame % 40 < 20);
        _frame++;
        _engine.RunFrame(1f / 60);
    }

    [Benchmark(Baseline = true, Description = "level 12 frame with input, not recorded")]
    public void NotRecorded() => Frame();

    [Benchmark(Description = "level 12 frame with input, recorded")]
    public void Recorded() => Frame();
}

/// <summary>
/// The bot's whole run of the largest shipped level (12), recorded in the setup: played live by the
/// bot (the baseline) against replayed headless from its recording (the replay's engine made,
/// its level started, every recorded frame run and checked). The "x real time" column is the
/// run's game time over the measured time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RealTimeConfig))]
public class ReplaySpeedBench
{
    private string _folder = "";
    private string _file = "";
    internal static double GameSeconds;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("shadowline-bench-replay-").FullName;
        _file = Path.Combine(_folder, "level12.slreplay");
        var run = new LevelPlaythrough { ReplayFile = _file }.Play(LevelLibrary.Shipped, 12);
        if (!run.Completed) throw new InvalidOperationException($"the bot did not complete level 12: {run.Outcome}");
        GameSeconds = run.GameSeconds;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "level 12, the bot's run played live")]
    public bool PlayedByTheBot() => new LevelPlaythrough().Play(LevelLibrary.Shipped, 12).Completed;

    [Benchmark(Description = "level 12, the bot's run replayed from its recording")]
    public bool Replayed()
    {
        using var session = ReplaySession.Open(ReplayFile.Read(_file));
        while (session.Step()) { }
        return session.Verdict() == null ? true : throw new InvalidOperationException(session.Verdict());
    }

    private sealed class RealTimeConfig : ManualConfig
    {
        public RealTimeConfig() => AddColumn(new RealTimeColumn());
    }

    /// <summary>Game seconds of the run per second of the measured mean.</summary>
    private sealed class RealTimeColumn : IColumn
    {
        public string Id => nameof(RealTimeColumn);
        public string ColumnName => "x real time";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "the run's game time over the mean time taken";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The setup ran in the benchmark's own process; its game seconds are known here from the file it wrote.
            return mean is > 0 ? (LevelTwelveSeconds() / (mean.Value / 1e9)).ToString("0") : "-";
        }

        private static double LevelTwelveSeconds()
        {
            if (GameSeconds > 0) return GameSeconds;
            GameSeconds = new LevelPlaythrough().Play(LevelLibrary.Shipped, 12).GameSeconds;
            return GameSeconds;
        }
    }
}

/// <summary>Not a benchmark: the size of recordings per minute of play, from the runs stored for the tests.</summary>
internal static class ReplaySizeReport
{
    public static void Run(string folder)
    {
        var files = Directory.GetFiles(folder, "*" + ReplayFolder.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            Console.WriteLine($"no replays under {folder}");
            return;
        }
        Console.WriteLine($"{"run",-28} {"source",-8} {"frames",7} {"game s",8} {"bytes",8} {"KB/min",7} {"B/frame",8}");
        foreach (var group in files.GroupBy(f => Path.GetFileName(Path.GetDirectoryName(f))))
        {
            long bytes = 0, frames = 0;
            double seconds = 0;
            foreach (var file in group)
            {
                var r = ReplayFile.Read(file);
                using var session = ReplaySession.Open(r);
                double start = session.Engine.Clock.GameTime;
                while (session.Step()) { }
                double s = session.Engine.Clock.GameTime - start;
                long size = new FileInfo(file).Length;
                Console.WriteLine($"{Path.GetRelativePath(folder, file),-28} {r.Header.Source,-8} {session.Frame,7} {s,8:0.0} {size,8} {size / 1024.0 / (s / 60),7:0.0} {size / (double)session.Frame,8:0.0}");
                bytes += size;
                frames += session.Frame;
                seconds += s;
            }
            Console.WriteLine($"{group.Key + " (all)",-28} {"",-8} {frames,7} {seconds,8:0.0} {bytes,8} {bytes / 1024.0 / (seconds / 60),7:0.0} {bytes / (double)frames,8:0.0}");
        }
    }
}
