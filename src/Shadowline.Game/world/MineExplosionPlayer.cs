using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Game.World;

/// <summary>
/// A proximity mine. Two objects carry it: the body (<see cref="isRadiusCollider"/> false: drawn,
/// a solid box collider first, a sound player, the radius object as a child) and the radius object
/// (true: a sphere trigger of the detection radius).
/// <para>
/// The radius object arms once the player has left it; from then the first player, enemy or loose
/// body entering it starts <see cref="Detonate"/> on the body (the trigger path: beep, wait, explode
/// and blast together). The blast of another mine calls <see cref="ApplyDamage"/> (the chain path:
/// explode at once, blast after <see cref="damageDelay"/>, then <see cref="DetectDestroyed"/>).
/// <see cref="detonated"/> makes either path run once.
/// </para>
/// The mine is deliberately not an <see cref="IDamageable"/>: gunfire and the blasts of grenades and
/// barrels must not set it off.
/// </summary>
public sealed class MineExplosionPlayer : Component, ILoad, IFirstFrame, ITriggerEntry, ITriggerExit
{
    /// <summary>The player's effects component, for the explosion effect.</summary>
    public WeaponEffects? effects;
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float blastForce = 15f;
    public SoundClip? explosionFX;
    public SoundClip? beepFx;
    public float radius;
    public bool isRadiusCollider;
    public int blastMask = Layers.All;
    public int initPosMask = Layers.All;
    public Transform? myTransform;
    public bool audioPlayed;
    public bool triggered;
    public bool detonated;
    public RayHit hit;
    public RayHit hitInit;
    public bool playerSetMineDone;

    private const float GroundRayLength = 2.0f;
    private const float BlastReach = 1.5f;
    private const float UpwardModifier = 3.0f;
    private const float RemovalCheckSeconds = 0.5f;

    [ThreadStatic] private static Collider[]? _overlap;

    private MineExplosionPlayer? _body;
    private SphereCollider? _radiusTrigger;
    private Collider? _ownCollider;
    private BoxCollider? _boxCollider;
    private SoundPlayer? _audio;
    private readonly List<ShapeRenderer> _meshes = new();
    private readonly List<Light> _lights = new();

    /// <summary>The parts the mine works with, found as soon as it is in the scene so a blast in its first frame still works.</summary>
    public void OnLoad()
    {
        if (isRadiusCollider)
        {
            _radiusTrigger = GetComponent<SphereCollider>();
            _body = Object.Parent?.GetComponent<MineExplosionPlayer>();
            return;
        }
        _radiusTrigger = Object.GetComponentInChildren<SphereCollider>();
        radius = _radiusTrigger?.Radius ?? 0f;
        _ownCollider = GetComponent<Collider>();
        _boxCollider = GetComponent<BoxCollider>();
        _audio = GetComponent<SoundPlayer>();
        Object.GetComponentsInChildren(_meshes, includeInactive: true);
        Object.GetComponentsInChildren(_lights, includeInactive: true);
    }

    public void FirstFrame()
    {
        effects = WeaponEffects.Of(Engine);
        myTransform = Transform;
        if (!isRadiusCollider) AlignToGround();
    }

