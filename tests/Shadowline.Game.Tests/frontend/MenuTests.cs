/*
 * Runs the front-end menu in a test world and checks what it shows, stores, logs and opens. All
 * tests but the one on web addresses start from AtMenu, which hands back the world and its Menu;
 * the using block then disposes the world. A test drives the menu by calling its methods or by
 * clicking scene objects found by path. It then reads the screens' active state, the settings
 * store, log lines, analytics events or opened URLs. Settings that steer start-up go in through
 * the preset callback, because the menu reads them as it starts.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Kit.Ads;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Ends in a slash so a button name can be appended: Main + "Exit" names the Exit button under
    /// the main menu.
    /// </summary>
    private const string Main = MenuScene.CanvasName + "/Main Menu/";

    /// <summary>
    /// Passed as a preset so that both switches start on. Without it the keys are missing and the
    /// menu shows the music switch off, leaving nothing to switch off.
    /// </summary>
    private static void FirstRunSwitches(SettingsStore store)
    {
        store.SetInt(StaticKey.MenuMusicToggle, 1);
        store.SetInt(StaticKey.GamePlaySoundToggle, 1);
    }

    [Fact]
    public void A_switch_whose_key_is_missing_shows_off_and_stores_off()
    {
        var (world, menu) = AtMenu();
        using (world)
        {
            Assert.False(menu.MenuMusicToggleBtn!.IsOn);
            // The default of -1 tells a stored 0 from a missing key, so this passes only if the
            // menu wrote the value.
            Assert.Equal(0, world.Engine.Store.GetInt(StaticKey.MenuMusicToggle, -1));
            Assert.False(SoundController.instance!.bgAudioSource!.IsPlaying);
        }
    }

    [Fact]
    public void Start_up_shows_the_main_screen_alone_with_the_banner_asked_for_once()
    {
        var (world, menu) = AtMenu();
        using (world)
        {
            Assert.True(menu.menuScreen!.ActiveSelf);
            // The screen's name goes along as the failure message, since one assertion serves the
            // whole list.
            foreach (var hidden in new[] { menu.exitScreen, menu.levelScreen, menu.loadingScreen, menu.settingScreen, menu.multiplayerScreen, menu.rVLevelScreen, menu.rateGameScreen })
                Assert.False(hidden!.ActiveSelf, hidden.Name);
            Assert.False(menu.rVLevelButton!.GetComponent<Button>()!.Pressable);
            Assert.False(menu.RVLevelUnlockedCounter!.Object.ActiveSelf);
            Assert.Same(menu.GetComponent<SoundPlayer>(), menu.audio);
            Assert.True(menu.BannerIsActive);
            // Counting log lines catches a second request, which the BannerIsActive flag alone
            // would not reveal.
            Assert.Equal(1, Lines(world, "Banner Show"));
            Assert.Equal(1, Lines(world, "LevelCompleteByUser:- 0"));
            Assert.Same(menu, AdvertisementManager.instance!.LiveMenu());
        }
    }

    /// <summary>
    /// The button, the event and the screen object are named separately because they differ:
    /// "Settings" sends "SettingScreen" and opens "Settings Screen".
    /// </summary>
    [Theory]
    [InlineData("Multiplayer", "MultiplayerScreen", "Multiplayer Screen")]
    [InlineData("Settings", "SettingScreen", "Settings Screen")]
    [InlineData("Exit", "ExitScreen", "Exit Screen")]
    public void A_sub_screen_hides_the_banner_asks_for_an_interstitial_and_reports_itself(string button, string analyticsEvent, string screen)
    {
        var (world, menu) = AtMenu(adsStarted: true);
        using (world)
        {
            var ads = AdMediation.Of(world.Engine);
            // The banner must be up and an interstitial loaded before the click. Otherwise the
            // hidden banner below would prove nothing and no interstitial could show.
            world.RunUntil(() => ads.IsInterstitialReady && ads.IsBannerShown, 600);
            Assert.True(world.Engine.UI.Click(Find(world, Main + button)));

            Assert.False(menu.menuScreen!.ActiveSelf);
            Assert.True(Find(world, MenuScene.CanvasName + "/" + screen).ActiveSelf);
            Assert.False(menu.BannerIsActive);
            Assert.False(ads.IsBannerShown);
            Assert.True(ads.IsShowingPromo);
            // Assert.Single fails on no match as well as on two, so the screen must report itself
            // exactly once.
            var sent = Assert.Single(world.Engine.Analytics.Sent, e => e.Name == analyticsEvent);
            Assert.Empty(sent.Parameters);
        }
    }

    [Fact]
    public void No_brings_the_banner_back_while_back_from_the_level_screen_asks_for_it_no_second_time()
    {
        var (world, menu) = AtMenu();
        using (world)
        {
            menu.ExitScreen();
            menu.Back();   // Back does not close the exit confirmation
            Assert.True(menu.exitScreen!.ActiveSelf);
            menu.No();
            Assert.False(menu.exitScreen.ActiveSelf);
            Assert.True(menu.menuScreen!.ActiveSelf);
            // One request came from start-up and the second from No, because opening the exit
            // screen had hidden the banner.
            Assert.Equal(2, Lines(world, "Banner Show"));

            menu.GoToLevel();
            // The level screen keeps the banner up, so Back finds it active and the count stays at
            // two.
            Assert.True(menu.BannerIsActive);
            menu.Back();
            Assert.Equal(2, Lines(world, "Banner Show"));
            Assert.True(menu.menuScreen.ActiveSelf);
            Assert.False(menu.levelScreen!.ActiveSelf);
        }
    }

    [Fact]
    public void Yes_on_the_exit_confirmation_quits_the_game()
    {
        var (world, menu) = AtMenu();
        using (world)
        {
            menu.ExitScreen();
            Assert.True(world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Exit Screen/Card/Yes")));
            // Quitting is seen as a request flag on the engine's App, so the test process itself
            // runs on.
            Assert.True(world.Engine.App.QuitRequested);
        }
    }

    /// <summary>
    /// The rows sit on both sides of each limit: runs 2 with record 2 stays quiet, while runs 3 or
    /// record 3 alone is enough. A stored rating of 0 suppresses the prompt just as 1 does, so it
    /// is the key's presence that counts.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, false)]
    [InlineData(2, 2, null, false)]
    [InlineData(3, 0, null, true)]
    [InlineData(1, 3, null, true)]
    [InlineData(5, 5, 0, false)]
    [InlineData(5, 5, 1, false)]
    public void The_rate_prompt_comes_up_while_unrated_after_three_runs_or_past_level_two(int runs, int record, int? rated, bool shown)
    {
        var (world, menu) = AtMenu(preset: store =>
        {
            store.SetInt(StaticKey.GameRunCount, runs);
            store.SetInt(StaticKey.LevelCompleteByUser, record);
            // A null leaves the key unwritten, which is a different case from storing 0.
            if (rated is { } r) store.SetInt(StaticKey.RateGame, r);
        });
        using (world) Assert.Equal(shown, menu.rateGameScreen!.ActiveSelf);
    }

    [Fact]
    public void Rating_stores_the_flag_before_the_store_page_opens_and_shows_the_done_button_until_closed()
    {
        var (world, menu) = AtMenu(preset: s => s.SetInt(StaticKey.GameRunCount, 3));
        using (world)
        {
            bool flagAtOpen = false;
            // The assignment is also the opener's return value. It samples the store at the moment
            // of opening, so a flag written only afterwards would leave flagAtOpen false.
            world.Engine.App.UrlOpener = _ => flagAtOpen = world.Engine.Store.HasKey(StaticKey.RateGame);
            Assert.True(world.Engine.UI.Click(menu.rateGameButtom!.Object));
            Assert.True(flagAtOpen);
            Assert.Equal(1, world.Engine.Store.GetInt(StaticKey.RateGame));
            Assert.Equal(StaticKey.Game_Link, Assert.Single(world.Engine.App.OpenedUrls).OriginalString);
            Assert.False(menu.rateGameButtom.Object.ActiveSelf);
            Assert.True(menu.rateDoneButtom!.Object.ActiveSelf);

            Assert.True(world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Rate Screen/Card/Close")));
            Assert.False(menu.rateGameScreen!.ActiveSelf);
            // Closing also swaps the two buttons back, so the prompt is ready for another showing.
            Assert.True(menu.rateGameButtom.Object.ActiveSelf);
            Assert.False(menu.rateDoneButtom.Object.ActiveSelf);
            // Comparing sequences checks the order too: the link event has to come before the
            // close event.
            Assert.Equal(new[] { "RateGameLink", "RateGameClose" }, Events(world).Where(e => e.StartsWith("Rate")));
        }
    }

    [Fact]
    public void Closing_the_prompt_unrated_brings_it_back_at_the_next_menu_start()
    {
        var (world, menu) = AtMenu(preset: s => s.SetInt(StaticKey.GameRunCount, 3));
        using (world)
        {
            menu.RateGameClose();
            // Closing leaves no key behind, and a missing key is what lets the prompt return after
            // the reload.
            Assert.False(world.Engine.Store.HasKey(StaticKey.RateGame));
            world.Engine.Scenes.Load(MenuScene.Name);
            world.RunFrames(2);
            // Read through Menu.instance because the scene was loaded again, while the local menu
            // comes from the earlier load.
            Assert.True(Menu.instance!.rateGameScreen!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("More Games", "MoreGameLink")]
    [InlineData("Privacy Policy", "PrivacyPolicyLink")]
    public void A_link_button_reports_itself_and_opens_its_web_page(string button, string analyticsEvent)
    {
        var (world, _) = AtMenu();
        using (world)
        {
            Assert.True(world.Engine.UI.Click(Find(world, Main + button)));
            var url = Assert.Single(world.Engine.App.OpenedUrls);
            Assert.Equal(button == "More Games" ? StaticKey.Google_Play_Link : StaticKey.Privacy_Link, url.OriginalString);
            Assert.Contains(analyticsEvent, Events(world));
        }
    }

    [Fact]
    public void Every_address_the_front_end_opens_is_a_web_link_and_anything_else_is_refused()
    {
        foreach (var link in new[] { StaticKey.Privacy_Link, StaticKey.Google_Play_Link, StaticKey.Game_Link })
        {
            var uri = new Uri(link);
            Assert.True(uri.Scheme is "https" or "http", link);
        }
        // The game's own link has to end with the default application id, so changing one without
        // the other fails here.
        Assert.EndsWith(new EngineOptions().ApplicationId, StaticKey.Game_Link);

        using var world = FrontendFixture.World().ExpectError("only http and https links are opened");
        // Covers two other schemes, an address with no scheme and an empty string. All four must
        // be refused and leave OpenedUrls empty.
        foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "shadowline.game/privacy", "" })
            Assert.False(world.Engine.App.OpenUrl(bad), bad);
        Assert.Empty(world.Engine.App.OpenedUrls);
    }

    [Fact]
    public void Switching_the_menu_music_off_stops_it_now_and_the_next_menu_shows_the_switch_off()
    {
        var (world, menu) = AtMenu(preset: FirstRunSwitches);
        using (world)
        {
            // This reference stays valid across the reload below, since the first sound controller
            // survives a scene change.
            var music = SoundController.instance!.bgAudioSource!;
            Assert.True(music.IsPlaying);
            menu.SettingScreen();
            Assert.True(world.Engine.UI.SetToggle(menu.MenuMusicToggleBtn!.Object, false));
            Assert.Equal(0, world.Engine.Store.GetInt(StaticKey.MenuMusicToggle));
            Assert.False(music.IsPlaying);

            Assert.True(world.Engine.UI.SetToggle(menu.GamePlaySoundToggleBtn!.Object, false));
            Assert.Equal(0, world.Engine.Store.GetInt(StaticKey.GamePlaySoundToggle));

            world.Engine.Scenes.Load(MenuScene.Name);
            world.RunFrames(2);
            // The new menu can know of the change only from the store, so this checks the way back
            // from stored 0 to a switch shown off.
            Assert.False(Menu.instance!.MenuMusicToggleBtn!.IsOn);
            Assert.False(Menu.instance.GamePlaySoundToggleBtn!.IsOn);
            Assert.False(music.IsPlaying);
        }
    }
}
