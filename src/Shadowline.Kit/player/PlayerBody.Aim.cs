using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

/// <summary>Small seam to the window, for a body that must not use its engine's own window services.</summary>
public interface ICursorControl
{
    void Lock();

    void Release();
}

public sealed partial class PlayerBody
{
    /// <summary>Where this body locks and frees the cursor; without one, its engine's window.</summary>
    public ICursorControl? CursorControl;

    /// <summary>Automatic fire: the weapon fires by itself while the aim rests on a live enemy closer than <see cref="AutoFireRange"/>.</summary>
    public bool autoFire;

    public float AutoFireRange = 40f;

    /// <summary>The aiming ray's length.</summary>
    public float AimRange = 500f;

    /// <summary>Layers the aiming ray and the player's shots hit.</summary>
    public int RayMask = KitLayers.PlayerRayMask;

    /// <summary>How near a "Usable" object must be for the use action to reach it.</summary>
    public float UseReach = 2.6f;

    /// <summary>HUD button shown while the crosshair shows the pickup image.</summary>
    public SceneObject? pickupButton;

    /// <summary>The crosshair, with its two images: aiming, and pickup (something that can be taken is aimed at).</summary>
    public SceneObject? crosshair;
    public SceneObject? aimImage;
    public SceneObject? pickupImage;

    /// <summary>The use prompt, naming the key ("Press E to take Health").</summary>
    public Text? usePrompt;

    private RayHit _aimHit;
    private int _ignoreLookFrames;
    private SceneObject? _useTarget;
    private bool _showingPickup;
    private string _useKeyName = "E";

    public bool CursorLocked { get; private set; }

    /// <summary>The aiming ray hit something this frame; <see cref="AimHit"/> says what.</summary>
    public bool HasAimHit { get; private set; }

    public RayHit AimHit => _aimHit;

    /// <summary>The "Usable" object within reach under the crosshair, if any.</summary>
    public SceneObject? UseTarget => _useTarget;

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

    private void LoadAim()
    {
        var bindings = Engine!.Input.Actions.Bindings;
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].Action == GameAction.Use && bindings[i].Source == InputSource.Key)
            {
                _useKeyName = ((Key)bindings[i].Code).ToString();
                break;
            }
        SetPickupShown(false, force: true);
    }

    private void Aim(InputActions actions)
    {
        var engine = Engine!;
        HasAimHit = engine.Physics.Raycast(EyePosition, AimDirection, out _aimHit, AimRange, RayMask);
        var target = HasAimHit && _aimHit.Distance <= UseReach ? UsableOf(_aimHit.Object) : null;
        if (target != _useTarget)
        {
            _useTarget = target;
            if (usePrompt != null && target != null)
                usePrompt.Content = $"Press {_useKeyName} to take {target.GetComponent<Pickup>()?.PromptName ?? target.Name}";
        }
        SetPickupShown(target != null, force: false);
        if (actions.WasPressed(GameAction.Use)) Use();
        if (autoFire && HasAimHit && Inventory?.Current is { Kind: not WeaponKind.EmptyHands, AllowAutoFire: true } weapon && AutoFireAt(_aimHit))
            weapon.Fire();
    }

    /// <summary>The use action: the "Usable" object under the crosshair within reach is taken and activated.</summary>
    public bool Use()
    {
        var target = _useTarget;
        if (target == null || target.IsDestroyed) return false;
        target.SendMessageUpwards(new PickUpItem(Object));
        target.SendMessageUpwards(new ActivateObject());
        return true;
    }

    private static SceneObject? UsableOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.CompareTag(KitTags.Usable)) return o;
        return null;
    }

    /// <summary>The automatic-fire rule: a live target on the enemies' layer, nearer than <see cref="AutoFireRange"/>.</summary>
    private bool AutoFireAt(in RayHit hit) =>
        hit.Object.Layer == Layers.Enemy && hit.Distance < AutoFireRange
        && hit.Object.GetComponentInParent<IAutoFireTarget>() is { IsLiveTarget: true };

    private void SetPickupShown(bool shown, bool force)
    {
        if (shown == _showingPickup && !force) return;
        _showingPickup = shown;
        pickupImage?.SetActive(shown);
        aimImage?.SetActive(!shown);
        pickupButton?.SetActive(shown);
        usePrompt?.Object.SetActive(shown);
    }

    private void WeaponInput(InputActions actions, InputState input)
    {
        var inventory = Inventory;
        if (inventory == null) return;
        var weapon = inventory.Current;
        IsAimingDownSights = actions.IsDown(GameAction.Aim) && weapon is { Kind: WeaponKind.Firearm or WeaponKind.Bow } && !weapon.IsReloading;
        if (weapon != null)
        {
            bool pressed = actions.WasPressed(GameAction.Fire);
            if (pressed || (weapon.Automatic && actions.IsDown(GameAction.Fire))) weapon.Fire();
            if (actions.WasPressed(GameAction.Reload)) weapon.Reload();
        }
        for (int n = 1; n <= 9; n++)
            if (input.WasPressed(Key.Zero + n)) { inventory.SelectNumber(n); break; }
        if (actions.WasPressed(GameAction.SwitchWeapon)) inventory.SelectNext(input.Wheel < 0 ? -1 : 1);
    }
}
