/*
 * Checks the jointed soldier figure: its body parts and their colliders, its walk cycle, aiming,
 * flinching and death fall, and that animating it allocates nothing. Soldier builds a world with a
 * floor and one figure and runs its first frame, and the tests then set properties or call Flinch
 * and Fall. Poses change only as frames run, so a test notes a direction or position, runs some
 * frames and compares. Walker supplies movement where the figure has to follow its mover.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Soldiers;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests.Soldiers;

public class SoldierFigureTests
{

    /// <summary>A floor and one soldier with a character mover and a figure, its feet at the origin, facing -Z.</summary>
    private static StrictWorld Soldier(out SoldierFigure figure, SoldierLook? look = null, bool withFigure = true)
    {
        // A lambda cannot assign an out parameter, so the figure goes through this local. It stays
        // null when withFigure is false, and callers asking for that must not use the figure.
        SoldierFigure? made = null;
        var world = new StrictWorld(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
            var o = scene.CreateObject("Soldier");
            o.Layer = KitLayers.Enemy;
            // Half the 1.8 m capsule is 0.9 m, so a centre at 0.92 m starts its lower end 2 cm
            // clear of the floor.
            o.Transform.Position = new Vector3(0, 0.92f, 0);
            o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            o.AddComponent<CharacterMover>();
            if (withFigure) made = SoldierFigure.Create(o, look ?? SoldierLooks.Rifleman);
        });
        // The first frame runs here, so tests receive a figure whose components have already been
        // through one update.
        world.RunFrames(1);
        figure = made!;
        return world;
    }

    /// <summary>
    /// Gives the mover its velocity anew at each physics step, so the walk goes on for as long as
    /// the world runs. The object must already have a CharacterMover.
    /// </summary>
    private sealed class Walker : Component, IPhysicsStep
    {
        public Vector3 Velocity;
        public void PhysicsStep() => Object.GetComponent<CharacterMover>()!.Walk(Velocity);
    }

    [Fact]
    public void Every_body_part_is_a_named_object_with_a_collider_on_the_enemy_layer()
    {
        foreach (var look in SoldierLooks.Templates)
        {
            using var world = Soldier(out var figure, look);
            // Written out and not taken from the figure's constants, so that renaming a part shows
            // up here.
            string[] names = { "Head", "Torso", "LeftArm", "RightArm", "LeftLeg", "RightLeg" };
            foreach (var name in names)
            {
                var part = figure.Object.FindInSubtree(name, includeInactive: false);
                Assert.NotNull(part);
                Assert.Equal(KitLayers.Enemy, part!.Layer);
                var collider = part.GetComponent<Collider>();
                Assert.NotNull(collider);
                Assert.True(collider!.IsInWorld, $"{look.Name} {name}");
                Assert.Contains(collider, figure.PartColliders);
            }
            // The head is where a head should be, for this soldier's size.
            figure.Object.FindInSubtree("Head", false)!.GetComponent<Collider>()!.GetWorldBounds(out _, out var top);
            // The limits scale with the look's height: at 1 the top of the head must lie between
            // 1.55 and 1.95 m.
            Assert.InRange(top.Y, 1.55f * look.Height, 1.95f * look.Height);
        }
    }

    [Fact]
    public void A_soldier_walks_through_its_own_body_parts_as_freely_as_one_without_them()
    {
        // Builds a world for each call, so the two walks differ only in having a figure. Walking
        // is toward -Z, hence the sign change to get a positive distance.
        float Walked(bool withFigure)
        {
            using var world = Soldier(out _, withFigure: withFigure);
            var soldier = world.Engine.Find("Soldier")!;
            soldier.AddComponent(new Walker { Velocity = new Vector3(0, 0, -2) });
            world.RunSeconds(1.5);
            return -soldier.Transform.Position.Z;
        }

        float bare = Walked(false);
        // At 2 m/s for 1.5 s the full distance is 3 m; the lower limit leaves room for getting up
        // to speed.
        Assert.InRange(bare, 2.7f, 3.1f);
        // If the part colliders got in the way of the soldier's own capsule, the walk with a
        // figure would be shorter by more than the centimetre or so this tolerates.
        Assert.Equal(bare, Walked(true), 2);
    }

    [Fact]
    public void A_soldier_spawned_from_a_template_walks_freely_and_animates_its_own_parts()
    {
        using var world = Soldier(out var template);
        var original = template.Object;
        // Put to sleep before copying, so the template stays at rest; the copy is then switched on
        // explicitly.
        original.SetActive(false);
        var copy = world.Engine.Spawn(original, new Vector3(5, 0.92f, 0), Quaternion.Identity);
        copy.SetActive(true);
        copy.AddComponent(new Walker { Velocity = new Vector3(0, 0, -2) });
        var figure = copy.GetComponent<SoldierFigure>()!;
        world.RunSeconds(1.5);

        Assert.InRange(-copy.Transform.Position.Z, 2.7f, 3.1f);
        Assert.True(figure.CyclePhase > 0);
        // The collider list has to point into the copy after spawning, not back to the template's
        // parts.
        Assert.True(figure.PartColliders[0].Object.IsChildOf(copy), "the copy's parts are its own");
        var leftLeg = copy.FindInSubtree("LeftLeg", false)!.Transform.LocalRotation;
        var templateLeg = original.FindInSubtree("LeftLeg", true)!.Transform.LocalRotation;
        // The sleeping template's leg keeps its resting rotation while the copy's swings. Equal
        // rotations would mean that the walk did not reach the copy's own leg.
        Assert.NotEqual(templateLeg, leftLeg);
    }

    [Fact]
    public void The_walk_cycle_keeps_pace_with_the_mover_and_lengthens_its_stride_when_running()
    {
        // Metres covered per full cycle (two steps), at a walk and at a run, read from the mover.
        float MetresPerCycle(float speed)
        {
            using var world = Soldier(out var figure);
            world.Engine.Find("Soldier")!.AddComponent(new Walker { Velocity = new Vector3(speed, 0, 0) });
            // Lets the mover and the stride settle, so the start from rest does not distort the
            // average.
            world.RunFrames(10);
            float cycles = 0, last = figure.CyclePhase;
            var start = figure.Transform.Position;
            for (int i = 0; i < 120; i++)
            {
                world.RunFrames(1);
                float d = figure.CyclePhase - last;
                // The phase wraps at a full turn, so a negative difference means a new cycle
                // began: from 6.0 to 0.1 gives -5.9, plus 6.28 is 0.38 radians or 0.06 of a cycle.
                // This holds as long as a frame advances less than one whole cycle.
                cycles += (d < 0 ? d + MathF.Tau : d) / MathF.Tau;
                last = figure.CyclePhase;
            }
            // With no cycles counted the division gives infinity, which the range checks reject.
            return Vector3.Distance(figure.Transform.Position, start) / cycles;
        }

        float walk = MetresPerCycle(1.5f), run = MetresPerCycle(5f);
        Assert.InRange(walk, 1.2f, 1.6f);
        Assert.InRange(run, 2.2f, 2.6f);

        using var still = Soldier(out var standing);
        still.RunFrames(60);
        // Compared exactly: a soldier that does not move must not creep through its cycle at all.
        Assert.Equal(0f, standing.CyclePhase);
    }

    private static Vector3 Muzzle(SoldierFigure figure) =>
        // The rifle's barrel runs along its object's -Y.
        Vector3.Normalize(figure.Object.FindInSubtree("Weapon", false)!.Transform.TransformDirection(-Vector3.UnitY));

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-15f)]
    public void Aiming_brings_the_rifle_up_to_point_where_the_soldier_faces_at_the_aim_pitch(float pitch)
    {
        using var world = Soldier(out var figure);
        var low = Muzzle(figure);
        // Below 0.8 the barrel is at least about 37 degrees away from straight ahead, so the check
        // after aiming cannot pass on the resting pose.
        Assert.True(Vector3.Dot(low, -Vector3.UnitZ) < 0.8f, "carried low before aiming");

        figure.Aiming = true;
        figure.AimPitch = pitch;
        world.RunSeconds(0.5);
        var aimed = Muzzle(figure);
        // Turning -Z about +X by a positive angle lifts it: at 20 degrees the wanted direction has
        // a Y of 0.34, so positive pitch aims up.
        var wanted = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Euler.Deg2Rad));
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(aimed, wanted), -1, 1)) * Euler.Rad2Deg;
        Assert.True(off < 15, $"rifle {off:0} degrees off the aim");
        Assert.Equal(1f, figure.AimBlend);
    }

    [Fact]
    public void A_flinch_throws_the_torso_back_and_it_recovers()
    {
        using var world = Soldier(out var figure);
        var torso = figure.Object.FindInSubtree("Torso", false)!.Transform;
        world.RunFrames(5);
        var before = torso.Up;
        figure.Flinch();
        // Three frames catch the flinch while it is still under way; the half second further down
        // lets it finish.
        world.RunFrames(3);
        Assert.True(torso.Up.Z > before.Z + 0.1f, "leans back (toward +Z)");
        world.RunSeconds(0.5);
        Assert.True(Vector3.Distance(torso.Up, before) < 0.03f);
    }

    /// <summary>
    /// How far the head moves on a 1280 x 720 picture through a 60 degree lens 30 m away, seen
    /// side on, at its farthest during <paramref name="react"/>.
    /// </summary>
    private static float HeadPixelsAt30Metres(Action<SoldierFigure> react, double seconds)
    {
        using var world = Soldier(out var figure);
        var eye = world.Engine.Find("Soldier")!.Scene!.CreateObject("Eye");
        var camera = eye.AddComponent(new Camera { FieldOfView = 60 });
        eye.Transform.Position = new Vector3(30, 1.6f, 0);
        eye.Transform.LookAt(new Vector3(0, 1.2f, 0));
        var head = figure.Object.FindInSubtree("Head", false)!.Transform;
        // Taking the 60 degrees as the vertical angle, 720 pixels span 2 x 30 x tan 30° = 34.6 m
        // at that distance, or about 21 pixels a metre. Six pixels are then some 0.3 m of head
        // movement and 25 pixels about 1.2 m.
        var size = new Vector2(1280, 720);
        world.RunFrames(5);
        camera.WorldToScreen(head.Position, size, out var before);
        react(figure);
        float farthest = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            world.RunFrames(1);
            camera.WorldToScreen(head.Position, size, out var now);
            // Keeps the largest shift and not the last, because a flinch brings the head back to
            // where it began.
            farthest = MathF.Max(farthest, Vector2.Distance(now, before));
        }
        return farthest;
    }

    [Fact]
    public void A_hit_and_a_death_move_the_head_far_enough_to_read_at_thirty_metres()
    {
        // A person notices a few pixels' jerk of a 40 pixel tall figure; a fall moves the head its whole height.
        Assert.InRange(HeadPixelsAt30Metres(f => f.Flinch(), SoldierFigure.FlinchTime), 6, 40);
        Assert.True(HeadPixelsAt30Metres(f => f.Fall(), 1.5) > 25);
    }

    /// <summary>
    /// The first two values are the shot's direction as seen by the soldier, the last two the sign
    /// of the movement expected. A zero expectation leaves that axis unchecked.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0)]   // a shot along the soldier's facing (from behind) throws it forward
    [InlineData(0, -1, -1, 0)] // from the front: back
    [InlineData(1, 0, 0, 1)]   // travelling to its right: toward its right
    public void A_hit_throws_the_body_the_way_the_shot_went(float right, float ahead, float wantAhead, float wantRight)
    {
        using var world = Soldier(out var figure);
        var head = figure.Object.FindInSubtree("Head", false)!.Transform;
        world.RunFrames(5);
        var before = head.Position;
        // The soldier faces -Z: its right is +X, ahead is -Z.
        figure.Flinch(new Vector3(right, 0, -ahead));
        world.RunFrames(5);
        var moved = head.Position - before;
        float movedAhead = -moved.Z, movedRight = moved.X;
        // Multiplying by the expected sign lets one comparison serve both ways: moving -0.2 with
        // -1 wanted gives 0.2 and passes.
        if (wantAhead != 0) Assert.True(movedAhead * wantAhead > 0.1f, $"ahead {movedAhead:0.00}");
        if (wantRight != 0) Assert.True(movedRight * wantRight > 0.1f, $"right {movedRight:0.00}");
    }

    [Fact]
    public void The_death_fall_lays_the_figure_down_once_and_a_pause_holds_it_midway()
    {
        using var world = Soldier(out var figure);
        var head = figure.Object.FindInSubtree("Head", false)!.Transform;
        figure.Fall();
        world.RunSeconds(0.4);
        Assert.True(figure.IsFalling);
        // Frames still run at a time scale of zero, so this shows that the fall follows game time
        // and not the number of frames.
        world.Engine.Clock.TimeScale = 0;
        float midway = head.Position.Y;
        world.RunSeconds(0.5);
        Assert.Equal(midway, head.Position.Y, 4);

        world.Engine.Clock.TimeScale = 1;
        // With the 0.4 s before the pause this makes one second of game time, by which the fall
        // must be over.
        world.RunSeconds(0.6);
        Assert.True(figure.IsDown);
        Assert.True(head.Position.Y < 0.45f, $"head at {head.Position.Y}");
        // On its back: the head lies behind where the soldier stood.
        Assert.True(head.Position.Z > 1.2f);
        // Neither call may disturb a figure that is already down: another fall would stand it up
        // first, and a flinch would jerk the body.
        figure.Fall();
        figure.Flinch();
        float lying = head.Position.Y;
        world.RunSeconds(0.5);
        Assert.Equal(lying, head.Position.Y, 4);
    }

    [Fact]
    public void Animating_twenty_soldiers_allocates_nothing_per_frame()
    {
        var figures = new List<SoldierFigure>();
        using var world = new StrictWorld(scene =>
        {
            // Mixes the figures so that different work is measured: the templates in turn, speeds
            // of 0, 2 and 4, and every fourth one aiming. There are no movers here, so Speed is
            // set directly.
            for (int i = 0; i < 20; i++)
            {
                var o = scene.CreateObject($"Soldier {i}");
                o.Layer = KitLayers.Enemy;
                o.Transform.Position = new Vector3(i * 2, 0, 0);
                var f = SoldierFigure.Create(o, SoldierLooks.Templates[i % 6]);
                f.Speed = i % 3 * 2f;
                f.Aiming = i % 4 == 0;
                figures.Add(f);
            }
        });
        // Warm-up frames, so that one-time allocations are over before measuring.
        world.RunFrames(30);
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // Figures 0, 1 and 2 flinch at frames 0, 40 and 80, which brings the hit reaction
                // into the measurement too.
                if (i % 40 == 0) figures[i / 40].Flinch();
                world.RunFrames(1);
            }
        }));
    }
}
