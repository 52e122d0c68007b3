/*
 * Drives the controls page as a player would: OnControls opens it through the settings screen,
 * Rebind clicks a row and taps a key, and the tests read the row's text, the bindings in
 * GameActions and the settings store. These three have to agree after a change. A second world
 * started on the same store stands for a restart, which shows what was really saved.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Kit;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

/// <summary>The controls page: every action's keys, rebound from the menu, with conflicts shown.</summary>
public class KeyBindingsTests
{
    private const string Controls = MenuScene.CanvasName + "/" + ControlsScreen.Name;

    /// <summary>The menu with its controls page open, reached through the settings screen.</summary>
    private static (StrictWorld World, KeyBindings Keys) OnControls()
    {
        // A stored RateGame of 1 keeps the rate prompt from appearing over the menu, and CloseAds
        // removes a panel that could lie over the settings. Both come before the click, which has
        // to reach the Open button.
        var (world, menu) = AtMenu(preset: s => s.SetInt(StaticKey.RateGame, 1));
        menu.SettingScreen();
        world.RunFrames(2);
        CloseAds(world);
        Assert.True(world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Settings Screen/Controls/Open")));
        world.RunFrames(1);
        return (world, Find(world, Controls).GetComponent<KeyBindings>()!);
    }

    /// <summary>
    /// Single throws when a caption is missing or occurs twice, so a renamed row fails here and not
    /// in a later assert.
    /// </summary>
    private static KeyBindingRow Row(KeyBindings keys, string caption) => keys.Rows.Single(r => r.Caption == caption);

    private static void Rebind(StrictWorld world, KeyBindingRow row, Key key)
    {
        Assert.True(world.Engine.UI.Click(row.Button!.Object));
        // The prompt replaces the key text within the click, before a frame runs. The tap comes
        // only after that, since a key pressed while no row is waiting is not taken as a binding.
        Assert.Equal("press a key...", row.KeyText!.Content);
        world.Engine.Input.TapKey(key);
        world.RunFrames(2);
    }

    [Fact]
    public void Every_action_has_a_row_showing_its_keys_and_its_gamepad_buttons()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            foreach (var action in Enum.GetValues<GameAction>())
                if (action != GameAction.Look) Assert.Contains(keys.Rows, r => r.Action == action);
            // A row with several keys joins them with a slash, so Move forward shows both W and
            // Up.
            Assert.Equal(new[] { "W / Up", "Shift", "Tab", "F", "Left click", "Q / Wheel" },
                new[] { "Move forward", "Run", "Briefing", "Automatic fire", "Fire", "Next weapon" }.Select(c => Row(keys, c).KeyText!.Content));
            Assert.Equal("Y", Row(keys, "Use and take").PadText!.Content);
            Assert.Equal("RT", Row(keys, "Fire").PadText!.Content);
            Assert.Equal("", keys.ConflictText!.Content);
        }
    }

    [Fact]
    public void A_rebound_key_replaces_the_rows_keys_keeps_its_gamepad_buttons_works_at_once_and_survives_a_restart()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            var use = Row(keys, "Use and take");
            Assert.Equal("E", use.KeyText!.Content);
            Rebind(world, use, Key.G);
            Assert.Equal("G", use.KeyText.Content);
            // Listening is null again once a key has been taken, so a further key press does not
            // go to this row.
            Assert.Null(keys.Listening);

            var actions = GameActions.For(world.Engine);
            // Rebinding replaces the bindings whose source is a key and leaves those from the
            // gamepad in place.
            Assert.Contains(actions.Bindings, b => b.Action == GameAction.Use && b.Source == InputSource.GamepadButton);
            // The key is held down over a frame, not tapped, so that IsDown can be read while it
            // is still pressed.
            world.Engine.Input.SetKey(Key.G, true);
            world.RunFrames(1);
            Assert.True(actions.IsDown(GameAction.Use));
            world.Engine.Input.SetKey(Key.G, false);

            // The new world shares only the store with the old one, so G must come from the saved
            // table. The exact comparison also shows that E is gone.
            using var next = GameSettingsTests.NextRun(world.Engine.Store);
            var reloaded = GameActions.For(next.Engine);
            Assert.Equal(new[] { (int)Key.G }, reloaded.Bindings.Where(b => b.Action == GameAction.Use && b.Source == InputSource.Key).Select(b => b.Code));
        }
    }

    [Fact]
    public void A_move_row_takes_the_keys_of_its_own_direction_only()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            Rebind(world, Row(keys, "Move forward"), Key.I);
            Assert.Equal("I", Row(keys, "Move forward").KeyText!.Content);
            Assert.Equal("S / Down", Row(keys, "Move back").KeyText!.Content);
            var actions = GameActions.For(world.Engine);
            world.Engine.Input.SetKey(Key.I, true);
            world.RunFrames(1);
            Assert.Equal(new Vector2(0, 1), actions.Move());
            world.Engine.Input.SetKey(Key.I, false);
            world.Engine.Input.SetKey(Key.W, true);
            world.RunFrames(1);
            Assert.Equal(Vector2.Zero, actions.Move());
        }
    }

    [Fact]
    public void A_key_given_to_two_rows_marks_both_and_names_them_and_the_default_keys_clear_it()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            var jump = Row(keys, "Jump");
            // R already belongs to Reload. The rebind is accepted all the same: a clash is shown
            // on both rows and spelled out in the conflict text, but not refused.
            Rebind(world, jump, Key.R);
            var reload = Row(keys, "Reload");
            Assert.Equal(KeyBindings.ConflictColor, jump.KeyText!.Color);
            Assert.Equal(KeyBindings.ConflictColor, reload.KeyText!.Color);
            // Fire has no part in the clash and serves as the control: only rows that share a key
            // change colour.
            Assert.Equal(KeyBindings.KeyColor, Row(keys, "Fire").KeyText!.Color);
            Assert.Equal("R is bound to Jump and Reload", keys.ConflictText!.Content);

            // The reset works within the click. No frame runs before the texts, the colours and
            // the store are read.
            Assert.True(world.Engine.UI.Click(keys.ResetKeys!.Object));
            Assert.Equal("Space", jump.KeyText.Content);
            Assert.Equal(KeyBindings.KeyColor, jump.KeyText.Color);
            Assert.Equal("", keys.ConflictText.Content);
            Assert.Equal("", world.Engine.Store.GetString(GameSettings.BindingsKey));
        }
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_keeps_the_old_key_and_stays_on_the_page()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            var jump = Row(keys, "Jump");
            world.Engine.UI.Click(jump.Button!.Object);
            world.RunFrames(1);
            // Escape has two meanings here. While a row waits it only cancels the waiting; with no
            // row waiting it leaves the page, as the crouch toggle test shows. The three frames
            // give a wrongly handled press time to close the page.
            world.Engine.Input.TapKey(Key.Escape);
            world.RunFrames(3);
            Assert.Equal("Space", jump.KeyText!.Content);
            Assert.True(Find(world, Controls).ActiveSelf);
            // Cancelling writes nothing, so the bindings key does not even exist in the store.
            Assert.False(world.Engine.Store.HasKey(GameSettings.BindingsKey));
        }
    }

    [Fact]
    public void A_mouse_button_can_be_given_to_a_row()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            var aim = Row(keys, "Aim");
            world.Engine.UI.Click(aim.Button!.Object);
            world.RunFrames(1);
            world.Engine.Input.TapMouseButton(MouseButton.Middle);
            world.RunFrames(2);
            Assert.Equal("Middle click", aim.KeyText!.Content);
            // A mouse button is kept under its own source, with the MouseButton value as its code,
            // so its number cannot be mistaken for a key's.
            Assert.Contains(GameActions.For(world.Engine).Bindings, b => b.Action == GameAction.Aim && b.Source == InputSource.MouseButton && b.Code == (int)MouseButton.Middle);
        }
    }

    [Fact]
    public void A_table_kept_before_an_action_existed_gives_that_action_its_default_keys()
    {
        var store = new SettingsStore();
        store.SetString(GameSettings.BindingsKey, "Jump Key 74 1 0 1\n");   // J, and nothing else
        using var next = GameSettingsTests.NextRun(store);
        var actions = GameActions.For(next.Engine);
        // There is no filter on the source here, so J must be Jump's only binding of any kind: an
        // action named in the stored table takes exactly what the table lists. Actions it does not
        // name, such as AutoFire and Briefing, fall back to their defaults.
        Assert.Equal(new[] { (int)Key.J }, actions.Bindings.Where(b => b.Action == GameAction.Jump).Select(b => b.Code));
        Assert.Contains(actions.Bindings, b => b.Action == GameAction.AutoFire && b.Code == (int)Key.F);
        Assert.Contains(actions.Bindings, b => b.Action == GameAction.Briefing && b.Code == (int)Key.Tab);
    }

    [Fact]
    public void The_crouch_toggle_is_stored_and_back_and_escape_leave_the_page_for_the_settings()
    {
        var (world, keys) = OnControls();
        using (world)
        {
            // The toggle reaches both the live setting and the store within the call, as 1 for on,
            // without a separate save step.
            Assert.True(world.Engine.UI.SetToggle(keys.CrouchToggle!.Object, true));
            Assert.True(GameSettings.For(world.Engine).CrouchToggle.Value);
            Assert.Equal(1, world.Engine.Store.GetInt(GameSettings.CrouchToggleKey));
            // No row is waiting, so this Escape closes the page. It goes back one level, to the
            // settings screen, not to the main menu.
            world.Engine.Input.TapKey(Key.Escape);
            world.RunFrames(2);
            Assert.False(Find(world, Controls).ActiveSelf);
            Assert.True(Find(world, MenuScene.CanvasName + "/Settings Screen").ActiveSelf);
        }
    }
}
