using System.Diagnostics;
using System.Runtime.CompilerServices;
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Bench;

/// <summary>
/// Not a benchmark: a shipped level (0: the smallest playable one) played headless with no input,
/// or <see cref="SoldierScaleBench"/>'s yard with a number of soldiers, warmed up, then FRAMES
/// frames in a loop of its own, for a sampling profiler to see where a frame's time goes (perf with
/// DOTNET_PerfMapEnabled=1 and DOTNET_EnableWriteXorExecute=0, the samples under
/// <see cref="Frames"/>). The BenchmarkDotNet benchmarks give the figures to report.
/// </summary>
internal static class HeadlessLoop
{
    public static void Run(int level, int frames)
    {
        using var engine = level > 0
            ? GameplayLevels.Playing(LevelLibrary.Shipped, level, frames: 600)
            : GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Empty()), 1, frames: 600);
        Measure($"level {level}", () => Frames(engine, 3000), () => Frames(engine, frames), frames);
        GameplayLevels.EnsurePlaying(engine);
    }

    public static void RunSoldiers(int soldiers, int frames)
    {
        var bench = new SoldierScaleBench { Soldiers = soldiers };
        bench.Setup();
        try
        {
            Measure($"{soldiers} soldiers", () => SoldierFrames(bench, 3000), () => SoldierFrames(bench, frames), frames);
        }
        finally { bench.Cleanup(); }
    }

    // Timed past the tiered compiler's second pass.
    private static void Measure(string what, Action warm, Action run, int frames)
    {
        warm();
        var clock = Stopwatch.StartNew();
        run();
        double us = clock.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"{what}: {frames} frames, {us:0.00} us each ({1e6 / 60 / us:0}x real time)");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Frames(GameEngine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(1f / 60);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SoldierFrames(SoldierScaleBench bench, int count)
    {
        for (int i = 0; i < count; i++) bench.Frame();
    }
}
