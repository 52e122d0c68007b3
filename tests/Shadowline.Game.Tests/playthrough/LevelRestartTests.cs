using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using Shadowline.Playthrough;
using TaskManagment;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>A level loaded again in the engine that has already played it, as the restart and next-level buttons do.</summary>
public class LevelRestartTests
{
    /// <summary>
    /// Plays the gameplay scene, loaded now, for <paramref name="frames"/> frames with the bot at the
    /// controls; each frame's state digest.
    /// </summary>
    private static List<ulong> PlayLoaded(GameEngine engine, HostLoop loop, int frames)
    {
        loop.RunFrame();
        var gm = engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
        var root = gm.levelGameObject!;
        var watchers = new Watchers(engine, root, gm.SpawnedEnemies);
        var bot = new PlayerBot(engine, gm, engine.Instances.Get<TaskManager>()!, PlayerBody.Find(engine)!, NavigationArea.Of(engine)!, watchers, root);
        var digest = new GameStateDigest(engine, gm);
        var digests = new List<ulong>();
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame();
            loop.RunFrame();
            watchers.AfterFrame(engine.Clock.FrameTime);
            digests.Add(digest.Compute());
        }
        return digests;
    }

    [Fact]
    public void A_level_loaded_again_in_the_same_engine_plays_frame_by_frame_as_it_did_the_first_time()
    {
        // Level 9 draws its soldiers' kinds and waits at random, and throws grenades by 17 s.
        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        var loop = new HostLoop(engine);

        Assert.True(GameModule.Shipped.StartLevel(engine, 9));
        var first = PlayLoaded(engine, loop, 1500);
        // The bot's keys let go, as a player's are on the failure screen; a frame leaves part of a
        // physics step's time unstepped, which the load must not carry in.
        foreach (var key in Enum.GetValues<Key>()) engine.Input.SetKey(key, false);
        foreach (var button in Enum.GetValues<MouseButton>()) engine.Input.SetMouseButton(button, false);
        loop.RunFrame();
        Assert.True(engine.Scenes.Load(GameplayScene.Name));
        var again = PlayLoaded(engine, loop, 1500);

        int differs = first.Zip(again).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(differs == first.Count, $"the second play differs from frame {differs + 2} of the level");
    }
}
