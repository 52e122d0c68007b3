/*
 * Checks how damage travels through the kit: from a shot to a hit location to an enemy body, from
 * an explosive to whatever its blast reaches, and into breakable things and the player. The tests
 * build a small KitWorld, run a few frames so that its components are started, apply damage and
 * read the result straight away or after more frames. Objects are found again by name, so the
 * helpers rename what they spawn.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Tests;

public class DamageTests
{
    private static SceneObject Dummy(Scene s, Vector3 at)
    {
        // Spawning makes a copy of the template, and the copy needs a plain name because the tests
        // look it up by path, as in "Dummy/Head".
        var d = s.Engine.Spawn(KitTemplates.TargetDummy(), at, Quaternion.Identity);
        d.Name = "Dummy";
        return d;
    }

    /// <summary>
    /// With a damage of 10 the expected losses give the multipliers: 3 for the head, 1 for the
    /// torso and 0.6 for a limb.
    /// </summary>
    [Theory]
    [InlineData("Head", 30f)]
    [InlineData("Torso", 10f)]
    [InlineData("LeftArm", 6f)]
    [InlineData("RightLeg", 6f)]
    public void A_shot_on_a_hit_location_reaches_the_body_times_the_part_multiplier(string part, float expected)
    {
        using var k = new KitWorld(s => Dummy(s, new Vector3(0, 0, -5)));
        var pistol = k.Rig.Pistol;
        pistol.Owned = true;
        pistol.LoadCartridges(12);
        pistol.DamageAmount = 10;
        // Without spread the shot goes exactly where the view points, so a narrow part such as an
        // arm is hit every time.
        pistol.Spread = 0;
        // The weapon is set up before the first frames run, so that the player already holds a
        // loaded pistol when the click comes.
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        var target = k.Find($"Dummy/{part}");
        // Aims at the middle of the part's collider, which leaves the most room before a
        // neighbouring part is hit instead.
        k.AimAt(target.GetComponent<Collider>()!.WorldCenter);
        k.Click();
        var body = k.Find("Dummy").GetComponent<EnemyBody>()!;
        Assert.Equal(body.MaxHealth - expected, body.Health, 3);
        Assert.True(k.Player.Vitals.HitMarkerShown);
    }

    [Fact]
    public void A_figure_with_named_parts_becomes_an_enemy_body_whose_parts_carry_their_multipliers()
    {
        var template = new SceneObject("Soldier");
        foreach (var name in new[] { "Head", "Torso", "LeftArm", "RightLeg" })
            template.CreateChild("Body").CreateChild(name).AddComponent(new BoxCollider());
        Assert.Equal(4, HitLocations.AttachTo(template));
        Assert.Equal(4, HitLocations.AttachTo(template)); // again: nothing doubles

        // The world gets a copy of the prepared template, which shows that the parts and their
        // links to the body survive being copied.
        using var k = new KitWorld(s => s.Engine.Spawn(template, new System.Numerics.Vector3(0, 0, -5), System.Numerics.Quaternion.Identity).Name = "Soldier");
        var soldier = k.Find("Soldier");
        var body = soldier.GetComponent<EnemyBody>()!;
        // A list is filled instead of asking for one component, because a second HitLocation left
        // by the repeated attach would otherwise go unnoticed.
        var head = new List<HitLocation>();
        soldier.FindInSubtree("Head", true)!.GetComponents(head);
        Assert.Single(head);
        Assert.Same(body, head[0].Body); // the copy's own body, not the template's
        head[0].ApplyDamage(10, Vector3.Zero, Vector3.Zero, null, true, false);
        soldier.FindInSubtree("RightLeg", true)!.GetComponent<HitLocation>()!.ApplyDamage(10, Vector3.Zero, Vector3.Zero, null, true, false);
        // Both parts feed the same body: 10 times 3 from the head and 10 times 0.6 from the leg
        // leave 64 of 100.
        Assert.Equal(100 - 30 - 6, body.Health, 3);
    }

    /// <summary>
    /// Writes what it is told into one list, so that a test can check the order of the calls as
    /// well as their content.
    /// </summary>
    private sealed class Listener : Component, IEnemyBodyListener
    {
        public readonly List<string> Heard = new();
        public void BodyDamaged(EnemyBody body, in DamageReport r) => Heard.Add($"hit {r.Damage} explosion={r.IsExplosion} player={r.CausedByPlayer}");
        public void BodyKilled(EnemyBody body, in DamageReport r) => Heard.Add("killed");
    }

    [Fact]
    public void An_enemy_body_dies_once_and_its_listener_hears_each_hit_and_the_death()
    {
        using var k = new KitWorld(s =>
        {
            var o = s.CreateObject("Enemy");
            // Health goes from 50 to 20 with the first hit, and the second uses up the rest. The
            // two calls after that must add nothing to the list.
            o.AddComponent(new EnemyBody { MaxHealth = 50, Health = 50 });
            o.AddComponent<Listener>();
        });
        var enemy = k.Find("Enemy");
        var body = enemy.GetComponent<EnemyBody>()!;
        body.ApplyDamage(30, -Vector3.UnitZ, Vector3.Zero, null, true, false, null, 0);
        body.ApplyDamage(30, Vector3.Zero, Vector3.Zero, null, false, true, null, 0);
        body.ApplyDamage(30, Vector3.Zero, Vector3.Zero, null, true, false, null, 0); // dead already
        body.ApplyDamage(float.NaN, Vector3.Zero, Vector3.Zero, null, true, false, null, 0);
        // The killing blow is reported as a hit first and only then as a death.
        Assert.Equal(new[] { "hit 30 explosion=False player=True", "hit 30 explosion=True player=False", "killed" }, enemy.GetComponent<Listener>()!.Heard);
        Assert.False(body.IsLiveTarget);
    }

    private static Explosive Barrel(Scene s, string name, Vector3 at)
    {
        var b = s.Engine.Spawn(KitTemplates.ExplosiveBarrel(), at, Quaternion.Identity);
        b.Name = name;
        // Hands back the component so that callers can change its delay before the world runs.
        return b.GetComponent<Explosive>()!;
    }

    [Fact]
    public void An_explosive_waits_its_damage_delay_after_its_hit_points_run_out_then_explodes()
    {
        using var k = new KitWorld(s => Barrel(s, "Barrel", new Vector3(0, 0, -8)));
        var barrel = k.Find("Barrel").GetComponent<Explosive>()!;
        barrel.DamageDelay = 0.5f;
        k.Frames(2);
        // Leaves one hit point, so the full second that follows must pass without a detonation.
        barrel.ApplyDamage(barrel.HitPoints - 1);
        k.Seconds(1);
        Assert.False(barrel.Detonating);
        // Detonating turns true within this call, while Exploded follows only when the delay has
        // run out.
        barrel.ApplyDamage(5);
        Assert.True(barrel.Detonating);
        k.Seconds(0.4);
        Assert.False(barrel.Exploded);
        // 0.4 s and 0.2 s make 0.6 s, past the delay of 0.5 s; the first check fell before it.
        k.Seconds(0.2);
        Assert.True(barrel.Exploded);
        k.Frames(1);
        Assert.Null(k.Engine.FindByPath("Barrel"));
    }

    [Fact]
    public void A_blast_damages_what_it_can_see_but_not_what_a_wall_shields_and_pushes_loose_bodies()
    {
        using var k = new KitWorld(s =>
        {
            Barrel(s, "Barrel", new Vector3(0, 0, -10)).DamageDelay = 0;
            Dummy(s, new Vector3(3, 0, -10));
            // Both dummies stand 3 m from the barrel, so the wall is the only thing that can
            // account for a difference in damage.
            var hidden = Dummy(s, new Vector3(-3, 0, -10));
            hidden.Name = "Hidden";
            KitWorld.Box(s, "Wall", new Vector3(-1.5f, 1.5f, -10), new Vector3(0.3f, 3, 3));
            // The crate lies 2 m beyond the barrel along -Z, which is why a push away from the
            // blast shows as a negative Z velocity.
            var ball = KitWorld.Box(s, "Crate", new Vector3(0, 0.3f, -12), new Vector3(0.6f));
            ball.AddComponent(new PhysicsBody { Mass = 5 });
        }, playerAt: new Vector3(0, 0, 20));
        k.Frames(5);
        var crate = k.Find("Crate").GetComponent<PhysicsBody>()!;
        k.Find("Barrel").GetComponent<Explosive>()!.ApplyDamage(100);
        k.Frames(1);
        var seen = k.Find("Dummy").GetComponent<EnemyBody>()!;
        var hidden = k.Find("Hidden").GetComponent<EnemyBody>()!;
        Assert.True(seen.Health < seen.MaxHealth);
        Assert.Equal(hidden.MaxHealth, hidden.Health);
        Assert.True(crate.Velocity.Z < -1f, $"pushed away from the blast: {crate.Velocity}");
        Assert.True(crate.Velocity.Y > 0f);
        Assert.Equal(100f, k.Player.Health); // far out of reach
    }

    [Fact]
    public void Barrels_set_each_other_off_in_a_chain_and_each_explodes_once()
    {
        int exploded = 0;
        using var k = new KitWorld(s =>
        {
            Barrel(s, "A", new Vector3(0, 0, -10));
            Barrel(s, "B", new Vector3(1.2f, 0, -10));
            Barrel(s, "C", new Vector3(2.4f, 0, -10));
        }, playerAt: new Vector3(0, 0, 30));
        // Counts log lines, since the barrels are removed once they have gone off and cannot be
        // asked afterwards. The handler has to be attached before the first one is damaged.
        k.Engine.Log.Written += line => { if (line.Message.EndsWith(": exploded")) exploded++; };
        k.Frames(2);
        k.Find("A").GetComponent<Explosive>()!.ApplyDamage(500);
        // Leaves time for the delays to add up, as a barrel only starts its own wait when its
        // neighbour's blast reaches it.
        k.Seconds(2);
        Assert.Equal(3, exploded);
        Assert.Null(k.Engine.FindByPath("C"));
    }

    [Fact]
    public void The_game_hook_runs_in_the_explosion_step_after_the_blast()
    {
        using var k = new KitWorld(s =>
        {
            var o = s.CreateObject("Camera Box");
            o.AddComponent(new BoxCollider());
            // With no delay the explosion runs inside ApplyDamage, so the checks below need no
            // frame in between.
            o.AddComponent(new HookedExplosive { DamageDelay = 0, RemoveAfterExplosion = false });
            Dummy(s, new Vector3(2, 0, 0));
        }, playerAt: new Vector3(0, 0, 30));
        k.Frames(2);
        var hooked = k.Find("Camera Box").GetComponent<HookedExplosive>()!;
        hooked.ApplyDamage(100);
        // The second hit finds it already exploded and must not call the hook again.
        hooked.ApplyDamage(100);
        Assert.Equal(1, hooked.Calls);
        Assert.True(hooked.DummyHurtFirst);
        k.Frames(2);
        Assert.NotNull(k.Engine.FindByPath("Camera Box")); // kept: the hook decides what goes
    }

    private sealed class HookedExplosive : Explosive
    {
        public int Calls;
        public bool DummyHurtFirst;

        protected override void OnExplosion()
        {
            Calls++;
            var d = Engine!.FindByPath("Dummy")!.GetComponent<EnemyBody>()!;
            // Read at the moment of the hook: the dummy's health is already down only if the blast
            // was dealt out first.
            DummyHurtFirst = d.Health < d.MaxHealth;
        }
    }

    /// <summary>
    /// The same explosion is set off 4 m and 40 m ahead of the player; only the distance decides
    /// whether the view shakes.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(40f, false)]
    public void An_explosion_shakes_the_view_only_near_it_and_its_pieces_go_back_to_their_pool(float distance, bool shakes)
    {
        using var k = new KitWorld();
        k.Frames(2);
        var effects = WeaponEffects.Of(k.Engine)!; // through the main camera's control, as the mines reach it
        Assert.Same(k.Player.Effects, effects);
        effects.Explosion(new Vector3(0, 0, -distance), 5f);
        Assert.Equal(shakes, k.Player.Camera!.ShakeAmount > 0);
        var pieces = k.Engine.FindByPath("Effects Pool")!;
        Assert.Contains(pieces.Children, c => c.ActiveSelf);
        k.Seconds(2.5);
        // The pieces are switched off but stay children of the pool, ready for the next explosion.
        Assert.DoesNotContain(pieces.Children, c => c.ActiveSelf);
        Assert.Equal(0f, k.Player.Camera.ShakeAmount);
    }

    [Fact]
    public void A_breakable_object_breaks_into_pieces_and_a_prop_falls_once_hit()
    {
        using var k = new KitWorld(s =>
        {
            s.Engine.Spawn(KitTemplates.BreakableCrate(), new Vector3(0, 0.5f, -4), Quaternion.Identity).Name = "Crate";
            var prop = KitWorld.Box(s, "Prop", new Vector3(3, 2, -4), new Vector3(0.4f, 1, 0.4f));
            // Kinematic, so the prop hangs in the air at a height of 2 m until the hit releases
            // it.
            prop.AddComponent(new PhysicsBody { IsKinematic = true });
            prop.AddComponent<FallingProp>();
        });
        k.Frames(2);
        var crate = k.Find("Crate").GetComponent<BreakableObject>()!;
        crate.ApplyDamage(10);
        Assert.False(crate.Broken);
        crate.ApplyDamage(100);
        k.Frames(1);
        Assert.Null(k.Engine.FindByPath("Crate"));
        // The pieces are roots of the scene and not children of the crate, so they outlast its
        // removal.
        Assert.Equal(6, k.Engine.Scenes.ActiveScene!.Roots.Count(r => r.Name == "Debris(Clone)"));

        var prop = k.Find("Prop");
        prop.GetComponent<FallingProp>()!.ApplyDamage(1);
        k.Seconds(0.5);
        // Half a second of free fall would be about 1.2 m, so a drop of 0.1 m is enough to show
        // that the prop was let go.
        Assert.True(prop.Transform.Position.Y < 1.9f);
    }

    [Fact]
    public void The_player_body_takes_damage_points_the_indicator_at_the_source_and_dies_once()
    {
        using var k = new KitWorld();
        int deaths = 0;
        k.Player.Died += _ => deaths++;
        k.Frames(2);
        var left = k.Engine.Scenes.ActiveScene!.CreateObject("Shooter");
        left.Transform.Position = new Vector3(-10, 0, 0); // the player faces -Z: -X is to the left
        // The angle is positive to the left and negative to the right: a source straight to the
        // left gives about 90.
        k.Player.ApplyDamage(30, left, false);
        Assert.Equal(70, k.Player.Health);
        Assert.InRange(k.Player.Vitals.LastDamageAngle, 85, 95);
        // With no source object the direction comes from the position passed in, here straight to
        // the right.
        k.Player.ApplyDamage(30, null, false, new Vector3(10, 0, 0));
        Assert.InRange(k.Player.Vitals.LastDamageAngle, -95, -85);
        // After two hits of 30 the player has 40 left, so this one kills; the repeat must not
        // raise Died again.
        k.Player.ApplyDamage(100, null, true);
        k.Player.ApplyDamage(100, null, true);
        Assert.Equal(1, deaths);
        Assert.False(k.Player.IsAlive);
        Assert.False(k.Player.CursorLocked);
        // Healing is refused after death, and the false result says so to the caller.
        Assert.False(k.Player.Heal(50));
        Assert.False(k.Rig.Inventory.Object.ActiveSelf); // no weapon in a dead hand
        Assert.False(k.Player.crosshair!.ActiveSelf);
    }
}
