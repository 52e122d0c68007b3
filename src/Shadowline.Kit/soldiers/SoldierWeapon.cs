using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A soldier's rifle: hit-scan shots in bursts, spread in a cone, damage to what the shot reaches
/// (the player's body through <see cref="Damage.ApplyHit"/>), a flash at the muzzle and a gunshot
/// heard at the muzzle's position.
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
    public int RayMask = Layers.All & ~(1 << Layers.Enemy) & ~(1 << KitLayers.ViewModel) & ~(1 << Layers.UI);

    /// <summary>The muzzle flash shown for a moment at each shot (built by <see cref="SoldierTemplates"/>).</summary>
    public SceneObject? Flash;

    private float _flashLeft;
    private Light? _flashLight;

    public int ShotsFired { get; private set; }

    public int Hits { get; private set; }

    public void OnLoad()
    {
        _flashLight = Flash?.GetComponent<Light>();
        Flash?.SetActive(false);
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
        KitAudio.PlayAt(engine, ShotSound ?? WeaponSounds.Shot, from);
        if (Flash != null)
        {
            Flash.Transform.Position = from;
            if (!Flash.ActiveSelf) Flash.SetActive(true);
            _flashLeft = 0.05f;
        }
        if (!engine.Physics.Raycast(from, dir, out var hit, Range, RayMask)) return false;
        var outcome = Damage.ApplyHit(hit, DamageAmount, dir, from, Object, false, false);
        var surface = WeaponShots.SurfaceOf(hit.Object);
        WeaponEffects.Of(engine)?.Impact(hit.Point, hit.Normal, surface);
        if (outcome == DamageOutcome.Nothing) return false;
        Hits++;
        return true;
    }

    public void EveryFrame()
    {
        if (_flashLeft <= 0) return;
        _flashLeft -= Engine!.Clock.FrameTime;
        if (_flashLight != null) _flashLight.Intensity = 2.5f * MathF.Max(0, _flashLeft / 0.05f);
        if (_flashLeft <= 0) Flash?.SetActive(false);
    }
}
