using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// Animates a soldier's figure (built by <see cref="Create"/>) in game time, so a pause freezes
/// it. Each frame, in order:
/// <list type="number">
/// <item>the speed is read (the soldier's <see cref="CharacterMover"/>, unless <see cref="Speed"/> is set by hand);</item>
/// <item>the walk cycle advances: a step length that grows from walking to running, legs and arms
/// swinging against each other, knees bending as each foot comes through, a bob and a forward
/// lean that grow with speed;</item>
/// <item>the aiming pose blends in or out: both arms raised to hold the rifle ahead, tilted by <see cref="AimPitch"/>;</item>
/// <item>a hit, for <see cref="FlinchTime"/>: the torso and head are thrown away from the shot, the
/// hips knocked a step with it and the arms flung out, large enough to read at 30 m;</item>
/// <item>after <see cref="Fall"/>, the knees give, the body sags, then it tips over backwards about
/// its feet, faster as it goes, arms thrown out, and lies still.</item>
/// </list>
/// </summary>
public sealed partial class SoldierFigure : Component, IEveryFrame, IActivate
{
    /// <summary>Seconds a hit's reaction lasts: thrown at once, recovered by the end.</summary>
    public const float FlinchTime = 0.45f;

    /// <summary>Seconds of a hit's reaction spent being thrown; the rest is the recovery.</summary>
    private const float FlinchRise = 0.08f;

    /// <summary>Share of the fall spent sagging at the knees before the body tips.</summary>
    private const float Sag = 0.3f;

    private CharacterMover? _mover;
    private float _speed;
    private bool _speedSet;
    private float _phase;
    private float _aim;
    private float _flinchAge = FlinchTime;
    private Vector2 _flinchFrom = new(0, -1); // the shot's way across the body: x to the right, y ahead
    private float _fall = -1; // below 0: standing; 0..1: falling; 1: down
    private float _time;

    /// <summary>Speeds from here up are a full run; a walk blends into it from 1 m/s below.</summary>
    public float RunSpeed { get; set; } = 3.6f;

    /// <summary>Seconds from the start of a fall to lying on the ground.</summary>
    public float FallTime { get; set; } = 0.9f;

