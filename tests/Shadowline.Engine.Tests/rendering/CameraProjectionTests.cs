/*
 * Checks Camera.WorldToScreen and Camera.ScreenToRay against each other and against positions
 * worked out by hand, in perspective and in parallel view. MakeCamera supplies a posed camera, and
 * the tests then call it directly without running frames. Together they fix the conventions: an
 * unturned camera looks along -Z, screen y grows downwards from the top edge, and the field of
 * view is the vertical angle in degrees.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class CameraProjectionTests
{
    /// <summary>
    /// Returns a camera captured from the scene callback, which has run by the time
    /// TestWorld.Create returns; the null-forgiving return depends on that.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        Camera? camera = null;
        TestWorld.Create(s =>
        {
            var o = s.CreateObject("Eye");
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = euler;
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = fov;
        });
        return camera!;
    }

    /// <summary>
    /// The poses mix wide, square and tall viewports with yaw, roll and a nearly vertical pitch, so
    /// a wrong rotation order or an aspect ratio turned upside down shows up in at least one row.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float, float> Poses => new()
    {
        // position, euler (pitch, yaw, roll), fov, viewport width, height, distance along the ray
        { Vector3.Zero, Vector3.Zero, 60f, 1280, 720, 5f },
        { new(3, 1.7f, -2), new(-20, 135, 0), 75f, 1280, 720, 12f },
        { new(-4, 10, 8), new(-89, 0, 0), 45f, 256, 256, 30f },
        { new(0, 2, 0), new(10, -60, 25), 90f, 800, 1200, 0.5f },
        { new(100, -3, 7), new(0, 270, 0), 30f, 1920, 1080, 200f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_along_the_ray_through_a_screen_point_projects_back_to_that_point(Vector3 position, Vector3 euler, float fov, float width, float height, float distance)
    {
        var camera = MakeCamera(position, euler, fov);
        var viewport = new Vector2(width, height);
        // The centre alone would hide errors of scale or sign, so two opposite corners and two
        // uneven points are tried as well.
        foreach (var fraction in new[] { new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.1f, 0.8f), new Vector2(0.93f, 0.27f) })
        {
            var screen = fraction * viewport;
            var ray = camera.ScreenToRay(screen, viewport);
            Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
            Assert.Equal(position, ray.Origin);
            // The distance must not matter: a point anywhere ahead on the ray belongs to the same
            // screen point, here to within 0.05 pixels.
            Assert.True(camera.WorldToScreen(ray.PointAt(distance), viewport, out var back));
            Assert.True(Vector2.Distance(screen, back) < 0.05f, $"{screen} came back as {back}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]         // straight ahead: the centre
    [InlineData(0f, 1f, 640f, 0f)]           // the top edge of the field of view
    [InlineData(0f, -1f, 640f, 720f)]
    [InlineData(1f, 0f, 1280f, 360f)]        // the right edge, the aspect wider than tall
    [InlineData(-0.5f, 0.5f, 320f, 180f)]
    public void Points_at_the_edges_of_the_field_of_view_land_on_the_edges_of_the_screen(float right, float up, float x, float y)
    {
        var camera = MakeCamera(new Vector3(0, 1, 0), Vector3.Zero, 60f);
        // Half of the 60 degree field of view, so tan * depth is half the height seen at that
        // depth.
        float tan = MathF.Tan(30f * Euler.Deg2Rad);
        float depth = 4f;
        // At depth 4 the half height is about 2.31 and the half width 2.31 * 1280 / 720, about
        // 4.11. With right = -0.5 and up = 0.5 the point lands at 640 - 320 = 320 and 360 - 180 =
        // 180. The added 1 is the camera's own height.
        var world = new Vector3(right * tan * depth * 1280f / 720f, 1 + up * tan * depth, -depth);
        Assert.True(camera.WorldToScreen(world, new Vector2(1280, 720), out var screen));
        Assert.Equal(x, screen.X, 0.01f);
        Assert.Equal(y, screen.Y, 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]     // behind
    [InlineData(0f, 0f, 0f)]     // at the eye
    [InlineData(50f, 0f, 0.01f)] // beside and slightly behind
    public void Points_behind_the_camera_do_not_project(float x, float y, float z)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // A depth of zero is refused as well as a negative one, since the projection divides by
        // it. On refusal the out value is zero, not a leftover.
        Assert.False(camera.WorldToScreen(new Vector3(x, y, z), new Vector2(1280, 720), out var screen));
        Assert.Equal(Vector2.Zero, screen);
    }

    [Fact]
    public void A_turned_camera_sees_what_is_before_it_and_not_what_was()
    {
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0)); // forward is now -X
        Assert.True(camera.WorldToScreen(new Vector3(-3, 0, 0), new Vector2(100, 100), out var centre));
        Assert.Equal(new Vector2(50, 50), centre);
        // This point was straight ahead before the turn and is now square to the side, at no
        // depth, so it is refused.
        Assert.False(camera.WorldToScreen(new Vector3(0, 0, -3), new Vector2(100, 100), out _));
    }

    [Fact]
    public void An_empty_viewport_or_a_broken_field_of_view_gives_safe_answers()
    {
        // A zero field of view has a zero tangent, which would divide to infinity or NaN if used
        // as it stands.
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 0f);
        Assert.False(camera.WorldToScreen(new Vector3(0, 0, -1), Vector2.Zero, out _));
        // With no viewport there is no screen point to aim through, so the ray falls back to the
        // camera's forward direction.
        var ray = camera.ScreenToRay(new Vector2(5, 5), Vector2.Zero);
        Assert.Equal(-Vector3.UnitZ, ray.Direction);
        Assert.True(camera.WorldToScreen(new Vector3(0, 0, -1), new Vector2(100, 100), out var s));
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y));
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 200f, 100f)]     // under the eye: the centre, at any depth
    [InlineData(0f, 0f, 70f, 200f, 100f)]
    [InlineData(20f, 0f, 30f, 400f, 100f)]   // 20 m tall on a 2:1 screen is 40 m wide: the right edge
    [InlineData(-5f, 5f, 12f, 150f, 150f)]   // -Z is up on screen, so +Z is down
    [InlineData(0f, -10f, 1f, 200f, 0f)]     // the top edge
    public void A_parallel_view_from_above_puts_points_by_their_place_not_their_depth(float x, float z, float below, float sx, float sy)
    {
        var camera = MakeCamera(new Vector3(0, 80, 0), new Vector3(-90, 0, 0));
        // Twenty metres fill the 200 pixel height, so a metre is 10 pixels on both axes. For x =
        // -5 and z = 5 that gives 200 - 50 = 150 and 100 + 50 = 150, whatever the depth.
        camera.ParallelHeight = 20;
        var viewport = new Vector2(400, 200);
        Assert.True(camera.WorldToScreen(new Vector3(x, 80 - below, z), viewport, out var screen));
        Assert.True(Vector2.Distance(new Vector2(sx, sy), screen) < 0.01f, $"landed at {screen}");

        var ray = camera.ScreenToRay(screen, viewport);
        Assert.True(Vector3.Distance(-Vector3.UnitY, ray.Direction) < 1e-5f, $"ray along {ray.Direction}");
        // Parallel rays share a direction and differ in origin: each starts level with the eye but
        // above its own point, so going down by the depth must arrive there.
        Assert.True(Vector3.Distance(new Vector3(x, 80 - below, z), ray.PointAt(below)) < 1e-3f, $"ray from {ray.Origin}");
    }
}
