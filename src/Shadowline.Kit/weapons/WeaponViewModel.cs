using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The weapon in hand: its shapes, on the overlay layer, sit below and right of the eye and move
/// with the player: bob while walking, sway against the look, a kick per shot, a dip and tilt
/// while reloading, a lowering while switching, and a slide to the centre when aiming down the
/// sights. Its moving parts: the slide runs back with each shot (and stays back on an empty
/// magazine), a spent case flies out of the ejection port, and a reload drops the magazine out,
/// then pushes a fresh one up into its place.
/// </summary>
public sealed class WeaponViewModel : Component, ILoad, IEveryFrame
{
    /// <summary>Spent cases in the air at once; the oldest is reused.</summary>
    public const int ShellCount = 6;

    /// <summary>Seconds a spent case flies before it is gone.</summary>
    public const float ShellLife = 0.7f;

    public Vector3 HipOffset = new(0.17f, -0.17f, -0.4f);
    public Vector3 AimOffset = new(0f, -0.115f, -0.32f);

    /// <summary>The end of the barrel; the muzzle flash shows there.</summary>
    public Transform? Muzzle;

    /// <summary>The part that runs back with each shot, if the weapon has one.</summary>
    public Transform? Slide;

    /// <summary>The magazine that a reload takes out and puts back.</summary>
    public Transform? Magazine;

    /// <summary>Where spent cases leave, in this object's space.</summary>
    public Vector3 Ejector;

    /// <summary>Spent cases, under the weapon object (this object's parent), switched off until thrown.</summary>
    public Transform[] Shells = Array.Empty<Transform>();

    private readonly Vector3[] _shellVelocity = new Vector3[ShellCount];
    private readonly float[] _shellAge = new float[ShellCount];
    private int _nextShell;

    private Weapon? _weapon;
    private float _kick, _bobPhase, _ads;
    private Vector2 _sway;
    private float _roll;

    public Vector3? MuzzlePosition => Muzzle?.Position;

    /// <summary>Where the magazine sits now, from its place in the weapon (0 while it is home).</summary>
    public Vector3 MagazineOffset { get; private set; }

    /// <summary>Whether the magazine shows (it is out of sight between the old one leaving and the new coming).</summary>
    public bool MagazineShown { get; private set; } = true;

    /// <summary>How far back the slide is, metres.</summary>
    public float SlideBack { get; private set; }

    public void OnLoad()
    {
        _weapon = Object.GetComponentInParent<Weapon>();
        if (_weapon != null) _weapon.ViewModel = this;
        for (int i = 0; i < _shellAge.Length; i++) _shellAge[i] = ShellLife;
    }

    /// <summary>A shot, strike or throw: the weapon kicks; a firearm's slide runs back and throws out a spent case.</summary>
    public void Kick()
    {
        _kick = 1f;
        if (_weapon?.Kind == WeaponKind.Firearm) EjectShell();
    }

    private void EjectShell()
    {
        if (Shells.Length == 0) return;
        int i = _nextShell;
        _nextShell = (_nextShell + 1) % Math.Min(Shells.Length, ShellCount);
        var shell = Shells[i];
        // Out of the port, to the right, up and a little back, spinning end over end.
        shell.LocalPosition = Transform.LocalPosition + Vector3.Transform(Ejector, Transform.LocalRotation);
        shell.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Varied by the case's slot, not by the engine's random numbers, which play must not feel.
        float v = (i * 0.37f) % 1f;
        _shellVelocity[i] = Vector3.Transform(new Vector3(1.1f + 0.4f * v, 1.2f - 0.4f * v, 0.1f + 0.3f * ((i * 0.61f) % 1f)), Transform.LocalRotation);
        _shellAge[i] = 0;
        shell.Object.SetActive(true);
    }

