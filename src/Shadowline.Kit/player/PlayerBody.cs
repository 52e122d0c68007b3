using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>Small seam to the window, for a body that must not use its engine's own window services.</summary>
public interface ICursorControl
{
    void Lock();

    void Release();
}

/// <summary>
/// The player's body ("FPS Player"): an upright capsule moved by the engine's character mover,
/// looked around with the mouse, carrying the weapon inventory ("FPS Weapons"). The body moves
/// and looks; its parts do the rest: <see cref="Vitals"/> (health and the overlays of being hurt),
/// <see cref="Aim"/> (the aiming ray, crosshair, use, automatic fire and weapon input),
/// <see cref="Climbing"/>, <see cref="Footfalls"/> and <see cref="Exposure"/>. A frame, in order:
/// 1. look (yaw on the body, pitch on the camera, recoil and shake on top);
/// 2. movement: walk, run, crouch, jump, climbing, landing;
/// 3. the view follows: head bob, the weapons' object takes the camera's pose;
/// 4. the aiming ray, the crosshair, the use action and automatic fire;
/// 5. weapon input: aim down the sights, fire, reload, switching;
/// 6. overlays fade;
/// 7. the light on the body is measured.
/// </summary>
public sealed class PlayerBody : Component, ILoad, IActivate, IDeactivate, IFirstFrame, IEveryFrame, IDestroyed
{
    public float WalkSpeed = 4.3f;
    public float RunSpeed = 7.2f;
    public float CrouchSpeed = 2.2f;
    public float JumpSpeed = 5.2f;
    public float GroundAcceleration = 45f;
    public float AirAcceleration = 10f;
    public float StandHeight = 1.8f;
    public float CrouchHeight = 1.1f;

    /// <summary>Multiplies the look input (a sensitivity setting).</summary>
    public float Sensitivity = 1f;

    /// <summary>Moving the mouse forward looks down.</summary>
    public bool InvertY;

    /// <summary>A press of crouch crouches and the next stands (a setting); otherwise crouch is held.</summary>
    public bool CrouchToggle;

    /// <summary>Shots and throws the player has let go, and those of them that hit something that takes damage.</summary>
    public int ShotsFired, ShotsHit;

    private bool _crouchOn;

    /// <summary>Degrees of view when not aiming (a setting); the camera takes it at once.</summary>
    public float FieldOfView
    {
        get => _baseFov;
        set
        {
            if (!float.IsFinite(value)) return;
            _baseFov = Math.Clamp(value, 10f, 170f);
            if (View != null && !IsAimingDownSights) View.FieldOfView = _baseFov;
        }
    }

    /// <summary>Degrees of view when aiming down the sights.</summary>
    public float AimFieldOfView = 42f;

    /// <summary>The body's camera; set by the rig, else the first camera below the body.</summary>
    public Camera? View;

    /// <summary>The weapons, "FPS Weapons"; set by the rig.</summary>
    public WeaponInventory? Inventory;

    public WeaponEffects? Effects;

    /// <summary>Where this body locks and frees the cursor; without one, its engine's window.</summary>
    public ICursorControl? CursorControl;

    /// <summary>Automatic fire: the weapon fires by itself while the aim rests on a live enemy closer than <see cref="PlayerAim.AutoFireRange"/>.</summary>
    public bool autoFire;

    /// <summary>Layers the aiming ray and the player's shots hit.</summary>
    public int RayMask = KitLayers.PlayerRayMask;

    /// <summary>HUD button shown while the crosshair shows the pickup image.</summary>
    public SceneObject? pickupButton;

    /// <summary>The crosshair (its images are the aim's), the red overlay that flashes when the player is hurt, and the mark of a hit of the player's.</summary>
    public SceneObject? crosshair;
    public SceneObject? painFade;
    public SceneObject? hitMarker;

    private CharacterMover? _mover;
    private CapsuleCollider? _capsule;
    private InputActions<GameAction>? _actions;
    private float _yaw, _pitch, _kick;
    private Vector3 _velocity;
    private float _height;
    private float _bobPhase, _bobAmount, _dip;
    private float _coyote, _jumpBuffer;
    private float _baseFov = 60f;
    private bool _wasGrounded = true;
    private float _fallSpeed;
    private int _ignoreLookFrames;

