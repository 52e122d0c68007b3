/*
 * Plays the game in a real window with real mouse and keyboard input, and follows it by waiting
 * for lines in its log. A second, headless copy of the scenes, the SceneLayout, is put on the same
 * screen as the game before each click, so that a widget's path can be turned into the pixel to
 * press. Pictures are kept along the way, and a few pixels are compared with the expected button
 * colours. The window options are tested by editing settings.json in the data folder between two
 * starts that share it.
 */
using Shadowline.Game;
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Mission;
using Shadowline.Tests.Support;
using static Shadowline.Tests.Support.PictureFile;

namespace Shadowline.Tests;

/// <summary>
/// The road a new player takes into the first level and back, in a real window through real X
/// input, and the window options taking effect at start.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class FirstLevelWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public FirstLevelWindowTests(VirtualDisplay display) => _display = display;

    [SkippableFact]
    public void A_first_run_goes_through_consent_menu_and_level_select_into_level_one_pauses_on_escape_and_returns_to_the_menu()
    {
        var (display, xdotool) = _display.WithXdotool();
        // This copy does not follow the game by itself: each change of screen in the window needs
        // a matching Show before At or Rect is asked for a position.
        using var layout = new SceneLayout();
        const string boot = BootScene.CanvasName + "/";
        const string menu = MenuScene.CanvasName + "/";
        const string hud = GameplayHud.CanvasName + "/";

        using var game = new GameWindow(display, xdotool, Data, Root);
        game.WaitForWindow();
        layout.Show(BootScene.Name);
        Keep(game.Picture(), "level-01-consent");
        game.Click(layout.At(boot + "GDPR/Card/Personal"), "ads: consent recorded: personalised");
        game.WaitForLog("scene '02-Menu' loaded");
        game.WaitForLog("ads: banner loaded");
        layout.Show(MenuScene.Name);
        Keep(game.Picture(), "level-02-menu");

        game.Click(layout.At(menu + "Main Menu/Play"), "LastLevelSelected 1");
        // The click on Play reached only the real game, so the copy is taken to the level select
        // by calling the menu directly.
        layout.Show(MenuScene.Name, _ => Menu.instance!.GoToLevel());
        Keep(game.Picture(), "level-03-level-select");

        // Start: the loading screen, the interstitial closed with Enter, the tips screen's button.
        game.Click(layout.At(menu + "Level Screen/Start"), "ads: interstitial shown");
        game.Key("Return", "Interstitial closed -> Resume Game");
        var tips = game.Picture();
        Keep(tips, "level-04-tips");
        // The tips screen is a child of the loading screen, so both must be active for its button
        // to be laid out.
        layout.Show(MenuScene.Name, _ => { Menu.instance!.loadingScreen!.SetActive(true); Menu.instance.goTipsScreen!.SetActive(true); });
        game.Click(layout.At(menu + "Loading Screen/Tips Screen/Card/Continue"), "scene '03-GamePlaying' loaded");
        game.WaitForLog("LevelStart: ");
        var play = game.Picture();
        Keep(play, "level-05-playing");
        // Checked here as well as at the end, so that an error while the level loads is reported
        // before the pause steps begin.
        Assert.DoesNotContain("ERROR", game.Log);
        // The briefing over the play closes with Enter, the pointer being held for looking.
        game.Key("Return", "ObjectiveHide");

        // Escape pauses; the interstitial shown on pause (once the next has loaded) is closed, then the pause screen's menu button.
        game.WaitForLog("ads: interstitial loaded", times: 2);
        game.Key("Escape", "ads: interstitial shown");
        game.Key("Return", "Interstitial closed -> Resume Game");
        var paused = game.Picture();
        Keep(paused, "level-06-paused");
        layout.Show(GameplayScene.Name, e => e.Scenes.Find("GameManager")!.GetComponent<GameManager>()!.PauseGame());
        var menuButton = layout.Rect(hud + "PauseScreen/Menu");
        // Samples 45% of the width left of centre, clear of a centred caption but still on the
        // button: for one 200 pixels wide that is 90 left, 10 inside the edge.
        Near(Pixel(paused, menuButton.ScreenCenter + new Vector2(-menuButton.ScreenSize.X * 0.45f, 0)), MenuWidgets.ButtonColor, "pause screen's menu button");
        game.Click(menuButton.ScreenCenter, "scene '02-Menu' loaded");
        // The log already holds this line from the first visit to the menu, so only a second
        // occurrence proves the return.
        game.WaitForLog("scene '02-Menu' loaded", times: 2);
        var back = game.Picture();
        Keep(back, "level-07-back-at-menu");
        layout.Show(MenuScene.Name);
        var play2 = layout.Rect(menu + "Main Menu/Play");
        Near(Pixel(back, play2.ScreenCenter + new Vector2(-play2.ScreenSize.X * 0.45f, 0)), new Shadowline.Engine.Color(40, 110, 70), "menu's play button");
        Assert.DoesNotContain("ERROR", game.Log);
    }

    [SkippableFact]
    public void The_stored_window_size_and_fullscreen_take_effect_at_the_next_start()
    {
        var (display, xdotool) = _display.WithXdotool();
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            $"{{ \"{GameSettings.ResolutionKey}\": \"960x540\", \"{AdMediationConsent}\": 1 }}");
        // The first game is disposed at the end of this block, before its settings are read and
        // edited for the second start.
        using (var game = new GameWindow(display, xdotool, Data, Root, "--scene", MenuScene.Name))
        {
            game.WaitForWindow("960x540");
            game.WaitForLog("scene '02-Menu' loaded");
            var shot = game.Picture();
            Keep(shot, "window-960x540");
            Assert.Equal((960, 540), SizeOf(shot));
        }
        var settings = File.ReadAllText(Path.Combine(Data, "settings.json"));
        // Puts the new key right after the opening brace and keeps the rest, including the stored
        // size. Every brace of that kind is replaced, so this relies on the settings being one
        // flat object, and on it having at least one entry to follow the added comma.
        File.WriteAllText(Path.Combine(Data, "settings.json"), settings.Replace("{", $"{{ \"{GameSettings.FullscreenKey}\": 1,", StringComparison.Ordinal));
        using (var game = new GameWindow(display, xdotool, Data, Root, "--scene", MenuScene.Name))
        {
            // No size is given to wait for, since a fullscreen window takes its size from the
            // display and not from the stored 960x540.
            game.WaitForWindow(null);
            // Both starts write to the same log, so the first occurrence belongs to the earlier
            // game.
            game.WaitForLog("scene '02-Menu' loaded", times: 2);
            var shot = game.Picture();
            Keep(shot, "window-fullscreen");
            Assert.Equal(game.ScreenSize(), SizeOf(shot)); // fullscreen takes the display's whole screen
        }
    }

    private const string AdMediationConsent = Shadowline.Kit.Ads.AdMediation.ConsentKey;
}
