/*
 * Holds the shipped campaign to a list of features, task kinds and streamed parts that its levels
 * must go on using between them. The small predicates at the top read flags off a level's record
 * and its items, Features combines them under readable names, and one theory asks for a level that
 * satisfies each name. The other tests check the numbering, the task kinds, the separately loaded
 * parts and how levels differ from one another.
 */
using Shadowline.Game.Levels;
using TaskManagment;

namespace Shadowline.Game.Tests.Levels;

/// <summary>The shipped campaign as a whole: what it must keep using, so an edit cannot drop it unnoticed.</summary>
public class CampaignTests
{
    private static IReadOnlyList<LevelDefinition> Campaign => LevelLibrary.Shipped.Levels;

    private static bool Has(LevelItem record, string field) => record.Bool(field);

    /// <summary>
    /// The record's noWeapons flag overrules the flag of a single weapon, so a level that sets both
    /// counts as unarmed.
    /// </summary>
    private static bool Armed(LevelDefinition l, string field) => !Has(l.Record, "noWeapons") && Has(l.Record, field);

    private static IEnumerable<LevelItem> Enemies(LevelDefinition l) => l.Items("Enemies/StaticEnemies");

    /// <summary>
    /// A guard told to stay on position is no patrol, even when it names a route.
    /// </summary>
    private static bool Patrols(LevelItem e) => e.Ref("waypoints") != null && !e.Bool("stayOnPosition");

    private static bool Triggers(LevelDefinition l, string kind) => l.Items("Triggers").Any(t => t.Kind.Name == kind);

    /// <summary>
    /// The key is both the theory's case name and the way back to its predicate, so a new entry
    /// becomes a test case by itself. An alert that doesn't fail the level counts only where
    /// Invincible isn't among the tasks, and a gun or grenade only where it comes with ammunition.
    /// </summary>
    private static readonly Dictionary<string, Func<LevelDefinition, bool>> Features = new()
    {
        ["an alert fails the level"] = l => Has(l.Record, "alertGameOver"),
        ["an alert does not fail the level"] = l => !Has(l.Record, "alertGameOver") && !l.Record.TaskKinds("TypesOfTasks").Contains(TaskType.Invincible),
        ["the player starts unarmed"] = l => Has(l.Record, "noWeapons"),
        ["the knife and nothing else"] = l => Armed(l, "knife") && !Armed(l, "m1911SlientGun") && !Armed(l, "m4SlientGun") && !Armed(l, "grenade"),
        ["the pistol"] = l => Armed(l, "m1911SlientGun") && l.Record.Int("m1911SlientAmmo") > 0,
        ["the rifle"] = l => Armed(l, "m4SlientGun") && l.Record.Int("m4SlientAmmo") > 0,
        ["grenades"] = l => Armed(l, "grenade") && l.Record.Int("grenadeAmmo") > 0,
        ["automatic fire"] = l => Armed(l, "autoFireMode"),
        ["cameras"] = l => l.Items("CameraCCTV").Count > 0,
        ["mines"] = l => l.Items("Objects/MineExplosive").Count > 0,
        ["barrels"] = l => l.Items("Objects/BarrelExplosive").Count > 0,
        ["a gate opened with the security card"] = l => l.Items("Gates").Count > 0 && l.Items("SecurityCard").Count > 0,
        ["a patrol that waits at its waypoints"] = l => Enemies(l).Any(e => Patrols(e) && e.Bool("delayOnWayPoint")),
        ["a patrol that does not wait"] = l => Enemies(l).Any(e => Patrols(e) && !e.Bool("delayOnWayPoint")),
        ["a watcher that stays on its post"] = l => Enemies(l).Any(e => e.Bool("stayOnPosition")),
        ["a climbing ledge"] = l => Triggers(l, "climb"),
        ["streaming zones reached by a scene streamer"] = l => Triggers(l, "streaming") && Triggers(l, "sceneStreamer"),
    };

    public static TheoryData<string> FeatureNames => new(Features.Keys);

    [Fact]
    public void The_campaign_is_at_least_twelve_levels_and_every_one_is_good()
    {
        Assert.Empty(LevelLibrary.Shipped.Problems);
        Assert.True(Campaign.Count >= 12, $"{Campaign.Count} levels");
        // Twelve levels must read 1, 2, up to 12 in that order; a gap, a repeated number or a
        // wrong order fails.
        Assert.Equal(Enumerable.Range(1, Campaign.Count), Campaign.Select(l => l.Number));
    }

    [Fact]
    public void Every_task_kind_is_asked_for_by_some_level_but_the_destination_that_ends_them_all()
    {
        var used = Campaign.SelectMany(l => l.Record.TaskKinds("TypesOfTasks")).ToHashSet();
        // The kinds come from the enum itself, so a newly added kind fails here until a level asks
        // for it.
        var unused = Enum.GetValues<TaskType>().Where(k => k != TaskType.Destination && !used.Contains(k)).ToList();
        Assert.True(unused.Count == 0, "no level asks for " + string.Join(", ", unused));
    }

    [Theory]
    [MemberData(nameof(FeatureNames))]
    public void Some_level_of_the_campaign_uses(string feature)
    {
        Assert.Contains(Campaign, l => Features[feature](l));
    }

    [Fact]
    public void Every_streamed_part_the_scene_streamer_loads_is_shipped_and_good()
    {
        foreach (var name in new[] { "WallOuter", "Scene1", "Scene2" })
        {
            var part = LevelParts.Shipped.Get(name);
            // Checked before Level is used, so that a broken part fails with its own problems as
            // the message.
            Assert.True(part.IsGood, string.Join("\n", part.Problems));
            Assert.NotEmpty(part.Level!.Items("Geometry"));
        }
    }

    [Fact]
    public void Every_level_has_its_own_title_and_a_palette_unlike_the_level_before()
    {
        Assert.Equal(Campaign.Count, Campaign.Select(l => l.Record.Text("levelTitle")).Distinct().Count());
        // Joins the distinct floor and wall materials in sorted order, so neither the order of the
        // items nor their number makes two palettes differ. Neighbours alone are compared: levels
        // 1 and 3 may look alike, 1 and 2 may not.
        static string Palette(LevelDefinition l) =>
            string.Join(",", l.Items("Geometry").Where(g => g.Kind.Name is "floor" or "wall").Select(g => g.Material("material").ToString()).Distinct().Order());
        for (int i = 1; i < Campaign.Count; i++)
            Assert.NotEqual(Palette(Campaign[i - 1]), Palette(Campaign[i]));
    }
}
