using System.Numerics;

namespace Shadowline.Engine;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 PointAt(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Between the world and a camera's picture: screen points are pixels from the top-left corner
/// of the camera's viewport, Y down. Uses the camera's field of view (or its parallel view's size)
/// and its world position and rotation (not its scale), with the viewport's width over height as the aspect.
/// </summary>
public static class CameraProjection
{
    /// <summary>
    /// Where <paramref name="world"/> shows on the screen. False, with <paramref name="screen"/>
    /// zero, when the point is at or behind the camera's eye or the viewport is empty. A point to
    /// the side of the view still projects, outside the viewport's bounds.
    /// </summary>
    public static bool WorldToScreen(Camera camera, Vector3 world, Vector2 viewportSize, out Vector2 screen)
    {
        screen = default;
        if (!(viewportSize.X > 0 && viewportSize.Y > 0)) return false;
        var t = camera.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float depth = -local.Z;
        if (!(depth > 1e-6f)) return false;
        // A parallel view spans the same height at every depth; a perspective one grows with depth.
        float halfHeight = camera.ParallelHeight > 0 ? camera.ParallelHeight * 0.5f : depth * TanHalf(camera);
        float aspect = viewportSize.X / viewportSize.Y;
        float ndcX = local.X / (halfHeight * aspect);
        float ndcY = local.Y / halfHeight;
        screen = new Vector2((ndcX + 1f) * 0.5f * viewportSize.X, (1f - ndcY) * 0.5f * viewportSize.Y);
        return true;
    }

    /// <summary>
    /// The ray from the camera's eye through a screen point, for picking with a physics ray cast.
    /// An empty viewport gives the camera's forward.
    /// </summary>
    public static Ray ScreenToRay(Camera camera, Vector2 screen, Vector2 viewportSize)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        if (!(viewportSize.X > 0 && viewportSize.Y > 0)) return new Ray(t.Position, Vector3.Transform(-Vector3.UnitZ, rotation));
        float aspect = viewportSize.X / viewportSize.Y;
        float ndcX = screen.X / viewportSize.X * 2f - 1f;
        float ndcY = 1f - screen.Y / viewportSize.Y * 2f;
        if (camera.ParallelHeight > 0)
        {
            float half = camera.ParallelHeight * 0.5f;
            var offset = new Vector3(ndcX * half * aspect, ndcY * half, 0);
            return new Ray(t.Position + Vector3.Transform(offset, rotation), Vector3.Transform(-Vector3.UnitZ, rotation));
        }
        float tanHalf = TanHalf(camera);
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, -1f);
        return new Ray(t.Position, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    // A field of view that is not a usable angle falls back to the default rather than dividing by zero.
    private static float TanHalf(Camera camera)
    {
        float fov = camera.FieldOfView;
        if (!(fov > 0.01f && fov < 179f)) fov = 60f;
        return MathF.Tan(fov * 0.5f * Euler.Deg2Rad);
    }
}
