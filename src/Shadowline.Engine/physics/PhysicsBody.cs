using System.Numerics;
using Jitter2.Dynamics;

namespace Shadowline.Engine;

/// <summary>
/// Makes the first collider on its object a moving body: dynamic (moved by gravity, forces,
/// impulses and contacts, its object following it) or kinematic (moved by code through its
/// object's transform, pushing dynamic bodies aside). Other colliders on the object stay as they
/// are and follow the object. Values set while the body is not in the world are applied when it
/// enters.
/// </summary>
public sealed class PhysicsBody : Component, IActivate, IDeactivate
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _linearDamping;
    private float _angularDamping = 0.005f;

    internal Collider? Collider;
    internal int BodySlot = -1;
    internal Vector3 PendingForce;

    /// <summary>Mass in kilograms; at least 0.001.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : 1f;
            Object?.Engine?.Physics.Configure(Collider);
        }
    }

    /// <summary>A kinematic body is moved by code only; forces and impulses do nothing to it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            Object?.Engine?.Physics.Configure(Collider);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Object?.Engine?.Physics.Configure(Collider);
        }
    }

    /// <summary>Fraction of the linear velocity lost each physics step, 0 (none, the default) to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Object?.Engine?.Physics.Configure(Collider);
        }
    }

    /// <summary>Fraction of the angular velocity lost each physics step, 0 to 1; 0.005 by default.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Object?.Engine?.Physics.Configure(Collider);
        }
    }

    /// <summary>True when the body is in the world and moved by the simulation.</summary>
    public bool IsSimulated => Collider?.Body != null && Collider.Kind == ColliderMotion.Dynamic;

    /// <summary>Linear velocity in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => IsSimulated ? (Vector3)Collider!.Body!.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (IsSimulated) Collider!.Body!.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => IsSimulated ? (Vector3)Collider!.Body!.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (IsSimulated) Collider!.Body!.AngularVelocity = value;
        }
    }

    /// <summary>True while a dynamic body is awake.</summary>
    public bool IsAwake => IsSimulated && Collider!.Body!.IsActive;

    /// <summary>
    /// Adds a force in newtons, acting through the centre of mass during the next physics step
    /// (so a force added in every physics-step callback acts all the time).
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (!IsSimulated || !IsFinite(force)) return;
        PendingForce += force;
    }

    /// <summary>Adds an impulse in newton-seconds through the centre of mass: the velocity changes by impulse / mass at once.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsSimulated || !IsFinite(impulse)) return;
        Jitter2.LinearMath.JVector i = impulse;
        Collider!.Body!.ApplyImpulse(i, true);
    }

    /// <summary>Adds an impulse at a world point, which also spins the body.</summary>
    public void AddImpulseAtPoint(Vector3 impulse, Vector3 point)
    {
        if (!IsSimulated || !IsFinite(impulse) || !IsFinite(point)) return;
        Jitter2.LinearMath.JVector i = impulse, p = point;
        Collider!.Body!.ApplyImpulse(i, p, true);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The impulse is <paramref name="strength"/> times a
    /// falloff that drops linearly with the distance d from <paramref name="centre"/> to the body's
    /// centre: 1 at the centre, 0.5 at half the radius, 0 at <paramref name="radius"/> and beyond
    /// (the body is then left alone). It points away from a point <paramref name="upwardModifier"/>
    /// metres below the centre, which lifts the push; the falloff always uses the true distance. A
    /// body sitting on the centre is pushed straight up. A strength equal to k times the mass
    /// changes the velocity by k times the falloff. Returns the impulse applied.
    /// </summary>
    public Vector3 AddExplosionImpulse(float strength, Vector3 centre, float radius, float upwardModifier = 0f)
    {
        if (!IsSimulated) return Vector3.Zero;
        var impulse = ExplosionImpulse(strength, centre, radius, upwardModifier, Collider!.WorldCenter);
        if (impulse != Vector3.Zero) AddImpulse(impulse);
        return impulse;
    }

    /// <summary>The impulse <see cref="AddExplosionImpulse"/> gives a body whose centre is at <paramref name="bodyCentre"/>.</summary>
    public static Vector3 ExplosionImpulse(float strength, Vector3 centre, float radius, float upwardModifier, Vector3 bodyCentre)
    {
        if (!(radius > 0) || !float.IsFinite(strength) || !IsFinite(centre) || !IsFinite(bodyCentre)) return Vector3.Zero;
        float distance = Vector3.Distance(centre, bodyCentre);
        if (distance >= radius) return Vector3.Zero;
        float falloff = 1f - distance / radius;
        var from = centre - Vector3.UnitY * (float.IsFinite(upwardModifier) ? upwardModifier : 0f);
        var dir = bodyCentre - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        return dir * (strength * falloff);
    }

    public void OnActivated() => Engine!.Physics.BodyChanged(this);

    public void OnDeactivated() => Engine?.Physics.BodyChanged(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Collider = null;
        BodySlot = -1;
    }

    internal void ApplyTo(RigidBody body, ColliderMotion kind)
    {
        if (kind == ColliderMotion.Dynamic)
        {
            body.SetMassInertia(_mass);
            body.AffectedByGravity = _useGravity;
            body.Damping = (_linearDamping, _angularDamping);
        }
    }

    internal void RestoreVelocity(RigidBody body)
    {
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }

    internal void KeepVelocity(RigidBody body)
    {
        PendingForce = Vector3.Zero;
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
