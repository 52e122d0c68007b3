/*
 * Turns one use of a weapon into its effects in the world: a ray for a bullet or a blow, a spawned
 * copy for a grenade or an arrow. Shoot bends the aim through Spread, while Strike and Launch
 * follow it exactly. Both ray paths pass a hit to Damage.ApplyHit, then use SurfaceOf to choose
 * the impact effect. The magazine is neither read nor reduced here, and the weapon's Engine must
 * be set before any of the three is called.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>What happens when a weapon fires: the shot's ray, the strike, the throw.</summary>
internal static class WeaponShots
{
    /// <summary>A hit-scan shot from the eye along the aim, spread in a cone.</summary>
    public static void Shoot(Weapon w, PlayerBody player)
    {
        var engine = w.Engine!;
        var origin = player.EyePosition;
        var dir = Spread(engine, player.AimDirection, w.SpreadOfShot);
        // Only the flash and the sound start here; the ray starts at the eye. With no view model
        // or muzzle, a point 0.6 along the shot's direction stands in.
        var muzzle = w.ViewModel?.MuzzlePosition ?? origin + dir * 0.6f;
        player.Effects?.MuzzleFlash(muzzle, w.SilentShots, w.ViewModel?.Muzzle?.Rotation ?? Euler.LookRotation(dir, Vector3.UnitY), w.ViewModel?.Muzzle?.Object);
        KitAudio.PlayAt(engine, w.ShotSound ?? (w.SilentShots ? Content.KitSounds.GunshotSilenced : Content.KitSounds.Gunshot), muzzle);
        player.Kick(w.Recoil);
        w.ViewModel?.Kick();
        player.ShotsFired++;
        // A miss ends here, already counted in ShotsFired, with its flash, sound and recoil
        // played.
        if (!engine.Physics.Raycast(origin, dir, out var hit, w.Range, player.RayMask)) return;
        var outcome = Damage.ApplyHit(hit, w.DamageAmount, dir, origin, player.Object, true, false);
        if (outcome != DamageOutcome.Nothing)
        {
            player.ShotsHit++;
            player.Vitals.ShowHitMarker(outcome == DamageOutcome.Killed);
        }
        var surface = SurfaceOf(hit.Object);
        player.Effects?.Impact(hit.Point, hit.Normal, surface);
        if (surface != Surface.Flesh) ObjectPool.Of(engine)?.PlaceDecal(hit.Point, hit.Normal, hit.Object);
    }

    /// <summary>A melee strike: the first thing within reach along the aim.</summary>
    public static void Strike(Weapon w, PlayerBody player)
    {
        var engine = w.Engine!;
        w.ViewModel?.Kick();
        KitAudio.PlayAt(engine, w.ShotSound ?? Content.KitSounds.Swish, player.EyePosition);
        if (!engine.Physics.Raycast(player.EyePosition, player.AimDirection, out var hit, w.MeleeReach, player.RayMask)) return;
        var outcome = Damage.ApplyHit(hit, w.DamageAmount, player.AimDirection, player.EyePosition, player.Object, true, true);
        if (outcome != DamageOutcome.Nothing) player.Vitals.ShowHitMarker(outcome == DamageOutcome.Killed);
        player.Effects?.Impact(hit.Point, hit.Normal, SurfaceOf(hit.Object));
        KitAudio.PlayAt(engine, Content.KitSounds.Thud, hit.Point);
    }

    /// <summary>A grenade thrown or an arrow loosed along the aim, carrying the player's own speed.</summary>
    public static void Launch(Weapon w, PlayerBody player)
    {
        var engine = w.Engine!;
        // Checked before the kick and the count, so a weapon with no template changes neither.
        if (w.ProjectileTemplate == null)
        {
            engine.Log.Error($"{w.Object.Path}: no projectile to launch");
            return;
        }
        w.ViewModel?.Kick();
        player.ShotsFired++;
        var dir = player.AimDirection;
        var start = player.EyePosition + dir * 0.5f + player.Transform.Right * 0.15f;
        var copy = engine.Spawn(w.ProjectileTemplate, start, Euler.LookRotation(dir, Vector3.UnitY));
        if (copy.GetComponent<Grenade>() is { } grenade)
        {
            KitAudio.PlayAt(engine, Content.KitSounds.Throw, start);
            // Only a grenade gets the lift and the player's velocity: at LaunchSpeed 10, a level
            // throw while standing still leaves at 10 forward and 2.5 up. An arrow gets the aim
            // times LaunchSpeed alone.
            var velocity = dir * w.LaunchSpeed + Vector3.UnitY * 2.5f + player.Velocity;
            grenade.Throw(velocity, player);
        }
        else if (copy.GetComponent<Arrow>() is { } arrow)
        {
            KitAudio.PlayAt(engine, w.ShotSound ?? Content.KitSounds.Bow, start);
            arrow.Loose(dir * w.LaunchSpeed, player);
        }
    }

    internal static Vector3 Spread(GameEngine engine, Vector3 dir, float degrees)
    {
        // Written as a negated test so that NaN, like zero or less, returns the aim unchanged.
        if (!(degrees > 0)) return dir;
        var rng = engine.Random;
        // Uniform over the disc, so most shots land near the centre of the cone's opening.
        float r = MathF.Sqrt(rng.Value) * MathF.Tan(degrees * Euler.Deg2Rad);
        // With 2 degrees of spread, a first roll of 0.25 gives r = 0.5 * 0.0349 = 0.0175, about 1
        // degree off the aim; this second roll picks the direction around it.
        float a = rng.Value * MathF.Tau;
        // Near vertical, the cross product with UnitY shrinks towards zero and could not be
        // normalized, so UnitX replaces it.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        return Vector3.Normalize(dir + side * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }

    public static Surface SurfaceOf(SceneObject obj)
    {
        // An explicit SurfaceMaterial on the object or a parent wins over the guesses below, even
        // on an enemy.
        if (obj.GetComponentInParent<SurfaceMaterial>() is { } s) return s.Surface;
        if (obj.GetComponent<HitLocation>() != null || obj.GetComponentInParent<EnemyBody>() != null) return Surface.Flesh;
        if (obj.GetComponentInParent<Explosive>() != null) return Surface.Metal;
        return Surface.Stone;
    }
}
