using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Shadowline.Engine;

/// <summary>The primitive a collider has.</summary>
public enum ColliderShape { Box, Sphere, Capsule, Convex, Cone }

/// <summary>How a collider's body moves in the simulation.</summary>
public enum ColliderMotion
{
    /// <summary>Follows its object's transform; costs nothing while the object stays put.</summary>
    Static,
    /// <summary>Moved by the simulation; its object's transform follows the body.</summary>
    Dynamic,
    /// <summary>Moved by code (a kinematic <see cref="PhysicsBody"/> or a <see cref="CharacterMover"/>); pushes dynamic bodies.</summary>
    Kinematic,
}

/// <summary>
/// A solid or trigger volume on its object's physics layer (<see cref="SceneObject.Layer"/>),
/// placed at <see cref="Center"/> in the object's space and scaled by the object's world scale.
/// It is in the physics world while it is active and enabled; switching it off, deactivating its
/// object or destroying it takes it out at once, ending its trigger overlaps with the exits that
/// <see cref="PhysicsWorld"/> documents.
/// <para>
/// Without a <see cref="PhysicsBody"/> or <see cref="CharacterMover"/> on the same object a
/// collider is static: it follows its object when the object moves (its transform tells the
/// physics world, once per step), and otherwise costs nothing. A static collider that moves all
/// the time (a soldier's limb, a camera's head and view) is best made <see cref="QueryOnly"/>.
/// </para>
/// </summary>
public abstract class Collider : Component, IActivate, IDeactivate, IDestroyed
{
    private Vector3 _center;
    private bool _isTrigger;
    private bool _queryOnly;

