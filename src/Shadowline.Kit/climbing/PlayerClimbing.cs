using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The player's climbing: in a switched-on <see cref="ClimbTrigger"/>, against the face of its
/// ledge and pushing forward, the body goes straight up until the feet clear the ledge's top,
/// then steps forward onto it.
/// </summary>
public sealed class PlayerClimbing : PlayerPart
{
    private ClimbTrigger? _zone;
    private int _zoneSeenStep;
    private float _mantle;

    public PlayerClimbing(PlayerBody body) : base(body) { }

    /// <summary>Climbing a ledge or stepping onto it.</summary>
    public bool IsClimbing { get; private set; }

    internal void Enter(ClimbTrigger zone)
    {
        _zone = zone;
        _zoneSeenStep = Body.Engine!.Physics.StepCount;
    }

    internal void Leave(ClimbTrigger zone)
    {
        if (_zone == zone) _zone = null;
    }

    // Climbing starts against the face of the ledge, not from anywhere in the zone.
    private bool WallAhead(Vector3 forward)
    {
        var body = Body;
        float reach = (body.Capsule?.Radius ?? 0.35f) + 0.15f;
        return body.Engine!.Physics.Raycast(body.Transform.Position + Vector3.UnitY * 0.6f, forward, out _, reach, body.RayMask);
    }

    /// <summary>This frame's climb, moving the body itself; false when not climbing, and the body walks.</summary>
    internal bool Climb(CharacterMover mover, Vector2 input, Vector3 forward, float dt, ref Vector3 velocity)
    {
        if (_mantle > 0)
        {
            // Over the top: walk onto the ledge whatever the input says.
            _mantle -= dt;
            velocity = forward * Body.WalkSpeed;
            mover.Walk(velocity);
            IsClimbing = _mantle > 0;
            return true;
        }
        // A zone counts while its stay events keep coming.
        var zone = _zone;
        if (zone == null || Body.Engine!.Physics.StepCount - _zoneSeenStep > 2 || !zone.IsActiveAndEnabled || input.Y < 0.3f
            || !(IsClimbing || WallAhead(forward)))
        {
            IsClimbing = false;
            return false;
        }
        IsClimbing = true;
        velocity = Vector3.Zero;
        mover.VerticalSpeed = 0;
        if (Body.Transform.Position.Y >= zone.LedgeTop + 0.05f)
        {
            _mantle = 0.35f;
            _zone = null;
            return true;
        }
        // Straight up the face; the step forward comes once the feet clear the top.
        mover.Move(Vector3.UnitY * (zone.ClimbSpeed * dt));
        return true;
    }
}
