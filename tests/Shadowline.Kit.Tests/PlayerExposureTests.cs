using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Tests;

public class PlayerExposureTests
{
    /// <summary>
    /// A yard lit from the east, 45 degrees up: the sun by day, a pale moon and a dark sky at
    /// night. A 4 m wall stands east of the middle (its shade falls on x 0 to 1) and one to the
    /// north makes a corner; a truck (a mover) stands in the west; lamps along the west side: a
    /// point lamp, a spot turned down and a spot turned up.
    /// </summary>
    private static KitWorld Yard(bool night, Vector3 playerAt) => new(s =>
    {
        var sun = s.CreateObject(night ? "Moon" : "Sun");
        sun.Transform.EulerAngles = new Vector3(-45, 90, 0);
        sun.AddComponent(new Light
        {
            Kind = LightKind.Directional,
            Color = night ? new Color(150, 170, 230) : new Color(255, 244, 220),
            Intensity = night ? 0.5f : 1f,
        });
        if (night) s.Engine.Rendering.Settings.Ambient = new Vector3(0.06f, 0.07f, 0.1f);
        KitWorld.Box(s, "East Wall", new Vector3(1.2f, 2, 0), new Vector3(0.4f, 4, 12));
        KitWorld.Box(s, "North Wall", new Vector3(-2, 2, -6.2f), new Vector3(6.8f, 4, 0.4f));
        var truck = KitWorld.Box(s, "Truck", new Vector3(-24, 1.75f, 0), new Vector3(3, 3.5f, 6));
        truck.AddComponent(new PhysicsBody { IsKinematic = true });
        var can = KitWorld.Box(s, "Can", new Vector3(-5.5f, 1.62f, 8), new Vector3(0.3f, 0.3f, 0.3f));
        can.AddComponent(new PhysicsBody { IsKinematic = true });
        Lamp(s, "Lamp", new Vector3(-16, 3, 0), LightKind.Point, 0);
        Lamp(s, "Spot Down", new Vector3(-16, 3, -10), LightKind.Spot, -90);
        Lamp(s, "Spot Up", new Vector3(-16, 3, 10), LightKind.Spot, 90);
    }, playerAt);

    private static void Lamp(Scene s, string name, Vector3 at, LightKind kind, float pitch)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        o.AddComponent(new Light { Kind = kind, Intensity = 1.5f, Range = 8, SpotAngle = 60 });
    }

    [Theory]
    [InlineData(false, -6, 0, PlayerExposure.Exposed)]        // open ground in daylight
    [InlineData(false, 0.3f, 0, PlayerExposure.Dim)]          // the shade of a wall in daylight
    [InlineData(false, -27, 0, PlayerExposure.Dim)]           // the shade of a truck
    [InlineData(false, -6, 8, PlayerExposure.Exposed)]        // a can in the sun's way shades nothing
    [InlineData(true, 0.3f, -5.5f, PlayerExposure.Hidden)]    // a dark corner at night
    [InlineData(true, -6, 0, PlayerExposure.Dim)]             // open ground in moonlight
    [InlineData(true, -16, 0, PlayerExposure.Exposed)]        // under a lamp at night
    [InlineData(true, -16, -10, PlayerExposure.Exposed)]      // under a spot turned down on him
    [InlineData(true, -16, 10, PlayerExposure.Dim)]           // beside a spot turned away: moonlight only
    public void The_light_on_the_player_at_fixed_spots_of_the_yard(bool night, float x, float z, int step)
    {
        using var k = Yard(night, new Vector3(x, 0, z));
        k.Frames(3);
        var exposure = k.Player.Exposure;
        Assert.True(step == exposure.Step, $"{PlayerExposure.StepNames[exposure.Step]} ({exposure.Light:0.000}), not {PlayerExposure.StepNames[step]}");
        Assert.Equal(PlayerExposure.Measure(k.Engine, k.Player.Transform.Position, k.Player.Height), exposure.Light, 3);
    }

    [Fact]
    public void A_shot_at_night_lights_the_player_up_for_a_moment_a_silenced_one_hardly()
    {
        using var k = Yard(night: true, new Vector3(0.3f, 0, 3)); // in the east wall's shade
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Seconds(1);
        Assert.Equal(PlayerExposure.Hidden, k.Player.Exposure.Step);

        k.Rig.Pistol.SilentShots = false;
        double before = k.Rig.Pistol.LastShotTime;
        k.Click();
        k.Frames(2);
        Assert.True(k.Rig.Pistol.LastShotTime > before, "the pistol did not fire");
        Assert.Equal(PlayerExposure.Exposed, k.Player.Exposure.Step);
        k.Seconds(0.2); // the flash is out, but a soldier looking now still saw it
        Assert.Equal(PlayerExposure.Exposed, k.Player.Exposure.Step);
        k.Seconds(0.3);
        Assert.Equal(PlayerExposure.Hidden, k.Player.Exposure.Step);

        k.Rig.Pistol.SilentShots = true;
        k.Seconds(1);
        k.Click();
        k.Frames(2);
        Assert.True(k.Player.Exposure.Step <= PlayerExposure.Dim, $"a silenced shot: {k.Player.Exposure.Light:0.00}");
    }

    [Fact]
    public void The_visibility_meter_shows_the_step_of_the_light_on_the_player_as_it_changes()
    {
        using var k = Yard(night: false, new Vector3(-6, 0, 0));
        k.Frames(3);
        var hud = k.Rig.Hud;
        Assert.Equal(PlayerExposure.Exposed, hud.ShownStep);
        Assert.Equal("EXPOSED", hud.VisibilityText!.Content);

        k.Player.Teleport(new Vector3(0.3f, 0, 0)); // into the wall's shade
        k.Frames(3);
        Assert.Equal(PlayerExposure.Exposed, hud.ShownStep); // what a soldier looking now would still have seen
        k.Seconds(PlayerExposure.Memory + 0.05);
        Assert.Equal(PlayerExposure.Dim, hud.ShownStep);
        Assert.Equal("DIM", hud.VisibilityText.Content);
        var lit = hud.VisibilityBars.Count(b => b!.Color.A > 100);
        Assert.Equal(PlayerExposure.Dim + 1, lit);
    }
}
