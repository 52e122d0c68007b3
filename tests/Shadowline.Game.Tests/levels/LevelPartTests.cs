/*
 * Tests scenery files that load as scenes of their own, and the level-file triggers for streaming
 * zones, the scene streamer and climbs. Parts are parsed with ParsePart or taken from a LevelParts
 * set and then built into a scene. The trigger tests splice an entry into good.yaml with
 * WithTriggers and parse the whole level. Where live objects are needed, a StrictWorld runs the
 * build, and a local variable filled in by the build callback gives the asserts the root.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Levels;

/// <summary>Streamed parts, the scene streamer and climbing ledges as level files give them.</summary>
public class LevelPartTests
{
    /// <summary>
    /// A raw string drops the indentation of its closing quotes, so Geometry and Lights start in
    /// the first column, as top-level groups. Props is left out, and the first test relies on that.
    /// </summary>
    private const string Part = """
        Geometry:
          - { type: wall, name: Ring North, position: [0, 2, -10], size: [20, 4, 0.5], material: concrete }
          - { type: floor, name: Hall Floor, position: [0, 0, 0], size: [6, 0.1, 6] }
        Lights:
          - { type: point, name: Hall Lamp, position: [0, 3, 0] }
        """;

    /// <summary>
    /// Puts the new entry directly under the Triggers header, ahead of whatever the fixture lists
    /// there. The argument must be whole lines ending in a newline, or the next line of the fixture
    /// would run on from it.
    /// </summary>
    private static string WithTriggers(string triggers) =>
        Fixtures.Text("good.yaml").Replace("Triggers:\n", "Triggers:\n" + triggers);

    [Fact]
    public void A_part_builds_its_scenery_as_the_scene_it_is_loaded_as()
    {
        var load = LevelFile.ParsePart(Part, "part.yaml");
        Assert.True(load.IsGood, string.Join("\n", load.Problems));
        SceneObject? root = null;
        using var world = new StrictWorld(s =>
        {
            root = s.CreateObject("WallOuter");
            LevelBuilder.BuildPart(load.Level!, root);
        });
        var wall = root!.FindPath("Geometry/Ring North")!;
        Assert.Equal(new Vector3(0, 2, -10), wall.Transform.Position);
        Assert.NotNull(wall.GetComponent<BoxCollider>());
        Assert.NotNull(root.FindPath("Lights/Hall Lamp")!.GetComponent<Light>());
        // A group the part does not mention leaves no child at all, rather than an empty one.
        Assert.Null(root.FindChild("Props"));
    }

    [Theory]
    [InlineData("level:\n  levelNo: \"01\"\n", 1, "unknown group \"level\" (groups: Geometry, Lights, Props)")]
    [InlineData("Tasks: []\n", 1, "unknown group \"Tasks\"")]
    [InlineData("Geometry:\n  - { type: camera, position: [0, 0, 0] }\n", 2, "\"camera\" is not a type of \"Geometry\"")]
    [InlineData("Geometry:\n  - { type: stairs, steps: 500 }\n", 2, "\"steps\"")]
    [InlineData("- just a list\n", 1, "a level part file is a mapping of the groups Geometry, Lights, Props")]
    public void A_part_holds_scenery_only_and_its_breaks_are_reported_at_their_line(string text, int line, string fragment)
    {
        var load = LevelFile.ParsePart(text, "part.yaml");
        Assert.False(load.IsGood);
        // One problem must match both the line and the fragment; other problems may stand beside
        // it.
        Assert.Contains(load.Problems, p => p.Line == line && p.Message.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_of_levels_streams_the_parts_beside_its_files_before_the_games_own()
    {
        var folder = Directory.CreateTempSubdirectory("shadowline-parts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, LevelParts.FolderName));
            // Only Scene1 and Scene3 are written here, so Scene2 and WallOuter have to come from
            // the shipped folder. That gives four names in all, but two files beside the level.
            foreach (var name in new[] { "Scene1", "Scene3" })
                File.WriteAllText(Path.Combine(folder, LevelParts.FolderName, name + ".yaml"), Part);
            // level01.yaml is never created; its path serves only to point at the folder that
            // holds the parts.
            var parts = LevelParts.For(new[] { Path.Combine(folder, "level01.yaml") });

            Assert.Equal(new[] { "Scene1", "Scene2", "Scene3", "WallOuter" }, parts.Names);
            Assert.Equal(2, parts.BesideFiles.Count);
            Assert.StartsWith(folder, parts.Get("Scene1").File);
            Assert.StartsWith(LevelParts.ShippedFolder, parts.Get("Scene2").File);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_broken_part_logs_its_problems_and_loads_as_an_empty_scene()
    {
        SceneObject? root = null;
        using var world = new StrictWorld(s => { }).ExpectError("level part:");
        // The callback creates no object itself, so Roots[0] is the root that Build makes even for
        // a name it has no part for. It must be read after Build has run.
        world.Engine.Scenes.Register("NoSuchPart", s => { LevelParts.Shipped.Build("NoSuchPart", s); root = s.Roots[0]; });
        world.Engine.Scenes.LoadAdditive("NoSuchPart");
        Assert.Equal("NoSuchPart", root!.Name);
        Assert.Equal(0, root.ChildCount);
    }

    /// <summary>
    /// "Wall" is only the beginning of the shipped name WallOuter, so this row shows that a partial
    /// name is refused.
    /// </summary>
    [Theory]
    [InlineData("loadName: Scene9", "\"loadName\": no streamed part named \"Scene9\"")]
    [InlineData("unloadName: Wall", "\"unloadName\": no streamed part named \"Wall\"")]
    public void A_streaming_zone_must_name_a_shipped_part(string field, string fragment)
    {
        var load = LevelFile.Parse(WithTriggers($"  - {{ type: streaming, name: Odd Zone, {field} }}\n"), "zones.yaml");
        Assert.Contains(load.Problems, p => p.Message.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_streamer_loads_the_outer_wall_and_first_building_at_start_and_the_second_on_the_first_frame()
    {
        var level = LevelFile.Parse(WithTriggers("  - { type: sceneStreamer }\n"), "streamer.yaml");
        Assert.True(level.IsGood, string.Join("\n", level.Problems));
        using var world = new StrictWorld(s => { });
        // The part scenes are registered before the level is loaded, because the streamer already
        // loads two of them by name during that load.
        foreach (var name in new[] { "WallOuter", "Scene1", "Scene2" })
            world.Engine.Scenes.Register(name, s => LevelParts.Shipped.Build(name, s));
        world.Engine.Scenes.Register("Level", s => LevelBuilder.Build(level.Level!, s.CreateObject("allLevels")));
        world.Engine.Scenes.Load("Level");

        // The test has run no frame yet, so these two scenes came in with the load itself. Scene2
        // is checked only after the single frame below.
        Assert.True(world.Engine.Scenes.IsLoaded("WallOuter") && world.Engine.Scenes.IsLoaded("Scene1"));
        world.RunFrames(1);
        Assert.True(world.Engine.Scenes.IsLoaded("Scene2"));
        Assert.NotNull(world.Engine.Scenes.GetOpenScene("WallOuter")!.Roots[0].FindPath("Geometry/Outer North"));
        Assert.Same(SceneManagerInt.Instance, world.Engine.Instances.Get<SceneManagerInt>());
    }

    [Fact]
    public void A_climb_is_a_trigger_whose_top_is_the_ledge_and_climbs_at_its_speed()
    {
        var level = LevelFile.Parse(WithTriggers("  - { type: climb, name: Ledge, position: [2, 1, 0], zone: [1, 2.5, 2], climbSpeed: 3.5 }\n"), "climb.yaml");
        Assert.True(level.IsGood, string.Join("\n", level.Problems));
        SceneObject? root = null;
        using var world = new StrictWorld(s => root = LevelBuilder.Build(level.Level!, s.CreateObject("allLevels")));
        var ledge = root!.FindPath("Triggers/Ledge")!;
        var climb = ledge.GetComponent<ClimbTrigger>()!;
        Assert.True(ledge.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(3.5f, climb.ClimbSpeed);
        // The zone stands on its position: a base at y = 1 plus a height of 2.5 puts the ledge at
        // 3.5. The climb speed happens to be the same figure but is a separate value.
        Assert.Equal(3.5f, climb.LedgeTop, 3);
    }
}
