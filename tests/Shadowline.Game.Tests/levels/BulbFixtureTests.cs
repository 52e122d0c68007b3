/*
 * Builds the good fixture level with walls, a roof slab and five lamps spliced in, then checks
 * which drawn pieces hold a bulb up and where they end. Build makes the level with bulbs on or
 * off, Part fetches one piece by its path or fails the test, and the checks turn a piece's local
 * end points into world space. Build hands its StrictWorld to the caller, who disposes it once the
 * objects have been read.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Levels;

/// <summary>What holds a bulb up is found from the walls and roofs around it, and is drawing only.</summary>
public class BulbFixtureTests
{
    // A wall whose near face is at x = 1.8, a low wall (top 2, face at x = -5.8) a little below a bulb, a roof slab over (0, -6) underside at y = 4.1.
    private const string Around = """
          - { type: wall, name: Side Wall, position: [2, 2, 8], size: [0.4, 4, 6] }
          - { type: wall, name: Low Wall, position: [-6, 1, -14], size: [0.4, 2, 6] }
          - { type: floor, name: Roof, position: [0, 4.2, -6], size: [4, 0.2, 4] }
        Lights:
          - { type: directional }
          - { type: point, name: Wall Lamp, position: [0, 3, 8], bulb: {bulb} }
          - { type: spot, name: Wall Spot, position: [0.5, 3, 10], bulb: {bulb} }
          - { type: point, name: Roof Lamp, position: [0, 3.2, -6], bulb: {bulb} }
          - { type: point, name: Over Lamp, position: [-4, 2.6, -14], bulb: {bulb} }
          - { type: point, name: Open Lamp, position: [-5, 3, 12], bulb: {bulb} }
        """;

    private static SceneObject Build(bool bulbs, out StrictWorld world)
    {
        // Around opens with three items that continue the list standing just before Lights:, so it
        // has to bring its own Lights: header back. Replace changes nothing when the fixture's
        // text differs, and the lamps would then be missing from the level.
        var text = Fixtures.Text("good.yaml").Replace("Lights:\n  - { type: directional }\n", Around.Replace("{bulb}", bulbs ? "true" : "false") + "\n");
        var level = Fixtures.LibraryOf(text).Levels[0];
        SceneObject? built = null;
        world = new StrictWorld(s => built = LevelBuilder.Build(level, s.CreateObject("allLevels")));
        return built!;
    }

    private static SceneObject Part(SceneObject root, string lamp, string part) =>
        root.FindPath("Lights/" + lamp + "/Bulb Fixture/" + part) ?? throw new Xunit.Sdk.XunitException($"{lamp} has no {part}");

    [Theory]
    [InlineData("Wall Lamp", 1.8f, 8f)]
    [InlineData("Wall Spot", 1.8f, 10f)] // a spot lamp looks down, its arm still reaches across
    public void A_bulb_beside_a_wall_gets_an_arm_reaching_that_wall(string lamp, float wallX, float z)
    {
        var root = Build(true, out var world);
        using (world)
        {
            var arm = Part(root, lamp, "Bulb Arm").Transform;
            // The arm is one unit long in its own space, so its ends lie at x = -0.5 and 0.5. They
            // are told apart by world X below, which lets the arm be built pointing either way.
            var ends = new[] { arm.TransformPoint(new Vector3(-0.5f, 0, 0)), arm.TransformPoint(new Vector3(0.5f, 0, 0)) };
            var bulbAt = root.FindPath("Lights/" + lamp)!.Transform.Position;
            var far = ends.MaxBy(e => e.X);
            var near = ends.MinBy(e => e.X);
            Assert.True(MathF.Abs(far.X - wallX) < 0.02f && MathF.Abs(far.Z - z) < 0.02f, $"the arm ends at {far}, not on the wall at x = {wallX}");
            Assert.True(MathF.Abs(near.X - bulbAt.X) < 0.02f && near.Y > bulbAt.Y && near.Y < bulbAt.Y + 0.3f, $"the arm starts at {near}, not over the bulb at {bulbAt}");
            Assert.Null(root.FindPath("Lights/" + lamp + "/Bulb Fixture/Bulb Cable"));
            // The wall stands above the arm: fastened to its face, no post.
            Part(root, lamp, "Bulb Plate");
            Assert.Null(root.FindPath("Lights/" + lamp + "/Bulb Fixture/Bulb Post"));
        }
    }

    [Fact]
    public void A_bulb_a_little_above_a_walls_top_reaches_over_it_on_a_post_down_to_the_top()
    {
        var root = Build(true, out var world);
        using (world)
        {
            var post = Part(root, "Over Lamp", "Bulb Post").Transform;
            // The low wall is 2 high around y = 1, so its top is at 2, and its face is at -6 + 0.2
            // = -5.8. The bulb at 2.6 hangs 0.6 above that top.
            var foot = post.TransformPoint(new Vector3(0, -0.5f, 0));
            Assert.True(Vector3.Distance(new Vector3(-5.8f, 2f, -14f), foot) < 0.02f, $"the post stands at {foot}, not on the low wall's top");
        }
    }

    [Fact]
    public void A_bulb_under_a_roof_hangs_on_a_cable_to_it_and_one_in_the_open_on_a_short_cable()
    {
        var root = Build(true, out var world);
        using (world)
        {
            var cable = Part(root, "Roof Lamp", "Bulb Cable").Transform;
            // The slab is 0.2 thick around y = 4.2, which puts its underside at 4.2 - 0.1 = 4.1;
            // the match is to two decimals.
            Assert.Equal(4.1f, cable.TransformPoint(new Vector3(0, 0.5f, 0)).Y, 2);
            var open = Part(root, "Open Lamp", "Bulb Cable").Transform;
            float top = open.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
            // The lamp is at y = 3 with nothing above it, so the cable's top may end 0.2 to 0.8
            // over the bulb.
            Assert.InRange(top, 3.2f, 3.8f);
            foreach (var lamp in new[] { "Wall Lamp", "Roof Lamp", "Open Lamp" }) Part(root, lamp, "Bulb Shade");
        }
    }

    [Fact]
    public void A_bulbs_holder_adds_no_collider_and_a_lamp_without_a_bulb_gets_none()
    {
        var with = Build(true, out var a);
        var without = Build(false, out var b);
        using (a)
        using (b)
        {
            Assert.Equal(Colliders(without), Colliders(with));
            Assert.Null(without.FindPath("Lights/Wall Lamp/Bulb Fixture"));
        }
    }

    /// <summary>
    /// Turns colliders into text of name, trigger flag and world bounds, so two separately built
    /// levels compare by value and in order. Inactive objects count too, or a collider on a hidden
    /// one would slip by.
    /// </summary>
    private static List<string> Colliders(SceneObject root)
    {
        var all = root.GetComponentsInChildren<Collider>(includeInactive: true);
        return all.Select(c =>
        {
            c.GetWorldBounds(out var min, out var max);
            return $"{c.Object.Name} {c.IsTrigger} {min} {max}";
        }).ToList();
    }
}
