using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The weapon in hand: its shapes, on the overlay layer, sit below and right of the eye and move
/// with the player: bob while walking, sway against the look, a kick per shot, a dip and tilt
/// while reloading, a lowering while switching, and a slide to the centre when aiming down the
/// sights.
/// </summary>
public sealed class WeaponViewModel : Component, ILoad, IEveryFrame
{
    public Vector3 HipOffset = new(0.17f, -0.17f, -0.4f);
    public Vector3 AimOffset = new(0f, -0.115f, -0.32f);

    /// <summary>The end of the barrel; the muzzle flash shows there.</summary>
    public Transform? Muzzle;

    private Weapon? _weapon;
    private float _kick, _bobPhase, _ads;
    private Vector2 _sway;
    private float _roll;

    public Vector3? MuzzlePosition => Muzzle?.Position;

    public void OnLoad()
    {
        _weapon = Object.GetComponentInParent<Weapon>();
        if (_weapon != null) _weapon.ViewModel = this;
    }

    public void Kick() => _kick = 1f;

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
            pos += new Vector3(-0.03f, -0.12f, 0.02f) * r;
            euler += new Vector3(-25f, 10f, 35f) * r;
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
    }
}