    public PlayerBody()
    {
        Vitals = new PlayerVitals(this);
        Aim = new PlayerAim(this);
        Climbing = new PlayerClimbing(this);
        Footfalls = new PlayerFootfalls(this);
        Exposure = new PlayerExposure(this);
    }

    /// <summary>Health, damage and the overlays of being hurt.</summary>
    public PlayerVitals Vitals { get; }

    /// <summary>The aiming ray, the crosshair, the use action, automatic fire and the weapon input.</summary>
    public PlayerAim Aim { get; }

    public PlayerClimbing Climbing { get; }

    public PlayerFootfalls Footfalls { get; }

    /// <summary>The light on the body, as the soldiers, the cameras and the visibility meter reckon it.</summary>
    public PlayerExposure Exposure { get; }

    public float MaxHealth { get => Vitals.MaxHealth; set => Vitals.MaxHealth = value; }

    public float Health { get => Vitals.Health; set => Vitals.Health = value; }

    public bool IsAlive => Vitals.IsAlive;

    /// <summary>The player has died: the game binds this (failure screen, and so on).</summary>
    public event Action<PlayerBody>? Died { add => Vitals.Died += value; remove => Vitals.Died -= value; }

    /// <summary>Raised when something that can be taken comes under the crosshair (true) and when it goes (false).</summary>
    public event Action<bool>? UseTargetChanged { add => Aim.UseTargetChanged += value; remove => Aim.UseTargetChanged -= value; }

    /// <summary>
    /// Takes damage. <paramref name="attacker"/> and, when given, <paramref name="sourcePosition"/>
    /// (a blast's centre) point the direction indicator; a melee hit shakes the view harder.
    /// </summary>
    public void ApplyDamage(float damage, SceneObject? attacker, bool melee, Vector3? sourcePosition = null) =>
        Vitals.ApplyDamage(damage, attacker, melee, sourcePosition);

    /// <summary>Heals up to full health; false when already at full.</summary>
    public bool Heal(float amount) => Vitals.Heal(amount);

    /// <summary>The use action: the "Usable" object under the crosshair within reach is taken and activated.</summary>
    public bool Use() => Aim.Use();

    /// <summary>The "Usable" object within reach under the crosshair, if any.</summary>
    public SceneObject? UseTarget => Aim.UseTarget;

    public bool IsAimingDownSights => Aim.IsAimingDownSights;

    public bool CursorLocked { get; private set; }

    /// <summary>Game time of the last landing from the air (a drop): enemies do not hear the player for a moment after it.</summary>
    public double DropTime { get; private set; } = double.NegativeInfinity;

    public CapsuleCollider? Capsule => _capsule;

    public CharacterMover? Mover => _mover;

    public PlayerCamera? Camera { get; private set; }

    public bool IsCrouching { get; private set; }

    public bool IsRunning { get; private set; }


    public float Yaw => _yaw;

    public float Pitch => _pitch;

    /// <summary>The height of the capsule now (it shrinks while crouching).</summary>
    public float Height => _height;

    public Vector3 Velocity => _mover?.Velocity ?? Vector3.Zero;

    public Vector3 EyePosition => View?.Transform.Position ?? Transform.Position + Vector3.UnitY * (_height - 0.12f);

    public Vector3 AimDirection => View?.Transform.Forward ?? Transform.Forward;

    /// <summary>The point enemies listen for: a quarter of the capsule's height above the feet.</summary>
    public Vector3 HearingPoint => Transform.Position + Vector3.UnitY * (_height * 0.25f);

    /// <summary>The player body of the engine (one per game).</summary>
    public static PlayerBody? Find(GameEngine? engine) => engine?.Instances.Get<PlayerBody>();

    /// <summary>The player body on <paramref name="obj"/>, below it or above it (the taker of a pickup).</summary>
    public static PlayerBody? Of(SceneObject? obj) =>
        obj == null ? null : obj.GetComponent<PlayerBody>() ?? obj.GetComponentInChildren<PlayerBody>() ?? obj.GetComponentInParent<PlayerBody>();

    public void OnLoad()
    {
        Engine!.Instances.Register(this);
        _mover = GetComponent<CharacterMover>();
        _capsule = GetComponent<CapsuleCollider>();
        View ??= Object.GetComponentInChildren<Camera>(includeInactive: true);
        Camera = View?.GetComponent<PlayerCamera>();
        if (Camera != null) Camera.Player = this;
        if (View != null) _baseFov = View.FieldOfView;
        if (Effects != null) Effects.Player = this;
        Inventory?.Attach(this);
        _height = StandHeight;
        SetHeight(StandHeight);
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        Health = Math.Min(Health, MaxHealth);
        Aim.Load();
    }

