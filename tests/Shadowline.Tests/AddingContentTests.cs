/*
 * Adds a task kind, a level and an enemy type, and takes each through the level checker and a
 * headless game run inside the test process. The tests judge a run by its exit code, its captured
 * output and the shadowline.log it leaves in the scratch data folder. The task kind and the enemy
 * type go into tables shared by the whole process, so the nested CutWire and Sapper classes
 * register them once, before a level that uses them is loaded.
 */
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;
using Shadowline.Testing;
using Shadowline.Tests.Support;
using TaskManagment;

namespace Shadowline.Tests;

/// <summary>
/// The recipes of docs/layout.md ("Adding ..."), each done once here as a maintainer would:
/// what the recipe lists is all it takes for the checker, the game and the playthrough's player.
/// </summary>
public sealed class AddingContentTests : ScratchFolderTest
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixture-levels", name);

    /// <summary>
    /// Calls the game's entry point directly instead of starting a process, so kinds and rows
    /// registered by a test are visible to the run. Each call has its own writers, which keeps the
    /// output of one run out of the next.
    /// </summary>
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
        // Must come before the first Run, because the checker and the game look up the level's
        // task kind in the table this fills.
        CutWire.EnsureRegistered();
        var level = Fixture("cut-wire.yaml");

        var check = Run("check-levels", level);
        Assert.True(check.Code == 0, check.Out);

        // The fixed seed makes the run repeatable, and the frame limit ends it even if the script
        // stalls.
        var play = Run("--headless", "--seed", "7", "--frames", "2000", "--data-dir", Data, "--level-file", level, "--script", Fixture("cut-wire.script"));
        string log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.True(play.Code == 0, play.Err + log);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.True(log.IndexOf("Task Complete: CutWire", StringComparison.Ordinal) < log.IndexOf("Task Complete: ReachPoint", StringComparison.Ordinal));

        // No script is passed here: the bot has to find out for itself how to complete the added
        // kind, within the limit.
        var bot = Run("playthrough", "--limit", "60", level);
        Assert.True(bot.Code == 0, bot.Out + bot.Err);
        Assert.Contains("Cut Wire: completed", bot.Out);
    }

    [Fact]
    public void A_level_added_as_one_file_after_the_last_is_checked_as_part_of_the_set_listed_and_played()
    {
        // The recipe: the next number, one file beside the others.
        var folder = Directory.CreateDirectory(Path.Combine(Root, "levels")).FullName;
        // The shipped levels are copied to the scratch folder, so the new file can stand beside
        // them without touching the real set.
        foreach (var shipped in LevelLibrary.ShippedFiles()) File.Copy(shipped, Path.Combine(folder, Path.GetFileName(shipped)));
        // Levels are numbered from 1 without gaps, so the next number is the count plus one: with
        // 12 shipped, the file is level13.yaml.
        int next = LevelLibrary.Shipped.LevelCount + 1;
        var added = Path.Combine(folder, $"level{next:00}.yaml");
        // Text replacement changes nothing when the pattern is absent, so a rewording of
        // reach.yaml would leave the old title in place; the catalogue assertion below catches
        // that.
        File.WriteAllText(added, File.ReadAllText(Fixture("reach.yaml"))
            .Replace("levelNo: \"01\"", $"levelNo: \"{next:00}\"").Replace("levelTitle: Reach", "levelTitle: The Added Level"));
        // Two-digit names sort by number in ordinal order, which puts the added level last.
        var files = Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal).ToArray();

        var set = LevelLibrary.Load(files, wholeSet: true);
        Assert.Empty(set.Problems);
        // The catalogue is indexed from 0 while levels count from 1, hence next - 1.
        Assert.Equal("The Added Level", set.Catalogue()[next - 1].levelTitle);
        var check = Run(new[] { "check-levels", "--strict" }.Concat(files).ToArray());
        Assert.True(check.Code == 0, check.Out);

        var script = Path.Combine(Root, "added.script");
        // Scene paths carry the same two-digit number as the file, so the warps only find their
        // targets if the added level is the one built.
        File.WriteAllText(script, $"""
            wait 1
            warp Levels/Level {next:00}/Tasks/Point
            wait 1
            warp Levels/Level {next:00}/DestinationPoint/Destination
            wait-real 2.5
            expect-log All Tasks Completed
            """);
        var args = new List<string> { "--headless", "--seed", "7", "--frames", "2000", "--data-dir", Data, "--level", next.ToString(), "--script", script };
        // The option is repeated for each file, which hands the game the full set; --level then
        // picks the added one from it.
        foreach (var f in files) args.AddRange(new[] { "--level-file", f });
        var play = Run(args.ToArray());
        string log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.True(play.Code == 0, play.Err + log);
        Assert.Contains($"LevelToPlay: {next}", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public void An_enemy_type_added_as_a_look_and_one_row_is_checked_placed_by_number_and_played()
    {
        // Row numbers follow the order of registration. The shipped six take 0 to 5, so another
        // row registered earlier in this process would move the sapper off 6 and break the
        // fixture.
        int number = Sapper.EnsureRegistered();
        Assert.True(number == 6, $"the sapper is row {number}; sapper.yaml places row 6, the one after the shipped six");
        var level = Fixture("sapper.yaml");

        var check = Run("check-levels", "--strict", level);
        Assert.True(check.Code == 0, check.Out);
        // The bound is the table's: one past the added row is still refused.
        var beyond = Path.Combine(Root, "beyond.yaml");
        // Only the template number differs from the level that has just passed, so the refusal can
        // come from nothing else.
        File.WriteAllText(beyond, File.ReadAllText(level).Replace("template: 6", "template: 7"));
        var refused = Run("check-levels", beyond);
        Assert.Equal(2, refused.Code);
        Assert.Contains("soldiers come in 7 templates, 0 to 6, not 7", refused.Out);

        // As the level builder makes it, the soldier is the sapper through and through.
        var library = LevelLibrary.Load(new[] { level }, wholeSet: false);
        Assert.Empty(library.Problems);
        // Filled in by the build callback while the world is being constructed, so it is set by
        // the time the block below reads it.
        SceneObject? built = null;
        using (var world = new StrictWorld(s => built = LevelBuilder.Build(library.Levels[0], s.CreateObject("allLevels"))))
        {
            var o = built!.FindPath("Enemies/StaticEnemies/Sapper")!;
            var (ai, weapon, t) = (o.GetComponent<AI>()!, o.GetComponent<SoldierWeapon>()!, Sapper.Row);
            Assert.Same(t.Look, o.GetComponent<SoldierFigure>()!.Look);
            Assert.Equal((t.Health, t.Health), (o.GetComponent<EnemyBody>()!.MaxHealth, o.GetComponent<EnemyBody>()!.Health));
            Assert.Equal((t.Damage, t.FireInterval, t.Burst, t.Spread), (weapon.DamageAmount, weapon.FireInterval, weapon.BurstCount, weapon.Spread));
            Assert.Equal((t.ViewDistance, t.FieldOfView, t.ReactionTime, t.ListenRange), (ai.Senses.ViewDistance, ai.Senses.FieldOfView, ai.Combat.ReactionTime, ai.listenRange));
            Assert.Equal((t.WalkSpeed, t.RunSpeed, t.WalkSpeed), (ai.WalkSpeed, ai.RunSpeed, o.GetComponent<NavAgent>()!.Speed));
            // Eye height scales with the look: 1.66 times 0.98 gives 1.6268, compared to four
            // decimals.
            Assert.Equal(1.66f * t.Look.Height, ai.eyeHeight, 4);
            // A shipped type in the same level keeps its own health, which shows that the new row
            // does not leak into its neighbours.
            Assert.Equal(SoldierTemplates.Rifleman.Health, built.FindPath("Enemies/StaticEnemies/Rifleman")!.GetComponent<EnemyBody>()!.MaxHealth);
        }
        using (var showcase = new StrictWorld(SoldierShowcase.Build, SoldierShowcase.Name))
            Assert.Same(Sapper.Row.Look, showcase.Scene.FindRoot("Sapper (Standing)")?.GetComponent<SoldierFigure>()?.Look);

        var play = Run("--headless", "--seed", "7", "--frames", "2000", "--data-dir", Data, "--level-file", level, "--script", Fixture("sapper.script"));
        string log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.True(play.Code == 0, play.Err + log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    /// <summary>The tests' own enemy type: a look and its row, slow and hard to drop, short-sighted, with a weak rifle.</summary>
    private static class Sapper
    {
        /// <summary>
        /// Kept in one static instance because the tests compare its Look by reference, not by
        /// value.
        /// </summary>
        public static readonly SoldierTemplate Row = new(
            new SoldierLook("Sapper",
                Uniform: new Color(120, 60, 40), Trousers: new Color(96, 50, 36), Gear: new Color(70, 40, 30), Webbing: new Color(200, 170, 90),
                Skin: new Color(210, 170, 140), Boots: new Color(30, 24, 20), Weapon: new Color(50, 46, 40), Headgear.Helmet,
                Height: 0.98f, Build: 1.15f),
            Health: 260, Damage: 5, FireInterval: 0.2f, Burst: 2, Spread: 3.5f,
            ViewDistance: 18, FieldOfView: 90, ReactionTime: 1.2f, ListenRange: 15, WalkSpeed: 1.3f, RunSpeed: 3.2f);

        /// <summary>
        /// Lazy runs the registration on first use and remembers the number, so repeated calls
        /// cannot add a second row.
        /// </summary>
        private static readonly Lazy<int> Number = new(() => SoldierTemplates.Register(Row));

        public static int EnsureRegistered() => Number.Value;
    }

    /// <summary>The tests' own task kind: a class (<see cref="TaskCutWire"/>) and its row.</summary>
    private static class CutWire
    {
        /// <summary>
        /// The bool carries no meaning; it gives Lazy a value to hold, so that the registration
        /// runs only once.
        /// </summary>
        private static readonly Lazy<bool> Registered = new(() =>
        {
            // The cast gives the kind a number without a new member in the TaskType enum.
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

        /// <summary>
        /// Reading Value is what triggers the registration; the result is discarded.
        /// </summary>
        public static void EnsureRegistered() => _ = Registered.Value;
    }
}

/// <summary>A wire cut the moment the player reaches it: the zone reports at once on entry.</summary>
public sealed class TaskCutWire : TaskObject, ITriggerEntry
{
    /// <summary>
    /// Ignores colliders that are not the player's and entries after completion. The flag is set
    /// before the routine starts, so a second entry during the completion steps cannot start them
    /// again.
    /// </summary>
    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other) || taskCompleted) return;
        taskCompleted = true;
        StartRoutine(thisTaskCompleted());
    }

    /// <summary>
    /// Switches off the object's first child, so the cut wire disappears.
    /// </summary>
    protected override void OwnCompletionSteps() => Object.SetChildActive(0, false);
}