    private void StepShells(float dt)
    {
        for (int i = 0; i < Shells.Length && i < ShellCount; i++)
        {
            if (_shellAge[i] >= ShellLife) continue;
            var shell = Shells[i];
            _shellAge[i] += dt;
            if (_shellAge[i] >= ShellLife)
            {
                shell.Object.SetActive(false);
                continue;
            }
            _shellVelocity[i] += new Vector3(0, -6f, 0) * dt;
            shell.LocalPosition += _shellVelocity[i] * dt;
            shell.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, dt * 25f) * shell.LocalRotation;
        }
    }

    /// <summary>
    /// The magazine through a reload, by its progress: pulled down and out over the first quarter,
    /// out of sight, then pushed up from below into its place over the third quarter, seated by the end.
    /// </summary>
    internal static (Vector3 Offset, bool Shown) MagazineAt(float progress)
    {
        var down = new Vector3(0, -0.22f, 0.06f);
        if (progress <= 0 || progress >= 1) return (Vector3.Zero, true);
        if (progress < 0.25f) { float t = progress / 0.25f; return (down * (t * t), true); }
        if (progress < 0.5f) return (down, false);
        if (progress < 0.8f) { float t = 1 - (progress - 0.5f) / 0.3f; return (down * (t * t), true); }
        return (Vector3.Zero, true);
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        float dt = engine.Clock.FrameTime;
        if (!(dt > 0)) return;
        var player = _weapon?.Player;
        var inventory = _weapon?.Inventory;
        _kick = MathF.Max(0, _kick - dt * 7f);
        _ads = PlayerBody.MoveTowards(_ads, player?.IsAimingDownSights == true ? 1f : 0f, dt * 6f);
        var look = engine.Input.MouseDelta * 0.0009f;
        _sway = Vector2.Lerp(_sway, new Vector2(-look.X, look.Y), Math.Clamp(dt * 10f, 0, 1));
        var speed = player == null ? 0 : new Vector2(player.Velocity.X, player.Velocity.Z).Length();
        _bobPhase += dt * (3.5f + speed * 1.3f);
        if (_bobPhase > MathF.Tau) _bobPhase -= MathF.Tau;
        float bob = player?.Mover?.IsGrounded == false ? 0 : Math.Clamp(speed / 6f, 0, 1) * (1f - _ads * 0.8f);

        var pos = Vector3.Lerp(HipOffset, AimOffset, _ads);
        pos += new Vector3(MathF.Cos(_bobPhase) * 0.012f, -MathF.Abs(MathF.Sin(_bobPhase)) * 0.014f, 0) * bob;
        pos += new Vector3(_sway.X, _sway.Y, 0) * (1f - _ads * 0.7f);
        bool melee = _weapon?.Kind == WeaponKind.Melee;
        float kick = _kick * _kick;
        pos += melee ? new Vector3(-0.12f, 0.05f, -0.2f) * kick : new Vector3(0, 0.004f, 0.05f) * kick;
        var euler = melee ? new Vector3(-50f * kick, 30f * kick, 0) : new Vector3(5f * kick, 0, 0);

        float reload = _weapon?.ReloadProgress ?? 0;
        if (reload > 0)
        {
            float r = MathF.Sin(reload * MathF.PI); // down and back up
            // Tipped up and turned over, so the magazine well shows while the magazine changes.
            pos += new Vector3(-0.08f, 0.08f, 0.04f) * r;
            euler += new Vector3(22f, -12f, 38f) * r;
        }
        float raise = inventory?.RaiseAmount ?? 1f;
        if (raise < 1f)
        {
            float down = 1f - raise * raise;
            pos += new Vector3(0, -0.3f, 0) * down;
            euler += new Vector3(-40f, 0, 0) * down;
        }
        // Strafing leans the weapon a little into the move.
        float side = player == null ? 0 : Vector3.Dot(player.Velocity, player.Transform.Right);
        _roll = PlayerBody.MoveTowards(_roll, -side * 0.9f * (1f - _ads * 0.7f), dt * 25f);
        euler.Z += _roll;
        Transform.LocalPosition = pos;
        Transform.LocalRotation = Euler.ToQuaternion(euler);

        var (offset, shown) = MagazineAt(reload);
        MagazineOffset = offset;
        MagazineShown = shown;
        if (Magazine != null)
        {
            Magazine.LocalPosition = offset;
            if (Magazine.Object.ActiveSelf != shown) Magazine.Object.SetActive(shown);
        }
        // The slide is thrown back by each shot and held back once the magazine is empty.
        bool emptyLock = _weapon is { Kind: WeaponKind.Firearm, Magazine: 0 } && reload < 0.8f;
        SlideBack = emptyLock ? 0.03f : 0.03f * MathF.Min(1, _kick * 1.6f);
        if (Slide != null) Slide.LocalPosition = new Vector3(0, 0, SlideBack);
        StepShells(dt);
    }
}
