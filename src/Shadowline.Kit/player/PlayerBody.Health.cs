using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

public sealed partial class PlayerBody
{
    public float MaxHealth = 100f;

    public float Health = 100f;

    /// <summary>The red overlay that flashes when the player is hurt.</summary>
    public SceneObject? painFade;

    /// <summary>Shown for a moment when a shot of the player's hurts something.</summary>
    public SceneObject? hitMarker;

    /// <summary>Turns about the screen's centre to point where the last damage came from.</summary>
    public LayoutRect? damageIndicator;

    private float _pain, _marker, _indicator, _deathRoll;
    private bool _markerKill;

    /// <summary>The player has died: the game binds this (failure screen, and so on).</summary>
    public event Action<PlayerBody>? Died;

    public bool IsAlive => Health > 0;

    /// <summary>Where the last damage came from, in degrees about the view (0 ahead, positive to the left); NaN when unknown.</summary>
    public float LastDamageAngle { get; private set; } = float.NaN;

    /// <summary>
    /// Takes damage. <paramref name="attacker"/> and, when given, <paramref name="sourcePosition"/>
    /// (a blast's centre) point the direction indicator; a melee hit shakes the view harder.
    /// </summary>
    public void ApplyDamage(float damage, SceneObject? attacker, bool melee, Vector3? sourcePosition = null)
    {
        if (!IsAlive || !(damage > 0) || !float.IsFinite(damage)) return;
        Health = MathF.Max(0, Health - damage);
        _pain = Math.Clamp(0.35f + damage / 80f, 0f, 0.9f);
        var from = sourcePosition ?? attacker?.Transform.Position;
        if (from is { } p)
        {
            var to = p - Transform.Position;
            var fwd = Transform.Forward;
            if (new Vector2(to.X, to.Z).LengthSquared() > 1e-4f)
            {
                // Positive: the source is to the left of where the player faces.
                LastDamageAngle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * Euler.Rad2Deg * -1f;
                _indicator = 1.2f;
                if (damageIndicator != null) damageIndicator.Rotation = LastDamageAngle;
            }
        }
        Camera?.Shake(melee ? 0.6f : 0.25f);
        if (Health <= 0) Die();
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

    private void Die()
    {
        Engine?.Log.Info($"{Object.Path}: died");
        ReleaseCursor();
        SetPickupShown(false, force: true);
        IsAimingDownSights = false;
        // The weapons drop from view and the crosshair goes with them.
        Inventory?.Object.SetActive(false);
        crosshair?.SetActive(false);
        try { Died?.Invoke(this); }
        catch (Exception ex) { Engine?.Log.Error($"{Object.Path}: a death handler failed: {ex.Message}"); }
    }

    // The view sinks to the floor and rolls over.
    private void FallDead(float dt)
    {
        SetHeight(MoveTowards(_height, 0.45f, 2.5f * dt));
        _deathRoll = MoveTowards(_deathRoll, 35f, 60f * dt);
        _mover?.Walk(Vector3.Zero);
    }

    private void FadeOverlays(float dt)
    {
        _pain = MathF.Max(0, _pain - dt * 0.9f);
        _marker = MathF.Max(0, _marker - dt);
        _indicator = MathF.Max(0, _indicator - dt);
    }

    /// <summary>Strength of the pain overlay now, 0 to 1.</summary>
    public float PainAmount => IsAlive ? _pain : MathF.Max(_pain, 0.55f);

    /// <summary>Whether the hit marker shows now, and whether for a kill.</summary>
    public bool HitMarkerShown => _marker > 0;

    public bool HitMarkerKill => _markerKill;

    /// <summary>Strength of the damage direction indicator now, 0 to 1.</summary>
    public float IndicatorAmount => MathF.Min(1f, _indicator);
}
