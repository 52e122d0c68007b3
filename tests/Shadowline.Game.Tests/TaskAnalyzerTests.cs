/*
 * Checks what a mission scene looks like after its first frames: which task objects are shown,
 * which scene object is tied to each entry of the task list, and which level the stored number
 * selects. Each test builds a MissionWorld from level task lists and a callback that places the
 * task objects, steps one or two frames, then reads object activity, component fields and the log.
 * The frames must come before the asserts, because the hiding, pairing and level choice are
 * checked as their result.
 */
using Shadowline.Game.Core;
using TaskManagment;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class TaskAnalyzerTests
{
    [Fact]
    public void First_frame_hides_every_task_object_then_shows_task_one_and_pairs_entries_with_matching_objects()
    {
        // A and A2 fit entry 1 in both number and kind, and B fits entry 2. WrongKind shares
        // number 1 but carries a kind that the level's list does not hold.
        using var w = new MissionWorld(new[] { MissionWorld.Level(ReachPoint, HackDevice) }, b =>
        {
            b.Add<TaskReachPoint>("A", 1, ReachPoint);
            b.Add<TaskHackDevice>("B", 2, HackDevice);
            b.Add<TaskReachPoint>("WrongKind", 1, RetriveInformation);
            b.Add<TaskReachPoint>("A2", 1, ReachPoint);
        });
        w.RunFrames(1);

        Assert.True(w.Task("A").ActiveSelf);
        Assert.True(w.Task("A2").ActiveSelf);
        // Shown by number alone, but not recorded as the entry's object.
        Assert.True(w.Task("WrongKind").ActiveSelf);
        Assert.False(w.Task("B").ActiveSelf);

        var analyzer = w.LevelRoot(1).FindChild("Tasks")!.GetComponent<TaskAnalyzer>()!;
        Assert.Equal(2, analyzer.totalTasks);
        // Two objects match entry 1 and the one added later is recorded, so the order of the Add
        // calls above matters to this assert.
        Assert.Same(w.Task("A2"), analyzer.TaskLevelInformation[0].TaskObject);
        Assert.Same(w.Task("B"), analyzer.TaskLevelInformation[1].TaskObject);
        Assert.True(w.Logged("taskNoRuning--: 1"));
        Assert.True(w.Logged("--------- taskno:2"));
    }

    [Theory]
    [InlineData(new[] { Invincible, ReachPoint, ReachPoint }, "T2")]
    [InlineData(new[] { Invincible, Invincible, ReachPoint }, "T3")]
    public void Invincible_entries_are_passed_over_on_the_first_frame(TaskType[] tasks, string shown)
    {
        using var w = new MissionWorld(new[] { MissionWorld.Level(tasks) }, b =>
        {
            // Names and numbers keep the one-based list position, gaps included: for Invincible,
            // Invincible, ReachPoint the loop places T3 alone, with number 3.
            for (int i = 0; i < tasks.Length; i++)
                if (tasks[i] != Invincible) b.Add<TaskReachPoint>("T" + (i + 1), i + 1, tasks[i]);
        });
        w.RunFrames(1);
        Assert.True(w.Task(shown).ActiveSelf);
        Assert.True(w.TaskManager.invincibleTask);
        Assert.True(w.Logged("thisTaskName: Invincible"));
    }

    [Fact]
    public void An_empty_list_leaves_every_task_object_hidden()
    {
        using var w = new MissionWorld(new[] { MissionWorld.Level() }, b => b.Add<TaskReachPoint>("A", 1, ReachPoint));
        w.RunFrames(2);
        Assert.False(w.Task("A").ActiveSelf);
    }

    [Theory]
    [InlineData("07")]
    [InlineData("7")]
    public void The_level_number_text_with_or_without_a_leading_zero_names_the_same_level(string text)
    {
        var levels = new LevelDataType.LevelInformation[7];
        for (int i = 0; i < 7; i++) levels[i] = MissionWorld.Level(ReachPoint);
        using var w = new MissionWorld(levels, b => b.Add<TaskReachPoint>("A" + b.Number, 1, ReachPoint),
            store: s => s.SetString(StaticKey.LevelToPlay, text));
        w.RunFrames(1);
        Assert.Equal(7, w.GameManager.levelNo);
        Assert.True(w.LevelRoot(7).ActiveSelf);
        Assert.False(w.LevelRoot(1).ActiveSelf);
        Assert.True(w.Task("A7", 7).ActiveSelf);
    }

    [Theory]
    [InlineData("seven", "is not a level number")]
    [InlineData("9", "names no level")]
    public void An_unusable_level_number_plays_level_1_and_is_logged_once_for_the_scenes_three_readers(string text, string why)
    {
        // With two levels, "9" is a readable number outside the range, while "seven" is no number
        // at all, so the two cases reach different messages.
        var levels = new[] { MissionWorld.Level(ReachPoint), MissionWorld.Level(ReachPoint) };
        using var w = new MissionWorld(levels, b => b.Add<TaskReachPoint>("A" + b.Number, 1, ReachPoint),
            store: s => s.SetString(StaticKey.LevelToPlay, text), expectedErrors: why);
        w.RunFrames(2);
        Assert.Equal((1, 1), (w.GameManager.levelNo, w.TaskManager.levelNo));
        Assert.True(w.Task("A1").ActiveSelf);
        // Single fails on a second matching line as well as on none, so a reader that logged the
        // same complaint again would break this.
        Assert.Single(w.Engine.Log.Lines, l => l.Message.Contains(why, StringComparison.Ordinal));
    }
}
