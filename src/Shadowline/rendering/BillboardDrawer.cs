/*
 * Turns the world's packed billboards into world-space triangles, so the camera's view and
 * projection must already be set when Draw is called. Draw takes the camera's right and up axes
 * once, scales them to each billboard's half size and places corners as offsets from its position.
 * Triangle sends them on in the colour last set.
 */
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;

namespace Shadowline.Rendering;

/// <summary>
/// Draws the active billboards as flat shapes facing the camera, all in one batch of triangles:
/// quads as two, discs and rings from a fixed circle of points worked out once.
/// </summary>
internal static class BillboardDrawer
{
    private const int Segments = 24;
    private static readonly Vector2[] Circle = MakeCircle();

    private static Vector2[] MakeCircle()
    {
        // One point more than segments: the last lies at a full turn, back on the first, so
        // Circle[s + 1] stays in range and closes the shape.
        var points = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    public static void Draw(RenderWorld world, Camera camera)
    {
        var billboards = world.Billboards.Packed();
        int n = billboards.Length;
        if (n == 0) return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Turned about the world's up only: the camera's right laid flat.
        var flatRight = new Vector3(right.X, 0, right.Z);
        // A camera rolled a quarter turn has a vertical right axis, which flattens to almost
        // nothing; normalising that would give NaN corners.
        flatRight = flatRight.LengthSquared() > 1e-8f ? Vector3.Normalize(flatRight) : Vector3.UnitX;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var b = billboards[i];
            var c = b.Color;
            if (c.A == 0) continue;
            var size = b.Size * 0.5f;
            var r = (b.Upright ? flatRight : right) * size.X;
            var u = (b.Upright ? Vector3.UnitY : up) * size.Y;
            var o = b.Transform.Position;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            switch (b.Shape)
            {
                case BillboardShape.Quad:
                    Triangle(o - r - u, o + r - u, o + r + u);
                    Triangle(o - r - u, o + r + u, o - r + u);
                    break;
                case BillboardShape.Disc:
                    for (int s = 0; s < Segments; s++)
                        Triangle(o, o + r * Circle[s].X + u * Circle[s].Y, o + r * Circle[s + 1].X + u * Circle[s + 1].Y);
                    break;
                default:
                    // The hole's radius as a share of the outer one: 0.5 puts inner points halfway
                    // out, 0 gives a full disc, and the cap keeps a thin rim.
                    float inner = Math.Clamp(b.RingInner, 0f, 0.999f);
                    for (int s = 0; s < Segments; s++)
                    {
                        var a0 = r * Circle[s].X + u * Circle[s].Y;
                        var a1 = r * Circle[s + 1].X + u * Circle[s + 1].Y;
                        Triangle(o + a0 * inner, o + a0, o + a1);
                        Triangle(o + a0 * inner, o + a1, o + a1 * inner);
                    }
                    break;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Corners come counter-clockwise with r to the right and u up; reversing them would turn the
    /// face away under backface culling.
    /// </summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }
}
