/*
 * Checks how physics bodies move their scene objects, answer to forces, and meet or ignore other
 * colliders. Most tests build a small scene inside the TestWorld.Create callback, keep the
 * components they need in captured locals, advance the engine by a number of steps with Steps.Run,
 * and then compare positions, velocities or a journal. The journal is a list of strings that
 * EventLog components append to, so its exact order and length show who heard what, and how often.
 * A step lasts 0.02 s, so 50 steps make one second, and the step counts and thresholds below
 * follow from that.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Free fall from 2 m is split in two: a short run while the ball is still in the air, when
    /// nobody may hear anything, and a long one that ends at rest on the floor.
    /// </summary>
    [Fact]
    public void A_dynamic_body_falls_onto_the_floor_carrying_its_object_and_both_hear_one_collision_entry()
    {
        var journal = new List<string>();
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            EventLog.On(Build.Floor(scene), journal);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 2, 0), radius: 0.25f);
            EventLog.On(ball, journal);
        });
        // Ten steps are 0.2 s, in which gravity covers about 0.5 * 9.81 * 0.04 = 0.2 m. That
        // clears the 0.1 m margin, while the ball's underside is still some 1.5 m above the floor.
        Steps.Run(engine, 10);
        Assert.True(ball!.Transform.Position.Y < 2f - 0.1f, "the object follows its body down");
        Assert.Empty(journal);

        Steps.Run(engine, 150);
        // The last argument counts decimals: both values are rounded to one place before they are
        // compared, which leaves room for the solver's small settling error.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        // The whole sequence is compared, so a second entry from a bounce or from the long rest
        // would fail here, as would a change in who is told first.
        Assert.Equal(new[] { "Floor.hit(Ball)", "Ball.hit(Floor)" }, journal);
        // Single() throws unless the ball's log holds exactly one collision. Own must be the side
        // of the listener, not that of the floor.
        var onBall = ((EventLog)ball.Object.Components.First(c => c is EventLog)).Collisions.Single();
        Assert.Same(ball.Object, onBall.Own.Object);
        Assert.True(onBall.Normal.Y > 0.9f, $"the ball's normal points away from the floor: {onBall.Normal}");
    }

    /// <summary>
    /// A small fast ball, thrown as a grenade is: the contact that stops it at the floor has pushed it
    /// clear by the end of the step, and the entry must still carry that contact's normal and point.
    /// </summary>
    [Theory]
    [InlineData(12.2f, -5.7f, 0.08f)]
    [InlineData(0f, -9f, 0.08f)]
    [InlineData(4f, -3f, 0.25f)]
    public void A_fast_ball_striking_the_floor_hears_the_floor_with_its_normal_and_point(float along, float down, float radius)
    {
        // At 9 m/s down the ball moves 0.18 m in a step, more than its 0.16 m diameter, so it can
        // go from clear of the floor to beyond its surface between two steps. The third row is the
        // slower, larger ball for comparison.
        var journal = new List<string>();
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 0.7f, 0), radius: radius, mass: 0.4f);
            EventLog.On(ball, journal);
        });
        // The 0.6 m/s along Z keeps the path off the coordinate axes, so the contact is not a
        // purely planar case.
        ball!.Velocity = new Vector3(along, down, 0.6f);
        Steps.Run(engine, 40);

        // First() and not Single(): a bounce may bring further entries within the 40 steps, and
        // only the one for the first strike is examined.
        var hit = ((EventLog)ball.Object.Components.First(c => c is EventLog)).Collisions.First();
        Assert.Equal("Floor", hit.Other.Object.Name);
        Assert.True(hit.Normal.Y > 0.9f, $"the normal points up from the floor: {hit.Normal}");
        Assert.True(MathF.Abs(hit.Point.Y) < radius + 0.05f, $"the point is at the floor: {hit.Point}");
    }

    /// <summary>
    /// Disposal must take the colliders out of the world without telling their listeners, and must
    /// leave the physics queries callable with empty answers.
    /// </summary>
    [Fact]
    public void A_disposed_engine_frees_its_simulation_and_its_colliders_leave_it_silently()
    {
        var journal = new List<string>();
        PhysicsBody? ball = null;
        BoxCollider? zone = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            // The zone spans y from 0 to 1 and the ball starts at 0.3, inside it, so the entry
            // comes within the first few steps and the pair is still overlapping when the engine
            // is disposed.
            zone = Build.Box(scene, "Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
            EventLog.On(zone, journal);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 0.3f, 0));
        });
        Steps.Run(engine, 5);
        Assert.Contains("Zone.entry(Ball)", journal);
        // Emptied here so that the closing Assert.Empty covers only what is heard from Dispose
        // onwards, such as an exit from the zone.
        journal.Clear();

        engine.Dispose();
        Assert.False(ball!.Object.GetComponent<Collider>()!.IsInWorld);
        Assert.False(zone!.IsInWorld);
        Assert.Equal(0, engine.Physics.ColliderCount);
        // The ray runs straight down through zone, ball and floor, so a collider left behind in
        // the simulation would be hit.
        Assert.False(engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // Switched off afterwards, the colliders have nothing left to leave.
        zone.Enabled = false;
        ball.Object.SetActive(false);
        Assert.Empty(journal);
        // A failure that is logged instead of thrown would pass the checks above, so the log is
        // searched too.
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Passing ignore: false for a pair that was not ignored must change nothing. If it dropped and
    /// rebuilt the resting contact, the ball would hear the floor a second time and the journal
    /// would grow to two lines.
    /// </summary>
    [Fact]
    public void Clearing_an_ignore_that_was_never_set_leaves_a_resting_contact_alone()
    {
        var journal = new List<string>();
        BoxCollider? floor = null;
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            floor = Build.Floor(scene);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 0.3f, 0));
            EventLog.On(ball, journal);
        });
        Steps.Run(engine, 30);
        Assert.Equal(new[] { "Ball.hit(Floor)" }, journal);

        engine.Physics.IgnoreCollision(floor!, ball!.Object.GetComponent<Collider>()!, ignore: false);
        Steps.Run(engine, 5);
        Assert.Equal(new[] { "Ball.hit(Floor)" }, journal);
    }

    /// <summary>
    /// One pair is used twice: first it must collide, then, with its layers kept apart, it must
    /// pass.
    /// </summary>
    [Fact]
    public void Two_dynamic_bodies_meeting_each_hear_one_collision_entry()
    {
        var journal = new List<string>();
        PhysicsBody? left = null, right = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            left = Build.Ball(scene, "Left", new Vector3(-1, 0, 0), gravity: false);
            right = Build.Ball(scene, "Right", new Vector3(1, 0, 0), gravity: false);
            EventLog.On(left, journal);
            EventLog.On(right, journal);
        });
        Steps.Run(engine);
        // The centres start 2 m apart and close at 4 m/s, so without a collision they would meet
        // after 25 steps and have changed sides by step 40. That is what makes the X order a sound
        // test for passing through.
        left!.Velocity = new Vector3(2, 0, 0);
        right!.Velocity = new Vector3(-2, 0, 0);
        Steps.Run(engine, 40);
        Assert.Equal(new[] { "Left.hit(Right)", "Right.hit(Left)" }, journal);
        Assert.True(right.Transform.Position.X - left.Transform.Position.X > 0.45f, "they did not pass through each other");

        // Forbidding their layers to meet ends the shared contact; pushed together they now pass.
        right.Object.Layer = TestLayers.Enemy;
        engine.Physics.SetLayersCollide(Layers.Default, TestLayers.Enemy, false);
        // The first collision altered both velocities, so they are set afresh. In 40 steps the
        // pair closes by 3.2 m, enough to swap sides from where the first run left them.
        left.Velocity = new Vector3(2, 0, 0);
        right.Velocity = new Vector3(-2, 0, 0);
        Steps.Run(engine, 40);
        Assert.True(right.Transform.Position.X < left.Transform.Position.X, "they passed through each other");
    }

    /// <summary>
    /// Two ways to exempt a pair before it has touched: by the two colliders, or by their layers.
    /// In 60 steps (1.2 s) free fall covers about 7 m, so a ball from y = 1 ends far below the -2
    /// limit, while one held by the floor stays above 0.
    /// </summary>
    [Theory]
    [InlineData("ignored pair")]
    [InlineData("layer matrix")]
    public void A_body_falls_through_a_floor_it_does_not_collide_with(string how)
    {
        BoxCollider? floor = null;
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            floor = Build.Floor(scene);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 1, 0));
            ball.Object.Layer = TestLayers.Enemy;
        });
        // Leaving out the ignore argument turns the ignore on. The layer pair is given here as
        // Enemy, Default and in other tests the other way round; the order must not matter.
        if (how == "ignored pair") engine.Physics.IgnoreCollision(floor!, ball!.Object.GetComponent<Collider>()!);
        else engine.Physics.SetLayersCollide(TestLayers.Enemy, Layers.Default, false);
        Steps.Run(engine, 60);
        Assert.True(ball!.Transform.Position.Y < -2f);
    }

    /// <summary>
    /// Unlike the test above, the ball already rests on the floor when the pair is separated, so
    /// the existing contact has to end; filtering new pairs alone would leave the ball standing.
    /// </summary>
    [Theory]
    [InlineData("ignored pair")]
    [InlineData("layer matrix")]
    [InlineData("layer change")]
    public void Separating_a_pair_already_in_contact_lets_the_body_fall_through(string how)
    {
        BoxCollider? floor = null;
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            floor = Build.Floor(scene);
            ball = Build.Ball(scene, "Ball", new Vector3(0, 0.3f, 0));
            ball.Object.Layer = TestLayers.Enemy;
        });
        // Prepares the "layer change" case: the Player layer is barred from the floor's layer
        // beforehand, so moving the ball to Player is the only change needed later. The ball is on
        // Enemy until then and is still held up.
        engine.Physics.SetLayersCollide(Layers.Default, TestLayers.Player, false);
        Steps.Run(engine, 30);
        // Proves the ball is supported first; otherwise a ball that never touched the floor would
        // pass the final check.
        Assert.Equal(0.25f, ball!.Transform.Position.Y, 1);
        if (how == "ignored pair") engine.Physics.IgnoreCollision(floor!, ball.Object.GetComponent<Collider>()!);
        else if (how == "layer matrix") engine.Physics.SetLayersCollide(Layers.Default, TestLayers.Enemy, false);
        else ball.Object.Layer = TestLayers.Player;
        Steps.Run(engine, 60);
        Assert.True(ball.Transform.Position.Y < -2f, $"y = {ball.Transform.Position.Y}");
    }

    [Fact]
    public void A_body_whose_collider_is_off_centre_carries_its_object_at_that_offset()
    {
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            // With the pivot at y = 3 the scaled sphere's centre is at 1 and its underside at 0,
            // just on the floor. The object must therefore stay where it is; a body that took the
            // pivot for its centre would drop it.
            var s = Build.Sphere(scene, "Ball", new Vector3(0, 3, 0), 0.5f);
            s.Center = new Vector3(0, -1, 0);
            s.Transform.LocalScale = new Vector3(2, 2, 2); // radius 1, centre 2 below the pivot
            ball = s.Object.AddComponent(new PhysicsBody());
        });
        Steps.Run(engine, 150);
        Assert.Equal(new Vector3(0, 3, 0), ball!.Transform.Position, new Vec3Tolerance(0.05f));
        // The ray travels at the height of the sphere's centre from z = 5 and meets the surface at
        // z = 1, hence 4. This checks the collider's place separately from the object's.
        Assert.True(engine.Physics.Raycast(new Vector3(0, 1, 5), -Vector3.UnitZ, out var hit));
        Assert.Equal(4f, hit.Distance, 1);
    }

    /// <summary>
    /// The body exists for a moment with nothing to move. Adding the collider must join the two,
    /// seen both in the motion (2 m/s for one second) and in the collider reporting itself as
    /// Dynamic.
    /// </summary>
    [Fact]
    public void A_body_added_before_its_collider_still_drives_it()
    {
        SceneObject? o = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            o = scene.CreateObject("Late");
            o.Transform.Position = new Vector3(0, 5, 0);
        });
        var body = o!.AddComponent(new PhysicsBody { UseGravity = false });
        o.AddComponent(new SphereCollider());
        body.Velocity = new Vector3(0, 0, 2);
        Steps.Run(engine, 50);
        Assert.Equal(2f, o.Transform.Position.Z, 1);
        Assert.Equal(ColliderMotion.Dynamic, o.GetComponent<Collider>()!.Motion);
    }

    /// <summary>
    /// Position is set from code step by step, and the contact has to carry that motion over to the
    /// ball.
    /// </summary>
    [Fact]
    public void A_kinematic_body_stays_where_code_puts_it_and_pushes_a_dynamic_body()
    {
        PhysicsBody? pusher = null, ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            pusher = Build.Mover(scene, "Pusher", new Vector3(-2, 0.5f, 0), radius: 0.5f).Object.GetComponent<PhysicsBody>();
            ball = Build.Ball(scene, "Ball", new Vector3(0, 0.5f, 0), radius: 0.5f);
        });
        Steps.Run(engine, 20);
        // Compared without tolerance: 20 idle steps may bring neither gravity nor drift to a
        // kinematic body.
        Assert.Equal(new Vector3(-2, 0.5f, 0), pusher!.Transform.Position);
        // Forty moves of 0.05 m take the pusher from x = -2 to 0. The two radii of 0.5 touch when
        // it reaches -1, after 20 moves, so the ball has to give way by about 1 m; half of that is
        // required.
        for (int i = 0; i < 40; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            Steps.Run(engine);
        }
        Assert.Equal(new Vector3(0, 0.5f, 0), pusher.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.True(ball!.Transform.Position.X > 0.5f, $"the ball was pushed along: {ball.Transform.Position}");
    }

    /// <summary>
    /// Speed is 10 * (1 - fraction), cut off at zero: 0.25 gives 7.5, and 1.5 gives 0 instead of a
    /// pull inwards. The last row adds an upward shift and still expects 5, since the shift turns
    /// the push without weakening it.
    /// </summary>
    public static TheoryData<float, float, float> Falloff => new()
    {
        // distance from the centre (as a fraction of the radius) -> expected speed gained
        { 0f, 0f, 10f },
        { 0.25f, 0f, 7.5f },
        { 0.5f, 0f, 5f },
        { 1f, 0f, 0f },
        { 1.5f, 0f, 0f },
        { 0.5f, 3f, 5f },
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void Explosion_impulse_falls_off_linearly_to_nothing_at_the_radius(float fraction, float upward, float speed)
    {
        const float radius = 4f, mass = 2f, perMass = 10f;
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene => ball = Build.Ball(scene, "Ball", new Vector3(fraction * radius, 0, 0), mass: mass, gravity: false));
        Steps.Run(engine);

        // The impulse is scaled by the mass, 10 * 2 = 20, so the speed gained at the centre is 20
        // / 2 = 10 whatever the mass. The returned vector is the impulse applied, not the change
        // of velocity.
        var impulse = ball!.AddExplosionImpulse(perMass * mass, Vector3.Zero, radius, upward);
        Assert.Equal(speed, ball.Velocity.Length(), 3);
        Assert.Equal(speed * mass, impulse.Length(), 3);
        // A zero velocity has no direction, and normalising it would give NaN.
        if (speed == 0) return;
        var dir = Vector3.Normalize(ball.Velocity);
        // At the very centre there is no direction away from the blast, and straight up is
        // expected. With the upward shift the direction is that of (2, 3, 0), as if the blast lay
        // 3 m lower, yet the falloff still uses the true distance of 2.
        if (fraction == 0) Assert.Equal(Vector3.UnitY, dir, new Vec3Tolerance(1e-4f));
        else if (upward == 0) Assert.Equal(Vector3.UnitX, dir, new Vec3Tolerance(1e-4f));
        else Assert.Equal(Vector3.Normalize(new Vector3(fraction * radius, upward, 0)), dir, new Vec3Tolerance(1e-4f));

        // The body moves on from there.
        var before = ball.Transform.Position;
        Steps.Run(engine);
        // Velocity is read after the step; the tolerance covers what little the step itself may
        // change.
        Assert.Equal(before + ball.Velocity * Clock.PhysicsStepLength, ball.Transform.Position, new Vec3Tolerance(0.02f));
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_by_mass_and_do_nothing_to_kinematic_bodies()
    {
        PhysicsBody? heavy = null, still = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            heavy = Build.Ball(scene, "Heavy", Vector3.Zero, mass: 4f, gravity: false);
            still = Build.Mover(scene, "Still", new Vector3(5, 0, 0)).Object.GetComponent<PhysicsBody>();
        });
        Steps.Run(engine);
        // An impulse shows in Velocity at once, 8 / 4 = 2 m/s, whereas the force below only takes
        // effect during the next step.
        heavy!.AddImpulse(new Vector3(8, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), heavy.Velocity, new Vec3Tolerance(1e-4f));
        heavy.AddForce(new Vector3(0, 0, 400)); // 400 N on 4 kg for 0.02 s: +2 m/s
        Steps.Run(engine);
        Assert.Equal(new Vector3(2, 0, 2), heavy.Velocity, new Vec3Tolerance(0.05f));

        still!.AddImpulse(Vector3.One * 100);
        // The blast is 1 m from the body with a reach of 10, so it would push a dynamic body hard.
        // A kinematic one must report a zero impulse as well as stay in place.
        Assert.Equal(Vector3.Zero, still.AddExplosionImpulse(100, new Vector3(5, -1, 0), 10));
        Steps.Run(engine, 5);
        Assert.Equal(new Vector3(5, 0, 0), still.Transform.Position);
    }

    [Fact]
    public void A_body_switched_off_and_on_keeps_its_velocity_and_a_spawned_copy_gets_its_own_body()
    {
        PhysicsBody? ball = null;
        var (engine, _) = TestWorld.Create(scene => ball = Build.Ball(scene, "Ball", Vector3.Zero, gravity: false));
        Steps.Run(engine);
        ball!.Velocity = new Vector3(1, 0, 0);
        ball.Object.SetActive(false);
        // The ray goes right through the ball's position, so a miss shows that switching the
        // object off took its collider out of queries.
        Assert.False(engine.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _));
        ball.Object.SetActive(true);
        Assert.Equal(new Vector3(1, 0, 0), ball.Velocity);

        // Ball and copy get velocities along different axes. If they shared one body, the later
        // assignment would steer both, and they could not end at x = 1 and z = 9.
        var copy = engine.Spawn(ball.Object, new Vector3(0, 0, 10), Quaternion.Identity).GetComponent<PhysicsBody>()!;
        copy.Velocity = new Vector3(0, 0, -1);
        Steps.Run(engine, 50);
        Assert.Equal(1f, ball.Transform.Position.X, 1);
        Assert.Equal(9f, copy.Transform.Position.Z, 1);
        // The scene has no floor, so one collider for the ball and one for the copy is the full
        // count; a leftover from switching off and on would make it three.
        Assert.Equal(2, engine.Physics.ColliderCount);
    }
}
