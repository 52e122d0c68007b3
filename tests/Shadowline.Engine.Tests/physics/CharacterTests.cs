/*
 * Exercises CharacterMover, a capsule character driven from code, on floors, steps, slopes and
 * walls and among triggers and dynamic bodies. World builds a floor, the test's own content and
 * then the character, whose Walker component calls Walk in its physics-step callback with a
 * velocity the test may change between runs. Tests advance the engine with Steps.Run and then look
 * at position, grounding, landings or an event journal. A step is 0.02 s, so a character walking
 * at 2 m/s covers 4 m in 100 steps.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class CharacterTests
{
    /// <summary>A character that walks at a set velocity in its physics-step callback.</summary>
    private sealed class Walker : Component, IPhysicsStep
    {
        /// <summary>
        /// Read afresh in each step, so a test can change course halfway through. It holds the
        /// walking speed only; gravity comes from the mover, which falls even when this is zero.
        /// </summary>
        public Vector3 Velocity;
        /// <summary>
        /// Counts the steps in which the mover reports Landed, so a landing reported twice would
        /// show as an extra one.
        /// </summary>
        public int Landings;

        public void PhysicsStep()
        {
            // Walk is called even for a zero velocity, and Landed is read after it so that it
            // reflects the move just made.
            var mover = Object.GetComponent<CharacterMover>()!;
            mover.Walk(Velocity);
            if (mover.Landed) Landings++;
        }
    }

    /// <summary>
    /// The feet position is where the soles go, not the transform. The content callback runs before
    /// the character is created and so cannot refer to it; tests that need both connect them on the
    /// returned mover.
    /// </summary>
    private static (GameEngine Engine, CharacterMover Mover, Walker Walker) World(Action<Scene> content, Vector3 feet, Vector3 velocity = default)
    {
        CharacterMover? mover = null;
        Walker? walker = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            Build.Floor(scene);
            content(scene);
            mover = Build.Character(scene, "Player", feet);
            walker = mover.Object.AddComponent(new Walker { Velocity = velocity });
        });
        return (engine, mover!, walker!);
    }

    /// <summary>
    /// The transform sits at the capsule's centre, 0.9 above the soles.
    /// </summary>
    private static float Feet(CharacterMover m) => m.Transform.Position.Y - 0.9f;

    [Fact]
    public void A_slope_limit_that_is_not_a_number_still_stands_on_a_level_floor()
    {
        var (engine, mover, _) = World(_ => { }, new Vector3(0, 0.5f, 0));
        // Comparisons with NaN are false, so a plain check of the ground's angle against the limit
        // would find even a level floor too steep and leave the character falling or sliding.
        mover.SlopeLimit = float.NaN;
        Steps.Run(engine, 60);
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, Feet(mover), 1);
    }

    [Fact]
    public void It_falls_with_gravity_lands_once_and_stays_grounded()
    {
        var (engine, mover, walker) = World(_ => { }, new Vector3(0, 3, 0));
        // After 0.2 s of fall the speed is about 2 m/s, past the 1 m/s asked for; the drop of 3 m
        // takes some 0.8 s, so it lands well within the next 100 steps.
        Steps.Run(engine, 10);
        Assert.False(mover.IsGrounded);
        Assert.True(mover.Velocity.Y < -1f);
        Steps.Run(engine, 100);
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, Feet(mover), 1);
        Assert.Equal(1, walker.Landings);
        // Exactly zero: gravity must not go on building up speed while the character stands, or it
        // would shoot down when stepping off a ledge.
        Assert.Equal(0f, mover.VerticalSpeed);

        // A jump at 5 m/s peaks about 1.27 m up and comes down again.
        mover.Jump(5f);
        float peak = 0;
        // Steps are run one at a time to sample the height after each. The flight lasts about a
        // second, half the loop, so the second landing falls inside it.
        for (int i = 0; i < 100; i++)
        {
            Steps.Run(engine);
            peak = MathF.Max(peak, Feet(mover));
        }
        Assert.InRange(peak, 1.15f, 1.3f); // stepped integration peaks a little short of v²/2g
        Assert.True(mover.IsGrounded);
        Assert.Equal(2, walker.Landings);
    }

    /// <summary>
    /// A character standing still on fixed ground is not moved again while nothing around it
    /// changes; each of these changes must still reach it at the next step.
    /// </summary>
    [Theory]
    [InlineData("stands")]
    [InlineData("floor switched off")]
    [InlineData("box moved into it")]
    [InlineData("moved by code")]
    [InlineData("gravity turned")]
    public void A_character_standing_still_stays_put_in_touch_with_its_floor_until_something_around_it_changes(string change)
    {
        var journal = new List<string>();
        BoxCollider? slab = null, crate = null;
        var (engine, mover, walker) = World(s =>
        {
            // The slab's top is at y = 1, under the character's feet, and the crate waits to the
            // side at the height of its body. The ordinary floor lies 1 m below the slab.
            slab = Build.Box(s, "Slab", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
            crate = Build.Box(s, "Crate", new Vector3(3, 1.5f, 0), Vector3.One);
        }, new Vector3(0, 1, 0));
        EventLog.On(mover, journal).RecordStays = false;
        Steps.Run(engine, 60);
        Assert.True(mover.IsGrounded);
        Assert.Equal(new[] { "Player.hit(Slab)" }, journal);
        var stood = mover.Transform.Position;
        Steps.Run(engine, 60);
        // Compared without tolerance, so even the slightest drift over 60 steps fails.
        Assert.Equal(stood, mover.Transform.Position);
        Assert.True(mover.IsGrounded);
        Assert.Equal(new[] { "Player.hit(Slab)" }, journal); // still touching: no second entry

        switch (change)
        {
            case "floor switched off": slab!.Enabled = false; break;
            // The crate now fills x from 0 to 1 while the capsule reaches to x = 0.3. The way out
            // is towards -X, to about -0.3.
            case "box moved into it": crate!.Transform.Position = new Vector3(0.5f, 1.5f, 0); break;
            case "moved by code": mover.Transform.Position += new Vector3(0, 0.5f, 0); break;
            case "gravity turned": engine.Physics.Gravity = new Vector3(0, 9.81f, 0); break;
        }
        // 30 steps are 0.6 s: enough to fall the 1 m to the floor below, to drop back from 0.5 m
        // and land a second time, or to rise about 1.8 m under reversed gravity.
        Steps.Run(engine, 30);
        var now = mover.Transform.Position;
        switch (change)
        {
            case "stands": Assert.Equal(stood, now); break;
            case "floor switched off": Assert.True(now.Y < stood.Y - 0.5f, $"still at {now}"); break;
            case "box moved into it": Assert.True(now.X < -0.25f, $"not pushed out: {now}"); break;
            case "moved by code": Assert.Equal(stood.Y, now.Y, 2); Assert.Equal(2, walker.Landings); break;
            case "gravity turned": Assert.True(now.Y > stood.Y + 0.5f, $"still at {now}"); break;
        }
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_walking_at_an_angle_slides_along_it()
    {
        var (engine, mover, walker) = World(s => Build.Box(s, "Wall", new Vector3(0, 1.5f, -3), new Vector3(20, 3, 1)), Vector3.Zero,
            new Vector3(0, 0, -4));
        Steps.Run(engine, 100);
        // The wall's face is at z = -2.5; the capsule's radius is 0.3.
        Assert.Equal(-2.2f, mover.Transform.Position.Z, 1);
        // The rounded check above would accept a character slightly inside the wall; this one
        // limits that to 1 mm.
        Assert.True(mover.Transform.Position.Z > -2.2f - 1e-3f);
        Assert.True(mover.IsGrounded);

        // Only the part of the velocity along the wall may remain: 2 m in one second. Turning the
        // full speed of 2.8 m/s along the wall would give too much.
        walker.Velocity = new Vector3(2, 0, -2);
        float x = mover.Transform.Position.X;
        Steps.Run(engine, 50); // one second
        Assert.Equal(x + 2f, mover.Transform.Position.X, 1);
        Assert.Equal(-2.2f, mover.Transform.Position.Z, 1);
    }

    /// <summary>
    /// At 300 m/s one step covers 6 m, so the character would jump from z = 0 past the 5 cm wall at
    /// -5 without overlapping it at either end. Only a sweep along the path finds the wall.
    /// </summary>
    [Fact]
    public void It_does_not_tunnel_through_a_thin_wall_at_speed()
    {
        var (engine, mover, _) = World(s => Build.Box(s, "Thin", new Vector3(0, 1.5f, -5), new Vector3(20, 3, 0.05f)), Vector3.Zero,
            new Vector3(0, 0, -300));
        Steps.Run(engine, 20);
        Assert.True(mover.Transform.Position.Z > -5f, $"z = {mover.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    // Lips about the gap the character keeps over the floor: one floor laid over another, a
    // runway's edge on an apron.
    [InlineData(0.005f, true)]
    [InlineData(0.02f, true)]
    [InlineData(0.021f, true)]
    [InlineData(0.06f, true)]
    public void It_climbs_a_low_step_but_not_a_high_one(float height, bool climbs)
    {
        var (engine, mover, _) = World(s => Build.Box(s, "Step", new Vector3(0, height / 2, -3), new Vector3(4, height, 2)), Vector3.Zero,
            new Vector3(0, 0, -2));
        // The step's top runs from z = -2 to -4, and 100 steps lead to about -4. A longer run
        // would walk off the far side and spoil the height check. A blocked character stops a
        // radius short of the front, at -1.7.
        Steps.Run(engine, 100);
        if (climbs)
        {
            Assert.True(mover.Transform.Position.Z < -2.5f, $"z = {mover.Transform.Position.Z}");
            Assert.Equal(height, Feet(mover), 1);
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.Equal(-1.7f, mover.Transform.Position.Z, 1);
            Assert.Equal(0f, Feet(mover), 1);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_a_gentle_slope_and_is_stopped_by_a_steep_one(float degrees, bool climbs)
    {
        var (engine, mover, _) = World(s =>
        {
            // A long ramp rising towards -Z, its foot at z = -2.
            var ramp = Build.Box(s, "Ramp", Vector3.Zero, new Vector3(4, 0.2f, 12));
            float a = degrees * Euler.Deg2Rad;
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // Places the tilted box by its lower end: half its length, 6, is resolved along the
            // slope, and half its thickness, 0.1, is taken off the height, so that the top face
            // starts at floor level and leaves no lip at the foot.
            ramp.Transform.Position = new Vector3(0, MathF.Sin(a) * 6 - 0.1f * MathF.Cos(a), -2 - MathF.Cos(a) * 6);
        }, Vector3.Zero, new Vector3(0, 0, -2));
        // Three seconds at 2 m/s lead about 4 m beyond the foot, a climb of some 1.7 m at 25
        // degrees, so 1 m is a fair minimum.
        Steps.Run(engine, 150);
        if (climbs)
        {
            Assert.True(Feet(mover) > 1f, $"feet at {Feet(mover)}");
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.True(Feet(mover) < 0.5f, $"feet at {Feet(mover)}");
            Assert.True(mover.Transform.Position.Z > -3f, $"z = {mover.Transform.Position.Z}");
        }
    }

    [Fact]
    public void It_sets_off_triggers_is_hit_by_rays_and_reports_what_it_runs_into_once()
    {
        var journal = new List<string>();
        var (engine, mover, walker) = World(s =>
        {
            EventLog.On(Build.Box(s, "Zone", new Vector3(0, 1, -2), new Vector3(2, 2, 1), trigger: true), journal).RecordStays = false;
            EventLog.On(Build.Box(s, "Crate", new Vector3(0, 0.5f, -4), Vector3.One), journal);
        }, Vector3.Zero, new Vector3(0, 0, -2));
        EventLog.On(mover, journal).RecordStays = false;
        Steps.Run(engine, 10);
        // The floor is met during these ten steps, when the character has walked only 0.4 m and is
        // still short of the zone. Clearing the journal then leaves just the zone and the crate
        // for the exact comparison below.
        Assert.Contains("Player.hit(Floor)", journal);
        journal.Clear();

        // The mask limits the ray to the Player layer. From x = 5 it meets the capsule's side at
        // its radius, 0.3, hence 4.7.
        Assert.True(engine.Physics.Raycast(new Vector3(5, 1, mover.Transform.Position.Z), -Vector3.UnitX, out var hit, 10, Layers.Mask(TestLayers.Player)));
        Assert.Same(mover.Collider, hit.Collider);
        Assert.Equal(4.7f, hit.Distance, 2);

        Steps.Run(engine, 150);
        // The order follows from the layout: the capsule's back leaves the zone at z = -2.8,
        // before its front reaches the crate at z = -3.2. It then keeps pressing against the
        // crate, which must add no further entries.
        Assert.Equal(new[] { "Zone.entry(Player)", "Player.entry(Zone)", "Zone.exit(Player)", "Player.exit(Zone)", "Crate.hit(Player)", "Player.hit(Crate)" }, journal);
        Assert.True(walker.Landings <= 1);
    }

    /// <summary>
    /// The card is 1 m high, above the 0.6 m step that cannot be climbed, and would stop the
    /// character at z = -2.6. Getting beyond -4 therefore means passing through it.
    /// </summary>
    [Fact]
    public void It_walks_through_a_collider_it_ignores()
    {
        BoxCollider? card = null;
        var (engine, mover, _) = World(s => card = Build.Box(s, "Card", new Vector3(0, 0.5f, -3), new Vector3(2, 1, 0.2f)), Vector3.Zero,
            new Vector3(0, 0, -2));
        engine.Physics.IgnoreCollision(card!, mover.Collider!);
        Steps.Run(engine, 150);
        Assert.True(mover.Transform.Position.Z < -4f, $"z = {mover.Transform.Position.Z}");
    }

    /// <summary>
    /// Character and ball touch when the character reaches z = -1.4. It has to keep walking while
    /// the 0.5 kg ball is driven at least half a metre from its start.
    /// </summary>
    [Fact]
    public void It_pushes_a_dynamic_body_out_of_its_way()
    {
        PhysicsBody? ball = null;
        var (engine, mover, _) = World(s => ball = Build.Ball(s, "Ball", new Vector3(0, 0.3f, -2), radius: 0.3f, mass: 0.5f), Vector3.Zero,
            new Vector3(0, 0, -2));
        Steps.Run(engine, 100);
        Assert.True(ball!.Transform.Position.Z < -2.5f, $"ball z = {ball.Transform.Position.Z}");
        Assert.True(mover.Transform.Position.Z < -1f);
    }
}
