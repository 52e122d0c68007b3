using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Mission;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using TaskManagment;

namespace Shadowline.Playthrough;

/// <summary>
/// A player that works a level's tasks in order, touching the game only through the input state:
/// keys, mouse motion, mouse buttons, and the HUD's buttons pressed as a pointer would. It reads
/// the task list, the task objects, the navigation grid and the watchers. Before each frame, in order:
/// <list type="number">
/// <item>a shown continue button (the objective, the start zone's panel) is pressed;</item>
/// <item>while time stands still nothing is held;</item>
/// <item>the goal is chosen: the start zone, the running task, or the destination once revealed;</item>
/// <item>the goal is worked: walk there along a planned path (waiting while the way ahead is
/// watched), stand in the zone, take the card with the use key, or shoot soldiers or cameras.</item>
/// </list>
/// </summary>
public sealed partial class PlayerBot
{
    private const float ArriveDistance = 0.45f;
    private const float ShootRange = 22f;
    /// <summary>A little under the body's walking speed, so arrival times are not too early.</summary>
    private const float WalkSpeed = 3.8f;
    private const float MaxTurnPerFrame = 25f;
    /// <summary>Longest wait for a watcher to look away before going anyway.</summary>
    private const double PatienceSeconds = 20;
    /// <summary>How long to wait before looking for a way round the watched ground.</summary>
    private const double DetourAfterSeconds = 3;

    private readonly GameEngine _engine;
    private readonly GameManager _gm;
    private readonly TaskManager _tm;
    private readonly PlayerBody _body;
    private readonly NavigationArea _navigation;
    private readonly Watchers _watchers;
    private readonly SceneObject _level;
    private readonly List<Vector3> _corners = new();
    private readonly List<SceneObject> _targets = new();
    private readonly List<Vector3> _scratch = new();
    private Vector3? _via;
    private Vector3 _detourFor = new(float.NaN);
    private int _corner;
    private Vector3 _plannedGoal = new(float.NaN);
    private double _plannedAt = double.NegativeInfinity;
    private Vector3 _progressMark;
    private double _progressAt;
    private double _waitingSince = double.NaN;
    private Vector3 _lastSafe;
    private bool _fireHeld;
    private bool _sightsHeld;
    private bool _useHeld;
    private readonly bool _mayKill;
    private readonly float _lookScale;

    public PlayerBot(GameEngine engine, GameManager gm, TaskManager tm, PlayerBody body, NavigationArea navigation, Watchers watchers, SceneObject level)
    {
        _engine = engine;
        _gm = gm;
        _tm = tm;
        _body = body;
        _navigation = navigation;
        _watchers = watchers;
        _level = level;
        _lookScale = MouseLookScale(GameActions.For(engine));
        _lastSafe = body.Transform.Position;
        _mayKill = MayKill();
        FindHealth();
    }

    /// <summary>Waits while the way ahead is watched (off only to show what the waiting is for).</summary>
    public bool AvoidWatchers { get; init; } = true;

    /// <summary>What the bot is about now, for the report of a level it could not finish.</summary>
    public string Doing
    {
        get
        {
            var what = _task > 0 ? $"task {_task} ({_kind})" : _doing;
            if (_shooting != null) what += $": shooting {_shooting.Name}";
            return _step == null ? what : what + ": " + _step;
        }
    }

    // What Doing says, kept in parts so that a frame writes no text.
    private string _doing = "starting";
    private string? _step;
    private int _task;
    private TaskType _kind;
    private SceneObject? _shooting;

    private void Say(string doing)
    {
        _doing = doing;
        _task = 0;
        _step = null;
        _shooting = null;
    }

    private InputState Input => _engine.Input;

    private double Now => _engine.Clock.GameTime;

    private Vector3 Feet => _body.Transform.Position;

