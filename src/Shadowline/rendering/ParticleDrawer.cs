using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;

namespace Shadowline.Rendering;

/// <summary>
/// Draws the live particles as quads facing the camera, in one batch per blend mode: blended
/// first, then additive. Each quad shows a soft round spot made in code at start-up. Runs in the
/// transparent pass (depth test on, depth write off) inside the 3D mode; allocates nothing.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int SpotPixels = 32;
    private readonly Texture2D _spot;

    public ParticleDrawer()
    {
        // White, fading from the middle to clear at the rim; the particle's colour tints it.
        var image = Raylib.GenImageGradientRadial(SpotPixels, SpotPixels, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
    }

    public void Draw(RenderWorld world, Camera camera)
    {
        var pool = world.Particles;
        if (pool.LiveCount == 0) return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        pool.GetSlots(out var first, out var second);
        Rlgl.SetTexture(_spot.Id);
        Rlgl.Begin(DrawMode.Quads);
        bool anyAdditive = Quads(first, right, up, false) | Quads(second, right, up, false);
        Rlgl.End();
        if (anyAdditive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.Begin(DrawMode.Quads);
            Quads(first, right, up, true);
            Quads(second, right, up, true);
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Adds the quads of one blend mode; returns whether the run holds any of the other.</summary>
    private static bool Quads(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up, bool additive)
    {
        bool other = false;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive) continue;
            if (p.Additive != additive) { other = true; continue; }
            var c = p.Color;
            if (c.A == 0) continue;
            float half = p.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            var o = p.Position;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(o - r - u, 0, 1);
            Corner(o + r - u, 1, 1);
            Corner(o + r + u, 1, 0);
            Corner(o - r + u, 0, 0);
        }
        return other;
    }

    private static void Corner(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_spot);
}
