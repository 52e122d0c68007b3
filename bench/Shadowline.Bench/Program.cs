using BenchmarkDotNet.Running;

namespace Shadowline.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Not a benchmark: a quick look at what a gameplay frame allocates, by type.
        if (args is ["allocations"]) AllocationReport.Run();
        else if (args is ["allocations", var n] && int.TryParse(n, out int frames) && frames > 0) AllocationReport.Run(frames);
        // Nor these: whole processes started cold, timed to their first frame and the menu.
        else if (args is ["startup"]) StartupReport.Run(9);
        else if (args is ["startup", var r] && int.TryParse(r, out int runs) && runs > 0) StartupReport.Run(runs);
        else if (args is ["startup", var r2, var game] && int.TryParse(r2, out int runs2) && runs2 > 0) StartupReport.Run(runs2, game);
        else if (args is ["bare-window"]) StartupReport.BareWindow();
        // Nor this: a level started from the menu, its frames after Continue timed in a cold process.
        else if (args is ["level-start", .. var counts] && counts.Length <= 2 && counts.All(a => int.TryParse(a, out int v) && v > 0))
            LevelStartReport.Run(counts.Length > 0 ? int.Parse(counts[0]) : 5, counts.Length > 1 ? int.Parse(counts[1]) : 12);
        else if (args is ["level-start-run", var mode, var started]) LevelStartReport.RunOne(mode, int.Parse(started));
        else if (args is ["render-profile", ..] rest)
            RenderProfile.Run(rest.Length > 1 && int.TryParse(rest[1], out int level) ? level : 12, rest.Length > 2 && int.TryParse(rest[2], out int f) ? f : 60);
        // Nor this: the size of recordings per minute of play, from the runs the tests keep.
        else if (args is ["replay-sizes", ..] sizes)
            ReplaySizeReport.Run(sizes.Length > 1 ? sizes[1] : Path.Combine("tests", "Shadowline.Tests", "replays"));
        // Nor this: a headless level's frames in a loop, for a sampling profiler.
        else if (args is ["headless-loop", var lv, var fr] && int.TryParse(lv, out int loopLevel) && int.TryParse(fr, out int loopFrames) && loopFrames > 0)
            HeadlessLoop.Run(loopLevel, loopFrames);
        else if (args is ["soldier-loop", var sc, var sf] && int.TryParse(sc, out int soldiers) && int.TryParse(sf, out int soldierFrames) && soldierFrames > 0)
            HeadlessLoop.RunSoldiers(soldiers, soldierFrames);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
