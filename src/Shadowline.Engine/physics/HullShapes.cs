using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// Hull shapes built once per distinct set of points and copied after: Jitter2 works out a point
/// cloud's mass, centre and inertia when it is built (about half a millisecond each, several in a
/// cold process), while a copy shares the first one's points and figures and answers every query
/// alike. A level's cameras share one view cone this way. Shared by every engine in the process;
/// it stops taking new hulls once full, so that a hull scaled a little every frame cannot grow it.
/// </summary>
internal static class HullShapes
{
    private const int MaxKept = 256;
    private static readonly Dictionary<int, (JVector[] Points, PointCloudShape Shape)> Kept = new();

    public static PointCloudShape Of(JVector[] points)
    {
        int key = KeyOf(points);
        lock (Kept)
        {
            if (Kept.TryGetValue(key, out var kept) && Same(kept.Points, points)) return (PointCloudShape)kept.Shape.Clone();
        }
        var shape = new PointCloudShape(points);
        lock (Kept)
        {
            if (Kept.Count < MaxKept) Kept.TryAdd(key, (points, shape));
        }
        // The kept one is only ever copied, never put in a world.
        return (PointCloudShape)shape.Clone();
    }

    private static int KeyOf(JVector[] points)
    {
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(points.AsSpan()));
        return hash.ToHashCode();
    }

    // Bit for bit: a hull of nearly the same points is another hull.
    private static bool Same(JVector[] a, JVector[] b) =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));
}
