/*
 * Answers ray casts, overlap tests and questions about fixed geometry by merging two sources: the
 * simulation's dynamic tree, which may not exist yet, and per-layer lists of query-only colliders.
 * A ray or overlap call checks its input, stores its filter in the instance fields through
 * SetQuery, then runs the tree pass and the query-only pass, whose acceptance tests read those
 * fields. Because the filter and the scratch lists are shared by the calls, one query must finish
 * before the next starts on the same instance. The static bounds and the digest use neither source
 * and walk the registry's colliders instead.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BitOperations = System.Numerics.BitOperations;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>Gathers the proxies a tree query finds into a list.</summary>
internal readonly struct ProxySink : ISink<IDynamicTreeProxy>
{
    /// <summary>
    /// Held by reference, so a copy of this struct still adds to the caller's list.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _list;

    public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}

/// <summary>
/// The queries of <see cref="PhysicsWorld"/>: ray casts, line tests, overlaps and the questions
/// asked of the level's fixed geometry. They answer from the bodies as they stand and from the
/// query-only colliders where their objects are, write into caller buffers and allocate nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly Simulation _simulation;
    private readonly ColliderRegistry _registry;
    private readonly QueryOnlyShapes _queryOnly;
    /// <summary>
    /// Proxies found by the tree for the current query, cleared as each use begins. They are
    /// unfiltered, so each one still has to pass the acceptance test.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Collects all overlaps before any reach the caller's buffer, since they must be sorted by Id
    /// before the surplus is cut off.
    /// </summary>
    private readonly List<Collider> _overlapScratch = new();
    /// <summary>
    /// Gives CheckBox a buffer with room for one result without allocating one per call.
    /// </summary>
    private readonly Collider[] _oneResult = new Collider[1];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// Bit n stands for layer n. This and the three flags below describe the query in progress and
    /// mean nothing between queries.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private bool _queryIsRay;
    private bool _queryStaticOnly;

    // Cached, so sorting allocates nothing.
    private static readonly Comparison<Collider> ById = static (x, y) => x.Id.CompareTo(y.Id);

    public PhysicsQueries(Simulation simulation, ColliderRegistry registry, QueryOnlyShapes queryOnly)
    {
        _simulation = simulation;
        _registry = registry;
        _queryOnly = queryOnly;
        // The delegates are created once here because turning an instance method into a delegate
        // at each ray cast would allocate.
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    private bool Accepts(Collider c)
    {
        // The layer picks one bit of the mask: layer 3 tests 1 << 3 = 8, so a mask of 10 (bits 1
        // and 3) lets it through. The test is against zero, not "greater than zero", because bit
        // 31 makes the int negative. The static test comes after the mask because it walks the
        // object's parents and their components.
        int layer = c.Object.Layer;
        if (_queryIsRay && layer == Layers.IgnoreRaycast) return false;
        if ((_queryMask & (1 << layer)) == 0) return false;
        if (_queryStaticOnly && !PhysicsWorld.IsStatic(c)) return false;
        return !c.IsTrigger || _queryTriggers;
    }

    /// <summary>
    /// Refuses proxies whose body carries no collider, which is why code that runs after this
    /// filter may treat ColliderOf as non-null.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => PhysicsWorld.ColliderOf(proxy) is { } c && Accepts(c);

    /// <summary>Whether the query looks at the query-only colliders on <paramref name="layer"/>, one of its mask's.</summary>
    private bool LooksAtLayer(int layer) => !(_queryIsRay && layer == Layers.IgnoreRaycast);

    /// <summary><see cref="Accepts"/> for a query-only collider on a layer the query looks at.</summary>
    private bool AcceptsOnLayer(Collider c) => (!c.IsTrigger || _queryTriggers) && (!_queryStaticOnly || PhysicsWorld.IsStatic(c));

    /// <summary>A zero hit with no normal means the ray started inside the shape.</summary>
    public static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0 && result.Normal.LengthSquared() == 0);

    /// <summary>
    /// Overwrites all four fields together, so nothing of the previous query's filter carries over.
    /// </summary>
    private void SetQuery(int layerMask, bool hitTriggers, bool isRay, bool staticOnly)
    {
        _queryStaticOnly = staticOnly;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIsRay = isRay;
    }

    /// <summary>
    /// The tree pass gives a first nearest hit, and the query-only pass replaces it only with a
    /// better one. Since the direction is made unit length first, lambda is a distance that can be
    /// compared across both passes.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, bool hitTriggers, bool staticOnly)
    {
        hit = default;
        if (!Ready(origin, direction, maxDistance, out var dir)) return false;
        SetQuery(layerMask, hitTriggers, isRay: true, staticOnly);
        // The best hit so far. Lambda and normal count only while c is set, so the comparisons
        // below look at c first.
        Collider? c = null;
        float lambda = 0;
        Vector3 normal = default;
        if (_simulation.Existing is { } world)
        {
            JVector o = origin, d = dir;
            var tree = world.DynamicTree;
            // An infinite reach goes to the overload that takes no limit, and a finite one is
            // handed to the tree.
            bool found = float.IsPositiveInfinity(maxDistance)
                ? tree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var treeNormal, out lambda)
                : tree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out treeNormal, out lambda);
            if (found) c = PhysicsWorld.ColliderOf(proxy);
            normal = treeNormal;
        }
        var balls = new QueryOnlyShapes.BallMemo();
        // Visits the set bits from lowest to highest: layers & (layers - 1) clears the lowest one.
        // For 0b1010 the loop sees layer 1, then layer 3, then stops at zero.
        for (uint layers = (uint)(_queryOnly.Layers & layerMask); layers != 0; layers &= layers - 1)
        {
            int layer = BitOperations.TrailingZeroCount(layers);
            if (!LooksAtLayer(layer)) continue;
            var onLayer = _queryOnly.OnLayer(layer);
            for (int i = 0; i < onLayer.Length; i++)
            {
                var q = onLayer[i];
                // Once something is hit, the reach shrinks to that distance: with a limit of 50
                // and a hit at 12, later colliders are only asked about the first 12. This check
                // comes before Refresh so that rejected colliders skip both the refresh and the
                // cast.
                if (!AcceptsOnLayer(q) || !balls.MayMeetRay(q, origin, dir, c == null ? maxDistance : MathF.Min(lambda, maxDistance))) continue;
                QueryOnlyShapes.Refresh(q);
                if (!QueryOnlyShapes.RayCast(q, origin, dir, out var n, out float l) || l > maxDistance) continue;
                // The nearest wins; at the same distance, the earlier registered.
                if (c != null && (l > lambda || (l == lambda && q.Id > c.Id))) continue;
                c = q;
                lambda = l;
                normal = n;
            }
        }
        if (c == null) return false;
        hit = new RayHit { Collider = c, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, int layerMask, bool hitTriggers, bool staticOnly)
    {
        var delta = to - from;
        float length = delta.Length();
        // Written as a negation so that a NaN length is refused along with a segment too short to
        // have a direction.
        if (!(length > 1e-6f))
        {
            hit = default;
            return false;
        }
        // The segment's length becomes the reach. From (0,0,0) to (3,0,4) it is 5, the direction
        // becomes (0.6,0,0.8), and a hit at distance 2 lies at (1.2,0,1.6).
        return Raycast(from, delta, out hit, length, layerMask, hitTriggers, staticOnly);
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance, int layerMask, bool hitTriggers, bool staticOnly)
    {
        if (results.Length == 0 || !Ready(origin, direction, maxDistance, out var dir)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: true, staticOnly);
        JVector o = origin, d = dir;
        _candidates.Clear();
        if (_simulation.Existing is { } world)
        {
            var sink = new ProxySink(_candidates);
            // This tree query takes no distance limit, so the loop below must cut off far hits
            // itself.
            world.DynamicTree.Query(ref sink, in o, in d);
        }
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!RayPre(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // The same rule as RayPost, applied by hand because the shape is cast directly: a ray
            // starting inside a shape does not hit it.
            if (lambda <= 0 && normal.LengthSquared() == 0) continue;
            if (lambda >= maxDistance) continue;
            Insert(results, ref count, PhysicsWorld.ColliderOf(proxy)!, origin, dir, normal, lambda);
        }
        var balls = new QueryOnlyShapes.BallMemo();
        for (uint layers = (uint)(_queryOnly.Layers & layerMask); layers != 0; layers &= layers - 1)
        {
            int layer = BitOperations.TrailingZeroCount(layers);
            if (!LooksAtLayer(layer)) continue;
            var onLayer = _queryOnly.OnLayer(layer);
            for (int i = 0; i < onLayer.Length; i++)
            {
                var q = onLayer[i];
                // Keeps the full reach, unlike Raycast, because farther hits are wanted too.
                if (!AcceptsOnLayer(q) || !balls.MayMeetRay(q, origin, dir, maxDistance)) continue;
                QueryOnlyShapes.Refresh(q);
                if (!QueryOnlyShapes.RayCast(q, origin, dir, out var n, out float l) || l >= maxDistance) continue;
                Insert(results, ref count, q, origin, dir, n, l);
            }
        }
        return count;
    }

    /// <summary>Inserts a hit in order of distance, then registration for exact ties; the farthest drops off a full list.</summary>
    private static void Insert(Span<RayHit> results, ref int count, Collider c, Vector3 origin, Vector3 dir, Vector3 normal, float lambda)
    {
        // Walks back from the end past hits that belong after the new one. With room for three and
        // distances 2, 5, 9, a new 4 stops at index 1; the 5 moves to index 2, the 9 drops off and
        // count stays 3. A new 12 would land at index 3, beyond the buffer, and is ignored.
        int at = count;
        while (at > 0 && (results[at - 1].Distance > lambda || (results[at - 1].Distance == lambda && results[at - 1].Collider.Id > c.Id))) at--;
        if (at >= results.Length) return;
        int last = Math.Min(count, results.Length - 1);
        // Runs from the back so that each entry is copied before it is overwritten.
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = new RayHit { Collider = c, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        if (count < results.Length) count++;
    }

    public int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, int layerMask, bool hitTriggers, bool staticOnly)
    {
        // The negated comparison also turns away a NaN radius.
        if (results.Length == 0 || !(radius > 0) || !PhysicsBody.IsFinite(centre)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: false, staticOnly);
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        // Passing the radius on selects the exact ball test against boxes.
        return OverlapShape(in sphere, JQuaternion.Identity, centre, in box, results, radius);
    }

    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Span<Collider> results, int layerMask, bool hitTriggers, bool staticOnly)
    {
        if (results.Length == 0 || !PhysicsBody.IsFinite(centre) || !PhysicsBody.IsFinite(halfExtents)) return 0;
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: false, staticOnly);
        var q = Quaternion.Normalize(rotation);
        // Normalizing an all-zero quaternion divides by zero and gives NaN, so such a rotation is
        // treated as no turn.
        if (!float.IsFinite(q.W)) q = Quaternion.Identity;
        // The tree is searched with an axis-aligned box, which must enclose the turned one. Half
        // extents (2,1,1) turned 90 degrees about Y reach (1,1,2).
        var reach = PhysicsWorld.AxisAlignedReach(halfExtents, q);
        var box = new JBoundingBox(centre - reach, centre + reach);
        var support = SupportPrimitives.CreateBox(halfExtents);
        return OverlapShape(in support, q, centre, in box, results);
    }

    public bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask, bool hitTriggers, bool staticOnly)
    {
        // OverlapShape still tests all candidates and sorts them; the one-element buffer only
        // limits the count returned to 0 or 1.
        Span<Collider> one = _oneResult;
        return OverlapBox(centre, halfExtents, rotation, one, layerMask, hitTriggers, staticOnly) > 0;
    }

    public bool GetStaticBounds(out Vector3 min, out Vector3 max, int layerMask)
    {
        // Starts inside out, so the first collider's bounds replace both corners. If none is
        // found, both are set to zero so that no infinities reach the caller.
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        bool any = false;
        var colliders = _registry.Colliders.Packed();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !Layers.Contains(layerMask, c.Object.Layer) || !PhysicsWorld.IsStatic(c)) continue;
            c.GetWorldBounds(out var low, out var high);
            min = Vector3.Min(min, low);
            max = Vector3.Max(max, high);
            any = true;
        }
        if (!any) min = max = Vector3.Zero;
        return any;
    }

    public ulong StaticGeometryDigest(int layerMask)
    {
        // Summed, so the order colliders sit in the registry (which reuses freed slots) does not count.
        ulong sum = 0;
        int count = 0;
        var colliders = _registry.Colliders.Packed();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !Layers.Contains(layerMask, c.Object.Layer) || !PhysicsWorld.IsStatic(c)) continue;
            // Each collider gets a digest of its own, so its values stay tied together before the
            // sum makes order irrelevant. The transform is read from the object directly, and any
            // change to these values feeds into the result.
            var d = new StateDigest();
            d.Add((int)c.Shape);
            d.Add(c.Object.Layer);
            d.Add(c.QueryOnly);
            d.Add(c.Center);
            var m = c.Transform.LocalToWorld;
            d.Add(new Vector3(m.M11, m.M12, m.M13));
            d.Add(new Vector3(m.M21, m.M22, m.M23));
            d.Add(new Vector3(m.M31, m.M32, m.M33));
            d.Add(new Vector3(m.M41, m.M42, m.M43));
            c.AddMeasures(ref d);
            sum += d.Value;
            count++;
        }
        var all = new StateDigest();
        // The number of colliders goes in beside the sum, so two sets must agree in both.
        all.Add(count);
        all.Add((long)sum);
        return all.Value;
    }

    /// <summary>Colliders whose bounds meet <paramref name="box"/>, from the simulation's tree (none without one).</summary>
    public void CollectCandidates(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        // Appends without clearing and applies no layer, trigger or static filter; the caller does
        // both.
        if (_simulation.Existing is not { } world) return;
        var sink = new ProxySink(into);
        world.DynamicTree.Query(ref sink, in box);
    }

    /// <summary>A ball against a box, exactly: whether the box's point nearest the centre lies within the radius.</summary>
    private static bool BallMeetsBox(Vector3 centre, float radius, BoxShape shape, in JVector position, in JQuaternion orientation)
    {
        // The conjugate undoes the box's turn, putting the centre in the box's own axes, where
        // clamping gives the nearest point. With half size (1,1,1) and a local centre of (2,0,0),
        // that point is (1,0,0) at squared distance 1: a radius of 1 counts as touching, 0.9 does
        // not.
        Quaternion rot = orientation;
        var local = Vector3.Transform(centre - (Vector3)position, Quaternion.Conjugate(rot));
        var half = (Vector3)shape.Size * 0.5f;
        return Vector3.DistanceSquared(local, Vector3.Clamp(local, -half, half)) <= radius * radius;
    }

    private bool Overlaps<T>(in T support, Collider c, in JQuaternion qa, in JVector at, in JQuaternion qb, in JVector pb, float ballRadius)
        where T : ISupportMappable
    {
        // The collider must already have its shape. Pose is passed in because tree colliders take
        // it from their body and query-only ones from their stored query pose.
        var shape = c.JShape!;
        if (ballRadius > 0 && shape is BoxShape boxShape) return BallMeetsBox(at, ballRadius, boxShape, in pb, in qb);
        return NarrowPhase.Overlap(in support, in shape, in qa, in qb, in at, in pb);
    }

    // ballRadius: the radius when the shape is a ball (met exactly against boxes), otherwise 0.
    private int OverlapShape<T>(in T support, Quaternion rotation, Vector3 centre, in JBoundingBox box, Span<Collider> results, float ballRadius = 0)
        where T : ISupportMappable
    {
        _candidates.Clear();
        CollectCandidates(in box, _candidates);
        JQuaternion qa = rotation;
        JVector at = centre;
        _overlapScratch.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (PhysicsWorld.ColliderOf(_candidates[i]) is not { } c || !Accepts(c)) continue;
            // A cheap box test that spares the narrow phase pairs that cannot meet.
            if (JBoundingBox.Disjoint(c.JShape!.WorldBoundingBox, in box)) continue;
            JQuaternion qb = c.Body!.Orientation;
            JVector p = c.Body.Position;
            if (Overlaps(in support, c, in qa, in at, in qb, in p, ballRadius)) _overlapScratch.Add(c);
        }
        var balls = new QueryOnlyShapes.BallMemo();
        // No check for the ignore-raycast layer is needed here, as both callers set the query up
        // as not a ray.
        for (uint layers = (uint)(_queryOnly.Layers & _queryMask); layers != 0; layers &= layers - 1)
        {
            var onLayer = _queryOnly.OnLayer(BitOperations.TrailingZeroCount(layers));
            for (int i = 0; i < onLayer.Length; i++)
            {
                var c = onLayer[i];
                if (!AcceptsOnLayer(c) || !balls.MayMeetBox(c, in box)) continue;
                QueryOnlyShapes.Refresh(c);
                // The stored box and pose are read only after Refresh.
                if (JBoundingBox.Disjoint(in c.QueryBox, in box)) continue;
                if (Overlaps(in support, c, in qa, in at, in c.QueryOrientation, in c.QueryPosition, ballRadius)) _overlapScratch.Add(c);
            }
        }
        // Sorting comes before cutting, so the earliest registered survive whichever pass found
        // them: Ids 9, 2, 5 with room for two give 2 and 5.
        CollectionsMarshal.AsSpan(_overlapScratch).Sort(ById);
        int n = Math.Min(_overlapScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        // Emptied at the end as well, so the list does not keep colliders referenced between
        // queries.
        _overlapScratch.Clear();
        return n;
    }

    private static bool Ready(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // An infinite reach passes, while zero, negative and NaN do not.
        if (!PhysicsBody.IsFinite(origin) || !PhysicsBody.IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        // Refuses directions too short to divide by reliably; any other length is scaled to 1, so
        // (0,0,4) becomes (0,0,1).
        if (!(len > 1e-9f)) return false;
        dir = direction / len;
        return true;
    }
}
