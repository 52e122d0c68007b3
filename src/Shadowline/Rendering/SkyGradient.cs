using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Shadowline.Rendering;

/// <summary>
/// Clears a view to a sky: from the top colour high up to the horizon colour at the horizon,
/// which follows the camera's pitch, and the horizon colour below it (where fog meets it).
/// </summary>
internal static class SkyGradient
{
    public static void Draw(Camera cam, RenderSettings settings, int x, int y, int w, int h, float aspect)
    {
        var top = ToRaylib(settings.SkyTop);
        var horizon = ToRaylib(settings.SkyHorizon);
        Raylib.ClearBackground(horizon);
        var t = cam.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) return; // straight down or up: no horizon in view
        var far = t.Position + Vector3.Normalize(flat) * (cam.Far * 0.9f);
        var clip = Vector4.Transform(new Vector4(far, 1), cam.ViewMatrix * cam.ProjectionMatrix(aspect));
        if (clip.W <= 0) return;
        float horizonY = y + (1 - clip.Y / clip.W) * 0.5f * h;
        // The sky spans a screen above the horizon, so looking up darkens towards the top colour.
        float skyTop = horizonY - h;
        if (horizonY <= y) return;
        float bottom = MathF.Min(horizonY, y + h);
        // Only the part of the gradient on screen, with its top colour blended to where it is cut.
        float from = MathF.Max(skyTop, y);
        float k = (from - skyTop) / h;
        var cut = Lerp(top, horizon, k);
        var end = Lerp(top, horizon, (bottom - skyTop) / h);
        Raylib.DrawRectangleGradientV(x, (int)from, w, (int)MathF.Ceiling(bottom - from), cut, end);
    }

    private static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new RColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    }

    private static RColor ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