    // Physics bookkeeping, owned by PhysicsWorld.
    internal int Id;                 // registration order, kept for life; orders events and overlaps
    internal JBody? Body;
    internal Transform? Watched;     // the object's transform, which tells the world when it moves
    internal RigidBodyShape? JShape;
    internal int SyncedStamp = -1;
    internal Vector3 SyncedScale;
    internal bool ShapeDirty = true;
    internal int ListSlot = -1;
    internal int TriggerSlot = -1;
    internal int MovingSlot = -1;
    internal ColliderMotion Kind;
    internal PhysicsBody? Driver;
    internal CharacterMover? Mover;
    // Query-only colliders: their place in the world's set of them, and the pose and box of their
    // shape, worked out when a query first looks after the object moved.
    internal int QuerySlot = -1;
    internal int QueryLayer;
    internal JVector QueryPosition;
    internal JQuaternion QueryOrientation = JQuaternion.Identity;
    internal JBoundingBox QueryBox;
    internal Transform? QueryAnchor;
    internal float QueryReach;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>
    /// A trigger reports entry, stay and exit of other colliders instead of colliding with them.
    /// Ray casts and overlaps see triggers only when asked to.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (IsInWorld) Object?.Engine?.Physics.Readd(this);
        }
    }

    /// <summary>
    /// Seen by ray casts, line tests, overlaps and triggers as any collider is, but no part of the
    /// simulation: dynamic bodies and characters pass through it, and moving its object costs
    /// nothing until a query looks where it may be. For static colliders that move all the time
    /// (a soldier's body parts, a camera's head and view cone); ignored while a
    /// <see cref="PhysicsBody"/> or <see cref="CharacterMover"/> on its object is live.
    /// </summary>
    public bool QueryOnly
    {
        get => _queryOnly;
        set
        {
            if (_queryOnly == value) return;
            _queryOnly = value;
            if (IsInWorld) Object?.Engine?.Physics.Readd(this);
        }
    }

    /// <summary>
    /// Promises that this query-only collider never reaches farther than <paramref name="radius"/>
    /// from <paramref name="anchor"/>'s position (a soldier's limb from the soldier): a query that
    /// misses that ball passes the collider by without working out where it is. Null forgets it.
    /// </summary>
    public void KeepWithin(Transform? anchor, float radius)
    {
        QueryAnchor = anchor;
        QueryReach = float.IsFinite(radius) ? MathF.Max(0, radius) : float.PositiveInfinity;
    }

    public abstract ColliderShape Shape { get; }

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsInWorld => Body != null || QuerySlot >= 0;

    /// <summary>How the collider's body moves, from the components on its object.</summary>
    public ColliderMotion Motion => Kind;

    /// <summary>The physics body driving this collider, if any.</summary>
    public PhysicsBody? AttachedBody => Driver;

    /// <summary>The world position of <see cref="Center"/>.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    public Quaternion WorldRotation => Transform.Rotation;

    /// <summary>Collider moves: it belongs to a physics body or a character (only those set off triggers).</summary>
    internal bool CanMove => Kind != ColliderMotion.Static;

    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The box the shape fills around <see cref="Center"/>, after scale and before rotation.</summary>
    internal abstract void LocalExtent(Vector3 scale, out Vector3 low, out Vector3 high);

    /// <summary>Feeds the shape's own measures (not its place) to a digest.</summary>
    internal abstract void AddMeasures(ref StateDigest digest);

    /// <summary>
    /// The axis-aligned box the collider fills in the world, whether or not it is in the world now
    /// (a door switched off still knows where it stands).
    /// </summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (QuerySlot >= 0)
        {
            QueryOnlyShapes.Refresh(this);
            min = QueryBox.Min;
            max = QueryBox.Max;
            return;
        }
        if (JShape != null && !ShapeDirty && SyncedStamp == Transform.ChangeStamp)
        {
            var b = JShape.WorldBoundingBox;
            min = b.Min;
            max = b.Max;
            return;
        }
        LocalExtent(Transform.LossyScale, out var low, out var high);
        var mid = (low + high) * 0.5f;
        var rot = Transform.Rotation;
        var reach = PhysicsWorld.AxisAlignedReach((high - low) * 0.5f, rot);
        var centre = WorldCenter + Vector3.Transform(mid, rot);
        min = centre - reach;
        max = centre + reach;
    }

    protected void ShapeChanged()
    {
        ShapeDirty = true;
        SyncedStamp = -1;
        Watched?.NotifyMoved();
    }

    public void OnActivated() => Engine!.Physics.Add(this);

    public void OnDeactivated() => Engine?.Physics.Remove(this);

    public void OnDestroyed() => Engine?.Physics.Forget(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Id = 0;
        Body = null;
        Watched = null;
        JShape = null;
        SyncedStamp = -1;
        ShapeDirty = true;
        ListSlot = TriggerSlot = QuerySlot = MovingSlot = -1;
        Driver = null;
        Mover = null;
        Kind = ColliderMotion.Static;
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box <see cref="Size"/> across, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public override ColliderShape Shape => ColliderShape.Box;

    internal override void AddMeasures(ref StateDigest digest) => digest.Add(_size);

    /// <summary>The size after the object's world scale.</summary>
    public Vector3 WorldSize => Vector3.Abs(_size * Transform.LossyScale);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override void LocalExtent(Vector3 scale, out Vector3 low, out Vector3 high)
    {
        high = Vector3.Abs(_size * scale) * 0.5f;
        low = -high;
    }
}

/// <summary>A sphere of <see cref="Radius"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public override ColliderShape Shape => ColliderShape.Sphere;

    internal override void AddMeasures(ref StateDigest digest) => digest.Add(Radius);

    public float WorldRadius => ScaledRadius(Transform.LossyScale);

    private float ScaledRadius(Vector3 scale) =>
        Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void LocalExtent(Vector3 scale, out Vector3 low, out Vector3 high)
    {
        high = new Vector3(ScaledRadius(scale));
        low = -high;
    }
}

/// <summary>
/// A capsule standing on the object's Y axis: <see cref="Height"/> from end to end, caps
/// included, and <see cref="Radius"/>. The X and Z scale scale the radius, the Y scale the height.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public override ColliderShape Shape => ColliderShape.Capsule;

    internal override void AddMeasures(ref StateDigest digest)
    {
        digest.Add(Radius);
        digest.Add(Height);
    }

    public float WorldRadius => Dimensions(Transform.LossyScale).Radius;

    public float WorldHeight
    {
        get
        {
            var (r, half) = Dimensions(Transform.LossyScale);
            return 2 * (half + r);
        }
    }

    /// <summary>Radius and half the length of the straight part, after scale.</summary>
    internal (float Radius, float HalfSegment) Dimensions(Vector3 scale)
    {
        float r = Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Abs(_height * scale.Y);
        return (r, MathF.Max(0, h * 0.5f - r));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        return new CapsuleShape(r, 2 * half);
    }

    internal override void LocalExtent(Vector3 scale, out Vector3 low, out Vector3 high)
    {
        var (r, half) = Dimensions(scale);
        high = new Vector3(r, half + r, r);
        low = -high;
    }
}

