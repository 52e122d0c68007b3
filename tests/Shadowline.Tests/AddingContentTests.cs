using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Tests.Support;
using TaskManagment;

namespace Shadowline.Tests;

/// <summary>
/// The recipes of docs/levels.md ("Adding to the game"), each done once here as a maintainer would:
/// what the recipe lists is all it takes for the checker, the game and the playthrough's player.
/// </summary>
public sealed class AddingContentTests : ScratchFolderTest
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixture-levels", name);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_task_kind_added_as_a_class_and_one_row_is_checked_built_played_and_played_by_the_bot()
    {
        CutWire.EnsureRegistered();
        var level = Fixture("cut-wire.yaml");

        var check = Run("check-levels", level);
        Assert.True(check.Code == 0, check.Out);

        var play = Run("--headless", "--seed", "7", "--frames", "2000", "--data-dir", Data, "--level-file", level, "--script", Fixture("cut-wire.script"));
        string log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.True(play.Code == 0, play.Err + log);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.True(log.IndexOf("Task Complete: CutWire", StringComparison.Ordinal) < log.IndexOf("Task Complete: ReachPoint", StringComparison.Ordinal));

        var bot = Run("playthrough", "--limit", "60", level);
        Assert.True(bot.Code == 0, bot.Out + bot.Err);
        Assert.Contains("Cut Wire: completed", bot.Out);
    }

    /// <summary>The tests' own task kind: a class (<see cref="TaskCutWire"/>) and its row.</summary>
    private static class CutWire
    {
        private static readonly Lazy<bool> Registered = new(() =>
        {
            TaskKinds.Register(new TaskKind((TaskType)100, TaskCompletion.Object, "CutWire")
            {
                Objects = new[]
                {
                    TaskObjectBuilders.Kind("TaskCutWire", "Wire", taskTime: 1, response: 0.1f, own: Array.Empty<FieldSpec>(),
                        new Color(230, 60, 200, 140), (_, _) => new TaskCutWire()),
                },
            });
            return true;
        });

        public static void EnsureRegistered() => _ = Registered.Value;
    }
}

/// <summary>A wire cut the moment the player reaches it: the zone reports at once on entry.</summary>
public sealed class TaskCutWire : TaskObject, ITriggerEntry
{
    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other) || taskCompleted) return;
        taskCompleted = true;
        StartRoutine(thisTaskCompleted());
    }

    protected override void OwnCompletionSteps() => Object.SetChildActive(0, false);
}
