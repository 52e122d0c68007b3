using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    private readonly DynamicTree.RayCastFilterPre _solidRayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Collider? _self;

    public CharacterSweeps(Simulation simulation, LayerMatrix matrix)
    {
        _simulation = simulation;
        _matrix = matrix;
        _solidRayPre = SolidPre;
        _rayPost = PhysicsQueries.RayPost;
    }

    private bool SolidPre(IDynamicTreeProxy proxy) =>
        PhysicsWorld.ColliderOf(proxy) is { } c && c != _self && !c.IsTrigger && _matrix.Interacts(_self!, c);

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

    /// <summary>
    /// Sweeps <paramref name="self"/>'s capsule from <paramref name="position"/> (its centre) along a
    /// unit direction: the nearest hit of the colliders it collides with, the earlier registered
    /// at the same distance. Boxes its axis lies along (level geometry, upright characters) are
    /// met exactly, the rest by Jitter2's support-mapped sweep.
    /// </summary>
    public bool SweepCapsule(Collider self, float radius, float halfSegment, Quaternion rotation, Vector3 position,
        Vector3 direction, float maxDistance, out SweepHit hit)
    {
        hit = default;
        var world = _simulation.Existing;
        if (world == null) return false;
        var axis = Vector3.Transform(Vector3.UnitY, rotation);
        var reach = Vector3.Abs(axis) * halfSegment + new Vector3(radius + 1e-3f);
        var end = position + direction * maxDistance;
        var box = new JBoundingBox(Vector3.Min(position, end) - reach, Vector3.Max(position, end) + reach);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        world.DynamicTree.Query(ref sink, in box);
        var support = SupportPrimitives.CreateCapsule(radius, halfSegment);
        JQuaternion q = rotation;
        JVector p = position, d = direction;
        Collider? best = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (PhysicsWorld.ColliderOf(_candidates[i]) is not { } c || c == self || c.IsTrigger || !_matrix.Interacts(self, c)) continue;
            var shape = c.JShape!;
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, in box)) continue;
            var body = c.Body!;
            bool found;
            float distance;
            Vector3 point, normal;
            if (shape is not BoxShape boxShape || !CapsuleBoxSweep.TrySweep(body.Position, body.Orientation, boxShape.Size * 0.5f,
                    position, axis, radius, halfSegment, direction, maxDistance, out found, out distance, out point, out normal))
            {
                found = ((ISweepTestable)shape).Sweep(in support, in q, in p, in d, out _, out var pointB, out var n, out distance);
                point = pointB;
                normal = n;
                // Jitter2's normal runs from the capsule to the other shape, and is zero for an overlap.
                if (Vector3.Dot(normal, direction) > 0) normal = -normal;
                float len = normal.Length();
                normal = len > 1e-6f ? normal / len : -direction;
            }
            if (!found || !(distance <= maxDistance)) continue;
            if (best != null && (distance > hit.Distance || (distance == hit.Distance && c.Id > best.Id))) continue;
            hit = new SweepHit { Collider = c, Distance = distance, Point = point, Normal = normal };
            best = c;
        }
        return best != null;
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
