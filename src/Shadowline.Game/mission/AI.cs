using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;
using TaskManagment;

namespace Shadowline.Game.Mission;

/// <summary>
/// The game's hooks on the kit's soldier: its alert reaches the task manager, the mission
/// controller's alert sends it hunting, a waypoint delay, standing its ground, and the counting of
/// its death. The soldier's senses, movement and fighting are the kit's (docs/soldiers.md).
/// </summary>
public sealed class AI : SoldierBrain, IAutoFireTarget
{
    public GameManager? gameManager;
    public bool stayOnPosition;
    public bool delayOnWayPoint;
    public bool soldierLive = true;

    // The waypoint a delay is already running for: one delay per waypoint, not one per step.
    private Transform? _delayedFor;

    public bool IsLiveTarget => soldierLive;

    public override void OnActivated()
    {
        base.OnActivated();
        gameManager = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
    }

    /// <summary>Raised by the patrol and watch steps: true when it sees or heard the player.</summary>
    public void npcAlert(bool alert)
    {
        if (!alert) return;
        Engine!.Log.Info($"{Object.Name} raised the alert");
        gameManager?.NoteAlertRaiser(Object);
        TaskManager.instance?.NpcOnAlertState(true);
    }

    protected override void RaiseAlert(bool alert) => npcAlert(alert);

    /// <summary>The mission controller's alert: the next step turns the soldier to hunting.</summary>
    public void AttakOnPlayer() => huntPlayer = true;

    protected override void WaypointReached(Transform next)
    {
        if (!delayOnWayPoint)
        {
            base.WaypointReached(next);
            return;
        }
        if (ReferenceEquals(_delayedFor, next)) return;
        _delayedFor = next;
        StartRoutine(WaitingTimeForWayPoint(next, Engine!.Random.Range(waitTime - 3f, waitTime + 4f)));
    }

    public IEnumerator<Wait> WaitingTimeForWayPoint(Transform setTrans, float time)
    {
        yield return Wait.Seconds(time);
        CurrentWaypoint = setTrans;
        _delayedFor = null;
    }

    protected override bool IsMoveVetoed() => stayOnPosition;

    public override void Die()
    {
        soldierLive = false;
        SwitchOffColliders();
        PlayDeathFall();
        gameManager?.EnemyDieUpdate();
        EnableBodyRemoval();
    }
}
