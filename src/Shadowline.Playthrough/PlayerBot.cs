using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;
using TaskManagment;
using static Shadowline.Playthrough.BotControls;

namespace Shadowline.Playthrough;

/// <summary>
/// A player that works a level's tasks in order, touching the game only through the input state:
/// keys, mouse motion, mouse buttons, and the HUD's buttons pressed as a pointer would. It reads
/// the task list, the task objects, the navigation grid and the watchers. Before each frame, in order:
/// <list type="number">
/// <item>a shown continue button (the objective, the start zone's panel) is pressed;</item>
/// <item>while time stands still nothing is held;</item>
/// <item>a grenade thrown near is run from, a soldier fighting the player is fought back, and
/// health is taken when low (<see cref="BotGrenadier"/>, <see cref="BotFighter"/>);</item>
/// <item>the goal is chosen: the start zone, the running task, or the destination once revealed;</item>
/// <item>the goal is worked: walk there along a planned path (<see cref="BotWalker"/>: waiting while
/// the way ahead is watched), stand in the zone, take the card with the use key, or shoot soldiers
/// or cameras.</item>
/// </list>
/// </summary>
public sealed class PlayerBot
{
    /// <summary>Below this fraction of full health the bot goes for a health pickup.</summary>
    private const float LowHealth = 0.5f;

    private readonly GameEngine _engine;
    private readonly GameManager _gm;
    private readonly TaskManager _tm;
    private readonly PlayerBody _body;
    private readonly Watchers _watchers;
    private readonly SceneObject _level;
    private readonly List<SceneObject> _targets = new();
    private readonly List<Pickup> _healths = new();
    private readonly BotControls _controls;
    private readonly BotStatus _status = new();
    private readonly BotWalker _walker;
    private readonly BotGrenadier _grenadier;
    private readonly BotFighter _fighter;

    public PlayerBot(GameEngine engine, GameManager gm, TaskManager tm, PlayerBody body, NavigationArea navigation, Watchers watchers, SceneObject level)
    {
        _engine = engine;
        _gm = gm;
        _tm = tm;
        _body = body;
        _watchers = watchers;
        _level = level;
        _controls = new BotControls(engine, body);
        _walker = new BotWalker(_controls, _status, navigation, watchers) { FailsOnAlert = tm.gameOverOnAlert };
        _grenadier = new BotGrenadier(engine, _controls, _status, _walker, watchers, body);
        _fighter = new BotFighter(_controls, _status, _walker, _grenadier, new BotCover(_controls, _status, _walker, watchers, body), watchers, body, tm);
        FindHealth();
    }

    /// <summary>Waits while the way ahead is watched (off only to show what the waiting is for).</summary>
    public bool AvoidWatchers
    {
        get => _walker.AvoidWatchers;
        init => _walker.AvoidWatchers = _fighter.AvoidWatchers = value;
    }

    /// <summary>How many of the level's health pickups have been taken.</summary>
    public int HealthTaken
    {
        get
        {
            int taken = 0;
            foreach (var h in _healths)
                if (h.Taken) taken++;
            return taken;
        }
    }

    /// <summary>What the bot is about now, for the report of a level it could not finish.</summary>
    public string Doing => _status.Doing;

    private Vector3 Feet => _controls.Feet;

    public void BeforeFrame()
    {
        if (PressContinue() || SwitchOffAutoFire()) return;
        if (_engine.Clock.TimeScale == 0 || !_body.IsAlive)
        {
            _controls.ReleaseAll();
            return;
        }
        _controls.ReleaseTaps();
        _grenadier.FollowGrenade();
        _fighter.ChooseCrouch();
        if (_grenadier.Fleeing() || _fighter.FightBack() || TakeHealth()) return;
        if (StartZone() is { } zone)
        {
            _status.Say("standing in the start zone");
            _walker.StandAt(zone.Transform.Position);
            return;
        }
        var destination = _level.FindChild("DestinationPoint")?.GetChildOrNull(0);
        if (destination is { ActiveSelf: true })
        {
            _status.Say("walking to the destination");
            _walker.StandAt(destination.Transform.Position);
            return;
        }
        int running = FirstOpenTask();
        if (running < 1 || running > _tm.levelTaskTypes.Count)
        {
            _status.Say("waiting for the next task");
            _controls.Hold();
            return;
        }
        var kind = _tm.levelTaskTypes[running - 1];
        _status.Working(running, kind);
        var row = TaskKinds.Of(kind);
        switch (row.CompletedBy)
        {
            case TaskCompletion.Card: TakeCard(); break;
            case TaskCompletion.Counter: _fighter.ShootNearest(row.Counts == TaskCounter.Enemies ? LiveSoldiers() : LiveCameras()); break;
            case TaskCompletion.Condition: _controls.Hold(); break; // the manager steps past it by itself
            default:
                if (TaskObject(running) is { } target) _walker.StandAt(target.Transform.Position);
                else _controls.Hold();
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
            _controls.ReleaseAll();
            _status.Say("closing the objective");
            _engine.UI.Click(close);
            return true;
        }
        if (StartButton() is { ActiveInHierarchy: true } ready && ready.GetComponent<Engine.UI.Button>() is { Pressable: true })
        {
            _controls.ReleaseAll();
            _status.Say("pressing ready");
            _engine.UI.Click(ready);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Presses the HUD's AUTO button while it shows automatic fire on: a crosshair swept over a
    /// soldier on the way would fire at him. The bot fires when it means to.
    /// </summary>
    private bool SwitchOffAutoFire()
    {
        if (_gm.autoFireButton is not { ActiveInHierarchy: true } button || !_gm.AutoFireIsOn) return false;
        _controls.ReleaseAll();
        _status.Say("switching automatic fire off");
        _engine.UI.Click(button);
        return true;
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
            _controls.Hold();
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

    // ---- items --------------------------------------------------------------------------------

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
        _status.Say("taking health");
        TakeItem(nearest.Object);
        return true;
    }

    /// <summary>Walks up to an item, looks at it and presses the use key once it is what the view points at.</summary>
    private void TakeItem(SceneObject item)
    {
        var at = item.Transform.Position;
        if (Flat(at - Feet).Length() > 1.3f)
        {
            // Under fire there is nobody left to hide from: waiting for watchers to look away only holds it there.
            if (UnderFire()) _walker.RunTo(at, 1.1f);
            else _walker.WalkTo(at, 1.1f);
            return;
        }
        _controls.SetKey(Key.W, false);
        if (_controls.TurnTowards(at) && IsUseTarget(item))
        {
            _status.Step = "taking it";
            _controls.PressUse();
        }
    }

    /// <summary>Whether a soldier fighting the player has him in sight.</summary>
    private bool UnderFire()
    {
        foreach (var ai in _watchers.Soldiers)
            if (ai.soldierLive && !ai.Object.IsDestroyed && ai.Object.ActiveInHierarchy && ai.TargetVisible
                && ai.State is SoldierState.Attacking or SoldierState.Hunting) return true;
        return false;
    }

    private bool IsUseTarget(SceneObject item)
    {
        for (var o = _body.UseTarget; o != null; o = o.Parent)
            if (o == item) return true;
        return false;
    }
}
