using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;
using TaskManagment;

namespace Shadowline.Playthrough;

/// <summary>The bot near soldiers: crouching within their sight, shooting back at those that fight it, and taking health when low.</summary>
public sealed partial class PlayerBot
{
    /// <summary>Below this fraction of full health the bot goes for a health pickup.</summary>
    private const float LowHealth = 0.5f;
    /// <summary>Metres past a soldier's standing sight within which the bot crouches, and past which it stands again.</summary>
    private const float CrouchWithin = 3f;
    private const float StandBeyond = 5f;
    /// <summary>About the body's crouching speed, for the arrival times while crouched.</summary>
    private const float CrouchWalkSpeed = 2f;

    private readonly List<Pickup> _healths = new();

    /// <summary>The health pickups the level spawned, found once at the start.</summary>
    private void FindHealth()
    {
        var scene = _engine.Scenes.GetOpenScene(GameplayScene.Name);
        if (scene == null) return;
        var found = new List<Pickup>();
        foreach (var root in scene.Roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var p in found)
                if (p.Kind == PickupKind.Health && !p.Taken) _healths.Add(p);
        }
    }
    private bool _crouch;

    private float PlannedSpeed => _crouch ? CrouchWalkSpeed : WalkSpeed;

    /// <summary>
    /// Holds the crouch key while the player stands within a soldier's standing sight (walls or not:
    /// the next step may come out from behind one), unless he is already fighting.
    /// </summary>
    private void ChooseCrouch()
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
        _crouch = AvoidWatchers && (_crouch ? nearest < StandBeyond : nearest < CrouchWithin);
        _watchers.PlayerCrouching = _crouch;
        SetKey(Key.C, _crouch);
    }

    /// <summary>Whether the level forbids killing soldiers, so the bot never shoots one.</summary>
    private bool MayKill()
    {
        foreach (var kind in _tm.levelTaskTypes)
            if (kind == TaskType.DontKillEnemy) return false;
        return true;
    }

    /// <summary>Shoots the nearest soldier that is fighting the player and can be hit from here; false when there is none.</summary>
    private bool FightBack()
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
            Say("fighting back with grenades");
            return GrenadeAt(nearest.Object);
        }
        Say("fighting back");
        _shooting = nearest.Object;
        SetKey(Key.W, false);
        if (!ArmFirearm()) return true;
        if (best > CloseRange) AimDownSights();
        if (TurnTowards(AimPointOf(nearest.Object)))
        {
            Input.SetMouseButton(MouseButton.Left, true);
            _fireHeld = true;
        }
        return true;
    }

    /// <summary>Nearer than this a soldier is shot from the hip; farther, down the sights, where the shots spread less.</summary>
    private const float CloseRange = 8f;

    private void AimDownSights()
    {
        Input.SetMouseButton(MouseButton.Right, true);
        _sightsHeld = true;
    }

    private bool HasLoadedFirearm()
    {
        var inventory = _body.Inventory;
        if (inventory == null) return false;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: WeaponKind.Firearm } w && w.Magazine + w.Reserve > 0) return true;
        return false;
    }

    /// <summary>Walks to the nearest health pickup and takes it while health is low; false when not low or there is none.</summary>
    private bool TakeHealth()
    {
        if (_body.Health >= _body.MaxHealth * LowHealth) return false;
        if (_healths.Count == 0) return false;
        Pickup? nearest = null;
        foreach (var h in _healths)
            if (!h.Taken && !h.Object.IsDestroyed && h.Object.ActiveInHierarchy
                && (nearest == null || Flat(h.Transform.Position - Feet).Length() < Flat(nearest.Transform.Position - Feet).Length())) nearest = h;
        if (nearest == null) return false;
        Say("taking health");
        TakeItem(nearest.Object);
        return true;
    }

    /// <summary>Walks up to an item, looks at it and presses the use key once it is what the view points at.</summary>
    private void TakeItem(SceneObject item)
    {
        var at = item.Transform.Position;
        if (Flat(at - Feet).Length() > 1.3f)
        {
            WalkTo(at, 1.1f);
            return;
        }
        SetKey(Key.W, false);
        if (TurnTowards(at) && IsUseTarget(item))
        {
            _step = "taking it";
            Input.SetKey(Key.E, true);
            _useHeld = true;
        }
    }

    private bool IsUseTarget(SceneObject item)
    {
        for (var o = _body.UseTarget; o != null; o = o.Parent)
            if (o == item) return true;
        return false;
    }
}
