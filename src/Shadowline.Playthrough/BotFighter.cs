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
    private readonly BotCover _cover;

    public BotFighter(BotControls controls, BotStatus status, BotWalker walker, BotGrenadier grenadier, BotCover cover, Watchers watchers, PlayerBody body, TaskManager tm)
    {
        _cover = cover;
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
            float beyond = Flat(ai.EyePoint - chest).Length() - _watchers.ReachOf(ai, Feet, crouching: false);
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

    /// <summary>
    /// Under fire: shoots back at the nearest soldier fighting the player that can be hit from here
    /// while at most one has him in sight (or one comes within close range while at most two have:
    /// under a wider crossfire the rest shoot a body standing in the open); in the sight of two or
    /// more, runs for cover and crouches there until that has not been so for a while, and the
    /// soldiers, hunting him, come round it one at a time. False when there is no fight to answer.
    /// </summary>
    public bool FightBack()
    {
        if (!AvoidWatchers) return false;
        AI? target = null;
        var targetAim = Vector3.Zero;
        float best = ShootRange;
        int shooters = 0;
        var eye = _body.EyePosition;
        foreach (var ai in _watchers.Soldiers)
        {
            if (!ai.soldierLive || ai.Object.IsDestroyed || !ai.Object.ActiveInHierarchy) continue;
            bool fighting = ai.State is SoldierState.Attacking or SoldierState.Hunting;
            if (fighting && ai.TargetVisible && Flat(ai.Transform.Position - Feet).Length() < CoverFrom) shooters++;
            if (!_mayKill || (!fighting && !ai.TargetVisible)) continue;
            float distance = Vector3.Distance(ai.Transform.Position, Feet);
            if (distance < best && ClearAimAt(ai.Object, eye) is { } aim)
            {
                best = distance;
                target = ai;
                targetAim = aim;
            }
        }
        double now = _controls.Now;
        if (shooters > 1) _crossfireAt = now;
        if (target != null && (shooters <= 1 || best < CloseRange && shooters <= 2)) return ShootBack(target, targetAim, best);
        // Two or more that never come out (soldiers held to their posts) would keep the bot in
        // cover for good: it takes cover for so long in a while, then fights it out.
        if (now - _crossfireAt < CoverLinger && _coverSpent.Spent(now) < CoverBudget && _cover.Take())
        {
            _coverSpent.Add(now, _controls.FrameSeconds);
            return true;
        }
        _cover.Leave();
        return target != null && ShootBack(target, targetAim, best);
    }

    /// <summary>Seconds of cover the bot takes within <see cref="CoverWindow"/> seconds.</summary>
    private const double CoverBudget = 20, CoverWindow = 60;

    private readonly Spending _coverSpent = new(CoverWindow);

    /// <summary>Seconds spent on something within a sliding window of time, a slot a second.</summary>
    private sealed class Spending(double window)
    {
        private readonly double[] _slots = new double[(int)window];
        private readonly long[] _slotSecond = new long[(int)window];

        public void Add(double now, double seconds)
        {
            long second = (long)now;
            int i = (int)(second % _slots.Length);
            if (_slotSecond[i] != second)
            {
                _slotSecond[i] = second;
                _slots[i] = 0;
            }
            _slots[i] += seconds;
        }

        public double Spent(double now)
        {
            long second = (long)now;
            double spent = 0;
            for (int i = 0; i < _slots.Length; i++)
                if (second - _slotSecond[i] < _slots.Length) spent += _slots[i];
            return spent;
        }
    }

    /// <summary>Metres within which a soldier shooting at the player counts for going into cover.</summary>
    private const float CoverFrom = 20f;

    /// <summary>Seconds without two soldiers in sight after which the bot leaves its cover.</summary>
    private const double CoverLinger = 2.5;

    private double _crossfireAt = double.NegativeInfinity;

    private bool ShootBack(AI target, Vector3 aim, float distance)
    {
        _cover.Leave();
        if (!HasLoadedFirearm())
        {
            _status.Say("fighting back with grenades");
            return _grenadier.GrenadeAt(target.Object);
        }
        _status.Say("fighting back");
        _status.Shooting = target.Object;
        _controls.SetKey(Key.W, false);
        if (!ArmFirearm()) return true;
        if (distance > CloseRange) _controls.AimDownSights();
        if (_controls.TurnTowards(aim)) _controls.PullTrigger();
        return true;
    }

    /// <summary>The point of a soldier to aim at from the eye: his chest, or his head where something low hides the chest; null when neither can be hit.</summary>
    private Vector3? ClearAimAt(SceneObject soldier, Vector3 eye)
    {
        var chest = AimPointOf(soldier);
        if (_watchers.ClearLine(eye, chest, 0.5f)) return chest;
        var head = soldier.Transform.Position + new Vector3(0, 1.6f, 0);
        return _watchers.ClearLine(eye, head, 0.3f) ? head : null;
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
            // One who fights the player already is gone after, not hidden from.
            var at = new Vector3(aimPoint.X, Feet.Y, aimPoint.Z);
            if (nearest.GetComponent<AI>() is { State: SoldierState.Attacking or SoldierState.Hunting }) _walker.RunTo(at, 1f);
            else _walker.WalkTo(at, 1f);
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
