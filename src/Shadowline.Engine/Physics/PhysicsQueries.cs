using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// Queries. They answer from the bodies as they stand (moved colliders are moved at the start of
/// each step, and characters as they move), write into caller-supplied results and allocate
/// nothing. A layer mask holds the layers a query may hit (<see cref="Layers.Mask(int, int)"/>); ray casts and
/// line tests never hit objects on <see cref="Layers.IgnoreRaycast"/>, whatever the mask. Trigger
/// colliders are skipped unless the query asks for them. A ray that starts inside a collider does
/// not hit that collider. With <c>staticOnly</c> a query sees only static colliders (see
/// <see cref="IsStatic"/>), the level's fixed geometry.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlapScratch = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPre _solidRayPre;
    private int _queryMask;
    private bool _queryTriggers;
    private bool _queryIsRay;
    private bool _queryStaticOnly;
    private Collider? _sweepSelf;

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    // Cached, so sorting allocates nothing.
    private static readonly Comparison<Collider> ById = static (x, y) => x.Id.CompareTo(y.Id);

    private bool Accepts(Collider c)
    {
        int layer = c.Object.Layer;
        if (_queryIsRay && layer == Layers.IgnoreRaycast) return false;
        if ((_queryMask & (1 << layer)) == 0) return false;
        if (_queryStaticOnly && !IsStatic(c)) return false;
        return !c.IsTrigger || _queryTriggers;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && Accepts(c);

    // A zero hit with no normal means the ray started inside the shape.
    private bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0 && result.Normal.LengthSquared() == 0);

    private void SetQuery(int layerMask, bool hitTriggers, bool isRay, bool staticOnly)
    {
        _queryStaticOnly = staticOnly;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIsRay = isRay;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) for up to <paramref name="maxDistance"/> metres (infinity: no limit) and reports the
    /// nearest collider hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false)
    {
        hit = default;
        if (_world == null || !Ready(origin, direction, maxDistance, out var dir)) return false;
        SetQuery(layerMask, hitTriggers, isRay: true, staticOnly);
        JVector o = origin, d = dir;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } c) return false;
        hit = new RayHit { Collider = c, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the first hit is reported.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false)
    {
        var delta = to - from;
        float length = delta.Length();
        if (!(length > 1e-6f))
        {
            hit = default;
            return false;
        }
        return Raycast(from, delta, out hit, length, layerMask, hitTriggers, staticOnly);
    }

    /// <summary>
    /// Every collider the ray hits, nearest first, written into <paramref name="results"/>; returns
    /// how many were written. When there are more hits than room, the nearest are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false)
    {
        if (_world == null || results.Length == 0 || !Ready(origin, direction, maxDistance, out var dir)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: true, staticOnly);
        JVector o = origin, d = dir;
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in o, in d);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!RayPre(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda <= 0 && normal.LengthSquared() == 0) continue;
            if (lambda >= maxDistance) continue;
            var c = ColliderOf(proxy)!;
            // Insert in order of distance, then registration for exact ties.
            int at = count;
            while (at > 0 && (results[at - 1].Distance > lambda || (results[at - 1].Distance == lambda && results[at - 1].Collider.Id > c.Id))) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(count, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = new RayHit { Collider = c, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
            if (count < results.Length) count++;
        }
        return count;
    }

    /// <summary>
    /// Colliders overlapping a sphere, written into <paramref name="results"/> in registration
    /// order (the order in which they first entered the world); returns how many were written.
    /// When there are more than room, the earliest are kept.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false)
    {
        if (_world == null || results.Length == 0 || !(radius > 0) || !PhysicsBody.IsFinite(centre)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: false, staticOnly);
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        return OverlapShape(in sphere, JQuaternion.Identity, centre, in box, results);
    }

    private static bool Ready(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!PhysicsBody.IsFinite(origin) || !PhysicsBody.IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        dir = direction / len;
        return true;
    }

    // ---- character support --------------------------------------------------------------------

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        ColliderOf(proxy) is { } c && c != _sweepSelf && !c.IsTrigger && Interacts(_sweepSelf!, c);

    private bool SweepPost(DynamicTree.SweepCastResult result) => true;

    private bool SolidRayPre(IDynamicTreeProxy proxy) => SweepPre(proxy);

    /// <summary>A ray against what <paramref name="self"/> collides with (for characters feeling for ground).</summary>
    internal bool SolidRay(Collider self, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0;
        if (_world == null) return false;
        _sweepSelf = self;
        JVector o = origin, d = direction;
        bool found = _world.DynamicTree.RayCast(o, d, maxDistance, _solidRayPre, _rayPost, out _, out var n, out distance);
        _sweepSelf = null;
        normal = n;
        return found;
    }

    internal struct SweepHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal; // towards the swept shape
    }

    /// <summary>Sweeps <paramref name="self"/>'s capsule from <paramref name="position"/> (its centre) along a unit direction.</summary>
    internal bool SweepCapsule(Collider self, float radius, float halfSegment, Quaternion rotation, Vector3 position,
        Vector3 direction, float maxDistance, out SweepHit hit)
    {
        hit = default;
        if (_world == null) return false;
        _sweepSelf = self;
        JQuaternion q = rotation;
        JVector p = position, d = direction;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfSegment, in q, in p, in d, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _sweepSelf = null;
        if (!found || ColliderOf(proxy) is not { } c) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, direction) > 0) n = -n;
        float len = n.Length();
        n = len > 1e-6f ? n / len : -direction;
        hit = new SweepHit { Collider = c, Distance = lambda, Point = pointB, Normal = n };
        return true;
    }

    /// <summary>Pushes a capsule centred at <paramref name="position"/> out of the solid colliders it overlaps.</summary>
    internal bool Depenetrate(Collider self, float radius, float halfSegment, Quaternion rotation, ref Vector3 position)
    {
        if (_world == null) return false;
        bool moved = false;
        for (int pass = 0; pass < 3; pass++)
        {
            var ext = new Vector3(radius, halfSegment + radius, radius) + new Vector3(0.01f);
            var box = new JBoundingBox(position - ext, position + ext);
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            _world.DynamicTree.Query(ref sink, in box);
            var capsule = SupportPrimitives.CreateCapsule(radius, halfSegment);
            JQuaternion qa = rotation;
            bool any = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (ColliderOf(_candidates[i]) is not { } c || c == self || c.IsTrigger || !Interacts(self, c)) continue;
                var shape = c.JShape!;
                JQuaternion qb = c.Body!.Orientation;
                JVector pa = position, pb = c.Body.Position;
                if (!NarrowPhase.Collision(in capsule, in shape, in qa, in qb, in pa, in pb,
                        out _, out _, out var normal, out float penetration)) continue;
                if (!(penetration > 1e-4f)) continue;
                Vector3 n = normal;
                // The normal points from the capsule into the other shape.
                position -= n * (penetration + 1e-3f);
                any = moved = true;
            }
            if (!any) break;
        }
        return moved;
    }
}
