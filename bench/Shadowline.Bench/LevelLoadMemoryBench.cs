using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Rendering;
using Shadowline.Testing;

namespace Shadowline.Bench;

/// <summary>
/// The memory of one window process loading the twelve shipped levels three times over (36
/// loads), each played and drawn for two seconds as the window would (the renderer, the HUD):
/// the resident set after each load is printed, with the GPU copies the renderer holds, so that
/// a leak shows as a line that keeps climbing and a sound process as one that levels off.
/// Measured once; the time is that of the 36 loads.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LevelLoadMemoryBench
{
    private const int Width = 1280, Height = 720, Passes = 3, FramesEach = 120;

    private PrivateDisplay? _xvfb;

    [GlobalSetup]
    public void Setup()
    {
        _xvfb = HudBenchmarks.EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "level memory bench");
    }

    [Benchmark]
    public void ThirtySixLevelLoads()
    {
        using var renderer = new SceneRenderer();
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        using var ui = new Shadowline.UiRenderer(engine.Log) { Targets = renderer.Targets };
        engine.UI.SetScreenSize(Width, Height);
        var module = new GameModule(LevelLibrary.Shipped);
        var process = Process.GetCurrentProcess();
        var rows = new List<string>();
        for (int pass = 0; pass < Passes; pass++)
            for (int level = 1; level <= LevelLibrary.Shipped.LevelCount; level++)
            {
                module.StartLevel(engine, level);
                for (int f = 0; f < FramesEach; f++)
                {
                    engine.RunFrame(1f / 60);
                    Raylib.BeginDrawing();
                    renderer.Draw(engine.Rendering, Width, Height, null);
                    ui.Draw(engine);
                    Raylib.EndDrawing();
                }
                GC.Collect();
                GC.WaitForPendingFinalizers();
                process.Refresh();
                rows.Add($"// load {pass * 12 + level,2} (level {level,2}): RSS {process.WorkingSet64 / 1048576.0,6:0.0} MB, managed {GC.GetTotalMemory(false) / 1048576.0,6:0.0} MB, {renderer.LiveMeshes} meshes and {renderer.LiveTargets} targets uploaded");
            }
        foreach (var r in rows) Console.WriteLine(r);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        HudBenchmarks.StopDisplay(_xvfb);
    }
}
