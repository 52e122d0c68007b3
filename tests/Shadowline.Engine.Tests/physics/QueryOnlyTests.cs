/*
 * Checks colliders flagged QueryOnly: queries must find them at their present position, layer and
 * trigger setting, while moving bodies and characters go through them. One theory runs the same
 * checks through each kind of query by way of a helper that turns a query name into a call and a
 * yes or no. The other tests cover a collider kept within a ball around an anchor, trigger events,
 * and a body that brings its collider into the simulation for as long as it is enabled. Several
 * checks deliberately run no step after a change, because the change must show at once.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

/// <summary>Colliders kept out of the simulation: found by every query where they stand now, passed through by bodies and characters.</summary>
public class QueryOnlyTests
{
    private static BoxCollider QueryBox(Scene scene, string name, Vector3 at, Vector3 size, bool trigger = false, int layer = Layers.Default)
    {
        var box = Build.Box(scene, name, at, size, layer, trigger);
        // The flag is set after the collider has been attached to its object, so these tests also
        // depend on the change being taken up by a collider that is already there.
        box.QueryOnly = true;
        return box;
    }

    public static TheoryData<string> Queries => new() { "raycast", "linecast", "raycast all", "overlap sphere", "overlap box", "check box" };

    /// <summary>Whether the query, asked about the ground at <paramref name="x"/>, finds <paramref name="target"/>.</summary>
    private static bool Finds(PhysicsWorld physics, string query, float x, Collider target, int mask = Layers.All, bool triggers = false, bool staticOnly = false)
    {
        // The ray starts at y = 5 and runs 10 down; the line ends at y = -2. Both cross a unit box
        // centred at y = 0.5, where the overlap shapes are placed.
        var above = new Vector3(x, 5, 0);
        var centre = new Vector3(x, 0.5f, 0);
        // The array is new for each call, so slots left unfilled are null and cannot match the
        // target.
        var colliders = new Collider[4];
        var hits = new RayHit[4];
        switch (query)
        {
            case "raycast": return physics.Raycast(above, -Vector3.UnitY, out var hit, 10, mask, triggers, staticOnly) && hit.Collider == target;
            case "linecast": return physics.Linecast(above, centre with { Y = -2 }, out var line, mask, triggers, staticOnly) && line.Collider == target;
            case "raycast all":
                int n = physics.RaycastAll(above, -Vector3.UnitY, hits, 10, mask, triggers, staticOnly);
                // Only the first n entries were written, so the rest are cut off before the
                // search.
                return hits.AsSpan(0, n).ToArray().Any(h => h.Collider == target);
            case "overlap sphere": return physics.OverlapSphere(centre, 0.3f, colliders, mask, triggers, staticOnly) > 0 && colliders.Contains(target);
            case "overlap box": return physics.OverlapBox(centre, new Vector3(0.3f), Quaternion.Identity, colliders, mask, triggers, staticOnly) > 0 && colliders.Contains(target);
            // CheckBox gives no collider back, so here the target is not compared: the answer is
            // right only while nothing else stands near x. A query name not listed above also ends
            // up here.
            default: return physics.CheckBox(centre, new Vector3(0.3f), Quaternion.Identity, mask, triggers, staticOnly);
        }
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_only_collider_is_found_where_its_object_stands_now_with_the_query_rules_applied(string query)
    {
        BoxCollider? box = null, zone = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            // Boxes one unit wide at x = -3 and 6, and later at 3, stand far enough apart that a
            // probe reaching 0.3 to each side meets one at most.
            box = QueryBox(scene, "Box", new Vector3(-3, 0.5f, 0), Vector3.One, layer: TestLayers.Enemy);
            zone = QueryBox(scene, "Zone", new Vector3(6, 0.5f, 0), Vector3.One, trigger: true);
        });
        Steps.Run(engine);
        var physics = engine.Physics;
        Assert.True(Finds(physics, query, -3, box!), "where it entered");

        // Moved without a step in between: queries see it at once, and no longer where it was.
        box!.Transform.Position = new Vector3(3, 0.5f, 0);
        Assert.True(Finds(physics, query, 3, box), "where it was moved to");
        Assert.False(Finds(physics, query, -3, box), "where it was");

        Assert.False(Finds(physics, query, 3, box, mask: Layers.Mask(Layers.Default)), "outside the mask");
        Assert.True(Finds(physics, query, 3, box, staticOnly: true), "a static object's collider is level geometry");
        Assert.False(Finds(physics, query, 6, zone!), "a trigger, not asked for");
        Assert.True(Finds(physics, query, 6, zone!, triggers: true), "a trigger, asked for");
        Assert.True(box.IsInWorld);
        Assert.Equal(ColliderMotion.Static, box.Motion);

        // The layer is changed without a step as well, so the next queries must read it from the
        // object as it is now.
        box.Object.Layer = Layers.Default;
        Assert.False(Finds(physics, query, 3, box, mask: Layers.Mask(TestLayers.Enemy)), "on its old layer");
        Assert.True(Finds(physics, query, 3, box, mask: Layers.Mask(Layers.Default)), "on its new layer");
    }

    /// <summary>
    /// The box is 0.2 wide, so its faces lie 0.1 from its centre. From z = 6 the near face is 5.9
    /// away: a limit of 5.95 reaches it though the centre, at 6, is out of range. From above, the
    /// top face at y = 0.6 is 5.4 away, within 5.8. The start at x = 0.2 is about 0.54 from the
    /// anchor, inside the ball of 1.2, and 0.6 from the face.
    /// </summary>
    public static TheoryData<Vector3, float> RaysAtTheEdge => new()
    {
        // origin, max distance: the box sits at the edge of the ball it is kept within
        { new Vector3(0.9f, 0.5f, 6), float.PositiveInfinity },
        { new Vector3(0.9f, 0.5f, 6), 5.95f },
        { new Vector3(0.9f, 6, 0), 5.8f },
        { new Vector3(6, 0.5f, 0.2f), float.PositiveInfinity },
        { new Vector3(0.2f, 0.5f, 0), 1f },     // from inside the ball
        { new Vector3(-4, 0.5f, -4), 7f },
    };

    [Theory]
    [MemberData(nameof(RaysAtTheEdge))]
    public void A_collider_kept_within_a_ball_is_found_by_every_ray_that_reaches_it(Vector3 origin, float maxDistance)
    {
        BoxCollider? box = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var anchor = scene.CreateObject("Anchor");
            box = QueryBox(scene, "Box", new Vector3(0.9f, 0.5f, 0), new Vector3(0.2f));
            box.Object.SetParent(anchor);
            box.KeepWithin(anchor.Transform, 1.2f); // its far corner is 1.17 m out
        });
        var target = box!.WorldCenter;
        Assert.True(engine.Physics.Raycast(origin, target - origin, out var hit, maxDistance), $"from {origin}");
        Assert.Same(box, hit.Collider);
        var hits = new RayHit[2];
        // There is room for two hits, so a count of 1 shows that the collider is not listed twice.
        Assert.Equal(1, engine.Physics.RaycastAll(origin, target - origin, hits, maxDistance));
        Assert.Same(box, hits[0].Collider);
        // The probe covers 0.09 to 0.21 along x from the box's centre and the box ends at 0.1, so
        // they overlap by just 0.01.
        Assert.True(engine.Physics.CheckBox(target + new Vector3(0.15f, 0, 0), new Vector3(0.06f), Quaternion.Identity));
    }

    [Fact]
    public void Dynamic_bodies_and_characters_pass_through_a_query_only_collider()
    {
        PhysicsBody? ball = null;
        CharacterMover? walker = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            QueryBox(scene, "Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
            QueryBox(scene, "Screen", new Vector3(5, 1, -2), new Vector3(4, 2, 0.2f));
            ball = Build.Ball(scene, "Ball", new Vector3(0, 2, 0));
            walker = Build.Character(scene, "Walker", new Vector3(5, 0, 0));
        });
        for (int i = 0; i < 100; i++)
        {
            // The walk is asked for again before each step. It heads along -Z, straight at the
            // screen, whose near face is at z = -1.9.
            walker!.Walk(new Vector3(0, 0, -2));
            Steps.Run(engine);
        }
        // On the floor the ball's centre is at its radius, 0.25. Had the shelf, with its top at
        // 1.1, held it, it would rest near 1.35.
        Assert.Equal(0.25f, ball!.Transform.Position.Y, 1);
        // A capsule of radius 0.3 stopped by the screen would stand near z = -1.6, so passing -3
        // proves it went through.
        Assert.True(walker!.Transform.Position.Z < -3f, $"the walker stopped at {walker.Transform.Position}");
    }

    [Fact]
    public void A_query_only_trigger_moved_over_a_character_hears_it_come_and_go()
    {
        var journal = new List<string>();
        BoxCollider? view = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            view = QueryBox(scene, "View", new Vector3(-5, 1, 0), new Vector3(2, 2, 2), trigger: true);
            // Stays would add lines while the two overlap and upset the exact comparisons below.
            EventLog.On(view, journal).RecordStays = false;
            Build.Character(scene, "Player", Vector3.Zero);
        });
        Steps.Run(engine, 3);
        Assert.Empty(journal);
        view!.Transform.Position = new Vector3(0, 1, 0);
        Steps.Run(engine);
        Assert.Equal(new[] { "View.entry(Player)" }, journal);
        view.Transform.Position = new Vector3(5, 1, 0);
        Steps.Run(engine);
        Assert.Equal(new[] { "View.entry(Player)", "View.exit(Player)" }, journal);
        view.Transform.Position = new Vector3(0, 1, 0);
        Steps.Run(engine);
        view.Enabled = false;
        // No step runs after the switch-off: disabling the trigger while the player is inside must
        // report the exit at once.
        Assert.Equal("View.exit(Player)", journal[^1]);
    }

    [Fact]
    public void A_live_body_on_its_object_keeps_it_in_the_simulation_and_it_leaves_with_the_body()
    {
        PhysicsBody? crate = null;
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            var box = QueryBox(scene, "Crate", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1));
            crate = box.Object.AddComponent(new PhysicsBody());
        });
        Steps.Run(engine, 100);
        var collider = crate!.Object.GetComponent<Collider>()!;
        // The collider is still flagged QueryOnly, yet it counts as dynamic because an enabled
        // body sits on its object.
        Assert.Equal(ColliderMotion.Dynamic, collider.Motion);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1); // it fell and landed

        // With the body off the collider must stay in the world for queries but stop holding
        // things up. The crate's top is at 0.5, so a ball resting on it would end at 0.75 instead
        // of 0.25.
        crate.Enabled = false;
        Assert.True(collider.IsInWorld);
        ball = Build.Ball(engine.Scenes.ActiveScene!, "Ball", new Vector3(0, 2, 0));
        Steps.Run(engine, 100);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1); // through the crate, onto the floor
    }
}
