using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Rendering;
using Shadowline.Testing;

namespace Shadowline.Bench;

/// <summary>
/// Level 12 (the largest shipped level) played in a 1280x720 window as the game draws it, frame
/// after frame for about a minute: a game frame, the renderer with everything on (shadows,
/// surfaces, sky, fog, the weapon, the minimap view, the anti-aliasing the window would choose for
/// this GL renderer), the HUD and the buffer swap; against bare Raylib-cs drawing the level's
/// shapes one DrawMesh each with their textures and a fixed two-light shader under the same HUD
/// and swap. Each sample is one frame, none left out as an outlier, so the percentiles are the
/// frame times a player meets. The GL renderer's thread count (LP_NUM_THREADS for Mesa's software
/// renderer) is printed with the run.
/// </summary>
[Config(typeof(FrameTimes))]
public class LevelWindowBench
{
    private const int Width = 1280, Height = 720, Level = 12;

    private PrivateDisplay? _xvfb;
    private GameEngine _engine = null!;
    private SceneRenderer _renderer = null!;
    private Shadowline.UiRenderer _ui = null!;
    private BareShapes _bare = null!;

    /// <summary>About a minute of frames at 60 a second; each frame is one sample.</summary>
    private sealed class FrameTimes : ManualConfig
    {
        public FrameTimes()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(120).WithIterationCount(3600)
                .WithInvocationCount(1).WithUnrollFactor(1).WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
            WithOption(ConfigOptions.DisableOptimizationsValidator, true);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _xvfb = HudBenchmarks.EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "level window bench");
        _engine = GameplayLevels.Playing(LevelLibrary.Shipped, Level);
        _engine.UI.SetScreenSize(Width, Height);
        _renderer = new SceneRenderer();
        var gpu = GlCalls.RendererName();
        _engine.Rendering.Settings.DefaultAntiAliasing = SceneRenderer.DefaultAntiAliasing(gpu);
        _ui = new Shadowline.UiRenderer(_engine.Log) { Targets = _renderer.Targets };
        _bare = new BareShapes(_engine.Rendering, _engine.Rendering.MainCamera!.FieldOfView, textured: true);
        while (!_renderer.WarmedUp) GameFrame();
        Console.WriteLine($"// level {Level} in a {Width}x{Height} window on {gpu}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset: one a core)"}, anti-aliasing {_engine.Rendering.Settings.AntiAliasing}");
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        _bare.Draw();
        _ui.Draw(_engine);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void GameFrame()
    {
        _engine.RunFrame(1f / 60);
        Raylib.BeginDrawing();
        _renderer.Draw(_engine.Rendering, Width, Height, null);
        _ui.Draw(_engine);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameplayLevels.EnsurePlaying(_engine);
        _bare.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        _engine.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }
}

/// <summary>A percentile of the samples, in the benchmark's time unit (BenchmarkDotNet's own columns stop at P95 between P90 and P100).</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"Percentile {percentile}: {percentile} % of the samples are this long or shorter";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var s = summary[benchmarkCase]?.ResultStatistics;
        if (s == null) return "NA";
        double ns = s.Percentiles.Percentile(percentile);
        return (ns / 1e6).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