    public void OnActivated() => LockCursor();

    public void OnDeactivated() => ReleaseCursor();

    public void OnDestroyed() => Engine?.Instances.Unregister(this);

    public void FirstFrame()
    {
        _actions = GameActions.For(Engine!);
        _wasGrounded = true;
        // The level may have placed the rig after it loaded.
        _yaw = Transform.EulerAngles.Y;
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        float dt = engine.Clock.FrameTime;
        if (!(dt > 0)) return; // paused
        var actions = _actions ??= GameActions.For(engine);
        if (IsAlive)
        {
            if (_ignoreLookFrames > 0) _ignoreLookFrames--;
            else Look(actions.Look(dt));
            Move(actions, dt);
        }
        else FallDead(dt);
        FollowView(dt);
        if (IsAlive)
        {
            Aim.Aim(actions);
            Aim.WeaponInput(actions, engine.Input);
        }
        Vitals.FadeOverlays(dt);
        Exposure.Update();
    }

    public void LockCursor()
    {
        // The first motion after the cursor is taken is the jump to where it is held, not a look.
        _ignoreLookFrames = 2;
        CursorLocked = true;
        if (CursorControl != null) CursorControl.Lock();
        else Engine?.Window.LockCursor();
    }

    /// <summary>Frees the cursor (menus, pause, death); <see cref="LockCursor"/> takes it again.</summary>
    public void ReleaseCursor()
    {
        CursorLocked = false;
        if (CursorControl != null) CursorControl.Release();
        else Engine?.Window.ReleaseCursor();
    }

    /// <summary>Health gone: the cursor is freed, and the weapons drop from view with the crosshair.</summary>
    internal void Killed()
    {
        Engine?.Log.Info($"{Object.Path}: died");
        ReleaseCursor();
        Aim.Drop();
        Inventory?.Object.SetActive(false);
        crosshair?.SetActive(false);
    }

    // The view sinks to the floor and rolls over.
    private void FallDead(float dt)
    {
        SetHeight(MoveTowards(_height, 0.45f, 2.5f * dt));
        Vitals.RollDead(dt);
        _mover?.Walk(Vector3.Zero);
    }

    /// <summary>Turns the view to a yaw and pitch in degrees (scripts, cut-ins, level start).</summary>
    public void SetLook(float yaw, float pitch)
    {
        _yaw = Euler.Wrap(yaw);
        _pitch = Math.Clamp(pitch, -85f, 85f);
        _kick = 0;
        ApplyLook(Vector3.Zero);
    }

