/*
 * Drives mines through a simulated world and checks when they arm, what sets them off, how far the
 * blast reaches and what is left afterwards. Nearly every test builds its own MineWorld, spawns
 * mines with Mine and runs a couple of frames first, so that they have settled on the ground. A
 * blast is then reached by one of two routes: Arm followed by something entering the radius, or
 * ApplyDamage on the mine's body, which needs no arming. The results are read from the mine's
 * flags, its renderer and sound, and the health or velocity of the things placed around it.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Sound;
using Shadowline.Game.World;
using Shadowline.Kit;
using static Shadowline.Game.Tests.MineWorld;

namespace Shadowline.Game.Tests;

public class MineTests
{
    /// <summary>
    /// Enter derives the layer, the trigger flag and the kind of body from the value, and also uses
    /// its name as the name of the object it creates.
    /// </summary>
    public enum Intruder { Player, Enemy, LooseBody, EnemyTrigger, StaticEnemyFreeObject }

    /// <summary>Something moved into the mine's radius after it was armed (or not).</summary>
    private static void Enter(MineWorld w, Intruder kind, Vector3 at)
    {
        if (kind == Intruder.Player)
        {
            w.MovePlayer(at);
            return;
        }
        var o = w.Engine.Scenes.ActiveScene!.CreateObject(kind.ToString());
        o.Layer = kind is Intruder.Enemy or Intruder.EnemyTrigger ? KitLayers.Enemy : Layers.Default;
        // The object starts 30 m back and spends two frames there before it jumps to the spot, so
        // that the mine meets something coming in and not something created inside its radius.
        o.Transform.Position = at + new Vector3(0, 0, -30);
        o.AddComponent(new BoxCollider { Size = new Vector3(0.4f), IsTrigger = kind == Intruder.EnemyTrigger });
        // Only the loose body is left to the physics; the other bodies are kinematic and stay
        // where they are put.
        if (kind != Intruder.StaticEnemyFreeObject) o.AddComponent(new PhysicsBody { IsKinematic = kind != Intruder.LooseBody });
        w.RunFrames(2);
        o.Transform.Position = at;
        w.RunFrames(3);
    }

    [Theory]
    [InlineData(Intruder.Player, true)]
    [InlineData(Intruder.Enemy, true)]
    [InlineData(Intruder.LooseBody, true)]
    [InlineData(Intruder.EnemyTrigger, false)]
    public void An_armed_mine_goes_off_for_the_player_an_enemy_or_a_loose_body_but_never_for_a_trigger(Intruder kind, bool goesOff)
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        w.RunFrames(2);
        w.Arm(mine);
        // Arming is recorded on the component of the "Radius" child, while detonated and triggered
        // are read from the mine's body.
        Assert.True(RadiusOf(mine).playerSetMineDone);
        Assert.False(mine.detonated);
        Enter(w, kind, new Vector3(1, 0.5f, 0));
        Assert.Equal(goesOff, mine.detonated);
        Assert.Equal(goesOff, mine.triggered);
    }

    [Theory]
    [InlineData(Intruder.Player)]
    [InlineData(Intruder.Enemy)]
    public void Before_the_player_has_once_left_the_radius_nothing_sets_the_mine_off(Intruder first)
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        w.RunFrames(2);
        // The player case enters for the first time without ever having left. In the enemy case
        // the player has not been near the mine at all.
        Enter(w, first, new Vector3(1, 0.5f, 0));
        // Half a second is longer than the delay of about 0.2 s between trigger and explosion, so
        // a late detonation would show here too.
        w.RunSeconds(0.5);
        Assert.False(mine.detonated);
        Assert.False(RadiusOf(mine).playerSetMineDone);
        // The first log text shows that the radius did notice the intruder, so the mine stayed
        // quiet by its own rule and not because the contact was missed. The second text must be
        // absent, as it belongs to the path that sets the mine off.
        Assert.True(w.Engine.Log.Contains("isRadiusCollider -- "));
        Assert.False(w.Engine.Log.Contains("isTrigger -- "));
    }

    [Fact]
    public void Trigger_path_beeps_at_once_and_explodes_and_blasts_together_after_the_delay_then_stays_spent()
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        var target = w.Target(new Vector3(0, 0.5f, 2f));
        w.RunFrames(2);
        w.Arm(mine);
        var audio = mine.GetComponent<SoundPlayer>()!;
        var mesh = mine.Object.GetComponentInChildren<ShapeRenderer>()!;

        // The position is set directly because MovePlayer would run three frames, and the start
        // time has to be taken on the frame where detonated turns true.
        w.Player.Transform.Position = new Vector3(1, 0.5f, 0);
        Assert.True(w.RunUntil(() => mine.detonated));
        double start = w.Now;
        Assert.Same(GameSounds.MineBeep, audio.Clip);
        Assert.True(audio.IsPlaying);

        // The mine hides its mesh when it explodes, so the renderer going off serves as the time
        // mark for the explosion.
        Assert.True(w.RunUntil(() => !mesh.Enabled));
        double exploded = w.Now;
        // The delay is about 0.2 s; the window leaves room for the frame steps on either side.
        Assert.InRange(exploded - start, 0.18, 0.24);
        Assert.Same(Kit.Content.KitSounds.Explosion, audio.Clip);
        Assert.True(mine.audioPlayed);
        Assert.Equal(mine.explosionDamage, Taken(target)); // blast in the same step as the explosion

        // Long after the blast the mine's object still exists but both its colliders are off, so
        // nothing can set it off or be hurt by it again.
        w.RunSeconds(3);
        Assert.False(mine.Object.IsDestroyed);
        Assert.False(mine.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(mine.Object.FindChild("Radius")!.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(mine.explosionDamage, Taken(target)); // once
    }

    [Fact]
    public void A_chain_advances_one_link_per_delay_and_the_chained_mines_go_once_their_sound_has_ended()
    {
        using var w = new MineWorld();
        var mines = new MineExplosionPlayer[4];
        // The mines stand at x = 0, 3, 6 and 9. Damage reaches 3.75 m, so each blast finds the
        // neighbour at 3 m but not the one at 6 m, and the chain has to go link by link.
        for (int i = 0; i < mines.Length; i++) mines[i] = w.Mine(new Vector3(3 * i, 0, 0), "Mine" + i);
        w.RunFrames(2);
        w.Arm(mines[0]);
        // The player comes in from the side away from the other mines, so that only the first one
        // is set off through its radius.
        w.Player.Transform.Position = new Vector3(-1, 0.5f, 0);

        // Zero means "not exploded yet", so each time is written once, on the first frame where
        // that mine's mesh is off.
        var exploded = new double[mines.Length];
        var meshes = Array.ConvertAll(mines, m => m.Object.GetComponentInChildren<ShapeRenderer>()!);
        Assert.True(w.RunUntil(() =>
        {
            for (int i = 0; i < mines.Length; i++)
                if (exploded[i] == 0 && !meshes[i].Enabled) exploded[i] = w.Now;
            return Array.TrueForAll(exploded, t => t > 0);
        }));
        // The first mine's blast sets the second off at once; from there each blast waits the delay.
        Assert.Equal(exploded[0], exploded[1]);
        for (int i = 2; i < mines.Length; i++) Assert.InRange(exploded[i] - exploded[i - 1], 0.18, 0.24);
        Assert.All(mines, m => Assert.True(m.detonated));
        // A mine set off by another's blast has detonated without being triggered: triggered marks
        // the route through the radius only.
        Assert.False(mines[1].triggered);

        var chained = mines[1];
        var audio = chained.GetComponent<SoundPlayer>()!;
        Assert.True(w.RunUntil(() => !audio.IsPlaying));
        double soundEnded = w.Now;
        Assert.True(w.RunUntil(() => chained.Object.IsDestroyed));
        // The chained mine is removed shortly after its sound stops, at most 0.55 s later, and not
        // before.
        Assert.InRange(w.Now - soundEnded, 0, 0.55);
        Assert.False(mines[0].Object.IsDestroyed); // set off through its radius: stays, spent
    }

    [Fact]
    public void A_wall_shields_what_stands_behind_it_from_damage_and_push()
    {
        using var w = new MineWorld(scene =>
        {
            // The wall covers x from -3 to 3, y from 0 to 2 and z from 1.05 to 1.35, so it lies
            // between the mine and everything at positive z.
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, 1.2f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 0.3f) });
        });
        var mine = w.Mine(Vector3.Zero);
        // Both targets are 2 m from the mine, so the wall is the only difference between them. The
        // loose box is about 1.9 m away, within the 2.5 m where an unshielded body would be
        // pushed.
        var open = w.Target(new Vector3(0, 0.5f, -2f), name: "Open");
        var hidden = w.Target(new Vector3(0, 0.5f, 2f), name: "Hidden");
        var hiddenBody = w.Loose(new Vector3(0.5f, 0.2f, 1.8f), "HiddenBody");
        w.RunSeconds(1); // the loose box settles
        mine.ApplyDamage(1);
        w.RunSeconds(0.4);
        Assert.Equal(mine.explosionDamage, Taken(open));
        Assert.Equal(0f, Taken(hidden));
        // The small tolerance allows for what is left of the box's settling motion.
        Assert.True(hiddenBody.Velocity.Length() < 0.1f, $"pushed to {hiddenBody.Velocity}");
    }

    [Fact]
    public void Damage_is_the_same_out_to_one_and_a_half_radii_while_the_push_fades_to_nothing_at_the_radius()
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        // The push ends at 2.5 m, so the box at 1 m must move and the one at 3 m must not,
        // although 3 m is still within reach of the damage.
        var near = w.Loose(new Vector3(1f, 0.2f, 0), "Near");
        var far = w.Loose(new Vector3(-3f, 0.2f, 0), "Far");
        // Damage reaches 1.5 × 2.5 = 3.75 m. The outer target at 3.4 m is inside; the nearest face
        // of the one at 4.2 m is at 3.95 m, just outside.
        var inner = w.Target(new Vector3(0, 0.5f, 1f), name: "Inner");
        var outer = w.Target(new Vector3(0, 0.5f, -3.4f), name: "Outer");
        var beyond = w.Target(new Vector3(0, 0.5f, 4.2f), name: "Beyond");
        w.RunSeconds(1);
        mine.ApplyDamage(1);
        // After ApplyDamage the blast itself comes about 0.2 s later. The extra frame carries the
        // run past it, while the velocity is still read close to the push, before friction and
        // gravity change it.
        w.RunSeconds(0.2);
        w.RunFrames(1);

        Assert.Equal(mine.explosionDamage, Taken(inner));
        Assert.Equal(mine.explosionDamage, Taken(outer));
        Assert.Equal(0f, Taken(beyond));
        // 15 m/s per unit of mass at the centre, falling to 0 at 2.5 m: about 9 m/s at 1 m.
        Assert.InRange(near.Velocity.Length(), 6f, 10f);
        // The push points away from the mine, here along +X, and also lifts.
        Assert.True(near.Velocity.X > 0 && near.Velocity.Y > 0, $"near pushed along {near.Velocity}");
        Assert.True(far.Velocity.Length() < 0.5f, $"far pushed to {far.Velocity}");
    }

    [Fact]
    public void Exposed_objects_on_the_ordinary_layer_take_the_blast_through_their_own_kind_of_damage()
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        // The three objects stand 2 m off on different sides of the mine, so that none of them
        // shields another.
        var barrel = w.Engine.Spawn(BarrelTemplate.Build(), new Vector3(2, 0, 0), Quaternion.Identity).GetComponent<Explosive>()!;
        var crate = w.Engine.Spawn(KitTemplates.BreakableCrate(), new Vector3(-2, 0.5f, 0), Quaternion.Identity).GetComponent<BreakableObject>()!;
        var propObject = w.Engine.Scenes.ActiveScene!.CreateObject("Prop");
        propObject.Transform.Position = new Vector3(0, 0.5f, -2);
        propObject.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 1, 0.3f) });
        var prop = propObject.AddComponent<FallingProp>();
        w.RunFrames(2);
        mine.ApplyDamage(1);
        w.RunSeconds(0.25);
        Assert.True(barrel.Detonating);
        Assert.True(crate.Broken);
        Assert.True(prop.Fallen);
    }

    [Fact]
    public void A_blast_that_finds_no_collider_leaves_the_body_collider_on()
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        // Nothing in this world is placed on layer 20, so the blast's search comes back empty.
        mine.blastMask = Layers.Mask(20);
        w.RunFrames(2);
        mine.ApplyDamage(1);
        w.RunSeconds(0.4);
        Assert.True(mine.audioPlayed);
        // audioPlayed shows that the explosion did run. The body's collider is switched off only
        // when the blast finds something, unlike in the trigger test, where it ends up disabled.
        Assert.True(mine.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void On_its_first_frame_a_mine_settles_on_a_slope_below_it_turned_to_its_normal()
    {
        using var w = new MineWorld(scene =>
        {
            var slope = scene.CreateObject("Slope");
            slope.Transform.Position = new Vector3(10, 0.5f, 0);
            slope.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
            slope.AddComponent(new BoxCollider { Size = new Vector3(6, 1, 6) });
        });
        // The slope's surface at x = 10 is at about y = 0.5 + 0.5 / cos 20° = 1.03, so the mine is
        // placed some 1.2 m above it, within the two metres it searches.
        var mine = w.Mine(new Vector3(10, 2.2f, 0));
        w.RunFrames(2);
        // The expected normal is the up axis turned by the slope's own 20 degrees about Z, roughly
        // (-0.34, 0.94, 0).
        var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * Euler.Deg2Rad));
        Assert.True(Vector3.Dot(mine.Transform.Up, normal) > 0.999f, $"up {mine.Transform.Up}");
        // The box is 1 m thick, so a point on its top face lies 0.5 m from its centre when
        // measured along the normal, wherever on the face it is.
        Assert.True(MathF.Abs(Vector3.Dot(mine.Transform.Position - new Vector3(10, 0.5f, 0), normal) - 0.5f) < 0.01f,
            $"at {mine.Transform.Position}, not on the surface");
        Assert.Equal(MineTemplate.DetectionRadius, mine.radius);
    }

    [Fact]
    public void A_mine_with_no_ground_within_two_metres_keeps_its_placed_position_and_turn()
    {
        using var w = new MineWorld();
        // The floor's top is at y = 0, so 2.5 m puts it out of the mine's reach.
        var placed = new Vector3(0, 2.5f, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        // The mine is spawned directly because MineWorld.Mine always uses the identity rotation,
        // and a kept turn could not be told from a reset one.
        var mine = w.Engine.Spawn(MineTemplate.Build(), placed, turn).GetComponent<MineExplosionPlayer>()!;
        w.RunFrames(2);
        Assert.Equal(placed, mine.Transform.Position);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, mine.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Gunfire_and_other_blasts_do_not_set_a_mine_off()
    {
        using var w = new MineWorld();
        var mine = w.Mine(Vector3.Zero);
        w.RunFrames(2);
        Damage.Blast(w.Engine, new Vector3(1, 0.3f, 0), 4, 100, 10, KitLayers.BlastMask, null, null, true);
        // The ray must hit something, or the shot below would test nothing.
        Assert.True(w.Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Damage.ApplyHit(hit, 50, -Vector3.UnitY, new Vector3(0, 3, 0), null, true, false);
        w.RunSeconds(0.5);
        Assert.False(mine.detonated);
    }

    [Fact]
    public void The_kits_player_standing_in_the_blast_takes_the_full_damage_and_sees_the_effect()
    {
        PlayerRig rig = null!;
        using var world = new Shadowline.Testing.StrictWorld(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.25f, 0);
            floor.Transform.LocalScale = new Vector3(40, 0.5f, 40);
            floor.AddComponent(new BoxCollider());
            scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
            rig = PlayerRig.Build(scene, Vector3.Zero);
            // A large health pool keeps the player alive, so the damage can be read as a plain
            // difference.
            rig.Body.MaxHealth = rig.Body.Health = 1000;
        });
        // At 3 m the player is beyond the push radius but inside the 3.75 m damage reach, where
        // damage does not fall off.
        var mine = world.Engine.Spawn(MineTemplate.Build(), new Vector3(0, 0, -3), Quaternion.Identity).GetComponent<MineExplosionPlayer>()!;
        world.RunFrames(3);
        Assert.Same(rig.Body.Effects, mine.effects);
        mine.ApplyDamage(1);
        world.RunSeconds(0.4);
        Assert.Equal(1000 - mine.explosionDamage, rig.Body.Health);
    }
}
