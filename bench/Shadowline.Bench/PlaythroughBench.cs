using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Game.Content;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Playthrough;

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
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, LevelLibrary.Shipped));
        engine.Store.SetString(StaticKey.LevelToPlay, LevelProgress.FormatLevelNumber(Level));
        engine.Scenes.Load(GameplayScene.Name);
        var loop = new HostLoop(engine);
        while (engine.Clock.GameTime <= GameSeconds) loop.RunFrame();
        return engine.Clock.GameTime;
    }
}
