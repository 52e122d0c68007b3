/*
 * Checks what outlives a shot or throw: grenades, arrows and the pooled decals left on surfaces.
 * The grenade and arrow tests fire or throw, let frames pass and then inspect the object in the
 * scene. The decal tests call the engine's ObjectPool directly, with no weapon involved, and
 * follow decals from the pool onto a wall or crate and back through
 * StuckObjects.FreePooledObjects.
 */
using Shadowline.Testing;
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Tests;

public class ProjectileTests
{
    [Fact]
    public void A_thrown_grenade_takes_one_from_the_reserve_bounces_and_explodes_when_its_fuse_has_burnt()
    {
        double explodedAt = double.NaN;
        using var k = new KitWorld();
        k.Rig.Grenades.Owned = true;
        k.Rig.Grenades.Reserve = 2;
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.Grenade;
        // Reads the clock at the moment the log line is written, inside the frame of the blast;
        // the loop below could only see the time once that frame had ended.
        k.Engine.Log.Written += l => { if (l.Message.Contains("exploded after")) explodedAt = k.Engine.Clock.GameTime; };
        k.Frames(2);
        k.Player.SetLook(0, 5);
        double thrown = k.Engine.Clock.GameTime;
        k.Click();
        Assert.Equal(1, k.Rig.Grenades.Reserve);
        var grenade = k.Engine.Scenes.ActiveScene!.Roots.Single(r => r.Name == "Grenade(Clone)").GetComponent<Grenade>()!;

        float highestAfterBounce = 0;
        int bounces = 0;
        // The 5 s limit makes a grenade that does not explode fail the assertions below instead of
        // looping without end.
        while (!grenade.Exploded && k.Engine.Clock.GameTime - thrown < 5)
        {
            k.Frames(1);
            // Heights count only in frames where the bounce count has not just changed, which
            // leaves out the frame of the impact itself. That is why bounces is updated after this
            // check.
            if (grenade.Bounces > 0 && grenade.Bounces == bounces)
                highestAfterBounce = MathF.Max(highestAfterBounce, grenade.Transform.Position.Y);
            bounces = grenade.Bounces;
        }
        Assert.True(grenade.Bounces >= 1);
        Assert.True(highestAfterBounce > 0.2f, $"it came back up off the floor ({highestAfterBounce})");
        // Within a frame of the fuse: the throw and the blast each land somewhere inside a frame.
        Assert.InRange(explodedAt - thrown, grenade.Fuse - 0.02, grenade.Fuse + 0.06);
        k.Frames(1);
        Assert.DoesNotContain(k.Engine.Scenes.ActiveScene!.Roots, r => r.Name == "Grenade(Clone)");
    }

