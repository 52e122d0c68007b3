/*
 * Drives the kit's weapons and inventory through KitWorld, mostly by simulated mouse and key
 * input, and reads back cartridges, timing, spread and the weapon in hand. A typical test marks
 * weapons as owned, loads them and sets StartingWeapon, then runs a few frames so the inventory
 * takes that slot up. Only after that does it click, reload or switch, and it moves game time on
 * with Frames or Seconds before checking. One theory needs no world, since loading cartridges is
 * plain arithmetic on a Weapon.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Tests;

public class WeaponTests
{
    /// <summary>
    /// The magazine takes the smaller of what is given and its capacity, and the reserve takes what
    /// is left: 30 into a capacity of 12 gives 12 and 18, while 0 leaves both empty.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 5, 0)]
    [InlineData(30, 12, 12, 18)]
    [InlineData(12, 12, 12, 0)]
    [InlineData(0, 12, 0, 0)]
    public void Loading_cartridges_fills_the_magazine_first_and_keeps_the_rest_in_reserve(int given, int capacity, int magazine, int reserve)
    {
        var w = new Weapon { Capacity = capacity };
        w.LoadCartridges(given);
        Assert.Equal((magazine, reserve), (w.Magazine, w.Reserve));
    }

    [Fact]
    public void Each_shot_takes_one_cartridge_and_a_reload_refills_the_magazine_from_the_reserve_after_its_time()
    {
        using var k = new KitWorld();
        var pistol = k.Rig.Pistol;
        pistol.Owned = true;
        pistol.LoadCartridges(15); // 12 + 3
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        for (int i = 0; i < 4; i++)
        {
            k.Click();
            // Waiting out the fire interval lets the next click count as a shot of its own. Four
            // shots take the magazine from 12 to 8 and leave the 3 in reserve alone.
            k.Seconds(pistol.FireInterval);
        }
        Assert.Equal((8, 3), (pistol.Magazine, pistol.Reserve));

        Assert.True(pistol.Reload());
        Assert.False(pistol.Fire()); // no shot while reloading
        // The two waits add up to 1.1 reload times, so the first check falls before the reload
        // ends and the second after it. The magazine has room for 4 but only 3 are left, hence 8 +
        // 3 = 11 and not 12.
        k.Seconds(pistol.ReloadTime * 0.5);
        Assert.Equal(8, pistol.Magazine);
        k.Seconds(pistol.ReloadTime * 0.6);
        Assert.Equal((11, 0), (pistol.Magazine, pistol.Reserve));
        Assert.False(pistol.Reload()); // nothing left to load
    }

    [Fact]
    public void An_empty_magazine_fires_nothing_and_starts_a_reload_by_itself()
    {
        using var k = new KitWorld();
        var pistol = k.Rig.Pistol;
        pistol.Owned = true;
        pistol.Magazine = 0;
        pistol.Reserve = 5;
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        // Comparing with the time read before the click shows that no shot was recorded, without
        // assuming what an unfired weapon holds there.
        double before = pistol.LastShotTime;
        k.Click();
        Assert.Equal(before, pistol.LastShotTime);
        Assert.True(pistol.IsReloading);
        k.Seconds(pistol.ReloadTime + 0.05);
        Assert.Equal((5, 0), (pistol.Magazine, pistol.Reserve));
    }

    [Fact]
    public void A_held_trigger_keeps_an_automatic_weapon_firing_at_its_rate_but_a_pistol_fires_once_per_press()
    {
        using var k = new KitWorld();
        k.Rig.Rifle.Owned = true;
        k.Rig.Rifle.LoadCartridges(30);
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedRifle;
        k.Frames(2);
        k.Input.SetMouseButton(MouseButton.Left, true);
        k.Seconds(0.5);
        k.Input.SetMouseButton(MouseButton.Left, false);
        k.Frames(1);
        // Counting down from 30 works only while the whole load fits in the magazine; cartridges
        // held in reserve would be counted as shots.
        int rifleShots = 30 - k.Rig.Rifle.Magazine;
        // One shot either way is allowed for where the frames fall against the interval. With an
        // interval of 0.125 s the quotient is 4, so 3 to 5 shots pass.
        Assert.InRange(rifleShots, (int)(0.5 / k.Rig.Rifle.FireInterval) - 1, (int)(0.5 / k.Rig.Rifle.FireInterval) + 1);

        Assert.True(k.Rig.Inventory.Select(PlayerRig.Slots.SilencedPistol));
        // The trigger is pressed only once the switch is over, because a weapon still being raised
        // does not fire.
        k.Seconds(k.Rig.Inventory.SwitchTime + 0.05);
        k.Input.SetMouseButton(MouseButton.Left, true);
        k.Seconds(0.5);
        k.Input.SetMouseButton(MouseButton.Left, false);
        // Half a second of holding costs a single cartridge, 12 - 1 = 11.
        Assert.Equal(11, k.Rig.Pistol.Magazine);
    }

    [Fact]
    public void Quick_shots_widen_the_spread_which_narrows_again_at_rest_and_down_the_sights()
    {
        using var k = new KitWorld();
        var rifle = k.Rig.Rifle;
        rifle.Owned = true;
        rifle.LoadCartridges(90);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedRifle;
        k.Frames(3);
        // The resting spread is checked first, as the baseline for the comparisons below.
        Assert.Equal(rifle.Spread, rifle.CurrentSpread, 3);
        k.Input.SetMouseButton(MouseButton.Left, true);
        k.Seconds(0.3);
        k.Input.SetMouseButton(MouseButton.Left, false);
        k.Frames(1);
        Assert.True(rifle.CurrentSpread > rifle.Spread * 1.5f, $"after a burst: {rifle.CurrentSpread}");
        k.Seconds(0.6);
        Assert.Equal(rifle.Spread, rifle.CurrentSpread, 3);
        k.Input.SetMouseButton(MouseButton.Right, true);
        k.Frames(2);
        Assert.Equal(rifle.AimSpread, rifle.CurrentSpread, 3);
        // The sights are lowered before walking, so that the widening is measured against the hip
        // spread and not the aimed one.
        k.Input.SetMouseButton(MouseButton.Right, false);
        k.Input.SetKey(Key.W, true);
        k.Seconds(0.5);
        Assert.True(rifle.CurrentSpread > rifle.Spread * 1.4f, $"walking: {rifle.CurrentSpread}");
    }

    [Fact]
    public void A_shot_records_when_it_started_and_the_silent_mark_belongs_to_the_weapon()
    {
        using var k = new KitWorld();
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(3);
        // Read just before Fire with no frame in between, so the two times can be compared
        // exactly.
        double t = k.Engine.Clock.GameTime;
        Assert.True(k.Rig.Pistol.Fire());
        Assert.Equal(t, k.Rig.Pistol.LastShotTime);
        Assert.True(k.Rig.Pistol.SilentShots);
    }

    [Fact]
    public void Switching_takes_only_owned_weapons_blocks_fire_while_raising_and_the_current_weapon_follows_at_once()
    {
        using var k = new KitWorld();
        var inv = k.Rig.Inventory;
        k.Rig.Knife.Owned = true;
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        inv.StartingWeapon = PlayerRig.Slots.Knife;
        k.Frames(2);
        Assert.Same(k.Rig.Knife, inv.Current);
        Assert.False(inv.Select(PlayerRig.Slots.SilencedRifle)); // not owned
        Assert.False(inv.Select(2)); // an empty slot
        Assert.Same(k.Rig.Knife, inv.Current);

        k.Input.TapKey(Key.Two); // the pistol's key
        k.Frames(1);
        Assert.Same(k.Rig.Pistol, inv.Current);
        Assert.True(k.Rig.Pistol.Object.ActiveSelf);
        Assert.False(k.Rig.Knife.Object.ActiveSelf);
        // The pistol is already current and active here, yet it refuses to fire until SwitchTime
        // has passed.
        Assert.False(k.Rig.Pistol.Fire());
        k.Seconds(inv.SwitchTime);
        Assert.True(k.Rig.Pistol.Fire());

        k.Input.AddWheel(1);
        k.Frames(1);
        Assert.Same(k.Rig.Knife, inv.Current); // wraps round, past the empty hands

        k.Rig.Rifle.Owned = k.Rig.Crossbow.Owned = true;
        // A third press has to lead back to the crossbow, which shows that the key cycles and does
        // not stop at the second weapon.
        foreach (var expected in new[] { k.Rig.Crossbow, k.Rig.Rifle, k.Rig.Crossbow })
        {
            k.Input.TapKey(Key.Three); // two weapons share the key: they take turns
            k.Frames(1);
            Assert.Same(expected, inv.Current);
        }
        k.Input.TapKey(Key.Four); // no grenades owned: nothing changes
        k.Frames(1);
        Assert.Same(k.Rig.Crossbow, inv.Current);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    public void The_starting_weapon_index_is_the_slot_held_on_the_first_frame(int index, int held)
    {
        using var k = new KitWorld();
        // The slots to be held must be owned, as unowned ones are refused; index 0, the empty
        // hands, works without that.
        k.Rig.Knife.Owned = k.Rig.Pistol.Owned = k.Rig.Rifle.Owned = true;
        k.Rig.Inventory.StartingWeapon = index;
        k.Frames(1);
        Assert.Equal(held, k.Rig.Inventory.CurrentIndex);
        Assert.Equal(index == 0 ? WeaponKind.EmptyHands : index == 1 ? WeaponKind.Melee : WeaponKind.Firearm, k.Rig.Inventory.Current!.Kind);
    }

    [Fact]
    public void Putting_a_weapon_away_mid_reload_abandons_the_reload_without_losing_cartridges()
    {
        using var k = new KitWorld();
        k.Rig.Pistol.Owned = k.Rig.Knife.Owned = true;
        k.Rig.Pistol.Magazine = 2;
        k.Rig.Pistol.Reserve = 20;
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        Assert.True(k.Rig.Pistol.Reload());
        // A few frames put the reload under way before the knife replaces the pistol.
        k.Frames(5);
        k.Rig.Inventory.Select(PlayerRig.Slots.Knife);
        // The long wait gives a reload that was still running the chance to move cartridges; 2 and
        // 20 must stay as they were.
        k.Seconds(3);
        Assert.False(k.Rig.Pistol.IsReloading);
        Assert.Equal((2, 20), (k.Rig.Pistol.Magazine, k.Rig.Pistol.Reserve));
    }

    [Fact]
    public void A_shot_hits_the_first_thing_along_the_aim_and_leaves_a_decal_stuck_on_it()
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Wall", new Vector3(0, 1.5f, -6), new Vector3(4, 3, 0.4f)));
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        // Without spread the shot follows the aim exactly, so the place of the decal can be
        // predicted.
        k.Rig.Rifle.Spread = k.Rig.Pistol.Spread = 0;
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        k.AimAt(new Vector3(0, 1.5f, -6));
        k.Click();
        var wall = k.Find("Wall");
        // The decal becomes a child of the wall, which is what keeps it stuck there.
        Assert.Equal(1, wall.ChildCount);
        var decal = wall.GetChild(0);
        Assert.True(decal.GetComponent<PooledObject>()!.InUse);
        // The wall is centred on z = -6 and 0.4 thick, so its near face lies at -6 + 0.2 = -5.8;
        // the range allows 0.02 either side.
        Assert.InRange(decal.Transform.Position.Z, -5.82f, -5.78f); // on the wall's near face
    }
}
