using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>Something that takes a plain amount of damage: breakable and explosive objects, props, mines.</summary>
public interface IDamageable
{
    void ApplyDamage(float damage);
}

/// <summary>A target the player's automatic fire may shoot at while <see cref="IsLiveTarget"/> holds.</summary>
public interface IAutoFireTarget
{
    bool IsLiveTarget { get; }
}

/// <summary>What an enemy body passes to whoever listens on its object.</summary>
public readonly record struct DamageReport(
    float Damage, Vector3 AttackDirection, Vector3 AttackerPosition, SceneObject? Attacker,
    bool CausedByPlayer, bool IsExplosion, float HealthLeft);

/// <summary>
/// Hears an <see cref="EnemyBody"/> on the same object: the soldier behaviour reacts to hits and
/// plays its death. Called after the body has lowered its health.
/// </summary>
public interface IEnemyBodyListener
{
    void BodyDamaged(EnemyBody body, in DamageReport report);

    void BodyKilled(EnemyBody body, in DamageReport report);
}

public enum BodyPart { Head, Torso, Limb }

/// <summary>
/// A part of an enemy's body with its own collider: hits on it reach the <see cref="EnemyBody"/>
/// above it, multiplied by <see cref="Multiplier"/>.
/// </summary>
public sealed class HitLocation : Component, ILoad
{
    public BodyPart Part = BodyPart.Torso;

    public float Multiplier = 1f;

    /// <summary>The body this part belongs to; found above the part when left unset.</summary>
    public EnemyBody? Body;

    /// <summary>The usual multiplier of a part: a head shot kills, a limb shot wounds.</summary>
    public static float DefaultMultiplier(BodyPart part) => part switch
    {
        BodyPart.Head => 3f,
        BodyPart.Limb => 0.6f,
        _ => 1f,
    };

    public void OnLoad() => Body ??= Object.GetComponentInParent<EnemyBody>();

    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, SceneObject? attacker,
        bool causedByPlayer, bool isExplosion)
    {
        Body?.ApplyDamage(damage * Multiplier, attackDirection, attackerPosition, attacker, causedByPlayer, isExplosion,
            GetComponent<PhysicsBody>(), 0f);
    }
}

/// <summary>An enemy's hit points. Its listener (the soldier behaviour) hears every hit and the death.</summary>
public class EnemyBody : Component, IAutoFireTarget
{
    public float MaxHealth = 100f;

    public float Health = 100f;

    private IEnemyBodyListener? _listener;
    private bool _listenerLooked;

    public bool IsAlive => Health > 0;

    public bool IsLiveTarget => IsAlive;

    /// <summary>Takes a hit; <paramref name="hitBody"/>, when given, is pushed by <paramref name="bodyForce"/> along the attack.</summary>
    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, SceneObject? attacker,
        bool causedByPlayer, bool isExplosion, PhysicsBody? hitBody, float bodyForce)
    {
        if (!IsAlive || !(damage > 0) || !float.IsFinite(damage)) return;
        Health = MathF.Max(0, Health - damage);
        if (hitBody != null && bodyForce > 0 && attackDirection != Vector3.Zero)
            hitBody.AddImpulse(Vector3.Normalize(attackDirection) * bodyForce);
        if (!_listenerLooked)
        {
            _listener = GetComponent<IEnemyBodyListener>();
            _listenerLooked = true;
        }
        var report = new DamageReport(damage, attackDirection, attackerPosition, attacker, causedByPlayer, isExplosion, Health);
        _listener?.BodyDamaged(this, report);
        if (Health <= 0) _listener?.BodyKilled(this, report);
    }

    /// <summary>Back to full health (a target dummy standing up again).</summary>
    public void Revive() => Health = MaxHealth;
}
