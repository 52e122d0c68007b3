using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Minimap;

/// <summary>
/// The flat meshes the minimap draws its icons and the player's arrow with: 1 metre across, lying
/// in the XZ plane facing up, pointing along -Z. Made once and shared by every minimap.
/// </summary>
public static class MinimapShapes
{
    private const int RoundSegments = 24;

    private static readonly Mesh[] Icons =
    {
        Disc(),
        Polygon(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)),
        Polygon(new Vector2(0, -0.5f), new Vector2(0.5f, 0), new Vector2(0, 0.5f), new Vector2(-0.5f, 0)),
        Polygon(new Vector2(0, -0.5f), new Vector2(0.45f, 0.4f), new Vector2(-0.45f, 0.4f)),
        Ring(0.3f),
    };

    /// <summary>The player's arrow: a chevron with its tip at the front.</summary>
    public static Mesh Arrow { get; } = Polygon(new Vector2(0, -0.5f), new Vector2(0.4f, 0.45f), new Vector2(0, 0.2f), new Vector2(-0.4f, 0.45f));

    public static Mesh Of(MinimapIcon icon) => (uint)icon < (uint)Icons.Length ? Icons[(int)icon] : Icons[0];

    // Points are (x, z); a fan from the first point, so each polygon must be seen whole from it.
    private static Mesh Polygon(params Vector2[] points)
    {
        var corners = new List<Vector3>();
        for (int i = 1; i + 1 < points.Length; i++) AddUp(corners, points[0], points[i], points[i + 1]);
        return Mesh.FromTriangles(corners.ToArray());
    }

    private static Mesh Disc()
    {
        var corners = new List<Vector3>();
        for (int i = 0; i < RoundSegments; i++) AddUp(corners, Vector2.Zero, OnCircle(i, 0.5f), OnCircle(i + 1, 0.5f));
        return Mesh.FromTriangles(corners.ToArray());
    }

    private static Mesh Ring(float width)
    {
        var corners = new List<Vector3>();
        float inner = 0.5f - width;
        for (int i = 0; i < RoundSegments; i++)
        {
            AddUp(corners, OnCircle(i, inner), OnCircle(i, 0.5f), OnCircle(i + 1, 0.5f));
            AddUp(corners, OnCircle(i, inner), OnCircle(i + 1, 0.5f), OnCircle(i + 1, inner));
        }
        return Mesh.FromTriangles(corners.ToArray());
    }

    private static Vector2 OnCircle(int i, float radius)
    {
        float a = i * MathF.Tau / RoundSegments;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>Adds a triangle wound so that its face looks up, whichever way its points go round.</summary>
    private static void AddUp(List<Vector3> corners, Vector2 a, Vector2 b, Vector2 c)
    {
        var pa = new Vector3(a.X, 0, a.Y);
        var pb = new Vector3(b.X, 0, b.Y);
        var pc = new Vector3(c.X, 0, c.Y);
        bool up = Vector3.Cross(pb - pa, pc - pa).Y > 0;
        corners.Add(pa);
        corners.Add(up ? pb : pc);
        corners.Add(up ? pc : pb);
    }
}
