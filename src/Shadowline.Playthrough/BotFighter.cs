using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;
using TaskManagment;
using static Shadowline.Playthrough.BotControls;

namespace Shadowline.Playthrough;

/// <summary>
/// The bot near soldiers and cameras: crouching within a soldier's sight, shooting back at those
/// that fight it, and shooting the targets of a counting task, with grenades when no firearm has
/// cartridges left.
/// </summary>
internal sealed class BotFighter
{
    private const float ShootRange = 22f;
    /// <summary>Metres past a soldier's standing sight within which the bot crouches, and past which it stands again.</summary>
    private const float CrouchWithin = 3f;
    private const float StandBeyond = 5f;
    /// <summary>Nearer than this a soldier is shot from the hip; farther, down the sights, where the shots spread less.</summary>
    private const float CloseRange = 8f;

    private readonly BotControls _controls;
    private readonly BotStatus _status;
    private readonly BotWalker _walker;
    private readonly BotGrenadier _grenadier;
    private readonly Watchers _watchers;
    private readonly PlayerBody _body;
    private readonly bool _mayKill;

    public BotFighter(BotControls controls, BotStatus status, BotWalker walker, BotGrenadier grenadier, Watchers watchers, PlayerBody body, TaskManager tm)
    {
        _controls = controls;
        _status = status;
        _walker = walker;
        _grenadier = grenadier;
        _watchers = watchers;
        _body = body;
        _mayKill = MayKill(tm);
    }

    /// <summary>Crouches and fights back only when the bot keeps out of sight (off only to show what that is for).</summary>
    public bool AvoidWatchers { get; set; } = true;

    private Vector3 Feet => _controls.Feet;

    /// <summary>
    /// Holds the crouch key while the player stands within a soldier's standing sight (walls or not:
    /// the next step may come out from behind one), unless he is already fighting.
    /// </summary>
    public void ChooseCrouch()
    {
        float nearest = float.MaxValue;
        var chest = Feet + new Vector3(0, 1.2f, 0);
        foreach (var ai in _watchers.Soldiers)
        {
            if (!ai.soldierLive || ai.Object.IsDestroyed || !ai.Object.ActiveInHierarchy) continue;
            if (ai.State is SoldierState.Attacking or SoldierState.Hunting) continue;
            var eye = ai.Transform.Position + new Vector3(0, Watchers.EyeHeight, 0);
            float beyond = Flat(eye - chest).Length() - _watchers.ReachOf(ai, chest, crouching: false);
            if (beyond < nearest) nearest = beyond;
        }
        bool crouch = AvoidWatchers && (_controls.Crouched ? nearest < StandBeyond : nearest < CrouchWithin);
        _controls.Crouched = crouch;
        _watchers.PlayerCrouching = crouch;
        _controls.SetKey(Key.C, crouch);
    }

    /// <summary>Whether the level forbids killing soldiers, so the bot never shoots one.</summary>
    private static bool MayKill(TaskManager tm)
    {
        foreach (var kind in tm.levelTaskTypes)
            if (kind == TaskType.DontKillEnemy) return false;
        return true;
    }

    /// <summary>Shoots the nearest soldier that is fighting the player and can be hit from here; false when there is none.</summary>
    public bool FightBack()
    {
        if (!AvoidWatchers || !_mayKill) return false;
        AI? nearest = null;
        float best = ShootRange;
        var eye = _body.EyePosition;
        foreach (var ai in _watchers.Soldiers)
        {
            if (!ai.soldierLive || ai.Object.IsDestroyed || !ai.Object.ActiveInHierarchy) continue;
            if (ai.State is not (SoldierState.Attacking or SoldierState.Hunting) && !ai.TargetVisible) continue;
            var aim = AimPointOf(ai.Object);
            float distance = Vector3.Distance(aim, eye);
            if (distance < best && _watchers.ClearLine(eye, aim, 0.5f))
            {
                best = distance;
                nearest = ai;
            }
        }
        if (nearest == null) return false;
        if (!HasLoadedFirearm())
        {
            _status.Say("fighting back with grenades");
            return _grenadier.GrenadeAt(nearest.Object);
        }
        _status.Say("fighting back");
        _status.Shooting = nearest.Object;
        _controls.SetKey(Key.W, false);
        if (!ArmFirearm()) return true;
        if (best > CloseRange) _controls.AimDownSights();
        if (_controls.TurnTowards(AimPointOf(nearest.Object))) _controls.PullTrigger();
        return true;
    }

    /// <summary>Walks until the nearest target is in range with a clear line, then aims at it and fires.</summary>
    public void ShootNearest(List<SceneObject> targets)
    {
        if (targets.Count == 0)
        {
            _controls.Hold();
            return;
        }
        SceneObject nearest = targets[0];
        foreach (var t in targets)
            if (Vector3.Distance(t.Transform.Position, Feet) < Vector3.Distance(nearest.Transform.Position, Feet)) nearest = t;
        var aimPoint = AimPointOf(nearest);
        var eye = _body.EyePosition;
        if (!HasLoadedFirearm() && nearest.GetComponent<AI>() != null && _grenadier.GrenadesInHand() != null)
        {
            if (!_grenadier.GrenadeAt(nearest)) _walker.WalkTo(nearest.Transform.Position, BotGrenadier.CloseThrow - 0.5f);
            return;
        }
        if (Vector3.Distance(aimPoint, eye) > ShootRange || !_watchers.ClearLine(eye, aimPoint, 0.5f))
        {
            _walker.WalkTo(new Vector3(aimPoint.X, Feet.Y, aimPoint.Z), 1f);
            return;
        }
        _controls.SetKey(Key.W, false);
        _status.Shooting = nearest;
        if (!ArmFirearm()) return;
        if (Vector3.Distance(aimPoint, eye) > CloseRange) _controls.AimDownSights();
        if (_controls.TurnTowards(aimPoint) && !_controls.FireHeld) _controls.PullTrigger();
    }

    private static Vector3 AimPointOf(SceneObject target) =>
        target.GetComponent<AI>() != null ? target.Transform.Position + new Vector3(0, 1.25f, 0) : target.Transform.Position;

    /// <summary>Has a loaded firearm in hand, or presses the number key of one that has cartridges.</summary>
    private bool ArmFirearm()
    {
        var inventory = _body.Inventory;
        if (inventory == null) return false;
        if (inventory.Current is { Kind: WeaponKind.Firearm } current && current.Magazine + current.Reserve > 0)
            return !inventory.IsSwitching;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: WeaponKind.Firearm, HotKey: > 0 and <= 9 } w && w.Magazine + w.Reserve > 0)
            {
                _controls.TapKey(Key.Zero + w.HotKey);
                return false;
            }
        return false;
    }

    private bool HasLoadedFirearm()
    {
        var inventory = _body.Inventory;
        if (inventory == null) return false;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: WeaponKind.Firearm } w && w.Magazine + w.Reserve > 0) return true;
        return false;
    }
}
