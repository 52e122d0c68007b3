using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Kit;
using Shadowline.Testing;
using TaskManagment;

namespace Shadowline.Game.Tests.Levels;

/// <summary>Levels the checker only warns of load, and the game's own rules play them out, log lines and all.</summary>
public class WarnedLevelTests
{
    private static StrictWorld Play(string fixture, params string[] expectedErrors)
    {
        var library = LevelLibrary.Load(new[] { Fixtures.PathOf(fixture) }, wholeSet: false);
        Assert.False(library.HasErrors, string.Join("\n", library.Problems));
        Assert.NotEmpty(library.Problems);
        var world = new StrictWorld(_ => { }, "Boot");
        foreach (var e in expectedErrors) world.ExpectError(e);
        world.Engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, library));
        world.Engine.Store.SetString(StaticKey.LevelToPlay, "01");
        world.Engine.Scenes.Load(GameplayScene.Name);
        world.RunFrames(2);
        return world;
    }

    private static SceneObject Task(StrictWorld w, string name) => w.Engine.Scenes.Find("Levels")!.GetChild(0).FindChild("Tasks")!.FindChild(name)!;

    /// <summary>Stands the player in a task's zone for <paramref name="seconds"/> of game time.</summary>
    private static void StandIn(StrictWorld w, SceneObject task, double seconds)
    {
        var player = w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!.fpsPlayer!.GetComponent<PlayerBody>()!;
        player.Teleport(task.Transform.Position);
        w.RunSeconds(seconds);
    }

    [Fact]
    public void Task_texts_and_kinds_of_different_counts_log_the_games_line_and_the_level_plays_with_as_many_tasks_as_texts()
    {
        using var w = Play("count-mismatch.yaml", "Task info quantity not matching with task name quantity");
        var tm = TaskManager.instance!;
        Assert.Equal((4, 3), (tm.taskNameCount, tm.totalTask));
        Assert.Equal(1, tm.taskNoRuning);
        Assert.True(w.Engine.Log.Contains("taskNoRuning--: 1"));
    }

    [Fact]
    public void A_gate_switch_with_no_gate_a_bomb_site_of_another_kind_and_an_object_of_another_kind_play_as_the_game_rules_say()
    {
        using var w = Play("warned-tasks.yaml", "Some thing missing or wrong with open gate task");
        var tm = TaskManager.instance!;
        var analyzer = Task(w, "Switch").Parent!.GetComponent<TaskAnalyzer>()!;

        // Every object of number 1 is shown, whatever its kind; the entry records the last of them of its own kind.
        Assert.True(Task(w, "Terminal").ActiveSelf && Task(w, "Bomb Site").ActiveSelf && Task(w, "Switch").ActiveSelf);
        Assert.False(Task(w, "Point").ActiveSelf);
        Assert.Same(Task(w, "Switch"), analyzer.TaskLevelInformation[0].TaskObject);

        // The terminal's kind is not the level's: its report is refused and its zone stays.
        StandIn(w, Task(w, "Terminal"), 6);
        Assert.True(Task(w, "Terminal").GetComponent<TaskHackDevice>()!.taskCompleted);
        Assert.Equal(0, tm.totalTaskCompleted);
        Assert.True(Task(w, "Terminal").GetComponent<Collider>()!.Enabled);

        // A bomb site completes only as SetBomb: its countdown runs out and nothing is planted or reported.
        StandIn(w, Task(w, "Bomb Site"), 6);
        var bomb = Task(w, "Bomb Site").GetComponent<TaskSetBomb>()!;
        Assert.True(bomb.taskTimeRun < 0 && !bomb.taskCompleted);
        Assert.Equal(0, tm.totalTaskCompleted);
        Assert.False(Task(w, "Bomb Site").GetChild(2).ActiveSelf);

        // The switch counts down, finds no leaves to swing, says so and stays pending.
        Assert.False(w.Engine.Log.Contains("Some thing missing or wrong with open gate task"));
        StandIn(w, Task(w, "Switch"), 6);
        Assert.True(w.Engine.Log.Contains("Some thing missing or wrong with open gate task"));
        Assert.Equal(0, tm.totalTaskCompleted);
        Assert.False(Task(w, "Point").ActiveSelf);
    }
}
