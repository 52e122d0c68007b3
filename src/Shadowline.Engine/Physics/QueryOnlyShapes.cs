using System.Numerics;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// The colliders kept out of the simulation (<see cref="Collider.QueryOnly"/>): no body, nothing
/// in the broadphase, no transform watched. A query that may see one works out its shape's pose
/// and box then, if its object moved since, so however often a limb or a camera head turns, only
/// the queries that look at its layer pay, once per move. Counted by layer, so that a query whose
/// mask holds none of their layers (a soldier's sight line) does not look at them at all.
/// </summary>
internal sealed class QueryOnlyShapes
{
    private readonly int[] _perLayer = new int[32];
    private int _layers;

    public SlotList<Collider> All { get; } = new(static c => ref c.QuerySlot);

    /// <summary>Whether any of them is on a layer of <paramref name="layerMask"/>.</summary>
    public bool Any(int layerMask) => (_layers & layerMask) != 0;

    public void Add(Collider c)
    {
        var scale = c.Transform.LossyScale;
        c.JShape = c.CreateShape(scale);
        c.SyncedScale = scale;
        c.ShapeDirty = false;
        c.SyncedStamp = -1;
        All.Add(c);
        Count(c.QueryLayer = c.Object.Layer, 1);
    }

    public void Remove(Collider c)
    {
        if (c.QuerySlot < 0) return;
        All.Remove(c);
        Count(c.QueryLayer, -1);
        c.JShape = null;
    }

    /// <summary>Its object went to another layer.</summary>
    public void Relayer(Collider c)
    {
        if (c.QuerySlot < 0 || c.QueryLayer == c.Object.Layer) return;
        Count(c.QueryLayer, -1);
        Count(c.QueryLayer = c.Object.Layer, 1);
    }

    public void Clear()
    {
        var all = All.Packed();
        for (int i = 0; i < all.Length; i++) all[i].JShape = null;
        All.Clear();
        Array.Clear(_perLayer);
        _layers = 0;
    }

    private void Count(int layer, int by)
    {
        _perLayer[layer] += by;
        if (_perLayer[layer] > 0) _layers |= 1 << layer;
        else _layers &= ~(1 << layer);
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