    /// <summary>Puts the body at a world position, stopped.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _velocity = Vector3.Zero;
        if (_mover != null) _mover.VerticalSpeed = 0;
    }

    /// <summary>Kicks the view up by a shot's recoil; it settles back by itself.</summary>
    public void Kick(float degrees) => _kick = Math.Min(_kick + degrees, 12f);

    private void Look(Vector2 look)
    {
        look *= float.IsFinite(Sensitivity) ? Sensitivity : 1f; // a broken setting must not lose the view
        _yaw = Euler.Wrap(_yaw - look.X);
        _pitch = Math.Clamp(_pitch + (InvertY ? -look.Y : look.Y), -85f, 85f);
    }

    private void Move(InputActions<GameAction> actions, float dt)
    {
        if (_mover == null) return;
        var input = actions.Move();
        var forward = new Vector3(-MathF.Sin(_yaw * Euler.Deg2Rad), 0, -MathF.Cos(_yaw * Euler.Deg2Rad));
        var right = new Vector3(-forward.Z, 0, forward.X);
        // Held, or switched by each press when the player asks for a toggle.
        if (CrouchToggle) { if (actions.WasPressed(GameAction.Crouch)) _crouchOn = !_crouchOn; }
        else _crouchOn = actions.IsDown(GameAction.Crouch);
        UpdateCrouch(_crouchOn, dt);
        IsRunning = !IsCrouching && !IsAimingDownSights && input.Y > 0.3f
            && actions.IsDown(GameAction.Run);
        float speed = IsCrouching ? CrouchSpeed : IsRunning ? RunSpeed : WalkSpeed;
        if (IsAimingDownSights) speed = MathF.Min(speed, WalkSpeed * 0.6f);
        var target = (forward * input.Y + right * input.X) * speed;
        bool grounded = _mover.IsGrounded;
        float accel = grounded ? GroundAcceleration : AirAcceleration;
        _velocity = MoveTowards(_velocity, target, accel * dt);

        _coyote = grounded ? 0.12f : _coyote - dt;
        _jumpBuffer = actions.WasPressed(GameAction.Jump) ? 0.12f : _jumpBuffer - dt;
        if (_jumpBuffer > 0 && _coyote > 0 && !IsCrouching)
        {
            _mover.Jump(JumpSpeed);
            _jumpBuffer = _coyote = 0;
        }

        if (!Climbing.Climb(_mover, input, forward, dt, ref _velocity))
        {
            _fallSpeed = MathF.Min(_fallSpeed, _mover.VerticalSpeed);
            _mover.Walk(_velocity);
        }
        if (_mover.IsGrounded && !_wasGrounded)
        {
            DropTime = Engine!.Clock.GameTime;
            _dip = Math.Clamp(-_fallSpeed * 0.012f, 0f, 0.14f);
            Footfalls.Land(_fallSpeed);
        }
        if (_mover.IsGrounded) _fallSpeed = 0;
        _wasGrounded = _mover.IsGrounded;
    }

    private void UpdateCrouch(bool held, float dt)
    {
        float want = held ? CrouchHeight : StandHeight;
        if (!held && _height < StandHeight - 0.01f && Blocked(StandHeight - _height)) want = _height; // no room to stand
        IsCrouching = held || _height < StandHeight - 0.05f;
        if (MathF.Abs(want - _height) > 1e-3f) SetHeight(MoveTowards(_height, want, 5f * dt));
    }

    private bool Blocked(float up) =>
        Engine!.Physics.Raycast(Transform.Position + Vector3.UnitY * (_height - 0.05f), Vector3.UnitY, out _, up + 0.1f, RayMask);

    private void SetHeight(float h)
    {
        _height = h;
        if (_capsule == null) return;
        _capsule.Height = h;
        // The feet float a skin's width above the origin, as the mover keeps them above the floor:
        // a capsule placed touching the floor exactly is held by it and cannot walk.
        _capsule.Center = new Vector3(0, h * 0.5f + (_mover?.SkinWidth ?? 0.02f), 0);
    }

    private void FollowView(float dt)
    {
        if (View == null) return;
        var horizontal = new Vector2(Velocity.X, Velocity.Z).Length();
        bool grounded = _mover?.IsGrounded ?? true;
        _bobAmount = MoveTowards(_bobAmount, grounded ? Math.Clamp(horizontal / RunSpeed, 0, 1) : 0, 4f * dt);
        _bobPhase += dt * (4f + horizontal * 1.1f);
        if (_bobPhase > MathF.Tau) _bobPhase -= MathF.Tau; // a whole cycle is two steps, so wrapping keeps the count
        if (IsAlive) Footfalls.Step(horizontal, grounded, _bobPhase);
        _dip = MoveTowards(_dip, 0, 0.5f * dt);
        _kick = MoveTowards(_kick, 0, (4f + _kick * 6f) * dt);
        var bob = new Vector3(MathF.Cos(_bobPhase) * 0.025f, MathF.Abs(MathF.Sin(_bobPhase)) * 0.04f - 0.02f, 0) * _bobAmount;
        float eye = IsAlive ? _height - 0.12f : _height;
        View.Transform.LocalPosition = new Vector3(0, eye - _dip, 0) + bob;
        ApplyLook(Camera?.Advance(dt) ?? Vector3.Zero);
        float fov = IsAimingDownSights ? AimFieldOfView : _baseFov;
        View.FieldOfView = MoveTowards(View.FieldOfView, fov, 120f * dt);
        if (Inventory != null) Inventory.Transform.SetPositionAndRotation(View.Transform.Position, View.Transform.Rotation);
    }

    private void ApplyLook(Vector3 shake)
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Euler.Deg2Rad);
        if (View != null)
            View.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(_pitch + _kick + shake.X, shake.Y, shake.Z + Vitals.DeathRoll));
    }

    internal static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }
}
