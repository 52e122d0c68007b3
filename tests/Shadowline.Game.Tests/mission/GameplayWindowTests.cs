/*
 * Checks how the running level answers the window and the keyboard: cursor lock, loss of focus,
 * stored look options, crouching, the pause menu and an interstitial over it. Play starts the
 * fixture level, if asked with an ad manager and with settings stored beforehand. Tests then
 * change the headless window's state or tap keys, and have to run frames before the game answers.
 * The cursor is read mainly from the window device, the pause from GameManager's screens and the
 * clock.
 */
using Shadowline.Engine;
using Shadowline.Game.Frontend;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Tests.Levels;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Mission;

/// <summary>The gameplay scene and the window: the cursor's lock and a loss of focus.</summary>
public class GameplayWindowTests
{
    private static StrictWorld Play(Action<SettingsStore>? stored = null, bool withAds = false)
    {
        var library = LevelLibrary.Load(new[] { Fixtures.PathOf("good.yaml") }, wholeSet: false);
        Assert.Empty(library.Problems);
        // The ad manager belongs to the boot scene, so it is there before the level starts and its
        // pause can ask for an interstitial.
        var world = new StrictWorld(s => { if (withAds) s.CreateObject("AdvertisementManager").AddComponent<AdvertisementManager>(); }, "Boot");
        if (withAds)
        {
            var package = Kit.Ads.AdMediation.Of(world.Engine);
            package.Start();
            // An interstitial takes InterstitialLoadSeconds to load; the extra 0.1 s makes sure it
            // is ready by the time the level starts.
            world.RunSeconds(package.InterstitialLoadSeconds + 0.1);
        }
        // Settings are stored before the level starts, so the player's body has to pick them up
        // when it is built, and not through a later change.
        stored?.Invoke(world.Engine.Store);
        new GameModule(library).StartLevel(world.Engine, 1);
        world.RunFrames(3);
        return world;
    }

    private static GameManager Gm(StrictWorld w) => w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;

    private static HeadlessWindow Device(StrictWorld w) => (HeadlessWindow)w.Engine.Window.Device;

    /// <summary>Taps a key and lets the game run the frames it takes to answer.</summary>
    private static void Tap(StrictWorld w, Key key, int frames)
    {
        w.Engine.Input.TapKey(key);
        w.RunFrames(frames);
    }

    [Fact]
    public void The_window_cursor_is_held_in_play_freed_by_the_pause_key_and_held_again_on_continue()
    {
        using var w = Play();
        var window = Device(w);
        // The device is what the player's cursor obeys and the engine's window is what the game
        // asks for; both must agree.
        Assert.True(window.CursorLocked);
        Assert.True(w.Engine.Window.CursorLocked);

        Tap(w, Key.Escape, 2);
        Assert.True(Gm(w).pauseScreen!.ActiveSelf);
        Assert.False(window.CursorLocked);

        Gm(w).ContinueGame();
        w.RunFrames(2);
        Assert.True(window.CursorLocked);
    }

