/*
 * Plays out how a soldier notices, hunts, attacks, takes cover and dies, in small worlds with a
 * floor, a player and sometimes a wall or crate. SoldierWorld supplies one soldier as Brain and
 * the Player, while tests of several soldiers or of templates use KitWorld directly. A test sets
 * flags or applies damage, then runs simulated time with Seconds or RunUntil, because the brain
 * reacts in later steps and not inside the call. Results are read from the brain and its parts,
 * such as Weapon, Body, Cover and Senses. Killing is the exception: its effects are checked before
 * another frame runs.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Kit.Tests.Soldiers;

public class SoldierCombatTests
{
    // The soldier at z = -8 facing the wall at z = -4; the player behind the wall at z = 0.
    private static SoldierWorld BehindWall() =>
        new(new Vector3(0, 0, -8), 0, new Vector3(0, 0, 0), s => SoldierWorld.Wall(s, "Wall", -6, 6, -4));

    [Fact]
    public void A_hunting_soldier_paths_round_the_wall_to_the_player()
    {
        using var w = BehindWall();
        w.Seconds(1);
        // No alert in the first second shows that the wall hides the player, so what follows comes
        // from huntPlayer and not from a chance sighting.
        Assert.Equal(0, w.Brain.Alerts);
        w.Brain.huntPlayer = true;
        // Setting huntPlayer is only a request; the state changes at a later step of the brain, so
        // some time has to pass before it is read.
        w.Seconds(0.4);
        Assert.Equal(SoldierState.Hunting, w.Brain.State);
        Assert.Equal(2, w.Brain.Faction);
        Assert.Equal(2048, w.Brain.AttackRange);
        // The target is already set while the wall is still in the way: a hunter knows whom it is
        // after before it sees them.
        Assert.Same(w.Player.Transform, w.Brain.Target);
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 12), $"never found the player; at {w.Brain.Transform.Position}");
        Assert.True(w.Brain.Transform.Position.Z > -4, $"stopped at {w.Brain.Transform.Position}"); // came round to the player's side
        w.Seconds(2);
        Assert.True(w.Brain.Weapon!.ShotsFired > 0);
        Assert.True(w.Player.Health < w.Player.MaxHealth);
        Assert.Equal(0, w.Brain.Alerts); // a hunter raises no alerts: its patrol and watch steps have ended
    }

    [Fact]
    public void A_vetoed_soldier_stays_where_it_stands_also_when_hunting_but_still_turns()
    {
        // The wall at z = -14 stands between the soldier at z = -8 and the player at z = -20, so
        // reaching the player would take a walk, which the veto has to prevent.
        using var w = new SoldierWorld(new Vector3(0, 0, -8), 180, new Vector3(6, 0, -20), s => SoldierWorld.Wall(s, "Wall", -6, 10, -14));
        w.Brain.Vetoed = true;
        w.Brain.huntPlayer = true;
        w.Seconds(5);
        // The veto stops the walking but not the change of state.
        Assert.Equal(SoldierState.Hunting, w.Brain.State);
        Assert.True(Vector2.Distance(new(w.Brain.Transform.Position.X, w.Brain.Transform.Position.Z), new(0, -8)) < 0.05f,
            $"walked to {w.Brain.Transform.Position}");
        // Holding no path shows that the soldier is not merely blocked or slow while still trying
        // to walk.
        Assert.False(w.Brain.Agent!.HasPath);
        var facing = w.Brain.Transform.Forward;
        // (6, 0, -12) is the player's position minus the soldier's. A dot product above 0.95
        // allows about 18 degrees of error.
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(new Vector3(6, 0, -12))) > 0.95f, $"faces {facing}, not the player");
        // Lifting the veto must be enough: no new order is given, and the soldier still has to
        // cover more than a metre.
        w.Brain.Vetoed = false;
        w.Seconds(3);
        Assert.True(w.Brain.Transform.Position.Z < -9, $"at {w.Brain.Transform.Position}");
    }

    [Fact]
    public void A_soldier_that_sees_the_player_raises_the_alert_and_fires_only_after_its_reaction_time()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -8));
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 4));
        double seen = w.Engine.Clock.GameTime;
        Assert.True(w.Brain.Alerts >= 1);
        Assert.True(w.RunUntil(() => w.Brain.Weapon!.ShotsFired > 0, 3));
        // The 0.02 s of slack allows for the sighting and the shot being noticed only between
        // frames.
        Assert.True(w.Engine.Clock.GameTime - seen >= w.Brain.Combat.ReactionTime - 0.02, $"fired {w.Engine.Clock.GameTime - seen} s after seeing");
        Assert.True(w.Brain.Figure!.Aiming);
        var tracer = w.Brain.Weapon!.Tracer!;
        // Checked before more time runs, since the flash and the tracer belong to the shot just
        // fired.
        Assert.True(tracer.ActiveSelf && w.Brain.Weapon.Flash!.ActiveSelf, "no flash or tracer for the shot");
        // The player stands 8 m off along -Z, so the tracer's middle must lie well ahead of the
        // soldier and its Z scale, which is its length in metres, must span most of that distance.
        Assert.True(tracer.Transform.Position.Z < -1 && tracer.Transform.LocalScale.Z > 5, $"the tracer at {tracer.Transform.Position} is {tracer.Transform.LocalScale.Z} m long");
        w.Seconds(3);
        // Hits are asked for only after three more seconds, because the first shot is allowed to
        // miss.
        Assert.True(w.Brain.Weapon!.Hits > 0);
        Assert.True(w.Player.Health < w.Player.MaxHealth);
    }

    [Fact]
    public void A_soldier_raises_the_alert_at_every_step_it_sees_the_player_and_none_once_it_hunts()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -8));
        Assert.True(w.RunUntil(() => w.Brain.Alerts > 0, 4));
        w.Seconds(3);
        // One alert at first sight would not do; the count has to keep growing while the player
        // stays in view.
        Assert.True(w.Brain.Alerts >= 3, $"only {w.Brain.Alerts} alerts in 3 s of seeing the player");
        w.Brain.huntPlayer = true;
        Assert.True(w.RunUntil(() => w.Brain.State == SoldierState.Hunting, 3), "never started hunting");
        // Counted only once the state is Hunting, because alerts may still be raised between
        // setting the flag and the change of state.
        int alerts = w.Brain.Alerts;
        w.Seconds(3);
        Assert.Equal(alerts, w.Brain.Alerts);
    }

    [Fact]
    public void A_soldier_whose_target_hides_searches_where_it_was_seen_then_gives_up_and_goes_back_to_its_post()
    {
        // The wall stands behind the player's first position, z = -10 against -8, so the player is
        // in plain view until the teleport puts them on its far side.
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -8), s => SoldierWorld.Wall(s, "Wall", -3, 3, -10));
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 4));
        w.Player.Teleport(new Vector3(0, 0, -14)); // behind the wall
        w.Seconds(2);
        Assert.Equal(SoldierState.Attacking, w.Brain.State);
        // The state stays Attacking without sight of the target, and the soldier must have left
        // the origin toward z = -8, where it last saw the player.
        Assert.True(w.Brain.Transform.Position.Z < -2, $"did not go to look: at {w.Brain.Transform.Position}");
        Assert.True(w.RunUntil(() => w.Brain.State == SoldierState.Watching, 10), "never gave up");
        // Waited for separately, as the state returns to Watching before the soldier has walked
        // back to its post at the origin.
        Assert.True(w.RunUntil(() => w.Brain.Transform.Position.Length() < 1.2f, 10), $"never went back: at {w.Brain.Transform.Position}");
    }

    [Fact]
    public void A_soldier_dies_once_its_colliders_go_off_it_falls_and_its_body_is_removed_later()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 20));
        w.Seconds(0.5);
        var brain = w.Brain;
        // Fetched before the death, so that the same colliders can be checked after it.
        var colliders = brain.Object.GetComponentsInChildren<Collider>();
        Assert.Equal(7, colliders.Count); // the capsule and six body parts
        Assert.True(brain.Kill());
        // Kill reports whether this call did the killing, so the second call returns false. The
        // damage applied next must not count another death either.
        Assert.False(brain.Kill());
        brain.Body!.ApplyDamage(50, Vector3.UnitZ, Vector3.Zero, null, true, false, null, 0);
        Assert.Equal(1, brain.Deaths);
        Assert.True(brain.IsDead);
        // No frame has run since Kill, so the colliders must go off within the call itself;
        // otherwise the body could still stop shots or walkers for a while.
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.True(brain.Removal!.Enabled);
        Assert.False(brain.Marker!.IsVisible);
        w.Seconds(1.5);
        Assert.True(brain.Figure!.IsDown);
        Assert.False(brain.Object.IsDestroyed);
        var removal = brain.Removal;
        // The body lies for Delay seconds and sinks for SinkTime; the extra second is a margin.
        // The brain can still be read afterwards because the test holds the reference.
        Assert.True(w.RunUntil(() => w.Engine.FindByPath("Soldier") == null, removal.Delay + removal.SinkTime + 1), "the body stayed");
        Assert.Equal(1, brain.Deaths);
    }

    /// <summary>
    /// The expected values are the health lost to a hit of 10: the head counts threefold (30), the
    /// torso once (10) and the limbs 0.6 times (6).
    /// </summary>
    [Theory]
    [InlineData(SoldierFigure.HeadName, 30)]
    [InlineData(SoldierFigure.TorsoName, 10)]
    [InlineData(SoldierFigure.LeftArmName, 6)]
    [InlineData(SoldierFigure.RightLegName, 6)]
    public void A_hit_on_a_body_part_is_multiplied_by_its_location(string part, float expected)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 20));
        w.Seconds(0.1);
        var location = w.Brain.Object.FindInSubtree(part, true)!.GetComponent<HitLocation>()!;
        location.ApplyDamage(10, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(w.Brain.Body!.MaxHealth - expected, w.Brain.Body.Health, 3);
    }

    /// <summary>
    /// Builds twelve cases, six parts each standing and walking. The expected loss is again for a
    /// hit of 10 and must not depend on the pose.
    /// </summary>
    public static TheoryData<string, float, bool> PartShots()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (bool walking in new[] { false, true })
        {
            data.Add(SoldierFigure.HeadName, 30, walking);
            data.Add(SoldierFigure.TorsoName, 10, walking);
            data.Add(SoldierFigure.LeftArmName, 6, walking);
            data.Add(SoldierFigure.RightArmName, 6, walking);
            data.Add(SoldierFigure.LeftLegName, 6, walking);
            data.Add(SoldierFigure.RightLegName, 6, walking);
        }
        return data;
    }

    /// <summary>
    /// A shot's line through a body part, standing or mid-stride, finds that part where the figure
    /// holds it now (posed after the frame's physics step), and the hit counts at its location.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartShots))]
    public void A_shot_line_through_each_body_part_finds_it_where_it_is_now_and_hurts_by_its_location(string part, float expected, bool walking)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 20),
            waypoints: walking ? new[] { new Vector3(0, 0, -10), new Vector3(0, 0, -20) } : null);
        w.Seconds(1.2);
        // A soldier at rest has a phase of zero, so this keeps the walking cases from quietly
        // testing a standing figure.
        if (walking) Assert.True(w.Brain.Figure!.CyclePhase > 0, "mid-stride");
        var collider = w.Brain.Object.FindInSubtree(part, true)!.GetComponent<Collider>()!;
        // Read after the last frame, so the line is aimed at the pose the figure holds now.
        var at = collider.WorldCenter;
        // Arms from their own side, the rest from the side of the left arm's opposite leg.
        var side = part == SoldierFigure.LeftArmName ? -Vector3.UnitX : Vector3.UnitX;
        var from = at + side * 4 + Vector3.UnitY * 0.05f;
        var hits = new RayHit[8];
        // Takes all hits along the line and not just the nearest, since another part, such as an
        // arm in front of the torso, may be crossed first. Only the first n entries of the array
        // are filled.
        int n = w.Engine.Physics.RaycastAll(from, at - from, hits, 8, KitLayers.PlayerRayMask);
        int found = -1;
        for (int i = 0; i < n; i++) if (hits[i].Collider == collider) found = i;
        Assert.True(found >= 0, $"the line through {part} missed it");
        // A collider left behind at an earlier pose could still be crossed by the line, but its
        // hit point would lie away from the present centre.
        Assert.True(Vector3.Distance(hits[found].Point, at) < 0.4f, $"{part} hit at {hits[found].Point}, its centre at {at}");

        // Sends the physics hit itself through the damage code, so the test covers the way from
        // collider to HitLocation to the body's health.
        Damage.ApplyHit(hits[found], 10, Vector3.Normalize(at - from), from, null, true, false);
        Assert.Equal(w.Brain.Body!.MaxHealth - expected, w.Brain.Body.Health, 3);
    }

    [Fact]
    public void A_wounded_soldier_knows_where_the_shot_came_from_and_turns_on_the_player()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 10));
        w.Seconds(1);
        // The shot comes from the player's position at z = 10 and travels toward -Z. Ten points
        // wound the soldier without killing it, which leaves it able to react.
        w.Brain.Body!.ApplyDamage(10, -Vector3.UnitZ, w.Player.Transform.Position, w.Player.Object, true, false, null, 0);
        Assert.False(w.Brain.IsDead);
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 3), "never turned to the player");
        Assert.True(w.Brain.Alerts >= 1);
    }

    [Fact]
    public void A_badly_wounded_soldier_runs_behind_the_nearest_cover_and_then_fights_on()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -12),
            s => KitWorld.Box(s, "Crate", new Vector3(3, 0.9f, -2), new Vector3(1.6f, 1.8f, 1.2f)));
        Assert.True(w.RunUntil(() => w.Brain.State == SoldierState.Attacking, 4));
        var body = w.Brain.Body!;
        body.ApplyDamage(10, -Vector3.UnitZ, w.Player.Transform.Position, w.Player.Object, true, false, null, 0);
        w.Seconds(1);
        Assert.False(w.Brain.Cover.TakingCover); // a scratch does not send it to cover
        // Brings the damage to 40 in total, so the point at which it seeks cover lies somewhere
        // above 10 and no higher than 40.
        body.ApplyDamage(30, -Vector3.UnitZ, w.Player.Transform.Position, w.Player.Object, true, false, null, 0);
        // TakingCover can be true while the soldier is still on its way; only together with having
        // no path does it mean that it has arrived.
        Assert.True(w.RunUntil(() => w.Brain.Cover.TakingCover && !w.Brain.Agent!.HasPath, 5), $"never reached cover; at {w.Brain.Transform.Position}");
        var chest = w.Brain.Transform.Position + Vector3.UnitY * 1.2f;
        // Uses the soldiers' own sight mask, so hidden here means the same as it does to their
        // senses. The next check makes sure that the crate is what blocks the line.
        Assert.True(w.Engine.Physics.Linecast(chest, w.Player.EyePosition, out var hit, SoldierSenses.SightMask), "the spot does not hide it");
        Assert.Equal("Crate", hit.Object.Name);
        // Counted while in cover, so shots fired before the wound cannot satisfy the wait below.
        int shots = w.Brain.Weapon!.ShotsFired;
        Assert.True(w.RunUntil(() => w.Brain.Weapon.ShotsFired > shots, 10), "never fought on");
    }

    [Fact]
    public void Copies_of_one_template_are_soldiers_of_their_own()
    {
        SceneObject? a = null, b = null;
        using var k = new KitWorld(s =>
        {
            s.CreateObject("Navigation").AddComponent<Shadowline.Kit.Navigation.NavigationArea>();
            var template = SoldierTemplates.Template<SoldierBrain>(2);
            a = s.Engine.Spawn(template, new Vector3(-3, 0, -10), Quaternion.Identity);
            b = s.Engine.Spawn(template, new Vector3(3, 0, -10), Quaternion.Identity);
        }, playerAt: new Vector3(0, 0, 20));
        k.Seconds(0.5);
        var ba = a!.GetComponent<SoldierBrain>()!;
        var bb = b!.GetComponent<SoldierBrain>()!;
        // The copy must refer to the NavAgent on its own object; a reference still pointing at the
        // template's would steer the wrong one.
        Assert.Same(ba.Agent, a.GetComponent<Shadowline.Kit.Navigation.NavAgent>());
        Assert.Equal(SoldierTemplates.Heavy.Health, ba.Body!.MaxHealth);
        ba.Kill();
        Assert.True(ba.IsDead);
        Assert.False(bb.IsDead);
        // Only the first copy was killed. Had the two shared colliders or state, the second would
        // have lost them as well.
        Assert.All(b.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
        Assert.True(bb.MoveTo(new Vector3(3, 0, -4), 2));
        k.Seconds(3);
        // The copy starts at z = -10, so passing z = -6 takes 4 m of walking within the three
        // seconds.
        Assert.True(b.Transform.Position.Z > -6, $"the copy did not walk: {b.Transform.Position}");
    }

    [Fact]
    public void Copies_of_one_template_sense_with_their_own_eyes_and_settings()
    {
        SceneObject? a = null, b = null;
        using var k = new KitWorld(s =>
        {
            s.CreateObject("Sun").AddComponent(new Light { Kind = LightKind.Directional, Intensity = 1f });
            s.CreateObject("Navigation").AddComponent<Shadowline.Kit.Navigation.NavigationArea>();
            var template = SoldierTemplates.Template<SoldierBrain>(2);
            a = s.Engine.Spawn(template, new Vector3(-3, 0, -10), Quaternion.Identity);
            b = s.Engine.Spawn(template, new Vector3(3, 0, -10), Quaternion.Identity);
        }, playerAt: new Vector3(6, 0, -16)); // inside b's cone, outside a's
        var ba = a!.GetComponent<SoldierBrain>()!;
        var bb = b!.GetComponent<SoldierBrain>()!;
        // A single watch direction keeps both soldiers facing -Z. The player is then about 27
        // degrees off for b, from offsets of 3 and 6 m, and about 56 degrees off for a, from 9 and
        // 6 m.
        ba.Patrol.WatchDirections = bb.Patrol.WatchDirections = new[] { 0f };
        ba.Senses.ViewDistance = 40;
        Assert.Equal(SoldierTemplates.Heavy.ViewDistance, bb.Senses.ViewDistance);
        Assert.True(k.World.RunUntil(() => bb.Awareness > 0.2f, 120), "the copy facing the player never noticed them");
        // If the copies shared their senses, a would have gained awareness along with b.
        Assert.Equal(0, ba.Awareness);
        Assert.False(ba.Senses.PlayerInView);
    }

    [Fact]
    public void A_template_number_outside_the_six_is_logged_and_the_first_is_built()
    {
        using var k = new KitWorld();
        // Announced before Create runs, because that call is what logs the error. The templates
        // are numbered 0 to 5, so 6 is the first number outside them.
        k.World.ExpectError("soldier template 6 does not exist");
        SoldierTemplates.Create(k.World.Scene, 6, "Stray", new Vector3(0, 0, -10));
        k.Seconds(0.2);
        Assert.Equal(SoldierTemplates.Rifleman.Health, k.Find("Stray").GetComponent<EnemyBody>()!.MaxHealth);
        Assert.Contains(k.Engine.Log.Lines, l => l.Message.Contains("soldier template 6 does not exist"));
    }

    [Fact]
    public void The_kill_command_kills_the_soldier_at_a_path_and_fails_on_anything_else()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 20));
        w.Kit.World.ExpectError("no soldier at 'Floor'");
        var table = ScriptCommandTable.CreateDefault();
        // The kit's commands must be in the table before parsing, or the script's kill lines would
        // not be known.
        KitCommands.AddTo(table);
        // The first kill names a child object and still reaches the soldier above it. The second
        // finds it already dead, which is logged but is no failure, and Floor has no soldier,
        // which is the one failure expected.
        var parsed = ScriptParser.Parse("play.txt", "frames 2\nkill Soldier/Figure\nkill Soldier\nkill Floor\n", table);
        Assert.True(parsed.Ok, string.Join("\n", parsed.Errors));
        var runner = new ScriptRunner(w.Engine, parsed.Script!, null);
        // Runs until the script has nothing more to do; the limit of 100 frames keeps a script
        // that never finishes from hanging the test.
        for (int i = 0; i < 100 && runner.BeforeFrame(); i++) w.Engine.RunFrame(HeadlessHost.FrameLength);
        runner.EndOfRun();
        Assert.True(w.Brain.IsDead);
        Assert.Equal(1, w.Brain.Deaths);
        Assert.Single(runner.Failures);
        Assert.Contains(w.Engine.Log.Lines, l => l.Message.Contains("already dead"));
    }
}
