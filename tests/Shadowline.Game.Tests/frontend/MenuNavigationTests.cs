/*
 * Steers the menus by keyboard, gamepad and pointer, and checks which control MenuNavigation holds
 * as focused. The local Menu helper opens the main menu and parks the pointer, Tap sends one key
 * and runs one frame, and FocusedName tells where the focus went. Arrows move by position on the
 * screen, Tab by reading order, Enter presses, and Escape goes back or closes what lies on top.
 * Since the pointer can move the focus too, it must stay off the controls unless a test is about
 * it.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class MenuNavigationTests
{
    /// <summary>
    /// The caller's preset runs last, so a test can override the two sound toggles set here.
    /// </summary>
    private static (StrictWorld World, Menu Menu, MenuNavigation Nav) Menu(Action<SettingsStore>? preset = null)
    {
        var (world, menu) = AtMenu(preset: s =>
        {
            s.SetInt(StaticKey.MenuMusicToggle, 1);
            s.SetInt(StaticKey.GamePlaySoundToggle, 1);
            preset?.Invoke(s);
        });
        // Park the pointer where nothing is, so hovering does not move the focus.
        world.Engine.Input.SetMousePosition(1, 1);
        // The frame lets the navigation see the parked pointer before a test reads the focus.
        world.RunFrames(1);
        return (world, menu, Find(world, MenuScene.CanvasName).GetComponent<MenuNavigation>()!);
    }

    /// <summary>
    /// One frame for each tap makes a tap exactly one step, so the tests can count their moves.
    /// </summary>
    private static void Tap(StrictWorld world, Key key)
    {
        world.Engine.Input.TapKey(key);
        world.RunFrames(1);
    }

    /// <summary>
    /// Null when nothing has the focus, so a lost focus shows up as a failed comparison and not as
    /// an exception.
    /// </summary>
    private static string? FocusedName(MenuNavigation nav) => nav.Focused?.Object.Name;

    [Fact]
    public void Arrow_keys_walk_the_main_menu_and_enter_presses_the_focused_button()
    {
        var (world, menu, nav) = Menu();
        using (world)
        {
            // Play has the focus without a key being pressed. From there one Down reaches
            // Multiplayer, two more reach Exit, and Up returns to Settings.
            Assert.Equal("Play", FocusedName(nav));
            Tap(world, Key.Down);
            Assert.Equal("Multiplayer", FocusedName(nav));
            Tap(world, Key.Down);
            Tap(world, Key.Down);
            Assert.Equal("Exit", FocusedName(nav));
            Tap(world, Key.Up);
            Assert.Equal("Settings", FocusedName(nav));
            Tap(world, Key.Enter);
            Assert.True(menu.settingScreen!.ActiveSelf);
            Assert.False(menu.menuScreen!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("Multiplayer", "Multiplayer Screen")]
    [InlineData("Settings", "Settings Screen")]
    [InlineData("Play", "Level Screen")]
    public void Escape_on_a_sub_screen_goes_back_to_the_main_menu(string button, string screen)
    {
        var (world, menu, _) = Menu();
        using (world)
        {
            world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Main Menu/" + button));
            world.RunFrames(3);
            // Opening a screen may bring up an ad, and Escape would close that panel first and
            // leave the screen open.
            CloseAds(world);
            Assert.True(Find(world, MenuScene.CanvasName + "/" + screen).ActiveSelf);
            Tap(world, Key.Escape);
            Assert.False(Find(world, MenuScene.CanvasName + "/" + screen).ActiveSelf);
            Assert.True(menu.menuScreen!.ActiveSelf);
        }
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_leave_and_again_says_no()
    {
        var (world, menu, nav) = Menu();
        using (world)
        {
            Tap(world, Key.Escape);
            Assert.True(menu.exitScreen!.ActiveSelf);
            // The focus starts on No, so a hasty Enter does not quit the game.
            Assert.Equal("No", FocusedName(nav));
            // The second Escape counts as No: the question closes, the menu returns and no quit is
            // requested.
            Tap(world, Key.Escape);
            Assert.False(menu.exitScreen.ActiveSelf);
            Assert.True(menu.menuScreen!.ActiveSelf);
            Assert.False(world.Engine.App.QuitRequested);
        }
    }

    [Fact]
    public void The_rate_prompt_keeps_the_focus_inside_itself_while_it_lies_over_the_menu()
    {
        // Three stored runs are enough to bring up the rate prompt when the menu opens.
        var (world, menu, nav) = Menu(s => s.SetInt(StaticKey.GameRunCount, 3));
        using (world)
        {
            Assert.True(menu.rateGameScreen!.ActiveSelf);
            Assert.Equal("Rate", FocusedName(nav));
            // Four Downs and a Right would carry the focus into the main menu behind if the prompt
            // did not hold it. They end on Close, and closing hands the focus back to Play.
            for (int i = 0; i < 4; i++) Tap(world, Key.Down);
            Tap(world, Key.Right);
            Assert.Equal("Close", FocusedName(nav));
            Tap(world, Key.Enter);
            Assert.False(menu.rateGameScreen.ActiveSelf);
            Assert.Equal("Play", FocusedName(nav));
        }
    }

    private static void ShiftTab(StrictWorld world)
    {
        // Shift has to be down during the frame in which Tab is read. The extra frame after its
        // release keeps it out of the next tap.
        world.Engine.Input.SetKey(Key.LeftShift, true);
        Tap(world, Key.Tab);
        world.Engine.Input.SetKey(Key.LeftShift, false);
        world.RunFrames(1);
    }

    [Fact]
    public void Tab_walks_the_main_menu_in_reading_order_and_round_and_shift_tab_walks_it_back()
    {
        var (world, _, nav) = Menu();
        using (world)
        {
            var seen = new List<string?> { FocusedName(nav) };
            // Six controls and six Tabs: the last step goes from Privacy Policy round to Play, so
            // the list has seven entries. Shift and Tab then wrap the other way, from Play to
            // Privacy Policy.
            for (int i = 0; i < 6; i++)
            {
                Tap(world, Key.Tab);
                seen.Add(FocusedName(nav));
            }
            Assert.Equal(new[] { "Play", "Multiplayer", "Settings", "Exit", "More Games", "Privacy Policy", "Play" }, seen);
            ShiftTab(world);
            Assert.Equal("Privacy Policy", FocusedName(nav));
            ShiftTab(world);
            Assert.Equal("More Games", FocusedName(nav));
        }
    }

    [Fact]
    public void On_the_privacy_question_right_goes_to_the_other_choice_down_to_the_link_and_tab_takes_them_in_order()
    {
        using var world = FrontendFixture.World();
        world.Engine.Scenes.Load(BootScene.Name);
        // This test opens the boot scene and not the menu, so it parks the pointer itself, before
        // the first frames run.
        world.Engine.Input.SetMousePosition(1, 1);
        world.RunFrames(2);
        var nav = Find(world, BootScene.CanvasName).GetComponent<MenuNavigation>()!;
        Assert.Equal("Personal", FocusedName(nav));
        Tap(world, Key.Right);
        Assert.Equal("Random", FocusedName(nav));
        Tap(world, Key.Left);
        Assert.Equal("Personal", FocusedName(nav));
        // Down leaves the pair of choices for the link below them. Tab from the link wraps to
        // Personal, then takes Random before the link again, which is reading order and not
        // position.
        Tap(world, Key.Down);
        Assert.Equal("Privacy Policy", FocusedName(nav));
        Tap(world, Key.Tab);
        Assert.Equal("Personal", FocusedName(nav));
        Tap(world, Key.Tab);
        Assert.Equal("Random", FocusedName(nav));
        Tap(world, Key.Tab);
        Assert.Equal("Privacy Policy", FocusedName(nav));
    }

    [Fact]
    public void Pressing_rate_hands_the_focus_to_the_button_that_takes_its_place()
    {
        var (world, menu, nav) = Menu(s => s.SetInt(StaticKey.GameRunCount, 3));
        using (world)
        {
            Assert.Equal("Rate", FocusedName(nav));
            // Enter stores the rating, and the pressed button gives way to one named Rated. The
            // focus must move there, since the second Enter relies on it to close the prompt.
            Tap(world, Key.Enter);
            Assert.Equal(1, world.Engine.Store.GetInt(StaticKey.RateGame));
            Assert.Equal("Rated", FocusedName(nav));
            Tap(world, Key.Enter);
            Assert.False(menu.rateGameScreen!.ActiveSelf);
        }
    }

    [Fact]
    public void The_gamepad_stick_and_buttons_navigate_like_the_keys()
    {
        var (world, menu, nav) = Menu();
        using (world)
        {
            var input = world.Engine.Input;
            input.SetGamepadConnected(true);
            // A positive Y on the stick means down: the focus goes from Play to Multiplayer.
            input.SetGamepadAxis(GamepadAxis.LeftStickY, 0.9f);
            world.RunFrames(1);
            world.RunFrames(5);   // held: one step, not one a frame
            Assert.Equal("Multiplayer", FocusedName(nav));
            // The stick returns to rest first, so that the button press is the only input. The
            // button goes down and up in separate frames, as a real press would.
            input.SetGamepadAxis(GamepadAxis.LeftStickY, 0f);
            world.RunFrames(1);
            input.SetGamepadButton(GamepadButton.FaceDown, true);
            world.RunFrames(1);
            input.SetGamepadButton(GamepadButton.FaceDown, false);
            world.RunFrames(1);
            Assert.True(menu.multiplayerScreen!.ActiveSelf);
        }
    }

    [Fact]
    public void The_pointer_over_a_control_focuses_it_and_the_frame_is_drawn_around_it()
    {
        var (world, _, nav) = Menu();
        using (world)
        {
            var exit = Find(world, MenuScene.CanvasName + "/Main Menu/Exit").GetComponent<LayoutRect>()!;
            var centre = exit.ScreenCenter;
            // The pointer goes to the centre of Exit as it lies on the screen, and hovering alone
            // moves the focus, without a click.
            world.Engine.Input.SetMousePosition(centre.X, centre.Y);
            world.RunFrames(2);
            Assert.Equal("Exit", FocusedName(nav));
            var frame = nav.Highlight!.ScreenBounds;
            var box = exit.ScreenBounds;
            // The frame must be larger than the button on all four sides. One drawn at the same
            // size would fail.
            Assert.True(frame.X < box.X && frame.Right > box.Right && frame.Y < box.Y && frame.Bottom > box.Bottom, $"{frame} around {box}");
        }
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_change_its_value_and_store_it()
    {
        var (world, menu, nav) = Menu();
        using (world)
        {
            menu.SettingScreen();
            world.RunFrames(2);
            CloseAds(world);
            // With the ad gone, one more frame lets the focus settle on the settings screen before
            // it is read.
            world.RunFrames(1);
            Assert.Equal("Menu Music", FocusedName(nav));
            Tap(world, Key.Down);
            Tap(world, Key.Down);
            Assert.Equal("Track", FocusedName(nav));
            // The focused object is the slider's Track, so the parent's name is what tells which
            // slider it is.
            Assert.Equal("Master Volume", nav.Focused!.Object.Parent!.Name);
            Tap(world, Key.Left);
            Tap(world, Key.Left);
            // Left changes the slider's value here and does not move the focus. The store keeps
            // whole percent and the audio a fraction, so 90 and 0.9 are the same volume.
            Assert.Equal(90, world.Engine.Store.GetInt(GameSettings.MasterVolumeKey));
            Assert.Equal(0.9f, world.Engine.Audio.MasterVolume, 3);
        }
    }

    [Fact]
    public void Walking_the_level_list_with_the_keys_scrolls_the_focused_button_into_view()
    {
        // A record of 9 opens level 10, so the walk can end on a button that Enter is able to
        // press.
        var (world, menu, nav) = Menu(s => { s.SetInt(StaticKey.LevelCompleteByUser, 9); s.SetInt(StaticKey.RateGame, 1); });
        using (world)
        {
            menu.GoToLevel();
            world.RunFrames(1);
            var view = menu.scrollRectFocus!.scrollRect!;
            Tap(world, Key.Up);   // from Start to the level above it
            Assert.Equal("05", FocusedName(nav));
            // Four Lefts lead from 05 to 01, and nine Rights from there to 10, so the focus
            // crosses the whole list and the view has to follow it.
            for (int i = 0; i < 4; i++) Tap(world, Key.Left);
            Assert.Equal("01", FocusedName(nav));
            for (int i = 0; i < 9; i++) Tap(world, Key.Right);
            Assert.Equal("10", FocusedName(nav));
            var v = view.ScreenBounds;
            var b = LevelButton(menu, 10).GetComponent<LayoutRect>()!.ScreenBounds;
            // Level 10 must lie fully inside the view, with half a unit allowed on each side for
            // rounding.
            Assert.True(b.X >= v.X - 0.5f && b.Right <= v.Right + 0.5f, $"level 10 at {b}, list at {v}");
            Tap(world, Key.Enter);
            Assert.Equal("10", world.Engine.Store.GetString(StaticKey.LevelToPlay));
        }
    }

    [Fact]
    public void Escape_closes_an_ad_panel_lying_over_the_menu()
    {
        var (world, menu, _) = Menu();
        using (world)
        {
            var ads = Shadowline.Kit.Ads.AdMediation.Of(world.Engine);
            ads.Start();
            // The ad has to be ready before Multiplayer is called, because that call is what shows
            // it.
            world.RunUntil(() => ads.IsInterstitialReady, 600);
            menu.Multiplayer();
            world.RunFrames(1);
            Assert.True(ads.IsShowingPromo);
            Tap(world, Key.Escape);
            Assert.False(ads.IsShowingPromo);
            // One Escape closes one layer: the panel goes, and the multiplayer screen under it
            // stays open.
            Assert.True(menu.multiplayerScreen!.ActiveSelf);
        }
    }
}
