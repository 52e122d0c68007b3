using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

/// <summary>
/// The player's health and what being hurt shows: the pain overlay, the hit marker of the
/// player's own shots, the arrow toward the last damage, and the fall once dead.
/// </summary>
public sealed class PlayerVitals : PlayerPart
{
    public float MaxHealth = 100f;

    public float Health = 100f;

    /// <summary>Turns about the screen's centre to point where the last damage came from.</summary>
    public LayoutRect? DamageIndicator;

    private float _pain, _marker, _indicator;
    private bool _markerKill;

    public PlayerVitals(PlayerBody body) : base(body) { }

    /// <summary>The player has died: the game binds this (failure screen, and so on).</summary>
    public event Action<PlayerBody>? Died;

    public bool IsAlive => Health > 0;

    /// <summary>Where the last damage came from, in degrees about the view (0 ahead, positive to the left); NaN when unknown.</summary>
    public float LastDamageAngle { get; private set; } = float.NaN;

    /// <summary>The object behind the last damage that named one (a soldier, a mine); what killed a dead player.</summary>
    public SceneObject? LastAttacker { get; private set; }

    /// <summary>The view's roll as the dead body sinks, degrees.</summary>
    internal float DeathRoll { get; private set; }

    /// <summary>Strength of the pain overlay now, 0 to 1.</summary>
    public float PainAmount => IsAlive ? _pain : MathF.Max(_pain, 0.55f);

    /// <summary>Whether the hit marker shows now, and whether for a kill.</summary>
    public bool HitMarkerShown => _marker > 0;

    public bool HitMarkerKill => _markerKill;

    /// <summary>Strength of the damage direction indicator now, 0 to 1.</summary>
    public float IndicatorAmount => MathF.Min(1f, _indicator);

    /// <inheritdoc cref="PlayerBody.ApplyDamage"/>
    internal void ApplyDamage(float damage, SceneObject? attacker, bool melee, Vector3? sourcePosition)
    {
        if (!IsAlive || !(damage > 0) || !float.IsFinite(damage)) return;
        Health = MathF.Max(0, Health - damage);
        if (attacker != null) LastAttacker = attacker;
        _pain = Math.Clamp(0.35f + damage / 80f, 0f, 0.9f);
        var from = sourcePosition ?? attacker?.Transform.Position;
        if (from is { } p)
        {
            var transform = Body.Transform;
            var to = p - transform.Position;
            var fwd = transform.Forward;
            if (new Vector2(to.X, to.Z).LengthSquared() > 1e-4f)
            {
                // Positive: the source is to the left of where the player faces.
                LastDamageAngle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * Euler.Rad2Deg * -1f;
                _indicator = 1.2f;
                if (DamageIndicator != null) DamageIndicator.Rotation = LastDamageAngle;
            }
        }
        Body.Camera?.Shake(melee ? 0.6f : 0.25f);
        if (Health <= 0)
        {
            Body.Killed();
            try { Died?.Invoke(Body); }
            catch (Exception ex) { Body.Engine?.Log.Error($"{Body.Object.Path}: a death handler failed: {ex.Message}"); }
        }
    }

    /// <summary>Heals up to full health; false when already at full.</summary>
    public bool Heal(float amount)
    {
        if (!IsAlive || Health >= MaxHealth || !(amount > 0)) return false;
        Health = MathF.Min(MaxHealth, Health + amount);
        return true;
    }

    /// <summary>Marks a hit of the player's on the crosshair; a kill shows it larger, in red.</summary>
    public void ShowHitMarker(bool killed)
    {
        _marker = killed ? 0.35f : 0.18f;
        _markerKill = killed;
    }

    /// <summary>The dead body's view rolls over as it sinks (the body sinks it).</summary>
    internal void RollDead(float dt) => DeathRoll = PlayerBody.MoveTowards(DeathRoll, 35f, 60f * dt);

    internal void FadeOverlays(float dt)
    {
        _pain = MathF.Max(0, _pain - dt * 0.9f);
        _marker = MathF.Max(0, _marker - dt);
        _indicator = MathF.Max(0, _indicator - dt);
    }
}
