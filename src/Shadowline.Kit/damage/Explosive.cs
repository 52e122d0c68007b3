using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// An object that blows up: damage lowers its hit points; once they are used up it waits
/// <see cref="DamageDelay"/> and then runs the explosion step, once:
/// 1. it is marked exploded, its colliders switch off and it stops being drawn;
/// 2. the blast: what is exposed within <see cref="Radius"/> takes damage and loose bodies are pushed;
/// 3. the explosion effect and sound;
/// 4. <see cref="OnExplosion"/>, the game's hook;
/// 5. decals and arrows stuck on it are freed, and the object goes if <see cref="RemoveAfterExplosion"/>.
/// </summary>
public class Explosive : Component, IDamageable, ILoad
{
    public float HitPoints = 20f;
    public float DamageDelay = 0.15f;
    public float Radius = 6f;
    public float ExplosionDamage = 120f;
    public float BlastForce = 12f;
    public int BlastMask = KitLayers.BlastMask;
    public bool RemoveAfterExplosion = true;

    private readonly List<Collider> _colliders = new();
    private readonly List<ShapeRenderer> _shapes = new();

    /// <summary>Hit points are used up: the explosion is on its way.</summary>
    public bool Detonating { get; private set; }

    public bool Exploded { get; private set; }

    /// <summary>Finds the object's colliders and shapes; a derived object extending it calls this first.</summary>
    public virtual void OnLoad()
    {
        Object.GetComponentsInChildren(_colliders, includeInactive: true);
        Object.GetComponentsInChildren(_shapes, includeInactive: true);
    }

    public void ApplyDamage(float damage)
    {
        if (Detonating || !(damage > 0) || !float.IsFinite(damage)) return;
        HitPoints -= damage;
        if (HitPoints > 0) return;
        Detonating = true;
        if (DamageDelay > 0 && Object.ActiveInHierarchy) StartRoutine(ExplodeLater());
        else Explode();
    }

    private IEnumerator<Wait> ExplodeLater()
    {
        yield return Wait.Seconds(DamageDelay);
        Explode();
    }

    /// <summary>The explosion step; it runs once, however often it is asked for.</summary>
    public void Explode()
    {
        if (Exploded) return;
        Exploded = Detonating = true;
        var engine = Engine!;
        // The middle of the body, not its base: line tests from the floor's surface would graze it.
        var centre = _colliders.Count > 0 && _colliders[0].IsInWorld ? _colliders[0].WorldCenter : Transform.Position;
        engine.Log.Info($"{Object.Path}: exploded");
        foreach (var c in _colliders) c.Enabled = false;
        foreach (var s in _shapes) s.Enabled = false;
        Damage.Blast(engine, centre, Radius, ExplosionDamage, BlastForce, BlastMask, Object, null, false);
        WeaponEffects.Of(engine)?.Explosion(centre, Radius);
        KitAudio.PlayAt(engine, Content.KitSounds.Explosion, centre);
        OnExplosion();
        StuckObjects.FreePooledObjects(Object);
        if (RemoveAfterExplosion) Object.Destroy();
    }

    /// <summary>Runs in the explosion step after the blast and the effect; the game adds its own steps here.</summary>
    protected virtual void OnExplosion() { }
}

/// <summary>An object that breaks into pieces once its hit points are used up.</summary>
public sealed class BreakableObject : Component, IDamageable
{
    public float HitPoints = 30f;
    public int Pieces = 6;
    public Color PieceColor = new(150, 110, 70);

    public bool Broken { get; private set; }

    public void ApplyDamage(float damage)
    {
        if (Broken || !(damage > 0) || !float.IsFinite(damage)) return;
        HitPoints -= damage;
        if (HitPoints <= 0) Break();
    }

    public void Break()
    {
        if (Broken) return;
        Broken = true;
        var engine = Engine!;
        var centre = Transform.Position;
        var size = Transform.LossyScale;
        engine.Log.Info($"{Object.Path}: broken");
        var piece = KitTemplates.Debris(PieceColor, size * 0.35f);
        for (int i = 0; i < Pieces; i++)
        {
            var offset = new Vector3(engine.Random.Range(-0.3f, 0.3f) * size.X, engine.Random.Range(-0.2f, 0.3f) * size.Y, engine.Random.Range(-0.3f, 0.3f) * size.Z);
            var copy = engine.Spawn(piece, centre + offset, Quaternion.CreateFromYawPitchRoll(engine.Random.Value * 6f, engine.Random.Value * 6f, 0));
            copy.GetComponent<PhysicsBody>()?.AddImpulse((Vector3.Normalize(offset + Vector3.UnitY * 0.2f) * 2.5f + Vector3.UnitY * 1.5f) * 0.5f);
        }
        KitAudio.PlayAt(engine, Content.KitSounds.Crash, centre);
        StuckObjects.FreePooledObjects(Object);
        Object.Destroy();
    }
}

/// <summary>A prop that stands fixed until hit, then falls as a loose body.</summary>
public sealed class FallingProp : Component, IDamageable
{
    public bool Fallen { get; private set; }

    public void ApplyDamage(float damage)
    {
        if (Fallen || !(damage > 0)) return;
        Fallen = true;
        var body = GetComponent<PhysicsBody>() ?? Object.AddComponent(new PhysicsBody { IsKinematic = true });
        body.IsKinematic = false;
        body.AddImpulse(Vector3.UnitY * 0.5f * body.Mass);
    }
}

/// <summary>Removes its object after a while (broken pieces).</summary>
public sealed class Debris : Component, IEveryFrame
{
    public float Lifetime = 6f;
    private float _age;

    public void EveryFrame()
    {
        _age += Engine!.Clock.FrameTime;
        if (_age >= Lifetime) Object.Destroy();
    }
}
