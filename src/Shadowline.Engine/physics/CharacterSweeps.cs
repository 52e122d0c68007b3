using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// What a <see cref="CharacterMover"/> asks of the world as it moves its capsule: a swept capsule,
/// a ray feeling for ground and a push out of what the capsule overlaps, each against the solid
/// colliders its own collider interacts with.
/// </summary>
internal sealed class CharacterSweeps
{
    internal struct SweepHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal; // towards the swept shape
    }

    private readonly Simulation _simulation;
    private readonly LayerMatrix _matrix;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPre _solidRayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Collider? _self;

    public CharacterSweeps(Simulation simulation, LayerMatrix matrix)
    {
        _simulation = simulation;
        _matrix = matrix;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _solidRayPre = SweepPre;
        _rayPost = PhysicsQueries.RayPost;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        PhysicsWorld.ColliderOf(proxy) is { } c && c != _self && !c.IsTrigger && _matrix.Interacts(_self!, c);

    private static bool SweepPost(DynamicTree.SweepCastResult result) => true;

    /// <summary>A ray against what <paramref name="self"/> collides with (for characters feeling for ground).</summary>
    public bool SolidRay(Collider self, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0;
        var world = _simulation.Existing;
        if (world == null) return false;
        _self = self;
        JVector o = origin, d = direction;
        bool found = world.DynamicTree.RayCast(o, d, maxDistance, _solidRayPre, _rayPost, out _, out var n, out distance);
        _self = null;
        normal = n;
        return found;
    }

    /// <summary>Sweeps <paramref name="self"/>'s capsule from <paramref name="position"/> (its centre) along a unit direction.</summary>
    public bool SweepCapsule(Collider self, float radius, float halfSegment, Quaternion rotation, Vector3 position,
        Vector3 direction, float maxDistance, out SweepHit hit)
    {
        hit = default;
        var world = _simulation.Existing;
        if (world == null) return false;
        _self = self;
        JQuaternion q = rotation;
        JVector p = position, d = direction;
        bool found = world.DynamicTree.SweepCastCapsule(radius, halfSegment, in q, in p, in d, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _self = null;
        if (!found || PhysicsWorld.ColliderOf(proxy) is not { } c) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, direction) > 0) n = -n;
        float len = n.Length();
        n = len > 1e-6f ? n / len : -direction;
        hit = new SweepHit { Collider = c, Distance = lambda, Point = pointB, Normal = n };
        return true;
    }

    /// <summary>Pushes a capsule centred at <paramref name="position"/> out of the solid colliders it overlaps.</summary>
    public bool Depenetrate(Collider self, float radius, float halfSegment, Quaternion rotation, ref Vector3 position)
    {
        var world = _simulation.Existing;
        if (world == null) return false;
        bool moved = false;
        for (int pass = 0; pass < 3; pass++)
        {
            var ext = new Vector3(radius, halfSegment + radius, radius) + new Vector3(0.01f);
            var box = new JBoundingBox(position - ext, position + ext);
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            world.DynamicTree.Query(ref sink, in box);
            var capsule = SupportPrimitives.CreateCapsule(radius, halfSegment);
            JQuaternion qa = rotation;
            bool any = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (PhysicsWorld.ColliderOf(_candidates[i]) is not { } c || c == self || c.IsTrigger || !_matrix.Interacts(self, c)) continue;
                var shape = c.JShape!;
                // The tree's boxes are grown by a margin: a shape whose own box misses the capsule's cannot overlap it.
                if (JBoundingBox.Disjoint(shape.WorldBoundingBox, in box)) continue;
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
