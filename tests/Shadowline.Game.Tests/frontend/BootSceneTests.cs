/*
 * Runs the boot scene in a headless world and follows it from the first run's defaults, through
 * the consent panel, to the menu. Boot loads the scene and returns its LoadingManager; the tests
 * then click the panel's buttons, advance frames or seconds and read the store, the clock, the log
 * and the active scene. Game time stands still while the panel waits for an answer, and the wait
 * before the menu is measured in game time, so it starts only with the choice. The last test
 * checks NetworkChecking alone in a small world of its own.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Kit.Ads;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class BootSceneTests
{
    /// <summary>
    /// Can be called twice in one world to imitate a second start on the same store. Each call
    /// returns the manager of the newly loaded scene, so a reference from an earlier call should
    /// not be reused.
    /// </summary>
    private static LoadingManager Boot(StrictWorld world)
    {
        world.Engine.Scenes.Load(BootScene.Name);
        world.RunFrames(2);
        return Find(world, BootScene.CanvasName).GetComponent<LoadingManager>()!;
    }

    /// <summary>
    /// Looks the panel up again on each call, so after a second Boot it is the new scene's panel
    /// that is checked.
    /// </summary>
    private static SceneObject Panel(StrictWorld world) => Find(world, BootScene.CanvasName + "/GDPR");

    [Fact]
    public void A_first_run_writes_the_defaults_counts_one_run_and_holds_game_time_behind_the_consent_panel()
    {
        using var world = FrontendFixture.World();
        var store = world.Engine.Store;
        var boot = Boot(world);

        Assert.Equal(500, store.GetInt(StaticKey.GameCash));
        Assert.Equal(1, store.GetInt(StaticKey.FirstRun));
        Assert.Equal(1, store.GetInt(StaticKey.MenuMusicToggle));
        Assert.Equal(1, store.GetInt(StaticKey.GamePlaySoundToggle));
        Assert.Equal(1, store.GetInt(StaticKey.GameRunCount));
        Assert.Equal(1, Lines(world, "GameRunCount 1"));
        // Analytics must get one GameRun event whose only Count parameter carries the same number
        // as the store.
        var run = Assert.Single(world.Engine.Analytics.Sent, e => e.Name == "GameRun");
        Assert.Equal(1, Assert.Single(run.Parameters, p => p.Key == "Count").Value);

        Assert.False(boot.UserConsentWasSet);
        Assert.True(Panel(world).ActiveSelf);
        Assert.Equal(0, world.Engine.Clock.TimeScale);
        Assert.False(AdMediation.Of(world.Engine).IsStarted);   // never before a choice
        // Six hundred frames pass with the time scale at 0, so the wait makes no progress and the
        // boot scene stays active.
        world.RunFrames(600);
        Assert.Equal(BootScene.Name, world.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Personal", 1)]
    [InlineData("Random", 0)]
    public void A_consent_choice_is_recorded_then_the_menu_follows_after_the_wait_in_game_time(string button, int stored)
    {
        using var world = FrontendFixture.World();
        var boot = Boot(world);
        world.RunFrames(30);
        Assert.True(world.Engine.UI.Click(Find(world, BootScene.CanvasName + "/GDPR/Card/" + button)));

        // The default of -1 tells a stored 0 from a missing key, which matters because the Random
        // button stores 0.
        Assert.Equal(stored, world.Engine.Store.GetInt(AdMediation.ConsentKey, -1));
        Assert.False(Panel(world).ActiveSelf);
        Assert.Equal(1, world.Engine.Clock.TimeScale);
        Assert.True(AdMediation.Of(world.Engine).IsStarted);
        Assert.Equal(1, Lines(world, "Advertisements Initialize"));
        Assert.True(Find(world, BootScene.CanvasName + "/Loading").ActiveSelf);

        // The wait began at the choice, not at boot: the thirty frozen frames do not count.
        world.RunSeconds(boot.waitForSecond - 0.1);
        // The two steps bracket the end of the wait: 0.1 seconds before it the boot scene is still
        // active, and 0.1 seconds after it the menu is.
        Assert.Equal(BootScene.Name, world.Engine.Scenes.ActiveSceneName);
        world.RunSeconds(0.2);
        Assert.Equal(MenuScene.Name, world.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_second_boot_counts_two_keeps_the_players_switches_and_does_not_ask_again()
    {
        using var world = FrontendFixture.World();
        Boot(world);
        // Answering on the first boot stores the consent, which is what keeps the panel closed on
        // the second.
        world.Engine.UI.Click(Find(world, BootScene.CanvasName + "/GDPR/Card/Random"));
        world.RunSeconds(2);
        var store = world.Engine.Store;
        // All three values differ from the first-run defaults, so a boot that reset them would be
        // noticed.
        store.SetInt(StaticKey.MenuMusicToggle, 0);
        store.SetInt(StaticKey.GamePlaySoundToggle, 0);
        store.SetInt(StaticKey.GameCash, 120);

        var boot = Boot(world);

        Assert.Equal(2, store.GetInt(StaticKey.GameRunCount));
        Assert.Equal(0, store.GetInt(StaticKey.MenuMusicToggle));
        Assert.Equal(0, store.GetInt(StaticKey.GamePlaySoundToggle));
        Assert.Equal(120, store.GetInt(StaticKey.GameCash));
        // The list shows both boots in order, one event each, so a boot that reported twice or
        // skipped its count would fail.
        Assert.Equal(new object?[] { 1, 2 }, world.Engine.Analytics.Sent.Where(e => e.Name == "GameRun").Select(e => e.Parameters["Count"]));
        Assert.True(boot.UserConsentWasSet);
        Assert.False(Panel(world).ActiveSelf);
        Assert.Equal(1, world.Engine.Clock.TimeScale);
        // No click is needed this time: with consent already stored the clock runs from the start,
        // and the wait begins with the boot.
        world.RunSeconds(boot.waitForSecond + 0.1);
        Assert.Equal(MenuScene.Name, world.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_privacy_link_opens_the_web_page_and_leaves_the_panel_up_with_no_choice_made()
    {
        using var world = FrontendFixture.World();
        Boot(world);
        Assert.True(world.Engine.UI.Click(Find(world, BootScene.CanvasName + "/GDPR/Card/Privacy Policy")));

        var url = Assert.Single(world.Engine.App.OpenedUrls);
        Assert.Equal(StaticKey.Privacy_Link, url.OriginalString);
        Assert.True(Panel(world).ActiveSelf);
        // Reading the policy is not an answer, so no consent may be recorded and the game time
        // must stay frozen until a button is chosen.
        Assert.False(AdMediation.Of(world.Engine).IsConsentRecorded);
        Assert.Equal(0, world.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true, "", "Connected Successfully")]
    [InlineData(false, "Internect Connection Failed", "Not Reachable")]
    public void The_reachability_check_runs_once_and_says_what_it_found(bool reachable, string shown, string logged)
    {
        NetworkChecking check = null!;
        Text text = null!;
        int asked = 0;
        using var world = new StrictWorld(s =>
        {
            var o = s.CreateObject("Watcher");
            o.AddComponent<Canvas>();
            // The line starts with a text of its own, so the empty string expected on success
            // proves that the check cleared it.
            text = LayoutRect.CreateFilling(o, "Line").Object.AddComponent(new Text { Content = "old" });
            // The delegate replaces the real network query and counts its calls; ten frames later
            // the count must still be 1, so the check does not repeat every frame.
            check = o.AddComponent(new NetworkChecking { DebugLog = true, ConnectionText = text, Reachability = () => { asked++; return reachable; } });
        });
        world.RunFrames(10);
        Assert.Equal(1, asked);
        Assert.Equal(reachable, check.InternetCon);
        Assert.Equal(shown, text.Content);
        Assert.Equal(1, Lines(world, logged));
    }
}