    [Fact]
    public void A_grenade_blast_hurts_the_player_standing_next_to_it()
    {
        using var k = new KitWorld();
        k.Frames(2);
        var g = k.Engine.Spawn(KitTemplates.Grenade(), new Vector3(1, 0.2f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        // Thrown with no speed, it stays about 1 m from the player. The wait is derived from the
        // grenade's own Fuse, so the test holds if that value changes.
        g.Throw(Vector3.Zero, null);
        k.Seconds(g.Fuse + 0.1);
        Assert.True(k.Player.Health < 100);
    }

    [Fact]
    public void An_arrow_sticks_in_what_it_hits_moves_with_it_and_is_released_falling_and_usable()
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Target", new Vector3(0, 1.6f, -12), new Vector3(3, 3, 0.3f)));
        k.Rig.Crossbow.Owned = true;
        k.Rig.Crossbow.LoadCartridges(3);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.Crossbow;
        k.Frames(2);
        k.AimAt(new Vector3(0, 1.7f, -12));
        k.Click();
        k.Seconds(0.6);
        var target = k.Find("Target");
        // Searching among the target's children already proves that the arrow hangs under the box
        // it hit.
        var arrow = target.GetComponentInChildren<Arrow>()!;
        Assert.True(arrow.IsStuck);
        Assert.Same(target, arrow.StuckIn);
        // Only the box is moved. The arrow struck near x = 0, so being near x = 2 now shows that
        // it was carried along.
        target.Transform.Position += new Vector3(2, 0, 0);
        Assert.InRange(arrow.Transform.Position.X, 1.5f, 2.5f);

        // Freeing undoes the sticking: the arrow loses its parent, gets a solid collider and a
        // body driven by physics, and so drops over the next 0.3 s. The Usable tag is what lets
        // the use action find it.
        Assert.Equal(1, StuckObjects.FreePooledObjects(target));
        Assert.Null(arrow.Object.Parent);
        Assert.True(arrow.Falling);
        Assert.Equal(KitTags.Usable, arrow.Object.Tag);
        Assert.False(arrow.GetComponent<Collider>()!.IsTrigger);
        Assert.False(arrow.GetComponent<PhysicsBody>()!.IsKinematic);
        float y = arrow.Transform.Position.Y;
        k.Seconds(0.3);
        Assert.True(arrow.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void Decals_stuck_on_an_object_go_back_to_the_pool_and_a_full_pool_reuses_its_oldest()
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Wall", new Vector3(0, 1.5f, -6), new Vector3(6, 3, 0.4f)));
        var pool = ObjectPool.Of(k.Engine)!;
        var wall = k.Find("Wall");
        var decals = pool.Decals!;
        var first = pool.PlaceDecal(new Vector3(0, 1, -5.8f), Vector3.UnitZ, wall)!;
        // Starts at 1 because the decal placed above already took one, so the loop uses up the
        // pool exactly.
        for (int i = 1; i < decals.Capacity; i++) pool.PlaceDecal(new Vector3(i * 0.1f, 1, -5.8f), Vector3.UnitZ, wall);
        Assert.Equal(decals.Capacity, decals.InUseCount);
        // The pool is exhausted, so this request takes the first decal off the wall. It is placed
        // on no object, which leaves the wall with one child fewer than the capacity.
        Assert.Same(first, pool.PlaceDecal(new Vector3(2, 2, -5.8f), Vector3.UnitZ, null)); // the oldest comes back
        Assert.Equal(decals.Capacity - 1, wall.ChildCount);

        Assert.Equal(decals.Capacity - 1, StuckObjects.FreePooledObjects(wall));
        Assert.Equal(0, wall.ChildCount);
        // The one still in use is the decal that was placed on no object, since freeing the wall
        // touches only what is stuck to it.
        Assert.Equal(1, decals.InUseCount);
        var back = decals.Root.Children.Where(c => c.GetComponent<PooledObject>() != null).ToList();
        Assert.Equal(decals.Capacity - 1, back.Count(c => !c.ActiveSelf));
    }

    [Fact]
    public void A_decal_lost_with_a_destroyed_object_is_made_again_so_the_pool_keeps_its_size()
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Crate", new Vector3(0, 0.5f, -4), Vector3.One));
        var pool = ObjectPool.Of(k.Engine)!;
        var crate = k.Find("Crate");
        // Puts the whole pool on the crate, so destroying the crate takes every decal with it and
        // none is left to hide a failure to replace them.
        for (int i = 0; i < pool.Decals!.Capacity; i++) pool.PlaceDecal(new Vector3(0, 0.5f, -3.5f), Vector3.UnitZ, crate);
        crate.Destroy(); // without freeing its decals first
        k.Frames(1);
        for (int i = 0; i < pool.Decals.Capacity; i++)
        {
            var d = pool.PlaceDecal(new Vector3(0, 0.1f, 0), Vector3.UnitY, null)!;
            Assert.False(d.IsDestroyed);
            Assert.True(d.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Taking_a_warm_pool_object_allocates_nothing()
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Wall", new Vector3(0, 1.5f, -6), new Vector3(6, 3, 0.4f)));
        var pool = ObjectPool.Of(k.Engine)!;
        var wall = k.Find("Wall");
        // Warms the pool up first, so one-time costs of the first uses fall outside the
        // measurement.
        for (int i = 0; i < 20; i++) pool.PlaceDecal(new Vector3(0, 1, -5.8f), Vector3.UnitZ, wall);
        StuckObjects.FreePooledObjects(wall);
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (int i = 0; i < 200; i++) pool.PlaceDecal(new Vector3(0, 1, -5.8f), Vector3.UnitZ, wall);
            // Leaves the wall bare again, as it was when the measured block began.
            StuckObjects.FreePooledObjects(wall);
        }));
    }
}
