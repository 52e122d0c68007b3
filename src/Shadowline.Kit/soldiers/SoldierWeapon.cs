using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A soldier's rifle: hit-scan shots in bursts, spread in a cone, damage to what the shot reaches
/// (the player's body through <see cref="Damage.ApplyHit"/>), a flash at the muzzle, a tracer
/// streak to where the shot ends, and a gunshot heard at the muzzle's position.
/// </summary>
public sealed class SoldierWeapon : Component, ILoad, IEveryFrame
{
    public float DamageAmount = 9f;

    /// <summary>Seconds between the shots of a burst.</summary>
    public float FireInterval = 0.12f;

    public int BurstCount = 3;

    /// <summary>Seconds between bursts.</summary>
    public float BurstPause = 0.9f;

    /// <summary>Half-angle of the cone the shots scatter in, degrees.</summary>
    public float Spread = 2.5f;

    public float Range = 150f;

    public SoundClip? ShotSound;

    /// <summary>What its shots hit: everything but soldiers (its own body among them), weapons in hand and the interface.</summary>
    public int RayMask = Layers.All & ~(1 << KitLayers.Enemy) & ~(1 << Layers.Overlay) & ~(1 << Layers.UI);

    /// <summary>The muzzle flash shown for a moment at each shot (built by <see cref="SoldierTemplates"/>).</summary>
    public SceneObject? Flash;

    /// <summary>A thin streak from the muzzle to where the shot ended, shown as long as the flash.</summary>
    public SceneObject? Tracer;

    private float _flashLeft;
    private Light? _flashLight;

    public int ShotsFired { get; private set; }

    public int Hits { get; private set; }

    public void OnLoad()
    {
        _flashLight = Flash?.GetComponent<Light>();
        Flash?.SetActive(false);
        Tracer?.SetActive(false);
    }

    /// <summary>Fires one shot from <paramref name="from"/> toward <paramref name="point"/>; returns whether it hit a receiver of damage.</summary>
    public bool FireAt(Vector3 from, Vector3 point)
    {
        var engine = Engine;
        if (engine == null) return false;
        var to = point - from;
        if (to.LengthSquared() < 1e-8f) return false;
        var dir = WeaponShots.Spread(engine, Vector3.Normalize(to), Spread);
        ShotsFired++;
        KitAudio.PlayAt(engine, ShotSound ?? Content.KitSounds.Gunshot, from);
        if (Flash != null)
        {
            Flash.Transform.Position = from;
            if (!Flash.ActiveSelf) Flash.SetActive(true);
            _flashLeft = 0.05f;
        }
        bool hitSomething = engine.Physics.Raycast(from, dir, out var hit, Range, RayMask);
        ShowTracer(from, hitSomething ? hit.Point : from + dir * MathF.Min(Range, 60f));
        if (!hitSomething) return false;
        var outcome = Damage.ApplyHit(hit, DamageAmount, dir, from, Object, false, false);
        var surface = WeaponShots.SurfaceOf(hit.Object);
        WeaponEffects.Of(engine)?.Impact(hit.Point, hit.Normal, surface);
        if (outcome == DamageOutcome.Nothing) return false;
        Hits++;
        return true;
    }

    private void ShowTracer(Vector3 from, Vector3 to)
    {
        if (Tracer == null) return;
        var d = to - from;
        float length = d.Length();
        if (length < 0.5f) return;
        // It starts a little ahead of the muzzle so it reads as a streak, not a rod from the rifle.
        var start = from + d / length * 0.4f;
        Tracer.Transform.Position = (start + to) * 0.5f;
        Tracer.Transform.Rotation = Euler.LookRotation(d / length, Vector3.UnitY);
        Tracer.Transform.LocalScale = new Vector3(0.018f, 0.018f, length - 0.4f);
        if (!Tracer.ActiveSelf) Tracer.SetActive(true);
        _flashLeft = 0.05f;
    }

    public void EveryFrame()
    {
        if (_flashLeft <= 0) return;
        _flashLeft -= Engine!.Clock.FrameTime;
        if (_flashLight != null) _flashLight.Intensity = 2.5f * MathF.Max(0, _flashLeft / 0.05f);
        if (_flashLeft > 0) return;
        Flash?.SetActive(false);
        Tracer?.SetActive(false);
    }
}