    /// <summary>Sets the body on the ground found within two metres below it, turned to the ground's slope.</summary>
    public void AlignToGround()
    {
        var t = Transform;
        if (!Engine!.Physics.Raycast(t.Position, -t.Up, out hitInit, GroundRayLength, initPosMask)) return;
        t.Rotation = FromTo(Vector3.UnitY, hitInit.Normal);
        t.Position = hitInit.Point;
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public void TriggerExit(Collider other)
    {
        int layer = other.Object.Layer;
        if (layer != KitLayers.Player) return;
        playerSetMineDone = true;
        Engine!.Log.Info($"{Object.Name}: player left, layer {layer}");
    }

    public void TriggerEntry(Collider other)
    {
        var log = Engine!.Log;
        var entering = other.Object;
        log.Info($"{Object.Name}: entered by {entering.Name}");
        if (!isRadiusCollider) return;
        int layer = entering.Layer;
        log.Info("isRadiusCollider -- " + layer);
        if (other.IsTrigger) return;
        if (layer != KitLayers.Player && layer != KitLayers.Enemy && other.AttachedBody == null) return;
        if (detonated || !playerSetMineDone) return;
        log.Info("isTrigger -- " + layer);
        detonated = true;
        var body = _body;
        if (_radiusTrigger != null) _radiusTrigger.Enabled = false;
        if (body == null) return;
        body.triggered = true;
        body.detonated = true;
        body.StartRoutine(body.Detonate());
    }

    /// <summary>The blast of another mine reached this body: it goes off at once and blasts a moment later.</summary>
    public void ApplyDamage(float damage)
    {
        if (isRadiusCollider || detonated) return;
        detonated = true;
        if (_radiusTrigger != null) _radiusTrigger.Enabled = false;
        StartRoutine(Detonate());
        StartRoutine(DetectDestroyed());
    }

    /// <summary>On the body: the warning (trigger path), the explosion, then the blast.</summary>
    public IEnumerator<Wait> Detonate()
    {
        if (triggered)
        {
            if (beepFx != null && _audio != null)
            {
                _audio.Clip = beepFx;
                _audio.Play();
            }
            yield return Wait.Seconds(damageDelay);
        }
        Explode();
        if (!triggered) yield return Wait.Seconds(damageDelay);
        Blast();
    }

    private void Explode()
    {
        var engine = Engine!;
        var position = Transform.Position;
        effects?.Explosion(position);
        foreach (var m in _meshes) m.Enabled = false;
        foreach (var l in _lights) l.Enabled = false;
        if (_audio != null)
        {
            float scale = engine.Clock.TimeScale;
            _audio.Clip = explosionFX;
            _audio.Pitch = engine.Random.Range(0.75f * scale, scale);
            _audio.Play();
        }
        audioPlayed = true;
    }

    private void Blast()
    {
        var engine = Engine!;
        var physics = engine.Physics;
        var centre = Transform.Position;
        var buffer = _overlap ??= new Collider[256];
        int n = physics.OverlapSphere(centre, radius * BlastReach, buffer, blastMask);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            var target = c.Object;
            if (target != Object && Exposed(physics, target.Transform.Position, centre))
            {
                DamageTarget(target, centre);
                if (target.GetComponent<PhysicsBody>() is { } rigid)
                    rigid.AddExplosionImpulse(blastForce * rigid.Mass, centre, radius, UpwardModifier);
            }
            if (i == n - 1 && _boxCollider != null) _boxCollider.Enabled = false;
        }
    }

    // A target is exposed when the line from it to the mine meets the mine's own collider first.
    private bool Exposed(PhysicsWorld physics, Vector3 from, Vector3 centre) =>
        physics.Linecast(from, centre, out hit, blastMask) && _ownCollider != null && hit.Collider == _ownCollider;

    private void DamageTarget(SceneObject target, Vector3 centre)
    {
        switch (target.Layer)
        {
            case KitLayers.Enemy:
                target.GetComponent<EnemyBody>()?.ApplyDamage(explosionDamage, Vector3.Zero, centre, null, false, true, null, 0f);
                target.GetComponent<HitLocation>()?.ApplyDamage(explosionDamage, Vector3.Zero, centre, null, false, true);
                break;
            case KitLayers.Player:
                target.GetComponent<PlayerBody>()?.ApplyDamage(explosionDamage, null, false);
                break;
            case Layers.Default:
                if (target.GetComponent<BreakableObject>() is { } breakable) breakable.ApplyDamage(explosionDamage);
                else if (target.GetComponent<Explosive>() is { } explosive) explosive.ApplyDamage(explosionDamage);
                else if (target.GetComponent<MineExplosionPlayer>() is { } mine) mine.ApplyDamage(explosionDamage);
                else target.GetComponent<FallingProp>()?.ApplyDamage(explosionDamage);
                break;
        }
    }

    /// <summary>On a body set off by a chain: once its explosion sound has ended it frees what is stuck on it and goes.</summary>
    public IEnumerator<Wait> DetectDestroyed()
    {
        while (isRadiusCollider || !audioPlayed || (_audio != null && _audio.IsPlaying))
            yield return Wait.Seconds(RemovalCheckSeconds);
        StuckObjects.FreePooledObjects(Object);
        Object.Destroy();
    }
}
