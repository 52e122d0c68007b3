using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// A thrown grenade: a rigid body that bounces off what it hits, losing speed each time, and
/// explodes once its fuse has burnt down (counted in physics steps, so it follows game time).
/// </summary>
public sealed class Grenade : Component, ILoad, IPhysicsStep, ICollisionEntry
{
    public float Fuse = 2.5f;
    public float Radius = 6f;
    public float ExplosionDamage = 150f;
    public float BlastForce = 14f;

    /// <summary>Share of the speed into a surface that comes back out of it.</summary>
    public float Bounciness = 0.45f;

    /// <summary>Share of the speed along a surface kept at a bounce.</summary>
    public float Grip = 0.75f;

    private PhysicsBody? _body;
    private Vector3 _lastVelocity;
    private float _age;
    private SceneObject? _thrower;

    public bool Exploded { get; private set; }

    public int Bounces { get; private set; }

    public float TimeLeft => Math.Max(0, Fuse - _age);

    public void OnLoad() => _body = GetComponent<PhysicsBody>();

    /// <summary>Sets the grenade flying; the thrower's capsule does not stop it.</summary>
    public void Throw(Vector3 velocity, PlayerBody? thrower)
    {
        _age = 0;
        _thrower = thrower?.Object;
        if (_body != null) _body.Velocity = velocity;
        _lastVelocity = velocity;
        if (thrower?.Capsule is { } capsule && GetComponent<Collider>() is { } own)
            Engine?.Physics.IgnoreCollision(own, capsule);
    }

    public void PhysicsStep()
    {
        if (Exploded) return;
        if (_body != null) _lastVelocity = _body.Velocity;
        _age += Clock.PhysicsStepLength;
        if (_age >= Fuse) Explode();
    }

    public void CollisionEntry(in Collision collision)
    {
        if (Exploded || _body == null) return;
        // A new contact is met moving into it, so the axis of the normal is all that counts.
        var n = collision.Normal;
        if (n.LengthSquared() < 1e-6f) n = SurfaceNormal(collision.Other);
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(_lastVelocity, n);
        if (into > 0) { n = -n; into = -into; }
        if (into > -0.5f) return; // resting contact, not an impact
        var normalPart = into * n;
        var along = _lastVelocity - normalPart;
        _body.Velocity = along * Grip - normalPart * Bounciness;
        Bounces++;
        if (-into > 2f) KitAudio.PlayAt(Engine, Content.KitSounds.Clink, Transform.Position);
    }

    // Some contacts come without a normal: feel for the surface along the way the grenade came.
    private Vector3 SurfaceNormal(Collider other)
    {
        float speed = _lastVelocity.Length();
        if (speed > 1e-3f)
        {
            var dir = _lastVelocity / speed;
            var from = Transform.Position - dir * 0.5f;
            if (Engine!.Physics.Raycast(from, dir, out var hit, 1.5f) && hit.Collider == other) return hit.Normal;
        }
        return Vector3.UnitY;
    }

    /// <summary>Blows up now: the blast, the effect and the sound, then the grenade is gone.</summary>
    public void Explode()
    {
        if (Exploded) return;
        Exploded = true;
        var engine = Engine!;
        var centre = Transform.Position;
        engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Object.Path}: exploded after {_age:0.00} s"));
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        Damage.Blast(engine, centre, Radius, ExplosionDamage, BlastForce, KitLayers.BlastMask, Object, _thrower, _thrower != null);
        WeaponEffects.Of(engine)?.Explosion(centre, Radius);
        KitAudio.PlayAt(engine, Content.KitSounds.Explosion, centre);
        StuckObjects.FreePooledObjects(Object);
        Object.Destroy();
    }
}
