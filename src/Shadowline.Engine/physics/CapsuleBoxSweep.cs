using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// A capsule swept in a straight line against a box, worked out exactly when the capsule's axis
/// lies along one of the box's (an upright character against level geometry that is at most
/// turned about the vertical): the capsule's segment then widens the box along that axis, and the
/// sweep is a ray from the capsule's centre against that box rounded by the capsule's radius.
/// The general support-mapped sweep takes dozens of iterations to close in on a rounded shape
/// meeting a flat face; this takes a slab test and at most three cylinders.
/// </summary>
internal static class CapsuleBoxSweep
{
    // How closely the axes must agree: within rounding, so the widened box is the swept shape.
    private const float Aligned = 1f - 1e-6f;

    // Within this of the surface the capsule touches the box: a hit at once if it moves in, none
    // if it slides along or leaves. Deeper is an overlap (which the character's push-out clears).
    private const float Touch = 1e-4f;

    /// <summary>
    /// Sweeps the capsule (centre, unit axis, radius, half its segment) along a unit direction for
    /// up to <paramref name="maxDistance"/>. False when the axes do not agree (the caller sweeps
    /// another way); otherwise <paramref name="hit"/> says whether it meets the box, at
    /// <paramref name="distance"/> (0 when they overlap already), touching it at
    /// <paramref name="point"/> on the box with the box's <paramref name="normal"/> there (towards
    /// the capsule; for an overlap, against the direction). A capsule already touching the box is
    /// stopped only by moving into it.
    /// </summary>
    public static bool TrySweep(Vector3 boxCentre, Quaternion boxRotation, Vector3 halfExtents,
        Vector3 centre, Vector3 axis, float radius, float halfSegment, Vector3 direction, float maxDistance,
        out bool hit, out float distance, out Vector3 point, out Vector3 normal)
    {
        hit = false;
        distance = 0;
        point = normal = default;
        if (!(radius > 0)) return false;
        var inverse = Quaternion.Conjugate(boxRotation);
        var u = Vector3.Abs(Vector3.Transform(axis, inverse));
        int along = u.X >= Aligned ? 0 : u.Y >= Aligned ? 1 : u.Z >= Aligned ? 2 : -1;
        if (along < 0) return false;

        var o = Vector3.Transform(centre - boxCentre, inverse);
        var d = Vector3.Transform(direction, inverse);
        var inner = halfExtents;
        Set(ref inner, along, Get(inner, along) + MathF.Max(0, halfSegment));

        if (!Slabs(o, d, inner + new Vector3(radius), out float enter, out int enterAxis)) return true;
        float t0 = MathF.Max(enter, 0);
        if (t0 > maxDistance) return true;
        var q = o + d * t0;
        int outside = 0, count = 0;
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(Get(q, i)) > Get(inner, i)) { outside |= 1 << i; count++; }

