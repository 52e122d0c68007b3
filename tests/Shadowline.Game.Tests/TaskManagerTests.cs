/*
 * Reports finished tasks straight to the TaskManager, or kills through the GameManager, and checks
 * the remaining count, the task stepping, the panel images, the destination and the sound that
 * follow. No zone has to be walked through for this, apart from the destination itself in one
 * test. Each test runs one frame before it reports or reads anything, so the managers have set
 * themselves up from the level's list. Several tests get their level from ThreeReachPoints, and
 * the others place enemies or cameras themselves or alter the level's texts.
 */
using TaskManagment;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class TaskManagerTests
{
    /// <summary>
    /// Takes any number of kinds, despite its name. Every kind but the four excluded ones gets a
    /// TaskReachPoint object carrying that kind, so even UnlockGate is stood in by a reach point.
    /// Positions keep their gaps: Invincible followed by three ReachPoint entries gives T2, T3 and
    /// T4.
    /// </summary>
    private static MissionWorld ThreeReachPoints(params TaskType[] kinds) =>
        new(new[] { MissionWorld.Level(kinds) }, b =>
        {
            for (int i = 0; i < kinds.Length; i++)
                if (kinds[i] is not (Invincible or SecurityCard or KillAllEmeny or DestroyAllCctv))
                    b.Add<TaskReachPoint>("T" + (i + 1), i + 1, kinds[i]);
        });

    [Fact]
    public void After_the_last_of_three_tasks_the_destination_shows_and_the_count_reads_zero()
    {
        using var w = ThreeReachPoints(ReachPoint, ReachPoint, ReachPoint);
        w.RunFrames(1);
        var m = w.TaskManager;
        // The text is a dash until a report is accepted. After the first of three tasks it reads 3
        // - 1 = 2.
        Assert.Equal("-", w.Remaining.Content);
        Assert.True(m.taskReceived(ReachPoint, 1));
        Assert.Equal("2", w.Remaining.Content);
        Assert.True(w.Task("T2").ActiveSelf);
        m.taskReceived(ReachPoint, 2);
        m.taskReceived(ReachPoint, 3);

        Assert.True(m.DestinationPoint!.GetChild(0).ActiveSelf);
        Assert.Equal("0", w.Remaining.Content);
        // The running number stays on the last task, 3, and does not step on to a fourth that the
        // list lacks.
        Assert.Equal(3, m.taskNoRuning);
        Assert.True(w.Logged("Task DestinationPoint: for popup"));
        Assert.False(w.TaskPanel.GetChild(0).FindChild("PendingImage")!.ActiveSelf);
        Assert.True(w.TaskPanel.GetChild(2).FindChild("DoneImage")!.ActiveSelf);
    }

    [Fact]
    public void A_kind_the_level_lacks_is_refused_silently_and_an_unlock_before_the_card_with_its_line()
    {
        using var w = ThreeReachPoints(SecurityCard, UnlockGate, ReachPoint);
        w.RunFrames(1);
        var m = w.TaskManager;
        Assert.False(m.taskReceived(HackDevice, 1));
        Assert.False(m.taskReceived(UnlockGate, 2));
        Assert.True(w.Logged("task Error: Find the secuirty card for entrance"));
        // Neither refused report may change the completed count.
        Assert.Equal(0, m.totalTaskCompleted);

        // Accepting the card sets SCard, and that turns the same UnlockGate report, refused above,
        // into an accepted one.
        Assert.True(m.taskReceived(SecurityCard, m.SCardTaskPos));
        Assert.True(m.SCard);
        Assert.True(m.taskReceived(UnlockGate, 2));
    }

    [Fact]
    public void Kinds_and_texts_of_different_counts_write_the_error_line_and_play_on_with_the_texts()
    {
        var level = MissionWorld.Level(ReachPoint, ReachPoint);
        // Two kinds against one text: the total below follows the texts and is 1, so the second
        // panel row stays hidden.
        level.levelTaskDescription = new[] { "only one" };
        using var w = new MissionWorld(new[] { level }, b => b.Add<TaskReachPoint>("T1", 1, ReachPoint),
            expectedErrors: "Task info quantity not matching with task name quantity");
        w.RunFrames(1);
        Assert.Equal(1, w.TaskManager.totalTask);
        Assert.True(w.TaskPanel.GetChild(0).ActiveSelf);
        Assert.False(w.TaskPanel.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void A_level_with_invincible_first_reveals_at_one_left_and_completes_at_the_destination()
    {
        using var w = ThreeReachPoints(Invincible, ReachPoint, ReachPoint, ReachPoint);
        w.RunFrames(1);
        var m = w.TaskManager;
        Assert.True(m.gameOverOnAlert);
        // Reports start at 2 because position 1 is the Invincible entry, which has no object.
        // Three of four done leaves 1, and that already reveals the destination.
        for (int n = 2; n <= 4; n++) m.taskReceived(ReachPoint, n);
        Assert.True(m.DestinationPoint!.GetChild(0).ActiveSelf);
        Assert.Equal("1", w.Remaining.Content);

        // Stepping onto the destination settles the entry that was left: the count goes from 1 to
        // 0 and the Invincible row gets its done image.
        w.MovePlayer(m.DestinationPoint.GetChild(0).Transform.Position);
        Assert.Equal("0", w.Remaining.Content);
        Assert.True(w.Logged("All Tasks Completed"));
        Assert.True(w.TaskPanel.GetChild(0).FindChild("DoneImage")!.ActiveSelf);
    }

    [Fact]
    public void A_list_ending_with_invincible_never_reveals_the_destination()
    {
        using var w = ThreeReachPoints(ReachPoint, Invincible);
        w.RunFrames(1);
        w.TaskManager.taskReceived(ReachPoint, 1);
        // One task is left here too, as in the level that opens with Invincible, yet the
        // destination stays hidden. A change to the reveal rule has to keep both results.
        Assert.False(w.TaskManager.DestinationPoint!.GetChild(0).ActiveSelf);
        Assert.Equal("1", w.Remaining.Content);
    }

    [Fact]
    public void The_kill_counter_reports_once_at_the_level_count_and_stepping_runs_ahead()
    {
        using var w = new MissionWorld(new[] { MissionWorld.Level(ReachPoint, KillAllEmeny) }, b =>
        {
            b.Add<TaskReachPoint>("T1", 1, ReachPoint);
            // Soldiers placed under this path are what the enemy total is checked against: two
            // guards give 2.
            var placed = b.Root.FindChild("Enemies")!.FindChild("StaticEnemies")!;
            placed.CreateChild("Guard1").AddSoldier();
            placed.CreateChild("Guard2").AddSoldier();
        });
        w.RunFrames(1);
        var m = w.TaskManager;
        Assert.Equal(2, m.getTotalEnemyCount);
        w.GameManager.EnemyDieUpdate();
        Assert.Equal(0, m.totalTaskCompleted);
        w.GameManager.EnemyDieUpdate();
        Assert.Equal(1, m.totalTaskCompleted);
        // Task 1, the reach point, is still open, but the running number has moved to 2 because
        // one completion was counted.
        Assert.Equal(2, m.taskNoRuning);
        w.GameManager.EnemyDieUpdate();
        Assert.Equal(1, m.totalTaskCompleted);
        // The text has no floor: three kills against two guards give 2 - 3 = -1, while the
        // completed count stays at 1.
        Assert.Equal("-1", w.GameManager.levelEnemyCountText!.Content);
    }

    [Fact]
    public void Destroyed_cameras_count_only_in_a_level_with_the_camera_task()
    {
        using var plain = ThreeReachPoints(ReachPoint);
        plain.RunFrames(1);
        // A marker text, so that any write by the update would be noticed, whatever number it
        // wrote.
        plain.GameManager.levelCctvCountText!.Content = "untouched";
        plain.TaskManager.CctvDestroyUpdate();
        Assert.Equal("untouched", plain.GameManager.levelCctvCountText.Content);

        using var w = new MissionWorld(new[] { MissionWorld.Level(DestroyAllCctv) }, b =>
        {
            var cams = b.Root.FindChild("CameraCCTV")!;
            cams.CreateChild("Cam1");
            cams.CreateChild("Cam2");
        });
        w.RunFrames(1);
        Assert.True(w.GameManager.levelCctvCountText!.Object.Parent!.ActiveSelf);
        w.TaskManager.CctvDestroyUpdate();
        Assert.Equal("1", w.GameManager.levelCctvCountText.Content);
        w.TaskManager.CctvDestroyUpdate();
        Assert.Equal("0", w.GameManager.levelCctvCountText.Content);
        // The camera task is the level's only one, so the second camera both empties the counter
        // and reveals the destination.
        Assert.True(w.TaskManager.DestinationPoint!.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void The_task_sound_is_not_restarted_while_it_still_plays()
    {
        using var w = ThreeReachPoints(ReachPoint, ReachPoint, ReachPoint);
        w.RunFrames(1);
        var source = w.TaskManager.audioSource!;
        w.TaskManager.taskReceived(ReachPoint, 1);
        Assert.True(source.IsPlaying);
        // The position is taken right after the first report. A restart at the second report would
        // put it back to the beginning, and the final comparison would fail.
        double t = source.Time;
        w.RunFrames(3);
        w.TaskManager.taskReceived(ReachPoint, 2);
        Assert.True(source.Time > t);
    }
}
