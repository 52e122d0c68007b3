using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// Box overlaps and the questions asked of a level's fixed geometry: which colliders are static,
/// and the space they fill. Like the other queries they write into caller buffers and allocate
/// nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A static collider is the level's fixed geometry: no <see cref="PhysicsBody"/> (live or not)
    /// and no <see cref="CharacterMover"/> on its object or any object above it, so it rides on
    /// nothing that moves by itself (a soldier's body parts are not static). It moves only when
    /// code moves its object (a door, a gate leaf).
    /// </summary>
    public static bool IsStatic(Collider c)
    {
        if (c.Kind != ColliderMotion.Static || c.Driver != null || c.Mover != null) return false;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody or CharacterMover) return false;
        }
        return true;
    }

    /// <summary>
    /// Colliders overlapping a box of <paramref name="halfExtents"/> centred on
    /// <paramref name="centre"/> and turned by <paramref name="rotation"/>, in registration order;
    /// returns how many were written. When there are more than room, the earliest are kept.
    /// </summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Span<Collider> results,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false)
    {
        if (_world == null || results.Length == 0 || !PhysicsBody.IsFinite(centre) || !PhysicsBody.IsFinite(halfExtents)) return 0;
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0)) return 0;
        SetQuery(layerMask, hitTriggers, isRay: false, staticOnly);
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.W)) q = Quaternion.Identity;
        var reach = AxisAlignedReach(halfExtents, q);
        var box = new JBoundingBox(centre - reach, centre + reach);
        var support = SupportPrimitives.CreateBox(halfExtents);
        return OverlapShape(in support, q, centre, in box, results);
    }

    /// <summary>Whether anything overlaps the box: <see cref="OverlapBox"/> without the list.</summary>
    public bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.All,
        bool hitTriggers = false, bool staticOnly = false)
    {
        Span<Collider> one = _oneResult;
        return OverlapBox(centre, halfExtents, rotation, one, layerMask, hitTriggers, staticOnly) > 0;
    }

    private readonly Collider[] _oneResult = new Collider[1];

    /// <summary>
    /// Moves colliders whose objects moved since the last step now, instead of at the start of the
    /// next step: for code that reads the level's geometry before any step has run (a navigation
    /// build on the first frame).
    /// </summary>
    public void SyncMovedColliders()
    {
        if (_world == null) return;
        try { SyncMoved(); }
        catch (Exception ex) { _engine.Log.Error($"physics: moving colliders failed: {ex.Message}"); }
    }

    /// <summary>
    /// The box around every solid static collider on the layers of <paramref name="layerMask"/>
    /// now in the world; false when there is none.
    /// </summary>
    public bool GetStaticBounds(out Vector3 min, out Vector3 max, int layerMask = Layers.All)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        bool any = false;
        var colliders = _colliders.Packed();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !Layers.Contains(layerMask, c.Object.Layer) || !IsStatic(c)) continue;
            var b = c.JShape!.WorldBoundingBox;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) min = max = Vector3.Zero;
        return any;
    }

    private int OverlapShape<T>(in T support, Quaternion rotation, Vector3 centre, in JBoundingBox box, Span<Collider> results)
        where T : ISupportMappable
    {
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world!.DynamicTree.Query(ref sink, in box);
        JQuaternion qa = rotation;
        JVector at = centre;
        _overlapScratch.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (ColliderOf(_candidates[i]) is not { } c || !Accepts(c)) continue;
            var shape = c.JShape!;
            JQuaternion qb = c.Body!.Orientation;
            JVector p = c.Body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in at, in p)) _overlapScratch.Add(c);
        }
        CollectionsMarshal.AsSpan(_overlapScratch).Sort(ById);
        int n = Math.Min(_overlapScratch.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>Half the size of the axis-aligned box around a turned box.</summary>
    internal static Vector3 AxisAlignedReach(Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
    }
}