        Vector3 n;
        float t;
        if (count <= 1)
        {
            if (enter <= 0)
            {
                // Inside the box grown by the radius and beside a face of the widened box: within the radius of it.
                int face = BitOperations.TrailingZeroCount(outside);
                if (count == 0 || MathF.Abs(Get(o, face)) - Get(inner, face) < radius - Touch)
                    Overlap(halfExtents, o, d, out point, out n);
                else
                {
                    n = default;
                    Set(ref n, face, MathF.Sign(Get(o, face)));
                    if (Vector3.Dot(d, n) >= 0) return true;
                    point = Contact(o, n, radius, halfExtents, along);
                }
                distance = 0;
            }
            else
            {
                distance = enter;
                n = default;
                Set(ref n, enterAxis, MathF.Sign(Get(q, enterAxis)));
                point = Contact(o + d * enter, n, radius, halfExtents, along);
            }
        }
        else
        {
            // By an edge or a corner: the round of the edges there.
            var corner = new Vector3(MathF.Sign(q.X) * inner.X, MathF.Sign(q.Y) * inner.Y, MathF.Sign(q.Z) * inner.Z);
            t = float.PositiveInfinity;
            int edge = -1;
            for (int e = 0; e < 3; e++)
            {
                // By an edge, the one along the axis still inside; by a corner, all three meeting there.
                if (count == 2 && (outside & (1 << e)) != 0) continue;
                float te = RayEdge(o, d, corner, inner, e, radius);
                if (te < t) { t = te; edge = e; }
            }
            if (edge < 0 || t > maxDistance) return true;
            distance = t;
            var at = o + d * t;
            var nearest = corner;
            Set(ref nearest, edge, Math.Clamp(Get(at, edge), -Get(inner, edge), Get(inner, edge)));
            var away = at - nearest;
            float len = away.Length();
            if (len < radius - Touch || !(len > 1e-6f))
            {
                Overlap(halfExtents, o, d, out point, out n);
                distance = 0;
            }
            else
            {
                n = away / len;
                point = Contact(at, n, radius, halfExtents, along);
            }
        }
        hit = true;
        point = boxCentre + Vector3.Transform(point, boxRotation);
        normal = Vector3.Transform(n, boxRotation);
        return true;
    }

    /// <summary>The ray against a box of half extents <paramref name="half"/>: where it first enters (negative from inside) and through which axis.</summary>
    private static bool Slabs(Vector3 o, Vector3 d, Vector3 half, out float enter, out int enterAxis)
    {
        enter = float.NegativeInfinity;
        enterAxis = 0;
        float leave = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), hi = Get(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float a = (-hi - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > enter) { enter = a; enterAxis = i; }
            if (b < leave) leave = b;
            if (enter > leave) return false;
        }
        return leave >= 0;
    }

    /// <summary>
    /// The ray against the round of one edge of the widened box (along axis <paramref name="e"/>,
    /// through <paramref name="corner"/>, its ends rounded): the distance, 0 from inside, infinity for a miss.
    /// </summary>
    private static float RayEdge(Vector3 o, Vector3 d, Vector3 corner, Vector3 inner, int e, float r)
    {
        int b = (e + 1) % 3, c = (e + 2) % 3;
        float mb = Get(o, b) - Get(corner, b), mc = Get(o, c) - Get(corner, c);
        float db = Get(d, b), dc = Get(d, c);
        float a = db * db + dc * dc;
        float k = mb * db + mc * dc;
        float cc = mb * mb + mc * mc - r * r;
        float length = Get(inner, e);
        if (cc <= 0)
        {
            if (MathF.Abs(Get(o, e)) <= length)
                return MathF.Sqrt(mb * mb + mc * mc) < r - Touch || k < 0 ? 0 : float.PositiveInfinity;
        }
        else
        {
            if (!(a > 1e-12f)) return float.PositiveInfinity;
            float disc = k * k - a * cc;
            if (disc < 0) return float.PositiveInfinity;
            float t = (-k - MathF.Sqrt(disc)) / a;
            if (t < 0) return float.PositiveInfinity;
            if (MathF.Abs(Get(o, e) + t * Get(d, e)) <= length) return t;
        }
        // Past an end of the edge: the ball round that end.
        var end = corner;
        Set(ref end, e, -length);
        float near = RaySphere(o, d, end, r);
        Set(ref end, e, length);
        return MathF.Min(near, RaySphere(o, d, end, r));
    }

    private static float RaySphere(Vector3 o, Vector3 d, Vector3 centre, float r)
    {
        var m = o - centre;
        float a = d.LengthSquared();
        float b = Vector3.Dot(m, d);
        float c = m.LengthSquared() - r * r;
        if (c <= 0) return m.Length() < r - Touch || b < 0 ? 0 : float.PositiveInfinity;
        if (b >= 0) return float.PositiveInfinity;
        float disc = b * b - a * c;
        if (disc < 0) return float.PositiveInfinity;
        return (-b - MathF.Sqrt(disc)) / a;
    }

    /// <summary>Where the capsule, its centre at <paramref name="at"/>, touches the box through a face of normal <paramref name="n"/> of the widened box.</summary>
    private static Vector3 Contact(Vector3 at, Vector3 n, float radius, Vector3 half, int along)
    {
        var p = at - n * radius;
        Set(ref p, along, Math.Clamp(Get(at, along), -Get(half, along), Get(half, along)));
        return Vector3.Clamp(p, -half, half);
    }

    /// <summary>Overlapping at the start: the box's point nearest the centre, and no normal but against the direction.</summary>
    private static void Overlap(Vector3 half, Vector3 o, Vector3 d, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Clamp(o, -half, half);
        normal = -d;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