    public void BeforeFrame()
    {
        if (PressContinue()) return;
        if (_engine.Clock.TimeScale == 0 || !_body.IsAlive)
        {
            ReleaseAll();
            return;
        }
        ReleaseTaps();
        FollowGrenade();
        ChooseCrouch();
        if (Fleeing() || FightBack() || TakeHealth()) return;
        if (StartZone() is { } zone)
        {
            Say("standing in the start zone");
            StandAt(zone.Transform.Position);
            return;
        }
        var destination = _level.FindChild("DestinationPoint")?.GetChildOrNull(0);
        if (destination is { ActiveSelf: true })
        {
            Say("walking to the destination");
            StandAt(destination.Transform.Position);
            return;
        }
        int running = FirstOpenTask();
        if (running < 1 || running > _tm.levelTaskTypes.Count)
        {
            Say("waiting for the next task");
            Hold();
            return;
        }
        var kind = _tm.levelTaskTypes[running - 1];
        Say("");
        _task = running;
        _kind = kind;
        var row = TaskKinds.Of(kind);
        switch (row.CompletedBy)
        {
            case TaskCompletion.Card: TakeCard(); break;
            case TaskCompletion.Counter: ShootNearest(row.Counts == TaskCounter.Enemies ? LiveSoldiers() : LiveCameras()); break;
            case TaskCompletion.Condition: Hold(); break; // the manager steps past it by itself
            default:
                if (TaskObject(running) is { } target) StandAt(target.Transform.Position);
                else Hold();
                break;
        }
    }

    /// <summary>
    /// The earliest task shown so far that the panel has not ticked: a counter task finished out of
    /// turn steps the running number past a task still to do, whose objects stay shown.
    /// </summary>
    private int FirstOpenTask()
    {
        int running = _tm.taskNoRuning;
        var panel = _tm.taskUiObj;
        if (panel == null) return running;
        for (int n = 1; n <= running && n <= _tm.levelTaskTypes.Count && n <= panel.ChildCount; n++)
        {
            if (TaskKinds.Of(_tm.levelTaskTypes[n - 1]).CompletedBy == TaskCompletion.Condition) continue;
            if (panel.GetChild(n - 1).FindChild("DoneImage") is { ActiveSelf: false }) return n;
        }
        return running;
    }

    // ---- screens ------------------------------------------------------------------------------

    /// <summary>Presses the objective's or the start zone's continue button when one is shown and pressable.</summary>
    private bool PressContinue()
    {
        if (_gm.levelObjective is { ActiveInHierarchy: true } objective && objective.FindChild("Close") is { } close)
        {
            ReleaseAll();
            Say("closing the objective");
            _engine.UI.Click(close);
            return true;
        }
        if (StartButton() is { ActiveInHierarchy: true } ready && ready.GetComponent<Engine.UI.Button>() is { Pressable: true })
        {
            ReleaseAll();
            Say("pressing ready");
            _engine.UI.Click(ready);
            return true;
        }
        return false;
    }

    private PlayerStartingTransform? StartZoneComponent() =>
        _level.FindChild("Triggers")?.GetComponentInChildren<PlayerStartingTransform>();

    private SceneObject? StartButton() => StartZoneComponent()?.TaskContinueBtn;

    /// <summary>The start zone while it still waits for the player.</summary>
    private SceneObject? StartZone() =>
        StartZoneComponent() is { } zone && zone.GetComponent<Collider>() is { Enabled: true } ? zone.Object : null;

    // ---- tasks --------------------------------------------------------------------------------

    private SceneObject? TaskObject(int number)
    {
        var tasks = _level.FindChild("Tasks");
        if (tasks == null) return null;
        for (int i = 0; i < tasks.ChildCount; i++)
        {
            var child = tasks.GetChild(i);
            if (child.ActiveSelf && child.GetComponent<TaskNumber>() is { } n && n.taskNumber == number) return child;
        }
        return null;
    }

    private void TakeCard()
    {
        var card = _level.FindChild("SecurityCard");
        if (card == null || card.IsDestroyed || !card.ActiveInHierarchy)
        {
            Hold();
            return;
        }
        TakeItem(card);
    }

    private List<SceneObject> LiveSoldiers()
    {
        var live = _targets;
        live.Clear();
        foreach (var ai in _watchers.Soldiers)
            if (ai.soldierLive && !ai.Object.IsDestroyed && ai.Object.ActiveInHierarchy) live.Add(ai.Object);
        return live;
    }

