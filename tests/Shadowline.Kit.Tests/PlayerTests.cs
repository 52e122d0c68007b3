/*
 * Runs the player controller in small headless worlds and checks what it does with input, aim,
 * pickups, weapons, movement and the cursor. Each test builds its own KitWorld, often with a
 * callback that fills the scene, then sends keys, mouse motion or direct calls, advances frames
 * and reads the state that results. Aim and use target are worked out during a frame, so the tests
 * run one between AimAt and the checks on them. A look of (0, 0) faces -Z, which is why most
 * targets stand at negative Z. The tests share no state beyond the Place helper and two recording
 * classes.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Tests;

public class PlayerTests
{
    private static SceneObject Place(Scene s, SceneObject template, string name, Vector3 at)
    {
        // The name is set after the spawn because a spawned copy gets a name of its own, such as
        // "Pickup_M4(Clone)", while the tests look objects up by the short name given here.
        var o = s.Engine.Spawn(template, at, Quaternion.Identity);
        o.Name = name;
        return o;
    }

    [Fact]
    public void The_use_action_takes_a_usable_item_under_the_crosshair_only_within_reach()
    {
        using var k = new KitWorld(s =>
        {
            // Near lies 2 m from the origin and Far about 5.8 m (3 across, 5 ahead). The two items
            // are otherwise alike, so distance alone must decide which one can be used.
            Place(s, KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade), "Near", new Vector3(0, 0, -2));
            Place(s, KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade), "Far", new Vector3(3, 0, -5));
        });
        k.Frames(2);
        // The aim point is 0.25 m above the item's origin, which lies on the floor, so the ray
        // goes to the item and not to the ground under it.
        k.AimAt(new Vector3(3, 0.25f, -5));
        k.Frames(1);
        Assert.Null(k.Player.UseTarget);
        Assert.False(k.Player.pickupButton!.ActiveSelf);
        Assert.True(k.Player.Aim.AimImage!.ActiveSelf);
        // With no use target the key must change nothing: Far stays in the scene and the grenade
        // reserve stays at 0.
        k.Input.TapKey(Key.E);
        k.Frames(2);
        Assert.NotNull(k.Engine.FindByPath("Far"));
        Assert.Equal(0, k.Rig.Grenades.Reserve);

        k.AimAt(new Vector3(0, 0.25f, -2));
        k.Frames(1);
        Assert.Equal("Near", k.Player.UseTarget?.Name);
        Assert.True(k.Player.pickupButton.ActiveSelf);
        Assert.True(k.Player.Aim.PickupImage!.ActiveSelf);
        Assert.Equal("Press E to take Grenades", k.Player.Aim.UsePrompt!.Content);
        k.Input.TapKey(Key.E);
        k.Frames(2);
        // Taking the item removes its object, adds its amount of 2 to the reserve, marks the
        // weapon as owned and clears the prompt button, all within two frames of the key.
        Assert.Null(k.Engine.FindByPath("Near"));
        Assert.Equal(2, k.Rig.Grenades.Reserve);
        Assert.True(k.Rig.Grenades.Owned);
        Assert.False(k.Player.pickupButton.ActiveSelf);
    }

    [Fact]
    public void A_small_item_a_little_off_the_crosshair_is_the_use_target_but_not_one_far_off_or_behind_a_wall_and_each_change_is_announced_once()
    {
        using var k = new KitWorld(s =>
        {
            Place(s, KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade), "Off", new Vector3(0.5f, 0, -2));
            Place(s, KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade), "Hidden", new Vector3(2, 0, 0));
            // The wall spans x 1.1 to 1.3, up to 2 m high, so it stands between the player at the
            // origin and the hidden item at x = 2. That item is 2 m away, as far as Near in the
            // test above, so the wall and not the distance must rule it out.
            KitWorld.Box(s, "Wall", new Vector3(1.2f, 1, 0), new Vector3(0.2f, 2, 1));
        });
        // Collects the event's argument in order: true when a target is gained, false when it is
        // lost.
        var changes = new List<bool>();
        k.Player.UseTargetChanged += changes.Add;
        k.Frames(2);

        // The ray passes half a metre beside the item, about 12 degrees off it.
        k.AimAt(new Vector3(0, 0.25f, -2));
        k.Frames(1);
        Assert.Equal("Off", k.Player.UseTarget?.Name);
        // Three more frames on the same target must add no entry, so the event marks changes and
        // is not raised per frame.
        k.Frames(3);
        Assert.Equal(new[] { true }, changes);

        // 30 degrees above it: nothing.
        k.AimAt(new Vector3(0.5f, 1.6f, -2));
        k.Frames(1);
        Assert.Null(k.Player.UseTarget);
        Assert.Equal(new[] { true, false }, changes);

        // Near the line to the hidden item, the wall in the way: nothing.
        k.AimAt(new Vector3(2, 0.6f, 0.3f));
        k.Frames(1);
        Assert.Null(k.Player.UseTarget);
        // Going from no target to no target is not a change, so the count stays at the earlier
        // true and false.
        Assert.Equal(2, changes.Count);
    }

    /// <summary>
    /// Counts each of the two messages and keeps the last taker, so a test can tell how often and
    /// on whose behalf an object was used.
    /// </summary>
    private sealed class Counter : Component, IMessageReceiver<PickUpItem>, IMessageReceiver<ActivateObject>
    {
        public int Picked, Activated;
        public SceneObject? Taker;
        public void OnMessage(in PickUpItem m) { Picked++; Taker = m.Taker; }
        public void OnMessage(in ActivateObject m) => Activated++;
    }

    [Fact]
    public void The_use_action_ignores_objects_not_tagged_usable_and_sends_both_messages_up_from_a_usable_one()
    {
        using var k = new KitWorld(s =>
        {
            // The plain box is 2 m ahead and has a receiver on it, but no usable tag. Use must
            // return false and its receiver must count no pickup.
            var plain = KitWorld.Box(s, "Plain", new Vector3(0, 1.6f, -2), new Vector3(0.5f));
            plain.AddComponent<Counter>();
            var parent = s.CreateObject("Door");
            parent.AddComponent<Counter>();
            // The handle carries the tag but no receiver, and its parent Door has the receiver but
            // no tag. A count on Door therefore proves that the messages climb from the object
            // that was hit to its parent.
            var handle = KitWorld.Box(s, "Handle", new Vector3(2, 1.6f, -1.5f), new Vector3(0.3f));
            handle.SetParent(parent);
            handle.Tag = KitTags.Usable;
        });
        k.Frames(2);
        k.AimAt(new Vector3(0, 1.6f, -2));
        k.Frames(1);
        Assert.False(k.Player.Use());
        Assert.Equal(0, k.Find("Plain").GetComponent<Counter>()!.Picked);

        k.AimAt(new Vector3(2, 1.6f, -1.5f));
        k.Frames(1);
        Assert.True(k.Player.Use());
        var door = k.Find("Door").GetComponent<Counter>()!;
        Assert.Equal((1, 1), (door.Picked, door.Activated));
        Assert.Same(k.Player.Object, door.Taker);
    }

    [Fact]
    public void Each_pickup_is_taken_once_and_one_the_player_has_no_use_for_stays()
    {
        using var k = new KitWorld();
        k.Rig.Pistol.Owned = k.Rig.Knife.Owned = true;
        // All 12 cartridges go into the magazine and none into the reserve, so the 20 from the
        // ammunition pickup can be read straight from Reserve below.
        k.Rig.Pistol.LoadCartridges(12);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.Knife;
        var s = k.Engine.Scenes.ActiveScene!;
        var health = Place(s, KitTemplates.Pickup(PickupKind.Health, 30), "Health", new Vector3(5, 0, 5)).GetComponent<Pickup>()!;
        var ammo = Place(s, KitTemplates.Pickup(PickupKind.Ammunition, 20), "Ammo", new Vector3(6, 0, 5)).GetComponent<Pickup>()!;
        // Spawned without Place so that it keeps the name the spawn gives it, which is checked
        // further down.
        var rifle = s.Engine.Spawn(KitTemplates.Pickup(PickupKind.Weapon, 45, PlayerRig.Slots.SilencedRifle), new Vector3(7, 0, 5), Quaternion.Identity);
        k.Frames(2);
        var taker = new PickUpItem(k.Player.Object);

        health.Object.SendMessageUpwards(taker); // full health: left where it is
        Assert.False(health.Taken);
        k.Player.ApplyDamage(50, null, false);
        health.Object.SendMessageUpwards(taker);
        // The second message must have no effect: 100 - 50 + 30 = 80, and another 30 would show at
        // once. The ammunition is sent twice for the same reason and must give 20, not 40.
        health.Object.SendMessageUpwards(taker);
        Assert.Equal(80, k.Player.Health);

        ammo.Object.SendMessageUpwards(taker);
        ammo.Object.SendMessageUpwards(taker);
        Assert.Equal(20, k.Rig.Pistol.Reserve);

        Assert.Equal("Pickup_M4(Clone)", rifle.Name);
        rifle.SendMessageUpwards(new PickUpItem(k.Rig.Root)); // the rig's root finds its body too
        rifle.SendMessageUpwards(taker);
        Assert.True(k.Rig.Rifle.Owned);
        // The pickup's 45 cartridges fill the magazine to 30 and leave 15 in reserve. The second
        // message, with the player as taker, adds nothing to that.
        Assert.Equal((30, 15), (k.Rig.Rifle.Magazine, k.Rig.Rifle.Reserve)); // it comes loaded
        Assert.Same(k.Rig.Rifle, k.Rig.Inventory.Current); // a gun goes into a hand holding only a knife
        k.Frames(1);
        Assert.Null(k.Engine.FindByPath("Health"));
        Assert.Null(k.Engine.FindByPath("Ammo"));
    }

    [Fact]
    public void The_aiming_ray_skips_the_layers_outside_its_mask()
    {
        using var k = new KitWorld(s =>
        {
            KitWorld.Box(s, "Glass", new Vector3(0, 1.68f, -3), new Vector3(2, 2, 0.1f), layer: 20);
            KitWorld.Box(s, "Wall", new Vector3(0, 1.68f, -8), new Vector3(2, 2, 0.1f));
        });
        k.Frames(2);
        k.AimAt(new Vector3(0, 1.68f, -8));
        k.Frames(1);
        Assert.Equal("Glass", k.Player.Aim.AimHit.Object.Name);
        // Clears bit 20, the glass's layer. The next frame casts again with the same look, so the
        // hit moves from the glass to the wall behind it with no new AimAt.
        k.Player.RayMask &= ~(1 << 20);
        k.Frames(1);
        Assert.Equal("Wall", k.Player.Aim.AimHit.Object.Name);
        // The wall is 0.1 m thick and centred at z = -8, so its near face is 7.95 m from the
        // origin. The range allows for the eye not being exactly there.
        Assert.InRange(k.Player.Aim.AimHit.Distance, 7.8f, 8f);
        // The player's own body and the weapons in hand are never in the way.
        Assert.False(Layers.Contains(KitLayers.PlayerRayMask, KitLayers.Player));
        Assert.False(Layers.Contains(KitLayers.PlayerRayMask, Layers.Overlay));
    }

    /// <summary>
    /// The first row meets every condition and fires. Each row after it changes one value, so a
    /// failure points at the one condition that is not being honoured.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, true, KitLayers.Enemy, true)]
    [InlineData(false, 30f, true, KitLayers.Enemy, false)]
    [InlineData(true, 41f, true, KitLayers.Enemy, false)]
    [InlineData(true, 30f, false, KitLayers.Enemy, false)]
    [InlineData(true, 30f, true, Layers.Default, false)]
    public void Automatic_fire_shoots_only_at_a_live_target_on_the_enemy_layer_within_forty_metres(
        bool autoFire, float distance, bool alive, int layer, bool fires)
    {
        using var k = new KitWorld(s =>
        {
            // The box is 1 m deep, so its near face is half a metre closer than the distance
            // given: 29.5 m for 30, and 40.5 m for 41, which is still beyond the limit of forty.
            var t = KitWorld.Box(s, "Target", new Vector3(0, 1.68f, -distance), new Vector3(1, 3, 1), layer);
            t.AddComponent(new EnemyBody { Health = alive ? 100 : 0 });
        });
        k.Rig.Rifle.Owned = true;
        k.Rig.Rifle.LoadCartridges(30);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedRifle;
        k.Player.autoFire = autoFire;
        k.Frames(2);
        k.Player.SetLook(0, 0);
        k.Seconds(0.5);
        // The rifle starts with 30 in the magazine, so any lower number after half a second means
        // that it fired without a trigger press.
        Assert.Equal(fires, k.Rig.Rifle.Magazine < 30);
    }

    [Theory]
    [InlineData(PlayerRig.Slots.EmptyHands)]
    [InlineData(PlayerRig.Slots.Knife)]
    [InlineData(PlayerRig.Slots.Grenade)]
    public void Automatic_fire_never_uses_the_empty_hands_the_knife_or_a_grenade(int slot)
    {
        using var k = new KitWorld(s => KitWorld.Box(s, "Target", new Vector3(0, 1.68f, -5), Vector3.One, KitLayers.Enemy).AddComponent<EnemyBody>());
        // Owning the knife and grenades, with three in reserve, makes sure that a weapon stays
        // unused because of the automatic fire rule and not because it is missing or empty.
        k.Rig.Knife.Owned = k.Rig.Grenades.Owned = true;
        k.Rig.Grenades.Reserve = 3;
        k.Rig.Inventory.StartingWeapon = slot;
        k.Player.autoFire = true;
        k.Frames(2);
        k.Player.SetLook(0, 0);
        k.Frames(30);
        // Negative infinity is the value of a weapon that has not been used yet, so this holds
        // only if no shot was recorded in the 30 frames.
        Assert.Equal(double.NegativeInfinity, k.Rig.Inventory.Current!.LastShotTime);
        Assert.Equal(3, k.Rig.Grenades.Reserve);
    }

    [Fact]
    public void Walking_runs_faster_with_shift_crouching_is_slower_and_a_landing_records_the_drop_time()
    {
        using var k = new KitWorld();
        k.Frames(5);
        // Walks for one second and returns the displacement, so the ranges below read as metres
        // per second. The displacement is taken before the 0.8 s pause, which lets the body stop
        // and stand up again before the next walk.
        Vector3 Walk(bool run, bool crouch)
        {
            var start = k.Player.Transform.Position;
            k.Input.SetKey(Key.W, true);
            if (run) k.Input.SetKey(Key.LeftShift, true);
            if (crouch) k.Input.SetKey(Key.C, true);
            k.Seconds(1);
            k.Input.SetKey(Key.W, false);
            k.Input.SetKey(Key.LeftShift, false);
            k.Input.SetKey(Key.C, false);
            var moved = k.Player.Transform.Position - start;
            k.Seconds(0.8);
            return moved;
        }
        // Forward is -Z, so the sign is flipped. The walks run from left to right, each from where
        // the last one ended, which is why Walk reads its start afresh.
        float walk = -Walk(false, false).Z, run = -Walk(true, false).Z, crouch = -Walk(false, true).Z;
        Assert.InRange(walk, 3.5f, 4.4f);
        Assert.InRange(run, 6f, 7.3f);
        Assert.InRange(crouch, 1.5f, 2.3f);

        double before = k.Engine.Clock.GameTime;
        k.Input.TapKey(Key.Space);
        k.Seconds(0.2);
        Assert.True(k.Player.Transform.Position.Y > 0.5f);
        k.Seconds(1.5);
        // The lower bound rejects a drop time left from before the jump: the body is still over
        // half a metre up 0.2 s after the key, so a landing half a second or more after it is
        // expected.
        Assert.InRange(k.Player.DropTime, before + 0.5, k.Engine.Clock.GameTime);
    }

    [Fact]
    public void The_player_cannot_stand_up_under_a_low_ceiling()
    {
        // The slab's underside is at 1.5 - 0.1 = 1.4 m, which is the limit the height is checked
        // against. Its near edge is at z = -1.5, so the player starts clear of it and has to
        // crouch before walking in.
        using var k = new KitWorld(s => KitWorld.Box(s, "Ceiling", new Vector3(0, 1.5f, -3), new Vector3(3, 0.2f, 3)));
        k.Frames(2);
        k.Input.SetKey(Key.C, true);
        k.Seconds(0.5);
        k.Input.SetKey(Key.W, true);
        k.Seconds(0.8);
        k.Input.SetKey(Key.W, false);
        k.Input.SetKey(Key.C, false);
        // The crouch key has been released for a full second here, so it is the ceiling that must
        // hold the player down.
        k.Seconds(1);
        Assert.True(k.Player.Height < 1.4f, $"height {k.Player.Height}");
        Assert.True(k.Player.IsCrouching);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_climbing_zone_lifts_the_player_onto_its_ledge_only_once_its_collider_is_switched_on(bool switchedOn, bool climbs)
    {
        using var k = new KitWorld(s =>
        {
            KitWorld.Box(s, "Ledge", new Vector3(0, 0.9f, -4), new Vector3(4, 1.8f, 2));
            var zone = s.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0, 1f, -2.5f);
            // The trigger reaches from z = -1.9 to -3.1 and so overlaps the ledge's front face at
            // z = -3 by 0.1 m. The player is inside it when the ledge stops them.
            zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 1.2f), IsTrigger = true, Enabled = switchedOn });
            zone.AddComponent(new ClimbTrigger());
        });
        k.Frames(2);
        k.Input.SetKey(Key.W, true);
        k.Seconds(1.7);
        k.Input.SetKey(Key.W, false);
        k.Seconds(0.5);
        // The ledge's top is at 0.9 + 0.9 = 1.8 m. With the collider off, the same walk must leave
        // the player on the floor in front of it.
        if (climbs) Assert.InRange(k.Player.Transform.Position.Y, 1.75f, 1.9f);
        else Assert.True(k.Player.Transform.Position.Y < 0.1f);
    }

    [Fact]
    public void Mouse_look_turns_the_body_and_tilts_the_camera_and_invert_y_flips_the_tilt()
    {
        using var k = new KitWorld();
        k.Frames(2);
        k.Input.MoveMouse(100, -50); // right and up
        k.Frames(1);
        // Turning right lowers the yaw, which wraps into 0 to 360: 100 units give about 12
        // degrees, so 0 becomes 348. The 50 units upward give about 6 degrees of pitch at the same
        // rate.
        Assert.InRange(k.Player.Yaw, 360 - 12.5f, 360 - 11.5f);
        Assert.InRange(k.Player.Pitch, 5.5f, 6.5f);
        k.Player.InvertY = true;
        k.Input.MoveMouse(0, -50);
        k.Frames(1);
        Assert.InRange(k.Player.Pitch, -0.5f, 0.5f);
        // The inversion is still on, so this large downward motion tilts the camera up, and the
        // pitch must stop at exactly 85.
        k.Input.MoveMouse(0, 5000);
        k.Frames(1);
        Assert.Equal(85f, k.Player.Pitch);
    }

    [Fact]
    public void The_cursor_is_locked_while_playing_and_freed_when_the_game_says_so_or_the_player_dies()
    {
        var cursor = new RecordingCursor();
        using var k = new KitWorld();
        k.Player.CursorControl = cursor;
        k.Frames(1);
        k.Player.LockCursor();
        Assert.True(k.Player.CursorLocked);
        k.Player.ReleaseCursor();
        Assert.False(k.Player.CursorLocked);
        k.Player.LockCursor();
        k.Player.ApplyDamage(500, null, false);
        // The exact list also rules out repeats: a frame and a LockCursor call both come before
        // the first release, yet one "lock" is recorded. The last "release" comes from the death.
        Assert.Equal(new[] { "lock", "release", "lock", "release" }, cursor.Calls);
    }

    [Fact]
    public void Without_a_cursor_control_each_body_holds_its_own_engines_window_cursor()
    {
        using var a = new KitWorld();
        using var b = new KitWorld();
        a.Frames(1);
        b.Frames(1);
        var windowA = (HeadlessWindow)a.Engine.Window.Device;
        var windowB = (HeadlessWindow)b.Engine.Window.Device;
        Assert.True(windowA.CursorLocked);
        Assert.True(windowB.CursorLocked);
        a.Player.ReleaseCursor();
        Assert.False(windowA.CursorLocked);
        Assert.True(windowB.CursorLocked);
        // Switching the body's object off must free the cursor too, without a call to
        // ReleaseCursor.
        b.Player.Object.SetActive(false);
        Assert.False(windowB.CursorLocked);
        // Window A saw its own lock and its own release and nothing from the other engine's body.
        Assert.Equal(new[] { true, false }, windowA.CursorRequests);
    }

    /// <summary>
    /// Stands in for the real cursor and writes down each request in order, so a test can check the
    /// sequence as well as the final state.
    /// </summary>
    private sealed class RecordingCursor : ICursorControl
    {
        public readonly List<string> Calls = new();
        public void Lock() => Calls.Add("lock");
        public void Release() => Calls.Add("release");
    }
}
