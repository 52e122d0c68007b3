/*
 * Plays the fixture level and reads the HUD's objects as the player would see them: what is
 * covered, shown, hidden and written, and how keys, pausing and level completion change it. Play
 * loads the scene but runs no frame, so a test can still alter the store before the first one;
 * after that it runs frames and looks objects up by path through Hud and Gm. Lookups go through
 * the running scene, so after a restart they give the new scene's objects while references taken
 * earlier still point at the old ones.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Game.Tests.Levels;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Mission;

/// <summary>The gameplay HUD as it is drawn: never half built, and only what the player has in hand.</summary>
public class GameplayHudTests
{
    /// <summary>
    /// Builds the fixture level with its weapon lines or start zone changed. A loadout has to be
    /// whole catalogue lines, indented by two spaces and ended by a line break, because it takes
    /// the place of such lines in the text; an empty one keeps the fixture's own weapons.
    /// </summary>
    private static StrictWorld Play(string loadout = "", bool startZone = true)
    {
        var text = Fixtures.Text("good.yaml");
        // Replace does nothing when the text is not found, so this string and the one below must
        // match the fixture exactly, spaces and line breaks included.
        if (!startZone) text = text.Replace("  - { type: startZone, position: [1, 0, 2] }\n", "");
        if (loadout.Length > 0) text = text.Replace("  knife: true\n  m1911SlientGun: true\n  m1911SlientAmmo: 24\n", loadout);
        var library = Fixtures.LibraryOf(text);
        var world = new StrictWorld(_ => { }, "Boot", 7);
        world.Engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, library));
        world.Engine.Store.SetString(StaticKey.LevelToPlay, "01");
        world.Engine.Scenes.Load(GameplayScene.Name);
        return world;
    }

    private static GameManager Gm(StrictWorld w) => w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;

    private static SceneObject Hud(StrictWorld w) => w.Engine.Scenes.Find(GameplayHud.CanvasName)!;

    /// <summary>The object of the interface drawn last, over everything else.</summary>
    private static SceneObject Topmost(GameEngine engine) => engine.UI.DrawnAt(engine.UI.DrawCount - 1).Object;

    [Fact]
    public void A_restarted_levels_first_drawn_frame_is_covered_and_the_next_shows_the_whole_hud()
    {
        // Without a start zone the start panel has no reason to show, which the last check relies
        // on.
        using var w = Play(startZone: false);
        w.RunFrames(3);
        var old = Gm(w);
        old.LevelRestart();
        // The restart goes through the tips screen first; the new scene is put in place only after
        // StartSceneActivation is called.
        Assert.True(w.RunUntil(() => old.goTipsScreen!.ActiveSelf, 60));
        old.StartSceneActivation();

        // Frame by frame up to the one whose end put the new scene in place: that frame is drawn
        // before anything of the new scene has run.
        Assert.True(w.RunUntil(() => Gm(w) != old, 10));
        var curtain = Hud(w).FindChild("Curtain")!;
        Assert.True(curtain.ActiveInHierarchy);
        // The curtain may have children that are drawn after it, so one of those on top also
        // counts as covered.
        Assert.True(Topmost(w.Engine) == curtain || Topmost(w.Engine).IsChildOf(curtain), $"{Topmost(w.Engine).Path} is drawn over the curtain");

        // One frame is all the new scene gets: by its end the curtain is gone and the task text
        // and health are already filled in.
        w.RunFrames(1);
        Assert.False(curtain.ActiveInHierarchy);
        var gm = Gm(w);
        var task = Hud(w).FindPath("GameUI/TaskPanel/Tasks/Task 1")!;
        Assert.True(task.ActiveInHierarchy);
        Assert.NotEqual("", task.FindChild("Text")!.GetComponent<Text>()!.Content);
        var health = gm.player!.GetComponentInChildren<PlayerHud>()!.HealthText!;
        Assert.Equal("100", health.Content);
        // No start zone here: its panel is not shown.
        Assert.False(Hud(w).FindChild("StartPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The three rows are a gun with ammunition, a knife and empty hands; the ammunition panel and
    /// the reload button must agree in each.
    /// </summary>
    [Theory]
    [InlineData("  m1911SlientGun: true\n  m1911SlientAmmo: 30\n", true)]
    [InlineData("  knife: true\n", false)]
    [InlineData("  noWeapons: true\n", false)]
    public void The_ammunition_and_reload_button_show_only_for_a_weapon_that_takes_ammunition(string loadout, bool shown)
    {
        using var w = Play(loadout);
        w.RunFrames(3);
        var ui = Hud(w).FindChild("GameUI")!;
        Assert.Equal(shown, ui.FindChild("Ammo")!.ActiveSelf);
        Assert.Equal(shown, ui.FindChild("ReloadButton")!.ActiveSelf);
    }

    [Fact]
    public void Pausing_hides_the_briefing_and_the_camera_warning_with_the_play_and_continuing_brings_them_back()
    {
        using var w = Play();
        w.RunFrames(3);
        var gm = Gm(w);
        // No camera has seen the player here, so the warning is switched on by hand; the briefing
        // is open from the start of the level.
        gm.cctvScreen!.SetActive(true);
        Assert.True(gm.levelObjective!.ActiveInHierarchy);
        gm.PauseGame();
        w.RunFrames(2);
        // ActiveInHierarchy is read because it also turns false when a parent is switched off,
        // which ActiveSelf would not show.
        Assert.False(gm.levelObjective.ActiveInHierarchy);
        Assert.False(gm.cctvScreen.ActiveInHierarchy);
        gm.ContinueGame();
        w.RunFrames(1);
        Assert.True(gm.levelObjective.ActiveInHierarchy && gm.cctvScreen.ActiveInHierarchy);
    }

    /// <summary>The fixture's yard is hostile (a mine by the start, soldiers that answer an alert): the player outlives it.</summary>
    private static PlayerBody Sturdy(StrictWorld w)
    {
        var body = PlayerBody.Find(w.Engine)!;
        // The maximum is raised before the health, so the health never stands above its limit.
        body.MaxHealth = 1e6f;
        body.Health = 1e6f;
        return body;
    }

    /// <summary>
    /// Two frames give the game time to take in the key and act on it before the test reads the
    /// result.
    /// </summary>
    private static void Tap(StrictWorld w, Key key)
    {
        w.Engine.Input.TapKey(key);
        w.RunFrames(2);
    }

    private static string Caption(StrictWorld w, string button) =>
        Hud(w).FindPath("GameUI/" + button + "/Label")!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_briefing_key_opens_the_briefing_with_time_stopped_and_closes_it_as_its_button_does()
    {
        // The first Tab closes the briefing that is open at the start, the second opens it with
        // the time scale at 0, and the third closes it and brings the scale back to 1.
        using var w = Play();
        w.RunFrames(3);
        var gm = Gm(w);
        Tap(w, Key.Tab);
        Assert.False(gm.levelObjective!.ActiveSelf);   // the start's briefing, closed
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Tap(w, Key.Tab);
        Assert.True(gm.levelObjective.ActiveSelf);
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        Tap(w, Key.Tab);
        Assert.False(gm.levelObjective.ActiveSelf);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        // Paused, the key does nothing.
        gm.PauseGame();
        Tap(w, Key.Tab);
        // Pausing hides the briefing as well, so this says that the key did not bring it up over
        // the pause screen.
        Assert.False(gm.levelObjective.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("  m4SlientGun: true\n  m4SlientAmmo: 60\n  autoFireMode: true\n", true)]
    [InlineData("  m4SlientGun: true\n  m4SlientAmmo: 60\n", false)]
    public void The_automatic_fire_key_switches_it_only_in_a_level_that_offers_it(string loadout, bool offered)
    {
        using var w = Play(loadout);
        w.RunFrames(3);
        var gm = Gm(w);
        // The opening briefing is closed first, so that F is pressed in plain play.
        gm.ObjectiveHide();
        // Where it is offered, automatic fire starts on and F takes it off and on again; where it
        // is not, it is off at all three checks.
        Assert.Equal(offered, gm.AutoFireIsOn);
        Tap(w, Key.F);
        Assert.False(gm.AutoFireIsOn);
        Tap(w, Key.F);
        Assert.Equal(offered, gm.AutoFireIsOn);
    }

    [Fact]
    public void The_hud_buttons_name_their_keys_and_follow_a_new_key_at_once()
    {
        using var w = Play("  m4SlientGun: true\n  m4SlientAmmo: 60\n  autoFireMode: true\n");
        w.RunFrames(3);
        // The two arrays are matched by position, so a new button needs its caption and its name
        // at the same place in both.
        Assert.Equal(new[] { "[R] RELOAD", "[F] AUTO", "[Esc] PAUSE", "[Tab] BRIEFING" },
            new[] { "ReloadButton", "AutoFireButton", "PauseButton", "ObjectiveButton" }.Select(b => Caption(w, b)));
        var actions = GameActions.For(w.Engine);
        // Rebinding goes through the engine's own GameActions, and one frame later the caption
        // must name T in place of R.
        actions.Rebind(GameAction.Reload, InputSource.Key, InputBinding.Button(GameAction.Reload, Key.T));
        w.RunFrames(1);
        Assert.Equal("[T] RELOAD", Caption(w, "ReloadButton"));
    }

    [Fact]
    public void The_completion_screen_shows_the_attempts_time_alerts_kills_cameras_and_shots_and_keeps_the_best_time()
    {
        using var w = Play(startZone: false);
        w.RunFrames(3);
        var gm = Gm(w);
        var body = Sturdy(w);
        gm.ObjectiveHide();
        // This second and the 1.5 below make an attempt of about 2.5 s, which is why the time must
        // read from 0:02.5 to 0:02.9 and the stored best from 2500 to 2999 milliseconds.
        w.RunSeconds(1);
        gm.SendAlertToAllEnemy();
        // The kill is reported straight to the manager, so the figure rises by one without a
        // soldier having to be fought.
        gm.EnemyDieUpdate();
        body.Inventory!.Current!.Fire();
        w.RunSeconds(1.5);
        gm.LevelComplete();
        // The completion screen comes up some time after LevelComplete. These 2.2 s must not count
        // towards the attempt, or the time would read about 4.7 s.
        w.RunSeconds(2.2);
        Assert.True(gm.levelCompleteScreen!.ActiveSelf);
        Assert.False(gm.gameUi!.ActiveSelf);   // the play's interface does not show under the screen

        string Line(string name) => gm.levelCompleteScreen.FindPath("Figures/" + name)!.GetComponent<Text>()!.Content;
        Assert.Matches(@"^Time 0:02\.[5-9]$", Line("Time"));
        // The world's store holds no earlier time for this level, so there is nothing to compare
        // with.
        Assert.Equal("First time through: a best time to beat", Line("Best"));
        Assert.Equal("Alerts raised 1    Enemies killed 1    Cameras destroyed 0", Line("Fights"));
        Assert.Equal("Shots fired 1, hit 0", Line("Shots"));
        int best = w.Engine.Store.GetInt(AttemptFigures.BestTimeKey(1));
        Assert.InRange(best, 2500, 2999);
        // The level number is written with two digits, and the key is what finds a player's kept
        // time again: changing its form would lose the stored ones.
        Assert.Equal("best.time.01", AttemptFigures.BestTimeKey(1));
    }

    /// <summary>
    /// Stored times are whole milliseconds and attempts are seconds, so 30.0 is kept as 30000.
    /// </summary>
    [Theory]
    [InlineData(0, 30.0, true, 30000)]       // none kept: this one is the best
    [InlineData(40000, 30.0, true, 30000)]   // better: kept in its place
    [InlineData(20000, 30.0, false, 20000)]  // worse: the old one stays
    public void The_best_time_is_replaced_only_by_a_better_one(int stored, double seconds, bool newBest, int kept)
    {
        var store = new SettingsStore();
        // A 0 in the row stands for no stored time, so the key is left out of the store
        // altogether.
        if (stored > 0) store.SetInt(AttemptFigures.BestTimeKey(3), stored);
        var f = new AttemptFigures();
        // The clock starts at 10 and not 0, so the result has to come from the difference: 40 - 10
        // = 30 s.
        f.Start(10);
        f.Finish(10 + seconds);
        f.RecordBest(store, 3);
        Assert.Equal(newBest, f.NewBest);
        Assert.Equal(kept, store.GetInt(AttemptFigures.BestTimeKey(3)));
        // BestBefore is the old time in seconds, 40000 giving 40, or NaN when there was none.
        // Assert.Equal takes two NaN values as equal, which == would not.
        Assert.Equal(stored > 0 ? stored / 1000.0 : double.NaN, f.BestBefore);
    }

    [Fact]
    public void Once_every_task_is_done_the_task_list_says_to_reach_the_exit_and_the_exit_waits_on_the_maps_edge()
    {
        using var w = Play();
        w.RunFrames(3);
        var gm = Gm(w);
        var exit = gm.levelGameObject!.FindChild("DestinationPoint")!.GetChild(0);
        var tasks = Hud(w).FindPath("GameUI/TaskPanel/Tasks")!;
        // Counts the entries switched on at the moment of the call, so it can be asked again after
        // the exit appears.
        int shown() => Enumerable.Range(0, tasks.ChildCount).Count(i => tasks.GetChild(i).ActiveSelf);
        int before = shown();
        exit.SetActive(true);   // as the task manager does after the last task
        w.RunFrames(1);
        Assert.Equal(before + 1, shown());
        // Entries fill from the front: with n shown before, at indexes 0 to n - 1, the exit's line
        // is the one at index n.
        Assert.Equal(ExitEntry.Line, tasks.GetChild(before).FindChild("Text")!.GetComponent<Text>()!.Content);
        Assert.True(exit.GetComponent<Kit.Minimap.MinimapItem>()!.PinToEdge);
    }

    [Fact]
    public void In_level_one_a_key_hint_shows_once_the_briefing_is_closed_names_the_keys_as_bound_and_is_not_told_again()
    {
        using var w = Play(startZone: false);
        w.RunFrames(3);
        var gm = Gm(w);
        // The wait for the second hint is long enough for the yard to kill the player, which would
        // end the attempt first.
        Sturdy(w);
        var hint = Hud(w).FindPath("GameUI/KeyHint")!;
        Assert.False(hint.ActiveSelf);   // not over the briefing
        gm.ObjectiveHide();
        w.RunFrames(2);
        Assert.True(hint.ActiveSelf);
        // Just the beginning is compared, so further hints may follow on the same line.
        Assert.StartsWith("[W A S D] move   [Mouse] look   [Shift] run   [Space] jump", hint.GetComponent<Text>()!.Content);
        // The told hint is marked in the settings store, and this mark is what keeps it from being
        // told again.
        Assert.Equal(1, w.Engine.Store.GetInt(KeyHints.KeyPrefix + "move"));
        // One at a time: the next comes when this one has had its seconds.
        Assert.True(w.RunUntil(() => w.Engine.Log.Contains("hint briefing"), 60 * 30));
        // The second hint may not come before the first has had its full time on the screen.
        Assert.True(w.Engine.Clock.GameTime > KeyHints.ShownSeconds);
        Assert.Equal("[Tab] the briefing again   [Esc] pause and settings", hint.GetComponent<Text>()!.Content);

        // The next attempt starts with the hints already told.
        using var again = Play(startZone: false);
        // A new world has its own store, so the mark the first attempt left is set by hand, before
        // any frame can show the hint.
        again.Engine.Store.SetInt(KeyHints.KeyPrefix + "move", 1);
        again.RunFrames(3);
        Gm(again).ObjectiveHide();
        again.RunFrames(2);
        Assert.DoesNotContain(again.Engine.Log.Lines, l => l.Message.StartsWith("hint move", StringComparison.Ordinal));
    }
}
