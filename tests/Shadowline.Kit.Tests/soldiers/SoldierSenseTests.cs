using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Kit.Tests.Soldiers;

public class SoldierSenseTests
{
    // The soldier stands at the origin facing -Z (yaw 0) with a 110 degree cone and 26 m of sight.
    [Theory]
    [InlineData(0, -10, false, true)]   // ahead
    [InlineData(5, -12, false, true)]   // ahead, a little aside
    [InlineData(0, 10, false, false)]   // behind its back
    [InlineData(10, -2, false, false)]  // beside it, outside the cone
    [InlineData(0, -35, false, false)]  // ahead, beyond its sight
    [InlineData(0, -10, true, false)]   // ahead, behind a wall
    public void A_soldier_sees_the_player_in_its_cone_and_line_of_sight_only(float x, float z, bool wall, bool sees)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(x, 0, z),
            s => { if (wall) SoldierWorld.Wall(s, "Wall", -3, 3, -5); });
        w.Seconds(4);
        Assert.Equal(sees, w.Brain.TargetVisible);
        Assert.Equal(sees, w.Brain.Alerts > 0);
        if (!sees)
        {
            Assert.Equal(0f, w.Brain.Awareness);
            Assert.False(w.Brain.Marker!.IsVisible);
        }
    }

    [Fact]
    public void The_target_is_visible_only_after_the_awareness_has_built_up_and_the_marker_fills_with_it()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -12));
        w.Seconds(0.4);
        Assert.True(w.Brain.Senses.PlayerInView);
        Assert.False(w.Brain.TargetVisible);
        Assert.Equal(0, w.Brain.Alerts);
        float early = w.Brain.Marker!.Shown;
        Assert.True(early > 0 && early < 0.6f, $"marker at {early}");
        w.Seconds(0.6);
        Assert.True(w.Brain.Marker.Shown > early);
        Assert.False(w.Brain.Marker.IsAlerted, $"alerted at {w.Engine.Clock.GameTime}: visible {w.Brain.TargetVisible} heard {w.Brain.HeardPlayer} {w.Brain.HeardTarget} awareness {w.Brain.Awareness}");
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 3), "never noticed the player");
        Assert.True(w.Engine.Clock.GameTime > 1.1, $"noticed at {w.Engine.Clock.GameTime} s: no build-up");
        w.Seconds(0.5);
        Assert.True(w.Brain.Marker.IsAlerted);
        Assert.Equal(1f, w.Brain.Marker.Shown, 2);
    }

    [Fact]
    public void The_marker_is_drawn_on_the_display_where_the_point_over_the_head_is_seen()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(2, 0, -12));
        w.Seconds(0.6);
        var marker = w.Brain.Marker!;
        w.Kit.AimAt(marker.Transform.Position);
        w.Kit.Frames(2);
        Assert.True(marker.IsDrawn);
        var at = marker.Frame!.ScreenPivot;
        Assert.True(Vector2.Distance(at, new Vector2(640, 360)) < 3, $"drawn at {at}"); // the view's centre: the point it aims at
        w.Kit.AimAt(marker.Transform.Position + new Vector3(0, 0, -30)); // looks away, the soldier behind the view
        w.Kit.Frames(2);
        Assert.False(marker.IsDrawn);
        Assert.True(marker.IsVisible);
    }

    [Fact]
    public void A_crouching_player_at_a_distance_a_standing_one_is_seen_from_is_not_seen()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -20));
        w.Kit.Frames(2);
        w.Kit.Input.SetKey(Key.C, true);
        w.Seconds(4);
        Assert.True(w.Player.IsCrouching);
        Assert.False(w.Brain.Senses.PlayerInView);
        w.Kit.Input.SetKey(Key.C, false);
        w.Seconds(4);
        Assert.True(w.Brain.TargetVisible, $"in view {w.Brain.Senses.PlayerInView} awareness {w.Brain.Awareness} crouching {w.Player.IsCrouching} at {w.Player.Transform.Position}");
    }

    // Night: no sun, the sky's light only. A player 18 m ahead is seen only under a lamp (dim: 26 m x 0.6).
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_night_a_soldier_sees_the_player_only_near_as_far_as_in_the_light_of_a_lamp(bool lamp, bool sees)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -18), s =>
        {
            if (!lamp) return;
            var o = s.CreateObject("Lamp");
            o.Transform.Position = new Vector3(0, 3, -18);
            o.AddComponent(new Light { Kind = LightKind.Point, Intensity = 1.5f, Range = 8 });
        }, daylight: false);
        w.Seconds(4);
        Assert.Equal(sees, w.Brain.TargetVisible);
        w.Player.Teleport(new Vector3(0, 0, -9)); // close enough to be seen in the dark
        w.Seconds(3);
        Assert.True(w.Brain.TargetVisible);
    }

    // Daylight from the east, 45 degrees up; a 4 m wall just east of the line of sight shades
    // z -28 to -12 without standing in the way. Shade leaves the rifleman 26 m x 0.6.
    [Theory]
    [InlineData(false, 20, true)]
    [InlineData(true, 20, false)]
    [InlineData(true, 13, true)]
    public void A_standing_player_is_seen_from_farther_in_the_open_than_in_the_shade_of_a_wall(bool shade, float distance, bool sees)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, -distance), s =>
        {
            var sun = s.CreateObject("Sun");
            sun.Transform.EulerAngles = new Vector3(-45, 90, 0);
            sun.AddComponent(new Light { Kind = LightKind.Directional });
            if (shade) KitWorld.Box(s, "Wall", new Vector3(1.2f, 2, -20), new Vector3(0.4f, 4, 16));
        }, daylight: false);
        w.Seconds(4);
        Assert.Equal(sees, w.Brain.TargetVisible);
        int step = shade ? PlayerExposure.Dim : PlayerExposure.Exposed;
        Assert.Equal(step, w.Brain.Senses.LightStep);
        Assert.Equal(step, w.Kit.Rig.Hud.ShownStep); // the meter shows the step the soldier reckons with
    }

    private static void Shoot(SoldierWorld w, bool silent)
    {
        var pistol = w.Kit.Rig.Pistol;
        pistol.SilentShots = silent;
        pistol.LastShotTime = w.Engine.Clock.GameTime;
    }

    // The player stands behind the soldier's back, where it cannot see them.
    [Theory]
    [InlineData(10, false, true)]
    [InlineData(10, true, false)]   // a silenced shot
    [InlineData(30, false, false)]  // beyond its listening range (25 m)
    public void A_soldier_hears_an_unsilenced_shot_within_its_listening_range(float distance, bool silent, bool hears)
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, distance));
        w.Kit.Rig.Pistol.Owned = true;
        w.Kit.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        w.Seconds(3.5);
        Assert.Equal(0, w.Brain.Alerts);
        Shoot(w, silent);
        w.Seconds(0.4);
        Assert.Equal(hears, w.Brain.HeardPlayer);
        Assert.Equal(hears, w.Brain.Alerts > 0);
        if (hears)
        {
            Assert.Same(w.Player.Transform, w.Brain.Target);
            Assert.InRange(w.Brain.timeout - w.Engine.Clock.GameTime, 5.5, 6);
        }
    }

    [Fact]
    public void A_shot_within_two_and_a_half_seconds_of_a_landing_is_not_heard_and_one_after_is()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 10));
        w.Kit.Rig.Pistol.Owned = true;
        w.Kit.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        w.Seconds(3.5);
        w.Player.Teleport(new Vector3(0, 1.2f, 10));
        Assert.True(w.RunUntil(() => w.Player.DropTime > 3, 2), "the player never landed");
        w.Seconds(0.5);
        Shoot(w, silent: false);
        w.Seconds(1.2); // the shot's two seconds end 1.7 s after the landing, inside its 2.5 s
        Assert.False(w.Brain.HeardPlayer);
        w.Seconds(1.3);
        Shoot(w, silent: false);
        w.Seconds(0.4);
        Assert.True(w.Brain.HeardPlayer);
    }

    [Fact]
    public void A_soldier_that_hears_a_shot_turns_to_it_and_then_sees_the_player()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 12));
        w.Kit.Rig.Pistol.Owned = true;
        w.Kit.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        w.Seconds(1);
        Shoot(w, silent: false);
        Assert.True(w.RunUntil(() => w.Brain.TargetVisible, 3), "never turned to see the player");
        Assert.Equal(SoldierState.Attacking, w.Brain.State);
    }
}
