using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Playthrough;

/// <summary>
/// The bot's hands on the input state: keys, mouse buttons and mouse motion, turning the view a
/// step a frame. A press of fire, sights or use is held one frame, so the next frame's is a new one.
/// </summary>
internal sealed class BotControls
{
    public const float MaxTurnPerFrame = 25f;

    private readonly GameEngine _engine;
    private readonly PlayerBody _body;
    private readonly float _lookScale;
    private bool _fireHeld;
    private bool _sightsHeld;
    private bool _useHeld;

    public BotControls(GameEngine engine, PlayerBody body)
    {
        _engine = engine;
        _body = body;
        _lookScale = MouseLookScale(GameActions.For(engine));
    }

    public InputState Input => _engine.Input;

    public double Now => _engine.Clock.GameTime;

    /// <summary>Game seconds the last frame took.</summary>
    public double FrameSeconds => _engine.Clock.FrameTime;

    public Vector3 Feet => _body.Transform.Position;

    /// <summary>Whether the bot means to go crouched (the crouch key may be let go meanwhile, as when fleeing).</summary>
    public bool Crouched { get; set; }

    /// <summary>Whether the trigger has been pulled this frame.</summary>
    public bool FireHeld => _fireHeld;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public void Hold() => SetKey(Key.W, false);

    public void SetKey(Key key, bool down) => Input.SetKey(key, down);

    public void TapKey(Key key)
    {
        Input.SetKey(key, true);
        Input.SetKey(key, false);
    }

    public void PullTrigger()
    {
        Input.SetMouseButton(MouseButton.Left, true);
        _fireHeld = true;
    }

    public void AimDownSights()
    {
        Input.SetMouseButton(MouseButton.Right, true);
        _sightsHeld = true;
    }

    public void PressUse()
    {
        Input.SetKey(Key.E, true);
        _useHeld = true;
    }

    /// <summary>Lets go of this frame's presses.</summary>
    public void ReleaseTaps()
    {
        if (_fireHeld) Input.SetMouseButton(MouseButton.Left, false);
        if (_sightsHeld) Input.SetMouseButton(MouseButton.Right, false);
        _sightsHeld = false;
        if (_useHeld) Input.SetKey(Key.E, false);
        _fireHeld = _useHeld = false;
    }

    public void ReleaseAll()
    {
        ReleaseTaps();
        SetKey(Key.W, false);
        SetKey(Key.C, false);
    }

    /// <summary>Turns the view towards a point by mouse motion; true when it is on target.</summary>
    public bool TurnTowards(Vector3 point)
    {
        var to = point - _body.EyePosition;
        float yawError = TurnYawTowards(point);
        float pitch = MathF.Atan2(to.Y, Flat(to).Length()) * 180f / MathF.PI;
        float pitchError = Math.Clamp(pitch - _body.Pitch, -MaxTurnPerFrame, MaxTurnPerFrame);
        Input.MoveMouse(0, -pitchError / _lookScale);
        return MathF.Abs(yawError) < 1.5f && MathF.Abs(pitch - _body.Pitch) < 1.5f;
    }

    /// <summary>Turns the body's yaw towards a point; returns the error before this frame's turn.</summary>
    public float TurnYawTowards(Vector3 point)
    {
        var to = Flat(point - Feet);
        if (to.LengthSquared() < 1e-6f) return 0;
        float yaw = MathF.Atan2(-to.X, -to.Y) * 180f / MathF.PI;
        float error = Watchers.Turn(_body.Yaw, yaw);
        float turn = Math.Clamp(error, -MaxTurnPerFrame, MaxTurnPerFrame);
        // The body turns left (yaw up) for mouse motion to the left.
        Input.MoveMouse(-turn / _lookScale, 0);
        return error;
    }

    /// <summary>Turns the pitch towards <paramref name="pitch"/> degrees by at most a frame's turn; returns this frame's turn.</summary>
    public float TurnPitchTowards(float pitch)
    {
        float pitchError = Math.Clamp(pitch - _body.Pitch, -MaxTurnPerFrame, MaxTurnPerFrame);
        Input.MoveMouse(0, -pitchError / _lookScale);
        return pitchError;
    }

    private static float MouseLookScale(InputActions<GameAction> actions)
    {
        foreach (var b in actions.Bindings)
            if (b.Action == GameAction.Look && b.Source == InputSource.MouseMotion && b.Direction.X != 0 && b.Scale != 0)
                return b.Scale * b.Direction.X * actions.LookSensitivity;
        return 0.12f;
    }
}
