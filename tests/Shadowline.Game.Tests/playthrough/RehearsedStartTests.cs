using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Kit.Navigation;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>Alone: levels other tests start meanwhile would push the rehearsed grid out of the few kept.</summary>
[CollectionDefinition(nameof(RehearsedStartTests), DisableParallelization = true)]
public class RehearsedStartCollection;

/// <summary>A level started from the menu while a worker rehearses its start, as a run in real time starts it.</summary>
[Collection(nameof(RehearsedStartTests))]
public class RehearsedStartTests
{
    private sealed record Start(List<ulong> Digests, int LoadingFrames, bool GridReused, string[] Errors);

    /// <summary>
    /// Level 9 from the menu: chosen, started, Continue pressed once the tips show and at the
    /// same frame as in the other run (<paramref name="continueAt"/>, or as soon as they show),
    /// then ten seconds of play with no input; each frame's state digest.
    /// </summary>
    private static Start FromMenu(bool waitForPreparation, int? continueAt = null)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        engine.Store.SetInt(StaticKey.LevelCompleteByUser, 8);
        GameModule.Shipped.Register(engine);
        Assert.True(engine.Scenes.Load(MenuScene.Name));
        engine.RunFrame(HeadlessHost.FrameLength);
        engine.Scenes.WaitForPreparations = waitForPreparation;
        var menu = Menu.instance!;
        menu.LevelToPlay = "09";
        menu.GoToLevel();
        menu.StartGame();
        // Frames a millisecond long that take at least that, so that the wait for the worker is cut
        // short by its limit only on a machine too slow for it to matter.
        int frames = 0;
        for (; frames < 200_000 && (!menu.goTipsScreen!.ActiveSelf || frames < continueAt); frames++)
        {
            if (waitForPreparation) Thread.Sleep(1);
            engine.RunFrame(0.001f);
        }
        Assert.True(menu.goTipsScreen!.ActiveSelf, "the tips never showed");
        menu.StartSceneActivation();
        engine.RunFrame(HeadlessHost.FrameLength);
        engine.RunFrame(HeadlessHost.FrameLength);
        var gm = engine.Find("GameManager")!.GetComponent<GameManager>()!;
        var digest = new GameStateDigest(engine, gm);
        var digests = new List<ulong>();
        for (int i = 0; i < 600; i++)
        {
            engine.RunFrame(HeadlessHost.FrameLength);
            digests.Add(digest.Compute());
        }
        var errors = engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        return new Start(digests, frames, NavigationArea.Of(engine)!.Grid!.Reused, errors);
    }

    [Fact]
    public void A_start_that_waited_for_its_rehearsal_takes_its_grid_and_plays_frame_by_frame_as_one_that_did_not()
    {
        var rehearsed = FromMenu(waitForPreparation: true);
        Assert.Empty(rehearsed.Errors);
        Assert.True(rehearsed.LoadingFrames > SceneManager.BackgroundLoadFrames, "the load did not wait for the rehearsal");
        Assert.True(rehearsed.GridReused, "the start probed its grid again");

        var plain = FromMenu(waitForPreparation: false, continueAt: rehearsed.LoadingFrames);
        Assert.Equal(rehearsed.LoadingFrames, plain.LoadingFrames);
        int same = rehearsed.Digests.Zip(plain.Digests).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(same == plain.Digests.Count, $"the plays differ from frame {same + 1}");
    }
}
