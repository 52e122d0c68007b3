using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

/// <summary>
/// The player's hands and crosshair: the aiming ray each frame, the crosshair's two images (aiming,
/// and pickup when something that can be taken is aimed at), the use action, automatic fire, and
/// the weapon input (aim down the sights, fire, reload, switch).
/// </summary>
public sealed class PlayerAim : PlayerPart
{
    public float AutoFireRange = 40f;

    /// <summary>The aiming ray's length.</summary>
    public float AimRange = 500f;

    /// <summary>How near a "Usable" object must be for the use action to reach it.</summary>
    public float UseReach = 2.6f;

    /// <summary>
    /// Degrees off the crosshair a usable object within reach may lie and still be the use
    /// target, when the aiming ray itself hits none: a small item need not be hit dead on.
    /// </summary>
    public float UseCone = 14f;

    /// <summary>The crosshair's two images: aiming, and pickup.</summary>
    public SceneObject? AimImage;
    public SceneObject? PickupImage;

    /// <summary>The use prompt, naming the key ("Press E to take Health").</summary>
    public Text? UsePrompt;

    private RayHit _aimHit;
    private SceneObject? _useTarget;
    private readonly Collider[] _near = new Collider[16];
    private bool _showingPickup;

    public PlayerAim(PlayerBody body) : base(body) { }

    /// <summary>The aiming ray hit something this frame; <see cref="AimHit"/> says what.</summary>
    public bool HasAimHit { get; private set; }

    public RayHit AimHit => _aimHit;

    /// <summary>The "Usable" object within reach under the crosshair, if any.</summary>
    public SceneObject? UseTarget => _useTarget;

    /// <summary>Raised when a use target appears under the crosshair (true) and when it goes (false).</summary>
    public event Action<bool>? UseTargetChanged;

    public bool IsAimingDownSights { get; private set; }

    internal void Load() => SetPickupShown(false, force: true);

    /// <summary>The aiming ray, the crosshair, the use action and automatic fire.</summary>
    internal void Aim(InputActions<GameAction> actions)
    {
        var body = Body;
        HasAimHit = body.Engine!.Physics.Raycast(body.EyePosition, body.AimDirection, out _aimHit, AimRange, body.RayMask);
        var target = HasAimHit && _aimHit.Distance <= UseReach ? UsableOf(_aimHit.Object) : null;
        target ??= UsableNearCrosshair();
        if (target != _useTarget)
        {
            bool had = _useTarget != null;
            _useTarget = target;
            if (UsePrompt != null && target != null)
                UsePrompt.Content = $"Press {KeyNames.First(actions, GameAction.Use)} to take {target.GetComponent<IUsableName>()?.UsableName ?? target.Name}";
            if (had != (target != null)) UseTargetChanged?.Invoke(target != null);
        }
        SetPickupShown(target != null, force: false);
        if (actions.WasPressed(GameAction.Use)) Use();
        if (body.autoFire && HasAimHit && body.Inventory?.Current is { Kind: not WeaponKind.EmptyHands, AllowAutoFire: true } weapon && AutoFireAt(_aimHit))
            weapon.Fire();
    }

    /// <inheritdoc cref="PlayerBody.Use"/>
    internal bool Use()
    {
        var target = _useTarget;
        if (target == null || target.IsDestroyed) return false;
        target.SendMessageUpwards(new PickUpItem(Body.Object));
        target.SendMessageUpwards(new ActivateObject());
        return true;
    }

    /// <summary>
    /// The usable object within reach nearest the crosshair's line, no more than
    /// <see cref="UseCone"/> degrees off it, with nothing between it and the eye.
    /// </summary>
    private SceneObject? UsableNearCrosshair()
    {
        var body = Body;
        var physics = body.Engine!.Physics;
        var eye = body.EyePosition;
        var aim = body.AimDirection;
        int n = physics.OverlapSphere(eye, UseReach, _near, body.RayMask);
        float bestCos = MathF.Cos(UseCone * Euler.Deg2Rad);
        SceneObject? best = null;
        for (int i = 0; i < n; i++)
        {
            var usable = UsableOf(_near[i].Object);
            if (usable == null) continue;
            var centre = _near[i].WorldCenter;
            var to = centre - eye;
            float d = to.Length();
            if (!(d > 1e-3f) || d > UseReach) continue;
            float cos = System.Numerics.Vector3.Dot(to / d, aim);
            if (cos <= bestCos) continue;
            // Seen from the eye: the first thing on the way to its middle is the item itself.
            if (physics.Linecast(eye, centre, out var hit, body.RayMask) && UsableOf(hit.Object) != usable) continue;
            bestCos = cos;
            best = usable;
        }
        return best;
    }

    private static SceneObject? UsableOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.CompareTag(KitTags.Usable)) return o;
        return null;
    }

    /// <summary>The automatic-fire rule: a live target on the enemies' layer, nearer than <see cref="AutoFireRange"/>.</summary>
    private bool AutoFireAt(in RayHit hit) =>
        hit.Object.Layer == KitLayers.Enemy && hit.Distance < AutoFireRange
        && hit.Object.GetComponentInParent<IAutoFireTarget>() is { IsLiveTarget: true };

    /// <summary>Dead: the crosshair shows no pickup and the sights come down.</summary>
    internal void Drop()
    {
        if (_useTarget != null)
        {
            _useTarget = null;
            UseTargetChanged?.Invoke(false);
        }
        SetPickupShown(false, force: true);
        IsAimingDownSights = false;
    }

    private void SetPickupShown(bool shown, bool force)
    {
        if (shown == _showingPickup && !force) return;
        _showingPickup = shown;
        PickupImage?.SetActive(shown);
        AimImage?.SetActive(!shown);
        Body.pickupButton?.SetActive(shown);
        UsePrompt?.Object.SetActive(shown);
    }

    internal void WeaponInput(InputActions<GameAction> actions, InputState input)
    {
        var inventory = Body.Inventory;
        if (inventory == null) return;
        var weapon = inventory.Current;
        IsAimingDownSights = actions.IsDown(GameAction.Aim) && weapon is { Kind: WeaponKind.Firearm or WeaponKind.Bow } && !weapon.IsReloading;
        if (weapon != null)
        {
            bool pressed = actions.WasPressed(GameAction.Fire);
            if (pressed || (weapon.Automatic && actions.IsDown(GameAction.Fire))) weapon.Fire();
            if (actions.WasPressed(GameAction.Reload)) weapon.Reload();
        }
        if (actions.WasPressed(GameAction.Weapon1)) inventory.SelectNumber(1);
        else if (actions.WasPressed(GameAction.Weapon2)) inventory.SelectNumber(2);
        else if (actions.WasPressed(GameAction.Weapon3)) inventory.SelectNumber(3);
        else if (actions.WasPressed(GameAction.Weapon4)) inventory.SelectNumber(4);
        if (actions.WasPressed(GameAction.SwitchWeapon)) inventory.SelectNext(input.Wheel < 0 ? -1 : 1);
    }
}
