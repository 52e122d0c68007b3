using System.Numerics;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// The colliders kept out of the simulation (<see cref="Collider.QueryOnly"/>): no body, nothing
/// in the broadphase, no transform watched. A query that may see one works out its shape's pose
/// and box then, if its object moved since, so however often a limb or a camera head turns, only
/// the queries that look at its layer pay, once per move. Kept by layer, so that a query looks
/// only at those on the layers of its mask (a soldier's sight line, which leaves out the soldiers,
/// never at their limbs).
/// </summary>
internal sealed class QueryOnlyShapes
{
    private readonly SlotList<Collider>[] _byLayer = new SlotList<Collider>[32];
    private int _layers;

    public QueryOnlyShapes()
    {
        for (int i = 0; i < _byLayer.Length; i++) _byLayer[i] = new SlotList<Collider>(static c => ref c.QuerySlot);
    }

    /// <summary>The layers that hold any of them, as a mask.</summary>
    public int Layers => _layers;

    /// <summary>Whether any of them is on a layer of <paramref name="layerMask"/>.</summary>
    public bool Any(int layerMask) => (_layers & layerMask) != 0;

    /// <summary>Those on <paramref name="layer"/>, in the order they entered.</summary>
    public ReadOnlySpan<Collider> OnLayer(int layer) => _byLayer[layer].Packed();

    public void Add(Collider c)
    {
        var scale = c.Transform.LossyScale;
        c.JShape = c.CreateShape(scale);
        c.SyncedScale = scale;
        c.ShapeDirty = false;
        c.SyncedStamp = -1;
        Join(c, c.Object.Layer);
    }

    public void Remove(Collider c)
    {
        if (c.QuerySlot < 0) return;
        Leave(c);
        c.JShape = null;
    }

    /// <summary>Its object went to another layer.</summary>
    public void Relayer(Collider c)
    {
        if (c.QuerySlot < 0 || c.QueryLayer == c.Object.Layer) return;
        Leave(c);
        Join(c, c.Object.Layer);
    }

    public void Clear()
    {
        for (int layer = 0; layer < _byLayer.Length; layer++)
        {
            var list = _byLayer[layer].Packed();
            for (int i = 0; i < list.Length; i++) list[i].JShape = null;
            _byLayer[layer].Clear();
        }
        _layers = 0;
    }

    private void Join(Collider c, int layer)
    {
        c.QueryLayer = layer;
        _byLayer[layer].Add(c);
        _layers |= 1 << layer;
    }

    private void Leave(Collider c)
    {
        var list = _byLayer[c.QueryLayer];
        list.Remove(c);
        if (list.LiveCount == 0) _layers &= ~(1 << c.QueryLayer);
    }

    /// <summary>Brings the collider's pose and box up to date with its object (and its shape with its size).</summary>
    public static void Refresh(Collider c)
    {
        var t = c.Transform;
        if (c.SyncedStamp == t.ChangeStamp && !c.ShapeDirty) return;
        c.SyncedStamp = t.ChangeStamp;
        var scale = t.LossyScale;
        if (c.ShapeDirty || scale != c.SyncedScale)
        {
            c.JShape = c.CreateShape(scale);
            c.SyncedScale = scale;
            c.ShapeDirty = false;
        }
        c.QueryPosition = c.WorldCenter;
        c.QueryOrientation = t.Rotation;
        c.JShape!.CalculateBoundingBox(in c.QueryOrientation, in c.QueryPosition, out c.QueryBox);
    }

    /// <summary>Whether a ray of <paramref name="maxDistance"/> may reach the collider: false only when it misses the ball it promised to keep within.</summary>
    public static bool MayMeetRay(Collider c, Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (c.QueryAnchor is not { } anchor) return true;
        var toCentre = anchor.Position - origin;
        float along = Vector3.Dot(toCentre, direction);
        float r = c.QueryReach;
        if (along < -r || along > maxDistance + r) return false;
        var nearest = toCentre - direction * Math.Clamp(along, 0, maxDistance);
        return nearest.LengthSquared() <= r * r;
    }

    /// <summary>
    /// The ball a query last looked at and whether it may be met: a soldier's parts share theirs
    /// and sit one after another, so one look serves them all. (A ray that then finds a nearer hit
    /// may be told a ball it no longer reaches is met: the exact test turns it down.)
    /// </summary>
    public struct BallMemo
    {
        private Transform? _anchor;
        private float _reach;
        private bool _met;

        public bool MayMeetRay(Collider c, Vector3 origin, Vector3 direction, float maxDistance)
        {
            if (c.QueryAnchor is not { } anchor) return true;
            if (anchor != _anchor || c.QueryReach != _reach)
            {
                _anchor = anchor;
                _reach = c.QueryReach;
                _met = QueryOnlyShapes.MayMeetRay(c, origin, direction, maxDistance);
            }
            return _met;
        }

        public bool MayMeetBox(Collider c, in JBoundingBox box)
        {
            if (c.QueryAnchor is not { } anchor) return true;
            if (anchor != _anchor || c.QueryReach != _reach)
            {
                _anchor = anchor;
                _reach = c.QueryReach;
                _met = QueryOnlyShapes.MayMeetBox(c, in box);
            }
            return _met;
        }
    }

    /// <summary>Whether a box may meet the collider: false only when it misses the ball it promised to keep within.</summary>
    public static bool MayMeetBox(Collider c, in JBoundingBox box)
    {
        if (c.QueryAnchor is not { } anchor) return true;
        Vector3 p = anchor.Position;
        var nearest = Vector3.Clamp(p, box.Min, box.Max);
        float r = c.QueryReach;
        return Vector3.DistanceSquared(nearest, p) <= r * r;
    }

    /// <summary>A ray against the collider's shape where it stands; a ray from inside is no hit.</summary>
    public static bool RayCast(Collider c, Vector3 origin, Vector3 direction, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        JVector o = origin, d = direction;
        if (!c.QueryBox.RayIntersect(in o, in d, out float enter) || !float.IsFinite(enter)) return false;
        Quaternion rot = c.QueryOrientation;
        var inverse = Quaternion.Conjugate(rot);
        JVector localOrigin = Vector3.Transform(origin - (Vector3)c.QueryPosition, inverse);
        JVector localDirection = Vector3.Transform(direction, inverse);
        if (!c.JShape!.LocalRayCast(in localOrigin, in localDirection, out var localNormal, out lambda)) return false;
        normal = Vector3.Transform((Vector3)localNormal, rot);
        return !(lambda <= 0 && normal.LengthSquared() == 0);
    }
}
