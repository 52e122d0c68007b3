/*
 * Compares what a prop draws with what it blocks, checks lamp lights, and builds props at the
 * limits of their fields. World builds props.yaml, runs one frame and hands out the Props group,
 * where the tests find props by name. Solid merges a prop's colliders into one box and Footprint
 * gives a box's ground area, so that the blocked area can be measured against the drawn one. The
 * size-limit test splices extra entries into the fixture's text and builds its own world.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Levels;

public class PropBuilderTests
{
    private static StrictWorld World(out SceneObject props)
    {
        var level = LevelFile.Load(Fixtures.PathOf("props.yaml"));
        // Asks only that a level was read, not that it is good, so problems reported beside a
        // usable level do not stop these tests.
        Assert.True(level.Level != null, string.Join("\n", level.Problems));
        // A lambda cannot capture an out parameter, so the build stores the root in this local and
        // props is set from it afterwards.
        SceneObject? root = null;
        var world = new StrictWorld(s => root = LevelBuilder.Build(level.Level!, s.CreateObject("allLevels")));
        world.RunFrames(1);
        props = root!.FindChild("Props")!;
        return world;
    }

    /// <summary>
    /// The box starts inside out, so the first collider sets both corners. Without colliders it
    /// stays that way, and Footprint turns it into 0. Gaps between colliders count as solid,
    /// because only the outer box is kept.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Solid(SceneObject prop)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in prop.GetComponentsInChildren<Collider>())
        {
            c.GetWorldBounds(out var a, out var b);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    private static float Footprint(Vector3 min, Vector3 max) => MathF.Max(0, max.X - min.X) * MathF.Max(0, max.Z - min.Z);

    [Theory]
    // The share of the drawn footprint that blocks: whole bodies nearly all of it; a lamp post only its pole.
    [InlineData("woodCrate", 0.93f)]
    [InlineData("container", 0.9f)]
    [InlineData("vehicle", 0.85f)]
    [InlineData("sandbags", 0.85f)]
    [InlineData("barrel", 0.8f)]
    [InlineData("fence", 0.5f)]
    [InlineData("barbedWire", 0.85f)]
    [InlineData("railing", 0.3f)]
    [InlineData("lampPost", 0.01f)]
    [InlineData("antenna", 0.2f)]
    public void What_blocks_lies_within_what_is_drawn_and_covers_the_body(string kind, float share)
    {
        using var world = World(out var props);
        // A prefix match also takes in props whose name adds something to the default, such as a
        // number. Only props with a mesh on their own object are measured.
        var built = props.Children.Where(p => p.Name.StartsWith(ContentKinds.Get(kind).DefaultName, StringComparison.Ordinal)
            && p.GetComponent<ShapeRenderer>() is { Mesh: not null }).ToList();
        Assert.NotEmpty(built);
        foreach (var prop in built)
        {
            var drawn = prop.GetComponent<ShapeRenderer>()!.WorldBounds;
            var (min, max) = Solid(prop);
            // Min gives back the widened corner unchanged only if the solid does not pass it on
            // any axis. With a drawn edge at -1 the limit is -1.03: a solid reaching -1.02 passes
            // and one reaching -1.05 fails.
            var slack = new Vector3(0.03f);
            Assert.True(Vector3.Min(min, drawn.Min - slack) == drawn.Min - slack && Vector3.Max(max, drawn.Max + slack) == drawn.Max + slack,
                $"{prop.Name}: solid {min}..{max} pokes out of the drawn {drawn.Min}..{drawn.Max}");
            // A drawn footprint of 2 by 1 with a solid of 1.9 by 1 gives 0.95, enough for the
            // container's 0.9.
            float covered = Footprint(min, max) / Footprint(drawn.Min, drawn.Max);
            Assert.True(covered >= share, $"{prop.Name}: the solid covers {covered:P0} of the drawn footprint");
        }
    }

    [Theory]
    [InlineData("wallLamp")]
    [InlineData("wallDoor")]
    [InlineData("window")]
    public void What_hangs_on_a_wall_blocks_nothing(string kind)
    {
        using var world = World(out var props);
        var name = ContentKinds.Get(kind).DefaultName;
        var prop = props.Children.First(p => p.Name.StartsWith(name, StringComparison.Ordinal));
        Assert.Empty(prop.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void A_lamp_shines_down_in_its_colour_and_one_that_is_not_lit_has_no_light()
    {
        using var world = World(out var props);
        var post = props.FindChild("Lamp Post 2")!;
        var light = post.GetComponentInChildren<Light>()!;
        // For a unit direction, -1 is straight down, and -0.95 allows a tilt of about 18 degrees.
        // The wall lamp's -0.8 below allows about 37.
        Assert.True(light.Transform.Forward.Y < -0.95f, $"shines along {light.Transform.Forward}");
        Assert.True(light.Transform.Position.Y > 3.5f);
        Assert.Equal(new Color(255, 214, 160), light.Color);
        // The light must be among those the renderer packs, not merely present on the prop.
        Assert.Contains(light, world.Engine.Rendering.Lights.Packed().ToArray());
        Assert.Null(props.FindChild("Dark Post")!.GetComponentInChildren<Light>());
        var wallLamp = props.Children.First(p => p.Name.StartsWith("Wall Lamp", StringComparison.Ordinal)).GetComponentInChildren<Light>()!;
        Assert.True(wallLamp.Transform.Forward.Y < -0.8f, "a wall lamp shines down the wall and out");
    }

    [Fact]
    public void Every_prop_at_the_largest_its_fields_allow_still_builds()
    {
        // One over-long coil or fence must not leave a level, and every level built with it, unbuilt.
        var text = System.IO.File.ReadAllText(Fixtures.PathOf("props.yaml"));
        var lines = new List<string>();
        // Keeps the kinds that have a position field and are allowed in the Props group, apart
        // from "prop" itself.
        foreach (var kind in ContentKinds.All.Where(k => k.Fields.Any(f => f.Name == "position") && k.Name is not "prop"
            && LevelLayout.Groups.First(g => g.Name == "Props").Kinds.Contains(k.Name)))
        {
            // The "or" parts belong to the type pattern and bind tighter than &&, so the name test
            // applies to all three types. A vector field named size with a maximum of 4 becomes
            // "size: [4, 4, 4]".
            var fields = kind.Fields.Where(f => f.Type is FieldType.Float or FieldType.Int or FieldType.Vector && f.Name is not ("position" or "rotation"))
                .Select(f => f.Type == FieldType.Vector ? $"{f.Name}: [{f.Max}, {f.Max}, {f.Max}]" : $"{f.Name}: {f.Max}");
            lines.Add($"  - {{ type: {kind.Name}, {string.Join(", ", fields)} }}");
        }
        // The new entries go in at the top of the group, and the fixture's own props follow them.
        // That is why the count checked below must be greater than the number of lines added.
        int at = text.IndexOf("Props:\n", StringComparison.Ordinal) + "Props:\n".Length;
        var load = LevelFile.Parse(text.Insert(at, string.Join("\n", lines) + "\n"), "largest.yaml");
        Assert.True(load.Level != null, string.Join("\n", load.Problems));
        Assert.NotEmpty(lines);
        Assert.True(load.Level!.Items("Props").Count > lines.Count, "the largest props were not read");
        // No assert follows: the test fails if building the level or running its first frame
        // throws.
        using var world = new StrictWorld(s => LevelBuilder.Build(load.Level!, s.CreateObject("allLevels")));
        world.RunFrames(1);
    }
}
