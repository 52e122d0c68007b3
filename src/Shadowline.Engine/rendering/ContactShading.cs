using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// How shut in a point of the static world is by the static shapes round it: where a wall meets
/// the floor, under and beside a crate, in a corner. Each shape counts as its box; rays leave the
/// point over the half of space its surface faces, and the share of them a shape stops within
/// <see cref="Reach"/> is how shut in it is. Worked out when static batches are merged, for their
/// vertices. Built on the game thread, then read from several at once.
/// </summary>
internal sealed class ContactShading
{
    /// <summary>How far a ray looks for a shape, in metres: the width of the darkening at a contact.</summary>
    public const float Reach = 1.5f;

    private const float GridCell = 4f;
    private static readonly Vector3[] Directions = Hemisphere(16);

    private readonly List<Occluder> _occluders = new();
    private readonly Dictionary<long, List<int>> _grid = new();

    private readonly struct Occluder(ShapeRenderer shape, Matrix4x4 toLocal, Bounds local)
    {
        public readonly ShapeRenderer Shape = shape;
        public readonly Matrix4x4 ToLocal = toLocal;
        public readonly Bounds Local = local;
    }

    public int Count => _occluders.Count;

    /// <summary>Takes every static shape of the batches that is lit (an unlit lamp shuts nothing in).</summary>
    public void Rebuild(StaticBatcher batches)
    {
        _occluders.Clear();
        foreach (var list in _grid.Values) list.Clear();
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Material.Unlit) continue;
            foreach (var s in batch.Members)
            {
                var mesh = s.DrawnMesh;
                if (mesh == null || !Matrix4x4.Invert(s.Transform.LocalToWorld, out var toLocal)) continue;
                int index = _occluders.Count;
                _occluders.Add(new Occluder(s, toLocal, mesh.LocalBounds));
                var w = s.WorldBounds;
                for (int gx = Cell(w.Min.X - Reach); gx <= Cell(w.Max.X + Reach); gx++)
                    for (int gz = Cell(w.Min.Z - Reach); gz <= Cell(w.Max.Z + Reach); gz++)
                    {
                        long key = Key(gx, gz);
                        if (!_grid.TryGetValue(key, out var cell)) _grid[key] = cell = new List<int>();
                        cell.Add(index);
                    }
            }
        }
    }

    /// <summary>0 in the open, towards 1 shut in on every side, for a point of <paramref name="self"/> facing <paramref name="normal"/>.</summary>
    public float At(Vector3 point, Vector3 normal, ShapeRenderer self)
    {
        if (!_grid.TryGetValue(Key(Cell(point.X), Cell(point.Z)), out var near) || near.Count == 0) return 0;
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(n, t);
        var origin = point + n * 0.02f;
        float shut = 0;
        foreach (var d in Directions)
        {
            var dir = t * d.X + b * d.Y + n * d.Z;
            float nearest = Reach;
            foreach (int i in near)
            {
                var o = _occluders[i];
                if (ReferenceEquals(o.Shape, self)) continue;
                if (Hit(o, origin, dir, nearest, out float at)) nearest = at;
            }
            if (nearest < Reach) shut += 1 - 0.3f * nearest / Reach;
        }
        return shut / Directions.Length;
    }

    /// <summary>Where a ray from <paramref name="origin"/> enters the occluder's box, if before <paramref name="limit"/>; 0 from inside.</summary>
    private static bool Hit(in Occluder o, Vector3 origin, Vector3 dir, float limit, out float at)
    {
        var p = Vector3.Transform(origin, o.ToLocal);
        var d = Vector3.TransformNormal(dir, o.ToLocal);
        float near = 0, far = limit;
        for (int axis = 0; axis < 3; axis++)
        {
            float pa = p[axis], da = d[axis], lo = o.Local.Min[axis], hi = o.Local.Max[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (pa < lo || pa > hi) { at = 0; return false; }
                continue;
            }
            float t0 = (lo - pa) / da, t1 = (hi - pa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) { at = 0; return false; }
        }
        at = near;
        return true;
    }

    /// <summary>Directions over a half sphere about +Z, more of them near +Z (as light falls), on a spiral so that none bunch.</summary>
    private static Vector3[] Hemisphere(int count)
    {
        var dirs = new Vector3[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count), a = i * golden;
            dirs[i] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), MathF.Sqrt(1 - r * r));
        }
        return dirs;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / GridCell);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
