/*
 * Plays the front end twice on one data folder and checks what the game logs, draws and saves.
 * GameWindow runs the game and sends it clicks and keys, while SceneLayout builds the same scenes
 * inside the test to tell where to click and which pixels to sample. The layout does not follow
 * the game by itself, so layout.Show brings it to the screen that is to be measured. The second
 * run starts from the settings and the log that the first one left behind.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Game.Frontend;
using Shadowline.Tests.Support;
using static Shadowline.Tests.Support.PictureFile;
using EColor = Shadowline.Engine.Color;

namespace Shadowline.Tests;

/// <summary>The front end played in a real window through real X input: boot, consent, menu, level select, settings.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FrontendWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public FrontendWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Samples one pixel at a fraction of the rectangle, cut down to whole pixels: with X 100 and
    /// width 200, an fx of 0.05 gives x = 110. Most callers pick a point near the left edge, away
    /// from the middle of the button or card.
    /// </summary>
    private static void Expect(string picture, LayoutRect where, float fx, float fy, EColor expected, string what, int tolerance = 12)
    {
        var b = where.ScreenBounds;
        var at = new Vector2((int)(b.X + b.Width * fx), (int)(b.Y + b.Height * fy));
        Near(Pixel(picture, at), expected, $"{what}: pixel ({at.X}, {at.Y}) of {picture}", tolerance);
    }

    [SkippableFact]
    public void A_first_run_clicked_through_consent_menu_and_level_select_and_a_settings_change_that_survives_a_restart()
    {
        var (display, xdotool) = _display.WithXdotool();
        using var layout = new SceneLayout();
        const string boot = BootScene.CanvasName + "/";
        const string menu = MenuScene.CanvasName + "/";

        // First run: the consent panel, a choice, the menu, the level select.
        using (var game = new GameWindow(display, xdotool, Data, Root))
        {
            game.WaitForWindow();
            layout.Show(BootScene.Name);
            var consent = game.Picture();
            Keep(consent, "01-consent");
            Expect(consent, layout.Rect(boot + "GDPR/Card"), 0.03f, 0.5f, MenuWidgets.PanelColor, "consent card");
            Expect(consent, layout.Rect(boot + "GDPR/Card/Personal"), 0.05f, 0.2f, new EColor(40, 110, 70), "personalised button");

            // The second argument is the log text that the click is to bring about.
            game.Click(layout.At(boot + "GDPR/Card/Personal"), "ads: consent recorded: personalised");
            game.WaitForLog("scene '02-Menu' loaded");
            game.WaitForLog("ads: banner loaded");
            layout.Show(MenuScene.Name);
            var main = game.Picture();
            Keep(main, "02-menu");
            Expect(main, layout.Rect(menu + "Main Menu/Play"), 0.05f, 0.2f, new EColor(40, 110, 70), "play button");
            Expect(main, layout.Rect(menu + "Main Menu/Exit"), 0.05f, 0.2f, MenuWidgets.DangerColor, "exit button");

            game.Click(layout.At(menu + "Main Menu/Play"), "LastLevelSelected 1");
            var levels = game.Picture();
            Keep(levels, "03-level-select");
            // Menu.instance is the menu of the test's own layout, so this opens the level screen
            // there only. The running game got there through the click on Play, and its picture is
            // already taken.
            layout.Show(MenuScene.Name, e => Menu.instance!.GoToLevel());
            Expect(levels, layout.Rect(menu + "Level Screen/Levels/Content/01/Chosen"), 0.05f, 0.5f, new EColor(240, 170, 40), "chosen mark on level 1", 20);
            // Read while the game is still running, so the choice must reach the disk at the click
            // and not only on exit. The level is stored as a quoted string, the switch further
            // down as a bare number.
            Assert.Contains("\"LevelToPlay\": \"1\"", File.ReadAllText(Path.Combine(Data, "settings.json")));

            // Back, into the settings, through the interstitial with Enter, and a switch turned on.
            game.Click(layout.At(menu + "Level Screen/Back"), null);
            game.Click(layout.At(menu + "Main Menu/Settings"), "ads: interstitial shown");
            game.Key("Return", "Interstitial closed -> Resume Game");
            layout.Show(MenuScene.Name, e => Menu.instance!.SettingScreen());
            game.Click(layout.At(menu + "Settings Screen/Look and Display/Invert Y"), $"setting {GameSettings.InvertYKey} changed");
            var settings = game.Picture();
            Keep(settings, "04-settings");

            // Leave as a player does: Escape to the main menu, Escape to the question, Yes.
            game.Key("Escape", "Banner Show");
            // The next Escape is expected to show this interstitial, so it has to be loaded first.
            // The count of two includes the one loaded before the settings were opened.
            game.WaitForLog("ads: interstitial loaded", times: 2); // the next one, after the first was closed
            game.Key("Escape", "Banner Hide");
            game.WaitForLog("ads: interstitial shown", times: 2);
            game.Key("Return", "Interstitial closed -> Resume Game");
            layout.Show(MenuScene.Name, e => Menu.instance!.ExitScreen());
            game.Click(layout.At(menu + "Exit Screen/Card/Yes"), "quit requested");
            Assert.Equal(0, game.WaitForExit());
        }
        var saved = File.ReadAllText(Path.Combine(Data, "settings.json"));
        // The whole file is the failure message, so a failed run shows what was saved instead.
        Assert.True(saved.Contains($"\"{GameSettings.InvertYKey}\": 1"), saved);

        // Second run: no consent question, and the switch is still on.
        using (var game = new GameWindow(display, xdotool, Data, Root))
        {
            game.WaitForWindow();
            game.WaitForLog("scene '02-Menu' loaded", times: 2); // the log goes on from the first run
            // A count of 2 shows that this run took up the first run's data folder.
            Assert.Contains("GameRunCount 2", game.Log);
            layout.Show(MenuScene.Name);
            // The first run logged the same text, so only entries of this run may count. Without
            // the wait, the click on Settings could come before there is anything to show.
            game.WaitForLog("ads: interstitial loaded", thisRun: true);
            game.Click(layout.At(menu + "Main Menu/Settings"), "ads: interstitial shown");
            game.Key("Return", "Interstitial closed -> Resume Game");
            var again = game.Picture();
            Keep(again, "05-settings-after-restart");
            layout.Show(MenuScene.Name, e => Menu.instance!.SettingScreen());
            Expect(again, layout.Rect(menu + "Settings Screen/Look and Display/Invert Y/Box/Checkmark"), 0.5f, 0.5f, MenuWidgets.CheckColor, "invert switch still on");
            // Nothing here touched this switch, so it is the control: the same spot must show the
            // track colour when a switch is off, or the check above would prove little.
            Expect(again, layout.Rect(menu + "Settings Screen/Look and Display/Fullscreen/Box/Checkmark"), 0.5f, 0.5f, MenuWidgets.TrackColor, "fullscreen switch still off");
        }
    }
}
