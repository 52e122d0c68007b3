using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>What a hit or blast reached.</summary>
public enum DamageOutcome { Nothing, Damaged, Killed }

/// <summary>
/// Routes a shot, a stab or a blast to the receiver of what it reached, with the arguments each
/// kind of receiver takes: a hit location, else an enemy body, else the player body, else any
/// <see cref="IDamageable"/> (breakable, explosive, prop).
/// </summary>
public static class Damage
{
    /// <summary>Impulse given to a loose body hit by a shot, per point of damage.</summary>
    public const float ShotPushPerDamage = 0.06f;

    [ThreadStatic] private static Collider[]? _overlap;
    [ThreadStatic] private static List<object>? _reached;

    /// <summary>A shot or melee hit on the object a ray reached.</summary>
    public static DamageOutcome ApplyHit(in RayHit hit, float amount, Vector3 direction, Vector3 attackerPosition,
        SceneObject? attacker, bool causedByPlayer, bool melee)
    {
        var obj = hit.Object;
        var outcome = DamageOutcome.Nothing;
        if (obj.GetComponent<HitLocation>() is { } location)
        {
            bool was = location.Body?.IsAlive ?? false;
            location.ApplyDamage(amount, direction, attackerPosition, attacker, causedByPlayer, false);
            outcome = Result(was, location.Body?.IsAlive ?? false);
        }
        else if (obj.GetComponentInParent<EnemyBody>() is { } body)
        {
            bool was = body.IsAlive;
            body.ApplyDamage(amount, direction, attackerPosition, attacker, causedByPlayer, false, hit.Collider.AttachedBody, amount * ShotPushPerDamage);
            outcome = Result(was, body.IsAlive);
        }
        else if (obj.GetComponentInParent<PlayerBody>() is { } player)
        {
            bool was = player.IsAlive;
            player.ApplyDamage(amount, attacker, melee, attackerPosition);
            outcome = Result(was, player.IsAlive);
        }
        else if (obj.GetComponentInParent<IDamageable>() is { } target)
        {
            target.ApplyDamage(amount);
            outcome = DamageOutcome.Damaged;
        }
        if (hit.Collider.AttachedBody is { IsKinematic: false } loose && direction != Vector3.Zero)
            loose.AddImpulseAtPoint(Vector3.Normalize(direction) * (amount * ShotPushPerDamage), hit.Point);
        return outcome;
    }

    private static DamageOutcome Result(bool wasAlive, bool isAlive) =>
        !wasAlive ? DamageOutcome.Nothing : isAlive ? DamageOutcome.Damaged : DamageOutcome.Killed;

    /// <summary>
    /// A blast at <paramref name="centre"/>: every collider within <paramref name="radius"/> that a
    /// line from the centre reaches before anything else is exposed; each receiver so reached takes
    /// the damage once, falling off linearly to <paramref name="edgeFraction"/> of it at the radius,
    /// and each loose body is pushed away. Colliders of <paramref name="self"/> are left out.
    /// Returns how many receivers took damage.
    /// </summary>
    public static int Blast(GameEngine engine, Vector3 centre, float radius, float damage, float force, int mask,
        SceneObject? self, SceneObject? attacker, bool causedByPlayer, float edgeFraction = 0.5f)
    {
        if (!(radius > 0)) return 0;
        var buffer = _overlap ??= new Collider[256];
        var reached = _reached ??= new List<object>(64);
        reached.Clear();
        int n = engine.Physics.OverlapSphere(centre, radius, buffer, mask);
        int damaged = 0;
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            buffer[i] = null!;
            var obj = c.Object;
            if (self != null && (obj == self || obj.IsChildOf(self))) continue;
            var point = c.WorldCenter;
            if (!Exposed(engine, centre, c, point, mask)) continue;
            float d = Vector3.Distance(centre, point);
            float amount = damage * (1f - (1f - edgeFraction) * Math.Clamp(d / radius, 0f, 1f));
            var dir = point - centre;
            if (Receiver(obj) is { } receiver && !reached.Contains(receiver))
            {
                reached.Add(receiver);
                damaged++;
                switch (receiver)
                {
                    case EnemyBody body: body.ApplyDamage(amount, dir, centre, attacker, causedByPlayer, true, c.AttachedBody, 0f); break;
                    case PlayerBody player: player.ApplyDamage(amount, attacker, false, centre); break;
                    case IDamageable target: target.ApplyDamage(amount); break;
                }
            }
            if (c.AttachedBody is { IsKinematic: false } loose)
                loose.AddExplosionImpulse(force * loose.Mass, centre, radius, 1f);
        }
        reached.Clear();
        return damaged;
    }

    // The line from the centre to the target's middle must meet the target (or its own body) first.
    private static bool Exposed(GameEngine engine, Vector3 centre, Collider target, Vector3 point, int mask)
    {
        if (!engine.Physics.Linecast(centre, point, out var hit, mask)) return true; // centre inside the target
        if (hit.Collider == target) return true;
        var a = Receiver(hit.Object);
        return a != null && a == Receiver(target.Object);
    }

    private static object? Receiver(SceneObject obj)
    {
        if (obj.GetComponent<HitLocation>() is { Body: { } owner }) return owner;
        if (obj.GetComponentInParent<EnemyBody>() is { } body) return body;
        if (obj.GetComponentInParent<PlayerBody>() is { } player) return player;
        return obj.GetComponentInParent<IDamageable>();
    }
}
