/*
 * Checks which trigger events colliders send, to which objects and in what order. Each test builds
 * its scene in the TestWorld.Create callback, attaches EventLog listeners that write into one
 * shared journal, then moves or switches something, runs physics steps and compares the journal.
 * The comparison is of the full ordered list in nearly every case, so an extra, missing or swapped
 * event fails it. Where a test has phases, the journal is cleared between them so that an
 * assertion covers only what happened since.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Entry_stay_and_exit_follow_a_body_through_a_trigger_and_reach_both_objects()
    {
        var journal = new List<string>();
        SphereCollider? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            EventLog.On(zone, journal);
            ball = Build.Mover(scene, "Ball", new Vector3(-3, 0, 0));
            EventLog.On(ball, journal);
        });

        // The ball starts clear of the zone, whose faces lie at -1 and 1, so these steps show that
        // a pair which does not touch stays silent.
        Steps.Run(engine, 2);
        Assert.Empty(journal);

        // Writing the transform teleports the ball; the next step has to pick up the new place.
        // That single step yields an entry and no stay, and the zone hears it before the ball.
        ball!.Transform.Position = new Vector3(-0.5f, 0, 0);
        Steps.Run(engine);
        Assert.Equal(new[] { "Zone.entry(Ball)", "Ball.entry(Zone)" }, journal);

        journal.Clear();
        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        // Two steps give two pairs of stays: one per object per step. Moving within the zone must
        // not count as leaving and entering again.
        Steps.Run(engine, 2);
        Assert.Equal(new[] { "Zone.stay(Ball)", "Ball.stay(Zone)", "Zone.stay(Ball)", "Ball.stay(Zone)" }, journal);

        journal.Clear();
        ball.Transform.Position = new Vector3(3, 0, 0);
        // The second step is there to show that the exit is sent once and the pair is then
        // forgotten.
        Steps.Run(engine, 2);
        Assert.Equal(new[] { "Zone.exit(Ball)", "Ball.exit(Zone)" }, journal);
    }

    [Fact]
    public void Nothing_is_reported_between_two_static_colliders_or_two_triggers()
    {
        var journal = new List<string>();
        var (engine, _) = TestWorld.Create(scene =>
        {
            var zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            EventLog.On(zone, journal);
            EventLog.On(Build.Box(scene, "Crate", Vector3.Zero, Vector3.One), journal);
            // A moving trigger overlapping the first trigger but not the crate.
            var otherZone = Build.Sphere(scene, "OtherZone", new Vector3(1.5f, 0, 0), 0.6f, trigger: true);
            // The body makes this trigger a moving one, so silence between the two zones can only
            // come from both being triggers, not from both being static. The sphere reaches in to
            // 1.5 - 0.6 = 0.9, past the zone's face at 1 but short of the crate's at 0.5.
            otherZone.Object.AddComponent(new PhysicsBody { IsKinematic = true });
            EventLog.On(otherZone, journal);
        });
        Steps.Run(engine, 3);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData("layer matrix")]
    [InlineData("ignored pair")]
    public void A_pair_kept_apart_by_the_layer_matrix_or_an_ignore_never_triggers(string how)
    {
        var journal = new List<string>();
        BoxCollider? zone = null;
        SphereCollider? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            EventLog.On(zone, journal);
            ball = Build.Mover(scene, "Ball", new Vector3(-3, 0, 0), layer: TestLayers.Enemy);
        });
        // The pair is separated while the ball is still outside. Done after the overlap had been
        // noticed, it would test an exit instead of a missing entry.
        if (how == "layer matrix") engine.Physics.SetLayersCollide(Layers.Default, TestLayers.Enemy, false);
        else engine.Physics.IgnoreCollision(zone!, ball!);

        ball!.Transform.Position = Vector3.Zero;
        Steps.Run(engine, 2);
        Assert.Empty(journal);

        // The layers are named in the opposite order from the call that separated them, so this
        // passes only if the matrix treats a pair the same both ways round.
        if (how == "layer matrix") engine.Physics.SetLayersCollide(TestLayers.Enemy, Layers.Default, true);
        else engine.Physics.IgnoreCollision(zone!, ball, ignore: false);
        // The ball has not moved since the pair was allowed again: the existing overlap must be
        // reported as a fresh entry. Only the zone has a listener here, hence the single line.
        Steps.Run(engine);
        Assert.Equal(new[] { "Zone.entry(Ball)" }, journal);
    }

    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("deactivate object", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy collider", true)]
    public void A_collider_switched_off_inside_a_trigger_exits_at_once(string how, bool ownObjectHears)
    {
        var journal = new List<string>();
        SphereCollider? ball = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            EventLog.On(zone, journal);
            ball = Build.Mover(scene, "Ball", Vector3.Zero);
            EventLog.On(ball, journal);
        });
        // This step makes the ball enter, since there can be no exit without an earlier entry;
        // those entries are then cleared away.
        Steps.Run(engine);
        journal.Clear();

        switch (how)
        {
            case "disable collider": ball!.Enabled = false; break;
            case "deactivate object": ball!.Object.SetActive(false); break;
            case "destroy object": ball!.Object.Destroy(); break;
            case "destroy collider": ball!.Destroy(); break;
        }
        // Disabling and deactivating must have written the exit already, with no step run in
        // between. The two destroy cases need a frame to end first, so a short one is run for
        // them.
        if (how.StartsWith("destroy"))
        {
            Assert.Empty(journal); // destruction happens at the end of the frame
            engine.RunFrame(0.001f);
        }

        var expected = new List<string> { "Zone.exit(Ball)" };
        if (ownObjectHears) expected.Add("Ball.exit(Zone)");
        Assert.Equal(expected, journal);

        journal.Clear();
        // Later steps must find the pair gone; if it were still remembered, a second exit would
        // appear here.
        Steps.Run(engine, 2);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_zone_that_switches_itself_off_hears_the_exit_before_it_changes_its_state_and_not_again()
    {
        var journal = new List<string>();
        var (engine, _) = TestWorld.Create(scene =>
        {
            var zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var log = EventLog.On(zone, journal);
            // The two extra journal lines bracket the assignment, so the expected list can show
            // that both exits are delivered inside the Enabled setter, before it returns to the
            // handler.
            log.OnStay = _ =>
            {
                journal.Add("switching off");
                zone.Enabled = false;
                journal.Add("switched off");
            };
            EventLog.On(Build.Mover(scene, "Ball", Vector3.Zero), journal);
        });
        // Step one enters, step two runs the handler, step three must be silent. The ball gets no
        // stay in step two, because its exit has already been sent by the time its turn would
        // come.
        Steps.Run(engine, 3);
        Assert.Equal(new[]
        {
            "Zone.entry(Ball)", "Ball.entry(Zone)",
            "Zone.stay(Ball)", "switching off", "Zone.exit(Ball)", "Ball.exit(Zone)", "switched off",
        }, journal);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    public void A_body_switched_off_by_its_first_entry_hears_no_exit_from_zones_it_never_entered(string how)
    {
        // The ball enters two zones in one step; the first zone's entry handler switches the ball off
        // before the ball or the second zone has heard of their entries.
        var journal = new List<string>();
        var (engine, _) = TestWorld.Create(scene =>
        {
            var z1 = Build.Box(scene, "Z1", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var z2 = Build.Box(scene, "Z2", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true);
            var ball = Build.Mover(scene, "Ball", new Vector3(-5, 0, 0));
            // OnEntry runs after the entry is written to the journal, so Z1's entry comes before
            // the exit that the handler causes.
            EventLog.On(z1, journal).OnEntry = other =>
            {
                if (how == "disable collider") other.Enabled = false;
                else other.Object.SetActive(false);
            };
            EventLog.On(z2, journal);
            EventLog.On(ball, journal);
        });
        Steps.Run(engine);
        // At x = 0.2 the ball is inside both Z1, from -1 to 1, and Z2, from -0.5 to 1.5, so one
        // step finds two entries.
        engine.Find("Ball")!.Transform.Position = new Vector3(0.2f, 0, 0);
        Steps.Run(engine, 2);
        // Exits go only to those that were told of the entry. With just the collider disabled the
        // ball's object could still listen, yet it hears nothing, as its own entry was never
        // delivered.
        Assert.Equal(new[] { "Z1.entry(Ball)", "Z1.exit(Ball)" }, journal);
    }

    [Fact]
    public void Events_come_exits_first_then_entries_then_stays_each_in_registration_order()
    {
        var journal = new List<string>();
        SphereCollider? a = null, b = null, d = null;
        var (engine, _) = TestWorld.Create(scene =>
        {
            var z1 = Build.Box(scene, "Z1", new Vector3(10, 0, 0), Vector3.One * 2, trigger: true);
            var z2 = Build.Box(scene, "Z2", new Vector3(-10, 0, 0), Vector3.One * 2, trigger: true);
            EventLog.On(z1, journal);
            EventLog.On(z2, journal);
            a = Build.Mover(scene, "A", new Vector3(10, 0, 0));
            b = Build.Mover(scene, "B", new Vector3(50, 0, 0));
            var c = Build.Mover(scene, "C", new Vector3(-10, 0, 0));
            d = Build.Mover(scene, "D", new Vector3(60, 0, 0));
            // The movers leave stays out of the journal, so C's continued contact shows up once,
            // from Z2's side.
            foreach (var m in new[] { a, b, c, d }) EventLog.On(m, journal).RecordStays = false;
        });
        // This step lets A enter Z1 and C enter Z2, giving the next one something to exit and
        // something to stay.
        Steps.Run(engine);
        journal.Clear();

        // One step: A leaves Z1; D and then B enter Z1 (D moved first and nearer the middle); C stays in Z2.
        a!.Transform.Position = new Vector3(30, 0, 0);
        d!.Transform.Position = new Vector3(10, 0, 0);
        b!.Transform.Position = new Vector3(10.8f, 0, 0);
        Steps.Run(engine);
        // B comes before D because it was created first, although D was moved first and sits at
        // the centre of Z1. Sorting by distance or by time of movement would swap them.
        Assert.Equal(new[]
        {
            "Z1.exit(A)", "A.exit(Z1)",
            "Z1.entry(B)", "B.entry(Z1)",
            "Z1.entry(D)", "D.entry(Z1)",
            "Z2.stay(C)",
        }, journal);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_object_still_hears_the_event()
    {
        var journal = new List<string>();
        var (engine, _) = TestWorld.Create(scene =>
        {
            var zone = Build.Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            // The zone has this component in place of an EventLog, so the journal holds only what
            // reaches the ball after the zone's handler has thrown.
            zone.Object.AddComponent<ThrowsOnEntry>();
            EventLog.On(Build.Mover(scene, "Ball", Vector3.Zero), journal);
        });
        Steps.Run(engine);
        // The logged error has to name the object, the component type and the method, which is
        // what leads a reader to the failing handler.
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Zone: ThrowsOnEntry.TriggerEntry failed"));
        Assert.Equal(new[] { "Ball.entry(Zone)" }, journal);
    }

    private sealed class ThrowsOnEntry : Component, ITriggerEntry
    {
        public void TriggerEntry(Collider other) => throw new InvalidOperationException("boom");
    }
}
