using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Playthrough;

namespace Shadowline.Bench;

/// <summary>
/// Thirty seconds of game time of a shipped level, headless: played by the automated player
/// against the same level left to run with no input (the game's own frames, the floor). The
/// ratio is what the player's reading, planning and sight tests add; the time per operation
/// against 30 s gives the multiple of real time.
/// </summary>
public class PlaythroughBench
{
    private const double GameSeconds = 30;

    [Params(1, 2, 3)]
    public int Level { get; set; }

    [Benchmark]
    public double Played() => new LevelPlaythrough { GameSecondsLimit = GameSeconds }.Play(LevelLibrary.Shipped, Level).GameSeconds;

    [Benchmark(Baseline = true)]
    public double Idle()
    {
        using var engine = GameplayLevels.Started(LevelLibrary.Shipped, Level);
        var loop = new HostLoop(engine);
        while (engine.Clock.GameTime <= GameSeconds) loop.RunFrame();
        return engine.Clock.GameTime;
    }
}

/// <summary>
/// Every shipped level played through to its end by the automated player, headless, as the
/// <c>playthrough</c> command plays them, against the same levels left to run with no input for
/// as many frames as the play took (the game's own frames, the floor). Game seconds over the
/// time per operation give the multiple of real time.
/// </summary>
public class CampaignPlaythroughBench
{
    private double[] _seconds = Array.Empty<double>();

    [GlobalSetup]
    public void Setup()
    {
        var library = LevelLibrary.Shipped;
        _seconds = new double[library.LevelCount];
        for (int n = 1; n <= library.LevelCount; n++) _seconds[n - 1] = new LevelPlaythrough().Play(library, n).GameSeconds;
        Console.WriteLine($"// {library.LevelCount} levels, {_seconds.Sum():0.0} s of game time");
    }

    [Benchmark]
    public double PlayedThrough()
    {
        var library = LevelLibrary.Shipped;
        double total = 0;
        for (int n = 1; n <= library.LevelCount; n++) total += new LevelPlaythrough().Play(library, n).GameSeconds;
        return total;
    }

    [Benchmark(Baseline = true)]
    public double Idle()
    {
        double total = 0;
        for (int n = 1; n <= _seconds.Length; n++)
        {
            using var engine = GameplayLevels.Started(LevelLibrary.Shipped, n);
            var loop = new HostLoop(engine);
            // Counted in frames: a level that fails stops its clock.
            for (long f = (long)(_seconds[n - 1] * 60); f > 0; f--) loop.RunFrame();
            total += engine.Clock.GameTime;
        }
        return total;
    }
}
