/*
 * Checks what ray, line and sphere queries return: which collider, at what distance, in what order
 * and under which mask, trigger and length limits. Most ray tests share one row of boxes along +X,
 * whose near faces give the expected distances; the others build their own scenes. Tests that
 * move, resize or switch colliders run a step before asking again, except where switching off must
 * take effect immediately. A tolerant vector comparer serves the position and normal checks.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Along +X from the origin: a Default-layer wall at x = 5, an Enemy-layer box at x = 10,
    /// an IgnoreRaycast box at x = 2, a trigger at x = 3.5, and a rotated box at x = 15.
    /// </summary>
    private static GameEngine Range()
    {
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Box(scene, "Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
            Build.Box(scene, "Enemy", new Vector3(10, 0, 0), new Vector3(1, 2, 2), TestLayers.Enemy);
            Build.Box(scene, "Glass", new Vector3(2, 0, 0), new Vector3(0.2f, 4, 4), Layers.IgnoreRaycast);
            Build.Box(scene, "Zone", new Vector3(3.5f, 0, 0), new Vector3(1, 4, 4), trigger: true);
            var turned = Build.Box(scene, "Turned", new Vector3(15, 0, 0), new Vector3(2, 2, 2), TestLayers.Player);
            // Turned 45 degrees, the cube points an edge at the origin. Half the diagonal of its 2
            // by 2 base is the square root of 2, so the edge is at x = 13.586, not 14.
            turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        });
        return engine;
    }

    /// <summary>
    /// The near faces are at 3 for the zone, 4.5 for the wall and 9.5 for the enemy, so a length of
    /// 4 misses the wall and 4.6 reaches it. The glass, nearer still at 1.9, must never be
    /// reported, even when the mask names only its layer. The last row removes Default, and with it
    /// wall and zone, as well as Enemy, which leaves the turned box.
    /// </summary>
    public static TheoryData<int, float, bool, string?, float> RayCases => new()
    {
        // mask, max length, hit triggers -> first object hit (null: none), distance
        { Layers.All, float.PositiveInfinity, false, "Wall", 4.5f },
        { Layers.All, float.PositiveInfinity, true, "Zone", 3f },
        { Layers.All, 4f, false, null, 0 },
        { Layers.All, 4.6f, false, "Wall", 4.5f },
        { Layers.Mask(TestLayers.Enemy), float.PositiveInfinity, false, "Enemy", 9.5f },
        { Layers.Mask(TestLayers.Enemy), 9f, false, null, 0 },
        { Layers.Mask(TestLayers.Player), float.PositiveInfinity, false, "Turned", 15 - MathF.Sqrt(2) },
        { Layers.Mask(Layers.IgnoreRaycast), float.PositiveInfinity, false, null, 0 },
        { Layers.All & ~Layers.Mask(Layers.Default, TestLayers.Enemy), float.PositiveInfinity, true, "Turned", 15 - MathF.Sqrt(2) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_casts_honour_length_layer_mask_and_triggers_and_never_hit_the_ignore_raycast_layer(
        int mask, float length, bool triggers, string? expected, float distance)
    {
        var engine = Range();
        // The direction has length 3 on purpose: distances and the length limit must still count
        // in world units, so the wall is at 4.5 and not 1.5.
        bool hit = engine.Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var result, length, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, result.Object.Name);
        Assert.Equal(distance, result.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), result.Point, new Vec3Tolerance(1e-3f));
        // The ray meets the turned box exactly on an edge between two faces, where no single
        // normal can be expected.
        if (expected != "Turned") Assert.Equal(-Vector3.UnitX, result.Normal, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it()
    {
        var engine = Range();
        // The ray starts at the wall's centre, so the wall itself must not be reported and the
        // next box along is the answer.
        Assert.True(engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Enemy", hit.Object.Name);
    }

    [Fact]
    public void Ray_cast_all_lists_hits_nearest_first_and_keeps_the_nearest_when_short_of_room()
    {
        var engine = Range();
        var hits = new RayHit[8];
        int n = engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, hitTriggers: true);
        Assert.Equal(new[] { "Zone", "Wall", "Enemy", "Turned" }, hits.Take(n).Select(h => h.Object.Name));
        // Only three distances are compared, because the turned box's is not a round number.
        Assert.Equal(new[] { 3f, 4.5f, 9.5f }, hits.Take(3).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RayHit[2];
        // Without triggers three boxes lie on the ray, wall, enemy and turned; with two slots the
        // farthest is dropped and the count is what was written.
        Assert.Equal(2, engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, two));
        Assert.Equal(new[] { "Wall", "Enemy" }, two.Select(h => h.Object.Name));

        // The limit of 9 ends half a unit before the enemy's face, leaving the wall alone. The
        // array still holds older hits, so only the returned count matters.
        Assert.Equal(1, engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, maxDistance: 9f));
        Assert.Equal(0, engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, layerMask: Layers.Mask(Layers.IgnoreRaycast)));
    }

    [Fact]
    public void A_line_test_is_blocked_by_a_wall_between_its_ends_and_not_by_one_beyond()
    {
        var engine = Range();
        Assert.True(engine.Physics.Linecast(new Vector3(0, 0, 0), new Vector3(8, 0, 0), out var hit));
        Assert.Equal("Wall", hit.Object.Name);
        // The line ends 0.1 short of the wall's near face at 4.5.
        Assert.False(engine.Physics.Linecast(new Vector3(0, 0, 0), new Vector3(4.4f, 0, 0), out _));
        // Around the wall, above its top.
        Assert.False(engine.Physics.Linecast(new Vector3(0, 3, 0), new Vector3(8, 3, 0), out _));
        // The wall's layer left out of the mask.
        Assert.True(engine.Physics.Linecast(Vector3.Zero, new Vector3(12, 0, 0), out hit, Layers.Mask(TestLayers.Enemy)));
        Assert.Equal("Enemy", hit.Object.Name);
    }

    [Fact]
    public void Queries_follow_a_collider_moved_by_its_object()
    {
        var engine = Range();
        var wall = engine.Find("Wall")!;
        // The wall is 4 high, so at y = 10 it spans 8 to 12 and clears the ray at y = 0.
        wall.Transform.Position = new Vector3(5, 10, 0);
        Steps.Run(engine);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Enemy", hit.Object.Name);
        // Scaling the object scales its collider: the wall now reaches down to the ray.
        wall.Transform.LocalScale = new Vector3(1, 6, 1);
        // Six times as high, the wall is 24 tall and spans y = -2 to 22, so it crosses the ray
        // again.
        Steps.Run(engine);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Wall", hit.Object.Name);
        wall.SetActive(false);
        // At y = 10 the wall is the only box, and no step has run since it was switched off, so it
        // must leave the queries at once.
        Assert.False(engine.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData("own move")]
    [InlineData("parent move")]
    [InlineData("grandparent move after a parent move")]
    [InlineData("size change")]
    [InlineData("switched off, moved, switched on")]
    public void A_collider_follows_every_kind_of_move_by_the_next_step(string how)
    {
        SceneObject? rig = null, arm = null;
        BoxCollider? box = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            rig = scene.CreateObject("Rig");
            arm = rig.CreateChild("Arm");
            var hand = arm.CreateChild("Hand");
            box = hand.AddComponent(new BoxCollider { Size = Vector3.One });
        });
        Steps.Run(engine);
        var ray = new Vector3(0, 5, -10);
        Assert.False(engine.Physics.Raycast(ray, Vector3.UnitZ, out _)); // the box starts at the origin
        // Each case brings the box across y = 5, where the ray runs. The parent moves add up to 2
        // + 3 = 5; the size change leaves the centre at 0 and stretches the box from -6 to 6.
        switch (how)
        {
            case "own move": box!.Transform.Position = new Vector3(0, 5, 0); break;
            case "parent move": arm!.Transform.Position = new Vector3(0, 5, 0); break;
            case "grandparent move after a parent move":
                arm!.Transform.LocalPosition = new Vector3(0, 2, 0); // leaves the arm's pose unread
                rig!.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "size change": box!.Size = new Vector3(1, 12, 1); break;
            case "switched off, moved, switched on":
                box!.Object.SetActive(false);
                box.Transform.Position = new Vector3(0, 5, 0);
                box.Object.SetActive(true);
                break;
        }
        Steps.Run(engine);
        Assert.True(engine.Physics.Raycast(ray, Vector3.UnitZ, out var hit), how);
        Assert.Same(box, hit.Collider);

        // And back: a second move after the step is heard too.
        box!.Transform.Position = new Vector3(0, -20, 0);
        Steps.Run(engine);
        // Even the box stretched to 12 now spans only y = -26 to -14, well clear of the ray.
        Assert.False(engine.Physics.Raycast(ray, Vector3.UnitZ, out _), how);
    }

    [Fact]
    public void Sphere_overlaps_come_in_registration_order_and_honour_mask_triggers_and_room()
    {
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Sphere(scene, "First", new Vector3(2.5f, 0, 0), 0.6f);        // touches the sphere's edge
            Build.Box(scene, "Second", new Vector3(0, 0, 0), Vector3.One, TestLayers.Enemy);
            Build.Box(scene, "Far", new Vector3(0, 0, 5), Vector3.One);
            Build.Box(scene, "Zone", new Vector3(1, 0, 0), Vector3.One, trigger: true);
            Build.Box(scene, "Third", new Vector3(-1, 1, 0), Vector3.One, Layers.IgnoreRaycast);
            // The box's corner is outside the sphere although its bounding box reaches in.
            Build.Box(scene, "Corner", new Vector3(2.2f, 2.2f, 0), Vector3.One);
        });
        var found = new Collider[8];
        var physics = engine.Physics;
        // Reads the shared array, which is not cleared between queries, so n must be the count
        // from the latest call.
        string[] Names(int n) => found.Take(n).Select(c => c.Object.Name).ToArray();

        // The order is that of creation, not distance: First, whose nearest point is 1.9 away,
        // comes before Second at the centre. Third is found although its layer is hidden from
        // rays. Corner stays out because its nearest corner, (1.7, 1.7), is 2.40 away.
        Assert.Equal(new[] { "First", "Second", "Third" }, Names(physics.OverlapSphere(Vector3.Zero, 2f, found)));
        Assert.Equal(new[] { "First", "Second", "Zone", "Third" }, Names(physics.OverlapSphere(Vector3.Zero, 2f, found, hitTriggers: true)));
        Assert.Equal(new[] { "Second" }, Names(physics.OverlapSphere(Vector3.Zero, 2f, found, Layers.Mask(TestLayers.Enemy))));
        // When room runs out, the earliest registered are kept, not the nearest as with rays.
        Assert.Equal(new[] { "First", "Second" }, Names(physics.OverlapSphere(Vector3.Zero, 2f, found.AsSpan(0, 2))));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(50, 0, 0), 2f, found));
    }

    /// <summary>
    /// The ball's radius is 0.3, so gaps of 0.29 and 0.31 lie on either side of contact. Near the
    /// top corner the offsets combine: 0.2 out and 0.2 up is 0.283 away and touches, while 0.25 and
    /// 0.25 is 0.354 and does not, though each offset alone is below 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, bool> BallsByATurnedBox => new()
    {
        // A 2 m cube turned 45 degrees about Y: its vertical edges at 1.414 m along X and Z, its faces 1 m out along the diagonals.
        { "just over the edge", new(1.4142f + 0.29f, 0, 0), true },
        { "just short of the edge", new(1.4142f + 0.31f, 0, 0), false },
        { "just over a face", new Vector3(0.7071f, 0, 0.7071f) * 1.29f, true },
        { "just short of a face", new Vector3(0.7071f, 0, 0.7071f) * 1.31f, false },
        { "over the top corner", new(1.4142f + 0.2f, 1.2f, 0), true },
        { "beside the top corner", new(1.4142f + 0.25f, 1.25f, 0), false },
    };

    [Theory]
    [MemberData(nameof(BallsByATurnedBox))]
    public void A_ball_meets_a_turned_box_only_where_it_reaches_the_box_itself(string name, Vector3 centre, bool meets)
    {
        var (engine, _) = TestWorld.Create(scene =>
            Build.Box(scene, "Cube", Vector3.Zero, new Vector3(2, 2, 2)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var found = new Collider[2];
        Assert.True(meets == (engine.Physics.OverlapSphere(centre, 0.3f, found) == 1), name);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash, which only a constant
    /// can ensure.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