    /// <summary>
    /// Horizontal speed the legs keep pace with, metres per second. Setting it stops the figure
    /// reading the soldier's character mover.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set { _speed = MathF.Max(0, float.IsFinite(value) ? value : 0); _speedSet = true; }
    }

    /// <summary>Whether the soldier holds its rifle up to fire.</summary>
    public bool Aiming { get; set; }

    /// <summary>Degrees the aim is raised (negative: lowered) from level.</summary>
    public float AimPitch { get; set; }

    /// <summary>How far the aiming pose is blended in, 0 to 1.</summary>
    public float AimBlend => _aim;

    public bool IsFalling => _fall >= 0 && _fall < 1;

    /// <summary>The fall has ended: the soldier lies on the ground.</summary>
    public bool IsDown => _fall >= 1;

    /// <summary>The walk cycle's phase, radians: a full cycle is two steps.</summary>
    public float CyclePhase => _phase;

    /// <summary>A hit from the front: the torso and head are thrown back and recover over <see cref="FlinchTime"/>.</summary>
    public void Flinch() => Flinch(-Transform.Forward);

    /// <summary>A hit by a shot travelling along <paramref name="shotDirection"/> (world): the body is thrown the way the shot went.</summary>
    public void Flinch(Vector3 shotDirection)
    {
        if (_fall >= 0) return;
        var across = new Vector2(Vector3.Dot(shotDirection, Transform.Right), Vector3.Dot(shotDirection, Transform.Forward));
        _flinchFrom = across.LengthSquared() > 1e-6f ? Vector2.Normalize(across) : new Vector2(0, -1);
        _flinchAge = 0;
    }

    /// <summary>The death fall; it runs once and the figure then lies still.</summary>
    public void Fall()
    {
        if (_fall < 0) _fall = 0;
    }

    /// <summary>Stands a fallen figure up again (a showcase replaying its fall).</summary>
    public void StandUp()
    {
        _fall = -1;
        _flinchAge = FlinchTime;
    }

    public void EveryFrame()
    {
        float dt = Engine!.Clock.FrameTime;
        if (!(dt > 0)) return;
        if (!_speedSet)
        {
            _mover ??= Object.GetComponent<CharacterMover>();
            if (_mover != null)
            {
                var v = _mover.Velocity;
                _speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            }
        }
        ApplyPose(dt);
    }

    /// <summary>How far a hit's reaction is thrown now, 0 to 1: a quick rise, a slower ease back.</summary>
    private float FlinchAmount()
    {
        if (_flinchAge >= FlinchTime) return 0;
        if (_flinchAge < FlinchRise) return _flinchAge / FlinchRise;
        float t = (_flinchAge - FlinchRise) / (FlinchTime - FlinchRise);
        return (1 - t) * (1 - t);
    }

    private void ApplyPose(float dt)
    {
        _time += dt;
        float h = Look.Height;
        float speed = _fall >= 0 ? 0 : _speed;
        float moving = Math.Clamp(speed / 0.6f, 0, 1);
        float run = SmoothStep(RunSpeed - 1f, RunSpeed, speed);
        float stride = Lerp(0.7f, 1.2f, run) * h;
        _phase += dt * MathF.PI * speed / stride;
        if (_phase > MathF.Tau) _phase -= MathF.Tau;
        _aim = MoveToward(_aim, Aiming && _fall < 0 ? 1 : 0, dt * 5);
        if (_fall < 0) _flinchAge = MathF.Min(FlinchTime, _flinchAge + dt);
        if (_fall >= 0 && _fall < 1) _fall = MathF.Min(1, _fall + dt / MathF.Max(0.05f, FallTime));

        float swing = MathF.Sin(_phase);
        float legAmp = Lerp(24, 44, run) * moving;
        float armAmp = Lerp(18, 42, run) * moving * (1 - _aim);
        float lean = Lerp(3, 14, run) * moving;
        float bob = (MathF.Abs(MathF.Cos(_phase)) - 0.6f) * Lerp(0.025f, 0.07f, run) * moving;
        float breathe = MathF.Sin(_time * 1.7f) * (1 - moving);
        // A knee bends as its foot swings through, ahead of the leg's forward swing.
        float kneeAmp = Lerp(30, 70, run) * moving;
        float leftKnee = kneeAmp * MathF.Max(0, MathF.Sin(_phase + 1.1f));
        float rightKnee = kneeAmp * MathF.Max(0, MathF.Sin(_phase + 1.1f + MathF.PI));

        // A hit: thrown back from the front, forward from behind, sideways from a flank.
        float hit = FlinchAmount();
        float hitBack = -_flinchFrom.Y * hit, hitSide = _flinchFrom.X * hit;
        float hitArms = 38 * hit;

        // Arms: the rifle carried low across the body, swinging with the step, raised forward to aim.
        float armBase = Lerp(6, 20, run) * moving;
        float leftRaise = Lerp(-swing * armAmp * 0.5f + armBase + 26, 78 + AimPitch, _aim);
        float rightRaise = Lerp(swing * armAmp * 0.5f + armBase + 28, 88 + AimPitch, _aim);
        float leftYaw = Lerp(-30, -38, _aim), rightYaw = Lerp(28, 6, _aim);
        float torsoPitch = -lean - 4 * _aim + 32 * hitBack + breathe;
        float torsoRoll = -26 * hitSide;
        float headPitch = lean * 0.6f - 6 * _aim + 30 * hitBack;
        float legSpread = 3 + 4 * _aim * (1 - moving);
        var knock = new Vector3(hitSide, 0, -_flinchFrom.Y * hit) * 0.14f * h;

        // Falling: first sagging at the knees, then tipped back about the feet, arms and legs thrown out.
        float sag = _fall < 0 ? 0 : _fall < Sag ? SmoothStep(0, Sag, _fall) : 1 - 0.7f * SmoothStep(Sag, 1, _fall);
        float tip = _fall < Sag ? 0 : (_fall - Sag) / (1 - Sag);
        float fall = tip * tip;
        float armOut = 70 * fall, legOut = 10 * fall;
        leftRaise = Lerp(leftRaise, 40, fall) + 30 * sag * (1 - fall);
        rightRaise = Lerp(rightRaise, 25, fall) + 20 * sag * (1 - fall);
        float kneeSag = 75 * sag, thighSag = 45 * sag;
        float drop = (1 - MathF.Cos(thighSag * Euler.Deg2Rad)) * SoldierMeshes.KneeDrop * h * 1.6f;

        _figure.Transform.LocalPosition = _feet + new Vector3(0, 0.13f * h * fall, 0);
        _figure.Transform.LocalRotation = Rot(Vector3.UnitX, 90 * fall);
        _hips.Transform.LocalPosition = new Vector3(0, _hipHeight + bob * (1 - fall) - drop, 0) + knock;
        _torso.Transform.LocalRotation = Rot(Vector3.UnitZ, torsoRoll) * Rot(Vector3.UnitX, torsoPitch * (1 - fall) - 25 * sag * (1 - fall));
        _head.Transform.LocalRotation = Rot(Vector3.UnitX, headPitch * (1 - fall) - 20 * sag * (1 - fall)) * Rot(Vector3.UnitZ, 25 * fall - 20 * hitSide);
        // Products apply right to left: spread out sideways, then raise forward, then turn about the spine.
        _leftArm.Transform.LocalRotation = Rot(Vector3.UnitY, leftYaw * (1 - fall)) * Rot(Vector3.UnitX, leftRaise) * Rot(Vector3.UnitZ, -armOut - hitArms);
        _rightArm.Transform.LocalRotation = Rot(Vector3.UnitY, rightYaw * (1 - fall)) * Rot(Vector3.UnitX, rightRaise) * Rot(Vector3.UnitZ, armOut + hitArms);
        _leftLeg.Transform.LocalRotation = Rot(Vector3.UnitX, swing * legAmp * (1 - fall) + thighSag) * Rot(Vector3.UnitZ, -legSpread - legOut);
        _rightLeg.Transform.LocalRotation = Rot(Vector3.UnitX, -swing * legAmp * (1 - fall) + thighSag) * Rot(Vector3.UnitZ, legSpread + legOut);
        _leftShin.Transform.LocalRotation = Rot(Vector3.UnitX, -(leftKnee * (1 - fall) + kneeSag));
        _rightShin.Transform.LocalRotation = Rot(Vector3.UnitX, -(rightKnee * (1 - fall) + kneeSag));
    }

    /// <summary>A turn about an axis; positive X raises a limb forward (its far end toward -Z).</summary>
    private static Quaternion Rot(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Euler.Deg2Rad);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float MoveToward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