    [Fact]
    public void Losing_focus_pauses_the_level_like_the_pause_key_and_once_only()
    {
        using var w = Play();
        var window = Device(w);
        // The window state is replaced by a copy that differs in Focused alone, so the pause can't
        // come from any other change.
        window.State = window.State with { Focused = false };
        w.RunFrames(2);
        var gm = Gm(w);
        Assert.True(gm.pauseScreen!.ActiveSelf);
        Assert.True(gm.TimeScaleHardStop);
        Assert.False(window.CursorLocked);

        // Back and away again while the pause screen shows: still one pause, nothing toggled.
        window.State = window.State with { Focused = true };
        // A frame is run with the focus back, so the game sees two separate losses; without it the
        // second would go unnoticed.
        w.RunFrames(1);
        window.State = window.State with { Focused = false };
        w.RunFrames(2);
        Assert.True(gm.pauseScreen.ActiveSelf);
        Assert.Equal(0, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void The_menu_frees_the_cursor_and_a_focus_loss_there_pauses_nothing()
    {
        // The cursor is checked as locked first, so that finding it free in the menu shows a
        // change.
        using var w = Play();
        Assert.True(Device(w).CursorLocked);
        w.Engine.Scenes.Load(GameManager.MenuScene);
        w.RunFrames(3);
        Assert.False(Device(w).CursorLocked);
        Assert.False(w.Engine.Window.CursorLocked);
        var window = Device(w);
        window.State = window.State with { Focused = false };
        w.RunFrames(2);
        Assert.False(window.CursorLocked);
    }

    [Fact]
    public void The_stored_look_options_are_on_the_players_body_at_start_and_a_change_takes_at_once()
    {
        using var w = Play(store =>
        {
            // A GameSettings made directly on the store, since the scene that will read these
            // values does not exist yet.
            var s = new GameSettings(store);
            s.MouseSensitivity.Value = 2f;
            s.InvertY.Value = true;
            s.FieldOfView.Value = 95;
        });
        var body = PlayerBody.Find(w.Engine)!;
        Assert.Equal((2f, true), (body.Sensitivity, body.InvertY));
        // Compared to one decimal, since the view may hold the angle in a form that does not give
        // back exactly 95.
        Assert.Equal(95f, body.View!.FieldOfView, 1);
        // The look speed is the body's alone: the actions' own scale stays, or it would count twice.
        Assert.Equal(1f, GameActions.For(w.Engine).LookSensitivity);

        // From here on the engine's own settings object is used, the one whose changes the running
        // game follows; one frame is enough for them to reach the body.
        var settings = GameSettings.For(w.Engine);
        settings.FieldOfView.Value = 65;
        settings.InvertY.Value = false;
        settings.MouseSensitivity.Value = 0.5f;
        w.RunFrames(1);
        Assert.Equal((0.5f, false), (body.Sensitivity, body.InvertY));
        Assert.Equal(65f, body.View.FieldOfView, 1);
    }

    [Fact]
    public void With_the_crouch_toggle_one_press_crouches_and_the_next_stands_and_without_it_crouch_is_held()
    {
        using var w = Play();
        var body = PlayerBody.Find(w.Engine)!;
        // SetKey keeps the key down until it is set to false, which held crouching needs; TapKey
        // would be a single press.
        w.Engine.Input.SetKey(Key.C, true);
        w.RunFrames(20);
        Assert.True(body.IsCrouching);
        w.Engine.Input.SetKey(Key.C, false);
        // Standing up again is given 40 frames, twice the time allowed for going down.
        w.RunFrames(40);
        Assert.False(body.IsCrouching);

        GameSettings.For(w.Engine).CrouchToggle.Value = true;
        // The new mode gets a frame to take effect before the key is pressed, or the press could
        // still be read as a hold.
        w.RunFrames(1);
        Tap(w, Key.C, 40);
        Assert.True(body.IsCrouching);
        Tap(w, Key.C, 40);
        Assert.False(body.IsCrouching);
    }

    [Fact]
    public void The_pause_screen_is_worked_from_the_keyboard_enter_continues_down_opens_the_settings_escape_comes_back_and_the_next_restarts()
    {
        using var w = Play();
        var gm = Gm(w);
        Tap(w, Key.Escape, 2);
        Assert.True(gm.pauseScreen!.ActiveSelf);
        // Enter works the entry chosen when the screen opens, which is the one that continues.
        Tap(w, Key.Enter, 2);
        Assert.False(gm.pauseScreen.ActiveSelf);
        Assert.False(gm.TimeScaleHardStop);

        Tap(w, Key.Escape, 2);
        // One step down from there is the settings entry.
        Tap(w, Key.Down, 1);
        Tap(w, Key.Enter, 2);
        // The settings screen is a sibling of the pause screen, so it is looked up through their
        // common parent.
        var settings = gm.pauseScreen.Parent!.FindChild("Settings Screen")!;
        Assert.True(settings.ActiveInHierarchy);
        Assert.True(gm.TimeScaleHardStop);
        Tap(w, Key.Escape, 2);
        Assert.False(settings.ActiveSelf);
        Assert.True(gm.pauseScreen.ActiveSelf);

        // Coming back from the settings leaves the choice on their entry, so one more step down
        // reaches the restart, and the loading screen shows that it was taken.
        Tap(w, Key.Down, 1);
        Tap(w, Key.Enter, 2);
        Assert.True(gm.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_and_escape_again_continues_while_over_the_pauses_settings_it_goes_back_to_the_pause_screen()
    {
        using var w = Play();
        var gm = Gm(w);
        Tap(w, Key.Escape, 2);
        Assert.True(gm.pauseScreen!.ActiveSelf);
        Tap(w, Key.Escape, 2);
        Assert.False(gm.pauseScreen.ActiveSelf);
        // Continuing has to undo both halves of a pause, the hard stop and the clock's scale of 0.
        Assert.Equal((false, 1f), (gm.TimeScaleHardStop, w.Engine.Clock.TimeScale));
        Assert.True(Device(w).CursorLocked);

        Tap(w, Key.Escape, 2);
        Tap(w, Key.Down, 1);
        Tap(w, Key.Enter, 2);
        // Over the settings, Escape goes back one level only: the pause screen shows again and
        // time stays stopped.
        Tap(w, Key.Escape, 2);
        Assert.True(gm.pauseScreen.ActiveSelf);
        Assert.True(gm.TimeScaleHardStop);
    }

    [Fact]
    public void The_pause_key_that_opens_an_interstitial_does_not_also_close_it_and_enter_then_closes_it()
    {
        using var w = Play(withAds: true);
        var package = Kit.Ads.AdMediation.Of(w.Engine);
        // Without a loaded interstitial the pause would open alone and the rest would test
        // nothing.
        Assert.True(package.IsInterstitialReady);
        // Three frames run after one press, so an Escape that was read again by the promo would
        // have closed it by now.
        Tap(w, Key.Escape, 3);
        Assert.True(package.IsShowingPromo);
        Assert.True(Gm(w).pauseScreen!.ActiveSelf);
        Tap(w, Key.Enter, 2);
        Assert.False(package.IsShowingPromo);
        // Enter closed the promo and was not passed on to the pause screen beneath, where it would
        // have continued the game.
        Assert.True(Gm(w).pauseScreen!.ActiveSelf);
    }

    [Fact]
    public void The_briefing_over_the_play_at_the_start_closes_with_enter_while_the_cursor_stays_held()
    {
        using var w = Play();
        var gm = Gm(w);
        Assert.True(gm.levelObjective!.ActiveSelf);
        // The opening briefing lies over running play and does not free the cursor, so it has to
        // be closable from the keyboard.
        Assert.True(Device(w).CursorLocked);
        Tap(w, Key.Enter, 2);
        Assert.False(gm.levelObjective.ActiveSelf);
        Assert.True(Device(w).CursorLocked);
        Assert.Equal(1, w.Engine.Clock.TimeScale);
    }
}