/// <summary>
/// The convex hull of <see cref="Points"/> (in the object's space, around <see cref="Collider.Center"/>),
/// scaled by the object's world scale: a view volume, a wedge, a gate leaf. Points inside the hull
/// are allowed; fewer than four, or points all in one plane, give no volume, and the collider is
/// left out of the world with an error line.
/// </summary>
public class ConvexCollider : Collider
{
    private Vector3[] _points = DefaultPoints();

    /// <summary>The hull's points; set a new array to change the shape (the array is copied).</summary>
    public Vector3[] Points
    {
        get => (Vector3[])_points.Clone();
        set { _points = value == null ? DefaultPoints() : (Vector3[])value.Clone(); ShapeChanged(); }
    }

    public override ColliderShape Shape => ColliderShape.Convex;

    /// <summary>The number of points and the point at an index, without a copy.</summary>
    public int PointCount => HullPoints.Length;

    public Vector3 GetPoint(int index) => HullPoints[index];

    protected virtual Vector3[] HullPoints => _points;

    internal override void AddMeasures(ref StateDigest digest)
    {
        var points = HullPoints;
        digest.Add(points.Length);
        for (int i = 0; i < points.Length; i++) digest.Add(points[i]);
    }

    /// <summary>A hull point in world space.</summary>
    public Vector3 WorldPoint(int index) => Transform.TransformPoint(Center + HullPoints[index]);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var points = HullPoints;
        if (points.Length < 4) throw new InvalidOperationException($"a convex collider needs at least 4 points, not {points.Length}");
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * scale;
        return new PointCloudShape(scaled);
    }

    internal override void LocalExtent(Vector3 scale, out Vector3 low, out Vector3 high)
    {
        var points = HullPoints;
        low = new Vector3(float.PositiveInfinity);
        high = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] * scale;
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        if (points.Length == 0) low = high = Vector3.Zero;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _points = (Vector3[])_points.Clone();
    }

    private static Vector3[] DefaultPoints()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        return p;
    }
}

/// <summary>
/// A cone with its tip at <see cref="Collider.Center"/>, opening along the object's forward axis
/// (local -Z) to a round base of <see cref="Radius"/> at <see cref="Length"/>: the volume a camera
/// watches. Built as the hull of the tip and <see cref="Sides"/> points round the base, so it
/// scales like any convex collider.
/// </summary>
public sealed class ConeCollider : ConvexCollider
{
    private float _radius = 1f;
    private float _length = 2f;
    private int _sides = 16;
    private Vector3[]? _hull;

    public float Radius
    {
        get => _radius;
        set { _radius = value; _hull = null; ShapeChanged(); }
    }

    public float Length
    {
        get => _length;
        set { _length = value; _hull = null; ShapeChanged(); }
    }

    /// <summary>Points round the base (at least 3; 16 by default).</summary>
    public int Sides
    {
        get => _sides;
        set { _sides = Math.Clamp(value, 3, 64); _hull = null; ShapeChanged(); }
    }

    /// <summary>The cone whose half-angle at the tip is <paramref name="halfAngleDegrees"/>, <paramref name="length"/> long.</summary>
    public void SetAngle(float halfAngleDegrees, float length)
    {
        Length = length;
        Radius = length * MathF.Tan(Math.Clamp(halfAngleDegrees, 0.5f, 89f) * Euler.Deg2Rad);
    }

    public override ColliderShape Shape => ColliderShape.Cone;

    protected override Vector3[] HullPoints => _hull ??= BuildHull();

    private Vector3[] BuildHull()
    {
        float r = Positive(_radius), l = Positive(_length);
        var p = new Vector3[_sides + 1];
        for (int i = 0; i < _sides; i++)
        {
            float a = MathF.Tau * i / _sides;
            p[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, -l);
        }
        p[_sides] = Vector3.Zero;
        return p;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _hull = null;
    }
}
