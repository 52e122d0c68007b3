/*
 * Follows a level from its objective text through pausing, failing or completing to a restart or
 * the next level. Each test builds a small MissionWorld, runs a frame so the GameManager is ready,
 * triggers an event and then advances time to just before and just after the expected moment.
 * Results are read from the screens, the clock, the settings store and the analytics events. Most
 * delays are in game time, so once a screen has set the time scale to 0, nothing timed that way
 * moves on.
 */
using Shadowline.Engine.UI;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Mission;
using TaskManagment;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class LevelFlowTests
{
    /// <summary>
    /// Builds count levels with a single ReachPoint task each and starts the one numbered play,
    /// counting from 1. The store callback lets a test put in saved values, such as earlier
    /// progress or the run count.
    /// </summary>
    private static MissionWorld Levels(int count, bool alertGameOver = false, int play = 1, Action<SettingsStore>? store = null)
    {
        var levels = new LevelDataType.LevelInformation[count];
        for (int i = 0; i < count; i++)
        {
            levels[i] = MissionWorld.Level(ReachPoint);
            levels[i].alertGameOver = alertGameOver;
        }
        return new MissionWorld(levels, b => b.Add<TaskReachPoint>("T", 1, ReachPoint), play, store);
    }

    /// <summary>
    /// Reports the task as done first, then moves the player to the first child of the destination
    /// point. This only sets completion going: the caller must still run the world for over two
    /// seconds to see the screen.
    /// </summary>
    private static void Complete(MissionWorld w)
    {
        w.TaskManager.taskReceived(ReachPoint, 1);
        w.MovePlayer(w.TaskManager.DestinationPoint!.GetChild(0).Transform.Position);
    }

    [Fact]
    public void Completion_waits_two_seconds_of_game_time_then_stops_time_writes_progress_and_shows_the_screens()
    {
        // Level 3 of 10 with 2 stored is the plain case of progress: not the last level, and one
        // above what is saved, so 3 gets written.
        using var w = Levels(10, play: 3, store: s => s.SetInt(StaticKey.LevelCompleteByUser, 2));
        w.RunFrames(1);
        Complete(w);
        w.RunSeconds(1.9);
        Assert.False(w.GameManager.levelCompleteScreen!.ActiveSelf);
        // Brings the total to 2.1 seconds, so the two checks close in on the two-second delay from
        // both sides.
        w.RunSeconds(0.2);
        Assert.True(w.GameManager.levelCompleteScreen.ActiveSelf);
        Assert.Equal(0, w.Engine.Clock.TimeScale);
        Assert.Equal(3, w.Engine.Store.GetInt(StaticKey.LevelCompleteByUser));
        // Level 3 is above 2: the rate prompt shows whatever the run count.
        Assert.True(w.GameManager.rateGameScreen!.ActiveSelf);
        Assert.Contains(w.Engine.Analytics.Sent, e => e.Name == "LevelComplete" && (int)e.Parameters["Level"]! == 3);
    }

    /// <summary>
    /// The expected value is the larger of stored and play, unless play is the last level. Level 2
    /// of 5 with 1 stored writes 2, with 5 stored it stays 5, and level 4 of 4 leaves the 0 alone.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5, 5)]   // a replay below the stored progress keeps it
    [InlineData(4, 0, 4, 0)]   // the last level writes nothing
    [InlineData(2, 1, 5, 2)]
    public void Progress_is_never_lowered_and_the_last_level_writes_none(int play, int stored, int levels, int expected)
    {
        using var w = Levels(levels, play: play, store: s => s.SetInt(StaticKey.LevelCompleteByUser, stored));
        w.RunFrames(1);
        Complete(w);
        w.RunSeconds(2.1);
        Assert.Equal(expected, w.Engine.Store.GetInt(StaticKey.LevelCompleteByUser));
    }

    [Fact]
    public void Completing_level_two_on_a_first_run_shows_no_rate_prompt()
    {
        // Level 2 is not above 2, so here the run count decides, and a first run is too early for
        // the prompt.
        using var w = Levels(3, play: 2, store: s => s.SetInt(StaticKey.GameRunCount, 1));
        w.RunFrames(1);
        Complete(w);
        w.RunSeconds(2.1);
        Assert.True(w.GameManager.levelCompleteScreen!.ActiveSelf);
        Assert.False(w.GameManager.rateGameScreen!.ActiveSelf);
    }

    [Fact]
    public void An_alert_in_a_fail_on_alert_level_fails_three_seconds_later_and_the_screen_follows_two_more()
    {
        using var w = Levels(2, alertGameOver: true);
        w.RunFrames(1);
        w.TaskManager.NpcOnAlertState(true);
        w.RunSeconds(2.9);
        Assert.DoesNotContain(w.Engine.Analytics.Sent, e => e.Name == "LevelFailed");
        w.RunSeconds(0.2);
        Assert.Contains(w.Engine.Analytics.Sent, e => e.Name == "LevelFailed");
        // The total is now 4.9 seconds, just short of the 3 + 2 at which the screen is due. The
        // next step takes it to 5.2.
        w.RunSeconds(1.8);
        Assert.False(w.GameManager.levelFaildScreen!.ActiveSelf);
        w.RunSeconds(0.3);
        Assert.True(w.GameManager.levelFaildScreen.ActiveSelf);
        Assert.Equal(0, w.Engine.Clock.TimeScale);
    }

    [Fact]
    public void An_alert_in_an_ordinary_level_sends_every_enemy_hunting_and_fails_nothing()
    {
        AI? guard = null;
        using var w = new MissionWorld(new[] { MissionWorld.Level(ReachPoint) }, b =>
            guard = b.Root.FindChild("Enemies")!.FindChild("StaticEnemies")!.CreateChild("Guard").AddSoldier());
        w.RunFrames(1);
        w.GameManager.playerCaughtByCctv();
        Assert.True(guard!.huntPlayer);
        // Longer than the five seconds a fail-on-alert level needs to show its failed screen, so a
        // failure started by mistake would be visible by now.
        w.RunSeconds(6);
        Assert.False(w.GameManager.levelFaildScreen!.ActiveSelf);
    }

    [Fact]
    public void Pause_holds_time_at_zero_until_continue_whatever_else_sets_it()
    {
        using var w = Levels(1);
        w.RunFrames(1);
        w.GameManager.PauseGame();
        Assert.True(w.GameManager.pauseScreen!.ActiveSelf);
        Assert.False(w.GameManager.gameUi!.ActiveSelf);
        // Stands in for other code that sets the time scale during a pause. The two frames after
        // it let the pause put zero back before the time is sampled, and from then on the game
        // time must not move at all.
        w.Engine.Clock.TimeScale = 1;
        w.RunFrames(2);
        double t = w.Engine.Clock.GameTime;
        w.RunFrames(10);
        Assert.Equal(t, w.Engine.Clock.GameTime);

        w.GameManager.ContinueGame();
        w.RunFrames(10);
        Assert.True(w.Engine.Clock.GameTime > t);
    }

    [Fact]
    public void The_objective_types_the_title_at_twenty_characters_a_second_of_game_time()
    {
        using var w = Levels(1);
        w.RunFrames(1);
        var title = w.GameManager.objectiveTitleText!;
        Assert.True(w.GameManager.levelObjective!.ActiveSelf);
        w.RunSeconds(0.26);
        // One character each 0.05 s, with the first at once, makes six by 0.25 s. Math.Min keeps
        // the slice valid when fewer have been typed, so a slow title fails the comparison and
        // does not throw.
        Assert.Equal("1 - Te", title.Content[..Math.Min(6, title.Content.Length)]);
        w.RunSeconds(1);
        Assert.Equal("1 - Test", title.Content);

        w.GameManager.ObjectiveShow(true);
        // A second is time for about twenty characters, so "1" is the whole title here and not the
        // first letter of a longer one still being typed.
        w.RunSeconds(1);
        Assert.Equal("1", title.Content);
    }

    [Fact]
    public void Restart_shows_the_tips_screen_at_ninety_percent_and_reloads_only_after_continue()
    {
        using var w = Levels(2);
        w.RunFrames(1);
        var first = w.GameManager;
        first.LevelRestart();
        var progress = first.progressText!;
        // RunUntil tells whether the condition came true within its limit, so a tips screen that
        // never appears fails the test here.
        Assert.True(w.RunUntil(() => first.goTipsScreen!.ActiveSelf, 30));
        w.RunFrames(20);
        // The first GameManager is kept in a variable because w.GameManager gives the current one.
        // The same instance after twenty more frames means the loaded scene is still being held
        // back, and a different one after StartSceneActivation proves the reload.
        Assert.Same(first, w.GameManager);
        Assert.Equal("99 %", progress.Content);

        first.StartSceneActivation();
        w.RunFrames(3);
        Assert.NotSame(first, w.GameManager);
        Assert.True(w.GameManager.levelNo == 1);
    }

    [Fact]
    public void Next_level_writes_the_number_with_two_digits_and_replays_the_last_level()
    {
        using var w = Levels(2);
        w.RunFrames(1);
        w.GameManager.NextLevel();
        Assert.Equal("02", w.Engine.Store.GetString(StaticKey.LevelToPlay));

        // With level 2 of 2 in play there is no third level, so the number stays at "02" and does
        // not become "03".
        using var last = Levels(2, play: 2);
        last.RunFrames(1);
        last.GameManager.NextLevel();
        Assert.Equal("02", last.Engine.Store.GetString(StaticKey.LevelToPlay));
    }

    [Fact]
    public void A_blinking_image_starts_hidden_and_flips_every_interval_of_game_time()
    {
        Image? image = null;
        using var w = Levels(1);
        w.RunFrames(1);
        var o = w.Root("HUD").CreateChild("Blink");
        image = o.AddComponent<Image>();
        o.AddComponent<TaskOnOffAnimation>();
        // Checked before any frame has run, so the component must hide the image as soon as it is
        // added.
        Assert.False(image.Enabled);
        w.RunSeconds(0.75);
        Assert.True(image.Enabled);
        w.RunSeconds(0.7);
        Assert.False(image.Enabled);
        o.SetActive(false);
        // Shown by hand while the object is inactive, so that finding it hidden afterwards can
        // only come from switching the object on again, not from the last blink.
        image.Enabled = true;
        o.SetActive(true);
        Assert.False(image.Enabled);
    }
}
