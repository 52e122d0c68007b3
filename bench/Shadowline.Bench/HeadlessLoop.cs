using System.Diagnostics;
using System.Runtime.CompilerServices;
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Bench;

/// <summary>
/// Not a benchmark: a shipped level (0: the smallest playable one) played headless with no input,
/// warmed up, then FRAMES frames in a loop of its own, for a sampling profiler to see where a
/// frame's time goes (perf with DOTNET_PerfMapEnabled=1, the samples under <see cref="Frames"/>).
/// The BenchmarkDotNet benchmarks give the figures to report.
/// </summary>
internal static class HeadlessLoop
{
    public static void Run(int level, int frames)
    {
        using var engine = level > 0
            ? GameplayLevels.Playing(LevelLibrary.Shipped, level, frames: 600)
            : GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Empty()), 1, frames: 600);
        // Past the tiered compiler's second pass.
        Frames(engine, 3000);
        var clock = Stopwatch.StartNew();
        Frames(engine, frames);
        double us = clock.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"level {level}: {frames} frames, {us:0.00} us each ({1e6 / 60 / us:0}x real time)");
        GameplayLevels.EnsurePlaying(engine);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Frames(GameEngine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(1f / 60);
    }
}
