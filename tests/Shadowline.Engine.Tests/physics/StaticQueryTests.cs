using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class StaticQueryTests
{
    /// <summary>
    /// A wall across x = 5 (Default), a crate with a dynamic body at x = -5, a character at z = 5
    /// with an arm collider on a child,
    /// an Enemy-layer post at z = -5 and a trigger zone at the origin.
    /// </summary>
    private static GameEngine Yard()
    {
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Box(scene, "Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 6));
            Build.Ball(scene, "Crate", new Vector3(-5, 1, 0), 0.5f, gravity: false);
            var walker = Build.Character(scene, "Walker", new Vector3(0, 0, 5));
            // A part riding on the character moves with it: not static either.
            var arm = walker.Object.CreateChild("Arm");
            arm.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            arm.AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
            Build.Box(scene, "Post", new Vector3(0, 1, -5), new Vector3(0.5f, 2, 0.5f), TestLayers.Enemy);
            Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        });
        return engine;
    }

    public static TheoryData<float, float, float, float, bool, bool, string> BoxCases => new()
    {
        // centre x, z, turn (degrees about Y), half size, triggers, static only -> names found
        { 4.2f, 0, 0, 0.25f, false, false, "" },
        { 4.2f, 0, 0, 0.35f, false, false, "Wall" },
        // A 1 m slab along x reaches the wall; turned 90 degrees it lies along z and falls short.
        { 4.1f, 0, 0, 0, false, false, "Wall" },
        { 4.1f, 0, 90, 0, false, false, "" },
        { 0, 0, 0, 6, false, false, "Wall Crate Walker Arm Post" },
        { 0, 0, 0, 6, true, false, "Wall Crate Walker Arm Post Zone" },
        { 0, 0, 0, 6, true, true, "Wall Post Zone" },
        { -5, 0, 0, 0.2f, false, true, "" },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Box_overlaps_find_what_the_turned_box_touches_and_static_only_leaves_out_bodies_and_characters(
        float x, float z, float turn, float half, bool triggers, bool staticOnly, string expected)
    {
        using var engine = Yard();
        // half 0 stands for a thin slab: 0.5 along x, 0.05 along z before the turn.
        var extents = half > 0 ? new Vector3(half) : new Vector3(0.5f, 0.5f, 0.05f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Euler.Deg2Rad);
        var results = new Collider[8];
        int n = engine.Physics.OverlapBox(new Vector3(x, 1, z), extents, rotation, results, hitTriggers: triggers, staticOnly: staticOnly);
        Assert.Equal(expected, string.Join(" ", results.Take(n).Select(c => c.Object.Name)));
        Assert.Equal(n > 0, engine.Physics.CheckBox(new Vector3(x, 1, z), extents, rotation, hitTriggers: triggers, staticOnly: staticOnly));
    }

    [Fact]
    public void Static_only_rays_pass_through_bodies_and_characters_to_the_wall_behind()
    {
        using var engine = Yard();
        var physics = engine.Physics;
        Assert.True(physics.Raycast(new Vector3(-9, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Crate", hit.Object.Name);
        Assert.True(physics.Raycast(new Vector3(-9, 1, 0), Vector3.UnitX, out hit, staticOnly: true));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(physics.Linecast(new Vector3(0, 1, 9), new Vector3(0, 1, -9), out hit, staticOnly: true));
        Assert.Equal("Post", hit.Object.Name);
    }

    [Fact]
    public void Static_bounds_cover_the_solid_static_colliders_of_the_mask_only()
    {
        using var engine = Yard();
        Assert.True(engine.Physics.GetStaticBounds(out var min, out var max));
        // Wall and post; not the crate, the character or the trigger.
        Assert.Equal(new Vector3(-0.25f, 0, -5.25f), min, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(5.5f, 2, 3), max, new Vec3Tolerance(0.02f));

        Assert.True(engine.Physics.GetStaticBounds(out min, out max, Layers.Mask(Layers.Default)));
        Assert.Equal(new Vector3(4.5f, 0, -3), min, new Vec3Tolerance(0.02f));
        Assert.False(engine.Physics.GetStaticBounds(out _, out _, Layers.Mask(TestLayers.Player)));
    }

    [Fact]
    public void A_collider_knows_its_world_bounds_while_switched_off_and_after_its_object_moved()
    {
        BoxCollider? door = null;
        var (engine, _) = TestWorld.Create(scene => door = Build.Box(scene, "Door", new Vector3(2, 1, 0), new Vector3(2, 2, 0.2f)));
        using var _e = engine;
        door!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Steps.Run(engine);
        door.GetWorldBounds(out var onMin, out var onMax);
        Assert.Equal(new Vector3(1.9f, 0, -1), onMin, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(2.1f, 2, 1), onMax, new Vec3Tolerance(0.02f));

        door.Enabled = false;
        door.Transform.Position = new Vector3(0, 1, 0);
        door.GetWorldBounds(out var offMin, out var offMax);
        Assert.Equal(new Vector3(-0.1f, 0, -1), offMin, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(0.1f, 2, 1), offMax, new Vec3Tolerance(0.02f));
    }

    [Theory]
    // Ball centre relative to the camera, which looks along -Z: inside or not.
    [InlineData(0, 0, -3.9f, true)]   // on the axis, just short of the base
    [InlineData(0, 0, -4.6f, false)]  // past the base
    [InlineData(0, 0, 0.8f, false)]   // behind the tip
    [InlineData(1.7f, 0, -3.8f, true)]  // near the rim
    [InlineData(1.7f, 0, -1.0f, false)] // inside the cone's box, outside its side
    [InlineData(0, 1.5f, -1.0f, false)]
    public void A_cone_trigger_reports_a_body_inside_its_volume_and_not_one_inside_its_box_but_beside_it(
        float x, float y, float z, bool inside)
    {
        var journal = new List<string>();
        SphereCollider? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 5, 0);
            var cone = cam.AddComponent(new ConeCollider { Radius = 2, Length = 4, IsTrigger = true });
            EventLog.On(cone, journal);
            ball = Build.Mover(scene, "Ball", new Vector3(20, 0, 0), 0.1f);
        });
        using var _e = engine;
        ball!.Transform.Position = new Vector3(x, 5 + y, z);
        Steps.Run(engine);
        Assert.Equal(inside ? new[] { "Camera.entry(Ball)" } : Array.Empty<string>(), journal);
    }

    [Fact]
    public void A_cone_turns_and_scales_with_its_object()
    {
        ConeCollider? cone = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cone = cam.AddComponent(new ConeCollider());
            cone.SetAngle(45, 3);
        });
        using var _e = engine;
        // Turned to look down (-Z onto -Y) and scaled twice as long: the base lies 6 m below.
        cone!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        cone.Transform.LocalScale = new Vector3(1, 1, 2);
        Steps.Run(engine);
        Assert.True(engine.Physics.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(Vector3.Zero, cone.WorldPoint(cone.PointCount - 1), new Vec3Tolerance(1e-4f));
        Assert.False(engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9.9f),
            "the tip points up: a ray from above stops short of it");
    }

    [Fact]
    public void Cones_alike_share_a_built_hull_yet_each_answers_for_its_own_size_and_place()
    {
        ConeCollider? first = null, second = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            first = scene.CreateObject("First").AddComponent(new ConeCollider { Radius = 1, Length = 4 });
            second = scene.CreateObject("Second").AddComponent(new ConeCollider { Radius = 1, Length = 4 });
            second.Transform.Position = new Vector3(10, 0, 0);
        });
        using var _e = engine;
        Steps.Run(engine);
        // A ray down the -Z axis of each from beyond its base meets the base 4 m from the tip.
        float BaseAt(float x) => engine.Physics.Raycast(new Vector3(x, 0, -20), Vector3.UnitZ, out var hit) ? 20 - hit.Distance : float.NaN;
        Assert.Equal(4f, BaseAt(0), 2);
        Assert.Equal(4f, BaseAt(10), 2);

        second!.Length = 8;
        Steps.Run(engine);
        Assert.Equal(4f, BaseAt(0), 2);
        Assert.Equal(8f, BaseAt(10), 2);
    }

    [Fact]
    public void A_convex_collider_of_too_few_points_stays_out_of_the_world_with_an_error()
    {
        ConvexCollider? flat = null;
        var errors = new List<string>();
        var (engine, _) = TestWorld.Create(scene =>
        {
            scene.Engine.Log.Written += l => { if (l.Level == LogLevel.Error) errors.Add(l.Message); };
            flat = scene.CreateObject("Flat").AddComponent(new ConvexCollider { Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } });
        });
        using var _e = engine;
        Assert.False(flat!.IsInWorld);
        Assert.Contains(errors, e => e.Contains("Flat") && e.Contains("4 points"));
    }
}