    private List<SceneObject> LiveCameras()
    {
        var live = _targets;
        live.Clear();
        var cameras = _level.FindChild("CameraCCTV");
        if (cameras == null) return live;
        for (int i = 0; i < cameras.ChildCount; i++)
        {
            var head = cameras.GetChild(i).FindChild("Head");
            if (head != null && !head.IsDestroyed && head.ActiveInHierarchy) live.Add(head);
        }
        return live;
    }

    /// <summary>Walks until the nearest target is in range with a clear line, then aims at it and fires.</summary>
    private void ShootNearest(List<SceneObject> targets)
    {
        if (targets.Count == 0)
        {
            Hold();
            return;
        }
        SceneObject nearest = targets[0];
        foreach (var t in targets)
            if (Vector3.Distance(t.Transform.Position, Feet) < Vector3.Distance(nearest.Transform.Position, Feet)) nearest = t;
        var aimPoint = AimPointOf(nearest);
        var eye = _body.EyePosition;
        if (!HasLoadedFirearm() && nearest.GetComponent<AI>() != null && GrenadesInHand() != null)
        {
            if (!GrenadeAt(nearest)) WalkTo(nearest.Transform.Position, CloseThrow - 0.5f);
            return;
        }
        if (Vector3.Distance(aimPoint, eye) > ShootRange || !_watchers.ClearLine(eye, aimPoint, 0.5f))
        {
            WalkTo(new Vector3(aimPoint.X, Feet.Y, aimPoint.Z), 1f);
            return;
        }
        SetKey(Key.W, false);
        _shooting = nearest;
        if (!ArmFirearm()) return;
        if (Vector3.Distance(aimPoint, eye) > CloseRange) AimDownSights();
        if (TurnTowards(aimPoint) && !_fireHeld)
        {
            Input.SetMouseButton(MouseButton.Left, true);
            _fireHeld = true;
        }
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
                Input.SetKey(Key.Zero + w.HotKey, true);
                Input.SetKey(Key.Zero + w.HotKey, false);
                return false;
            }
        return false;
    }

    // ---- looking ------------------------------------------------------------------------------

    /// <summary>Turns the view towards a point by mouse motion; true when it is on target.</summary>
    private bool TurnTowards(Vector3 point)
    {
        var to = point - _body.EyePosition;
        float yawError = TurnYawTowards(point);
        float pitch = MathF.Atan2(to.Y, Flat(to).Length()) * 180f / MathF.PI;
        float pitchError = Math.Clamp(pitch - _body.Pitch, -MaxTurnPerFrame, MaxTurnPerFrame);
        Input.MoveMouse(0, -pitchError / _lookScale);
        return MathF.Abs(yawError) < 1.5f && MathF.Abs(pitch - _body.Pitch) < 1.5f;
    }

    /// <summary>Turns the body's yaw towards a point; returns the error before this frame's turn.</summary>
    private float TurnYawTowards(Vector3 point)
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

    private static float MouseLookScale(InputActions<GameAction> actions)
    {
        foreach (var b in actions.Bindings)
            if (b.Action == GameAction.Look && b.Source == InputSource.MouseMotion && b.Direction.X != 0 && b.Scale != 0)
                return b.Scale * b.Direction.X * actions.LookSensitivity;
        return 0.12f;
    }

    // ---- keys ---------------------------------------------------------------------------------

    private void Hold() => SetKey(Key.W, false);

    private void SetKey(Key key, bool down) => Input.SetKey(key, down);

    private void TapKey(Key key)
    {
        Input.SetKey(key, true);
        Input.SetKey(key, false);
    }

    /// <summary>A press is held one frame, so the next frame's press is a new one.</summary>
    private void ReleaseTaps()
    {
        if (_fireHeld) Input.SetMouseButton(MouseButton.Left, false);
        if (_sightsHeld) Input.SetMouseButton(MouseButton.Right, false);
        _sightsHeld = false;
        if (_useHeld) Input.SetKey(Key.E, false);
        _fireHeld = _useHeld = false;
    }

    private void ReleaseAll()
    {
        ReleaseTaps();
        SetKey(Key.W, false);
        SetKey(Key.C, false);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
