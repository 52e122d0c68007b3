using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Shadowline.Engine;

/// <summary>The primitive a collider has.</summary>
public enum ColliderShape { Box, Sphere, Capsule }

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
/// physics world, once per step), and otherwise costs nothing.
/// </para>
/// </summary>
public abstract class Collider : Component, IActivate, IDeactivate, IDestroyed
{
    private Vector3 _center;
    private bool _isTrigger;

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
    internal ColliderMotion Kind;
    internal PhysicsBody? Driver;
    internal CharacterMover? Mover;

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
            if (Body != null) Object?.Engine?.Physics.Readd(this);
        }
    }

    public abstract ColliderShape Shape { get; }

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsInWorld => Body != null;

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
        ListSlot = TriggerSlot = -1;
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

    /// <summary>The size after the object's world scale.</summary>
    public Vector3 WorldSize => Vector3.Abs(_size * Transform.LossyScale);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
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

    public float WorldRadius => ScaledRadius(Transform.LossyScale);

    private float ScaledRadius(Vector3 scale) =>
        Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));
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
}
