using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// A volume in front of a ledge. While its trigger collider is switched on (the content may keep
/// it off until something switches it on) and the player stands in it pushing forward, the player
/// climbs up until the feet clear <see cref="LedgeTop"/>, then steps forward onto the ledge.
/// </summary>
public sealed class ClimbTrigger : Component, ILoad, ITriggerStay, ITriggerExit
{
    public float ClimbSpeed = 2.8f;

    /// <summary>World height of the ledge's top; the top of the trigger's box when left NaN.</summary>
    public float LedgeTop = float.NaN;

    public void OnLoad()
    {
        if (!float.IsNaN(LedgeTop)) return;
        if (GetComponent<BoxCollider>() is { } box) LedgeTop = box.WorldCenter.Y + box.WorldSize.Y * 0.5f;
        else LedgeTop = Transform.Position.Y;
    }

    public void TriggerStay(Collider other)
    {
        if (other.GetComponent<PlayerBody>() is { } player) player.EnterClimbZone(this);
    }

    public void TriggerExit(Collider other)
    {
        if (other.GetComponent<PlayerBody>() is { } player) player.LeaveClimbZone(this);
    }
}

public sealed partial class PlayerBody
{
    private ClimbTrigger? _climbZone;
    private int _climbSeenStep;
    private float _mantle;

    /// <summary>Climbing a ledge or stepping onto it.</summary>
    public bool IsClimbing { get; private set; }

    internal void EnterClimbZone(ClimbTrigger zone)
    {
        _climbZone = zone;
        _climbSeenStep = Engine!.Physics.StepCount;
    }

    internal void LeaveClimbZone(ClimbTrigger zone)
    {
        if (_climbZone == zone) _climbZone = null;
    }

    // Climbing starts against the face of the ledge, not from anywhere in the zone.
    private bool WallAhead(Vector3 forward)
    {
        float reach = (_capsule?.Radius ?? 0.35f) + 0.15f;
        return Engine!.Physics.Raycast(Transform.Position + Vector3.UnitY * 0.6f, forward, out _, reach, RayMask);
    }

    private bool Climb(Vector2 input, Vector3 forward, float dt)
    {
        var mover = _mover!;
        if (_mantle > 0)
        {
            // Over the top: walk onto the ledge whatever the input says.
            _mantle -= dt;
            _velocity = forward * WalkSpeed;
            mover.Walk(_velocity);
            IsClimbing = _mantle > 0;
            return true;
        }
        // A zone counts while its stay events keep coming.
        var zone = _climbZone;
        if (zone == null || Engine!.Physics.StepCount - _climbSeenStep > 2 || !zone.IsActiveAndEnabled || input.Y < 0.3f
            || !(IsClimbing || WallAhead(forward)))
        {
            IsClimbing = false;
            return false;
        }
        IsClimbing = true;
        _velocity = Vector3.Zero;
        mover.VerticalSpeed = 0;
        if (Transform.Position.Y >= zone.LedgeTop + 0.05f)
        {
            _mantle = 0.35f;
            _climbZone = null;
            return true;
        }
        // Straight up the face; the step forward comes once the feet clear the top.
        mover.Move(Vector3.UnitY * (zone.ClimbSpeed * dt));
        return true;
    }
}
