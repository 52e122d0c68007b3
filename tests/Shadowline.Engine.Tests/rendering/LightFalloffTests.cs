using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class LightFalloffTests
{
    /// <summary>
    /// A lamp 4 m up with a range of 8 m, looking down when it is a spot of 60 degrees (a pool of
    /// about 2.3 m radius on the floor): the share of it that reaches floor points.
    /// </summary>
    [Theory]
    [InlineData(LightKind.Point, 0, 4, 0, 1f)]           // at the lamp
    [InlineData(LightKind.Point, 0, 0, 0, 0.25f)]        // half the range away
    [InlineData(LightKind.Point, 0, 0, 7, 0f)]           // beyond the range
    [InlineData(LightKind.Spot, 0, 0, 0, 0.25f)]         // under the spot: as a point light
    [InlineData(LightKind.Spot, 1.2f, 0, 0, 0.2285f)]    // inside the cone
    [InlineData(LightKind.Spot, 1.8f, 0, 0, 0.1124f)]    // in its soft rim
    [InlineData(LightKind.Spot, 3.5f, 0, 0, 0f)]         // outside the cone, within range
    [InlineData(LightKind.Directional, 50, -3, 80, 1f)]  // a sun reaches everywhere
    public void A_light_fades_with_distance_and_a_spot_outside_its_cone(LightKind kind, float x, float y, float z, float expected)
    {
        Light? light = null;
        var (engine, _) = TestWorld.Create(s =>
        {
            var o = s.CreateObject("Lamp");
            o.Transform.Position = new Vector3(0, 4, 0);
            o.Transform.EulerAngles = new Vector3(-90, 0, 0);
            light = o.AddComponent(new Light { Kind = kind, Range = 8, SpotAngle = 60 });
        });
        Assert.Equal(expected, light!.FalloffAt(new Vector3(x, y, z)), 3);
        engine.Dispose();
    }

    [Fact]
    public void Radiance_is_the_colour_times_the_intensity()
    {
        var light = new Light { Color = new Color(255, 51, 0), Intensity = 2 };
        Assert.True(Vector3.Distance(new Vector3(2, 0.4f, 0), light.Radiance) < 1e-5f, $"{light.Radiance}");
    }
}
