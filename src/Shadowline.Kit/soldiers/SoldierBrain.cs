using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Soldiers;

/// <summary>What a soldier is doing now.</summary>
public enum SoldierState { Patrolling, Watching, Attacking, Hunting, Dead }

/// <summary>
/// The enemy soldier's behaviour: patrol or watch, sight and hearing, attack, hunting and death.
/// A soldier with a <see cref="WaypointGroup"/> that holds nodes patrols; any other watches.
/// <para>The patrol step and the watch step each run every <see cref="StepInterval"/> seconds of
/// game time, in this order:</para>
/// <list type="number">
/// <item>if <see cref="huntPlayer"/> is set: the soldier restarts in hunting mode and the step's routine ends;</item>
/// <item>patrol only: the waypoints (<see cref="WaypointReached"/> when within <see cref="PickNextDistance"/>);</item>
/// <item>sight and hearing (SoldierBrain.Senses.cs);</item>
/// <item>if it has a target that is visible, or has heard the player or its target:
/// <see cref="RaiseAlert"/>(true), then one round of the attack routine runs to its end before
/// the next step (SoldierBrain.Combat.cs);</item>
/// <item>otherwise <see cref="RaiseAlert"/>(false), then the movement: the search for a target
/// that went out of sight during a fight, or a look toward a glimpse, or the patrol or watch.</item>
/// </list>
/// <para>Hunting (SoldierBrain.Combat.cs): every routine stops, the player becomes the target,
/// <see cref="Faction"/> becomes 2, <see cref="AttackRange"/> 2048, and the hunt routine runs: the
/// soldier runs toward the player and stops to fire while it sees them.</para>
/// <para>Hooks for a subclass, each called by the kit at one place only: <see cref="RaiseAlert"/>,
/// <see cref="WaypointReached"/>, <see cref="IsMoveVetoed"/> (asked by <see cref="MoveTo"/> and by
/// the navigation agent every physics step, also while hunting), <see cref="Die"/> (once, when the
/// body's health is gone), and the lifecycle callbacks, which an override extends with a base call.</para>
/// </summary>
public partial class SoldierBrain : Component, ILoad, IActivate, IDeactivate, IFirstFrame, IEveryFrame, IEnemyBodyListener, IMoveVeto
{
    /// <summary>Seconds of game time between two patrol, watch or hunt steps.</summary>
    public const float StepInterval = 0.3f;

    /// <summary>The ordered nodes this soldier patrols: the children of this object.</summary>
    public SceneObject? WaypointGroup;

    /// <summary>The hunt flag: at its next step the soldier hunts the player for the rest of the level.</summary>
    public bool huntPlayer;

    /// <summary>Seconds a waypoint delay is drawn around (the kit itself does not wait; a subclass may).</summary>
    public float waitTime = 5f;

    /// <summary>Within this distance of its current waypoint a patroller picks the next one.</summary>
    public float PickNextDistance = 2.5f;

    /// <summary>Height of the eyes above the soldier's position, along its up axis.</summary>
    public float eyeHeight = 1.65f;

    /// <summary>The player's unsilenced shots are heard within this distance of the eyes.</summary>
    public float listenRange = 25f;

    /// <summary>Game time until which a heard noise keeps the soldier attacking.</summary>
    public double timeout = double.NegativeInfinity;

    /// <summary>Watching: yaws to turn between, degrees from the direction the soldier first faced.</summary>
    public float[] WatchDirections = { 0f, 60f, -60f };

    /// <summary>Watching: seconds spent facing each direction.</summary>
    public float WatchHoldTime = 3f;

    public float WalkSpeed = 1.6f;
    public float RunSpeed = 4.2f;

    /// <summary>Turning speed while standing, degrees per second.</summary>
    public float TurnSpeed = 220f;

    /// <summary>1 while on patrol or watch; hunting makes it 2.</summary>
    public int Faction = 1;

    /// <summary>Farthest distance at which it fires at a visible target; hunting makes it 2048.</summary>
    public float AttackRange = 40f;

    /// <summary>Seconds of aiming at a newly seen target before the first shot.</summary>
    public float ReactionTime = 0.7f;

    /// <summary>An attack ends once the target has been out of sight this long and the timeout has passed.</summary>
    public float LoseSightTime = 3f;

    private int _waypointIndex = -1;
    private int _waypointDirection = 1;
    private int _watchIndex;
    private double _watchSince;
    private float _postYaw;
    private Vector3 _post;
    private bool _started;

    public NavAgent? Agent { get; private set; }
    public SoldierFigure? Figure { get; private set; }
    public EnemyBody? Body { get; private set; }
    public SoldierWeapon? Weapon { get; private set; }
    public BodyRemoval? Removal { get; private set; }
    public AwarenessMarker? Marker { get; private set; }

    public SoldierState State { get; private set; } = SoldierState.Watching;

    public bool IsDead => State == SoldierState.Dead;

    /// <summary>The waypoint walked toward; a child of <see cref="WaypointGroup"/>.</summary>
    public Transform? CurrentWaypoint { get; set; }

    /// <summary>The eye point: the position raised by <see cref="eyeHeight"/> along the soldier's up axis.</summary>
    public Vector3 EyePoint => Transform.Position + Transform.Up * eyeHeight;

    /// <summary>It has waypoints to walk (with one, it walks there and stays).</summary>
    public bool Patrols => WaypointGroup != null && WaypointGroup.ChildCount > 0;

    public virtual void OnLoad()
    {
        Agent = GetComponent<NavAgent>();
        Figure = GetComponent<SoldierFigure>();
        Body = GetComponent<EnemyBody>();
        Weapon = GetComponent<SoldierWeapon>();
        Removal = GetComponent<BodyRemoval>();
        Marker = Object.GetComponentInChildren<AwarenessMarker>(includeInactive: true);
        if (Agent != null) Agent.Veto = this;
        Object.GetComponentsInChildren(_colliders, includeInactive: true);
        _post = Transform.Position;
        _postYaw = Transform.EulerAngles.Y;
    }

    public virtual void OnActivated()
    {
        // Deactivation ended the step routine; a soldier switched on again takes up where it was.
        if (_started && !IsDead) StartSteps();
    }

    public virtual void OnDeactivated() { }

    public virtual void FirstFrame()
    {
        if (Agent == null) Engine!.Log.Error($"{Object.Path}: a soldier needs a navigation agent on its object");
        _started = true;
        if (!IsDead) StartSteps();
    }

    private void StartSteps()
    {
        StopAllRoutines();
        if (huntPlayer && State == SoldierState.Hunting) { StartRoutine(Hunt()); return; }
        State = Patrols ? SoldierState.Patrolling : SoldierState.Watching;
        _watchSince = Engine!.Clock.GameTime;
        StartRoutine(Steps(Patrols));
    }

    /// <summary>The patrol step (<paramref name="patrol"/>) or the watch step, in the order of the class summary.</summary>
    private IEnumerator<Wait> Steps(bool patrol)
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartHunting();
                yield break;
            }
            if (patrol) HandleWaypoints();
            Sense();
            if ((Target != null && TargetVisible) || HeardPlayer || HeardTarget)
            {
                RaiseAlert(true);
                var player = Player;
                var action = BeginAttackRound(player);
                if (action == RoundAction.Cover)
                {
                    var cover = TakeCover(player!);
                    while (cover.MoveNext()) yield return cover.Current;
                }
                else if (action == RoundAction.Fire)
                {
                    var burst = Burst(player!);
                    while (burst.MoveNext()) yield return burst.Current;
                }
                if (IsDead) yield break;
            }
            else
            {
                RaiseAlert(false);
                if (State == SoldierState.Attacking) Search(); // the fight goes on out of sight
                else if (Suspicious) LookAtGlimpse();
                else if (patrol) PatrolMove();
                else WatchMove();
            }
            yield return Wait.Seconds(StepInterval);
        }
    }

    /// <summary>
    /// Called at step 4 (true: it sees its target or has heard the player or its target) or step 5
    /// (false) of every patrol and watch step. The kit does nothing here.
    /// </summary>
    protected virtual void RaiseAlert(bool alert) { }

    /// <summary>
    /// A patroller came within <see cref="PickNextDistance"/> of its current waypoint and
    /// <paramref name="next"/> is the one after it (forward along the group, then back). The kit
    /// makes it current at once; an override may wait first, then set <see cref="CurrentWaypoint"/>.
    /// Called at every patrol step while the soldier is still within reach.
    /// </summary>
    protected virtual void WaypointReached(Transform next) => CurrentWaypoint = next;

    /// <summary>Whether the soldier may not walk now; turning and shooting go on. Asked every physics step.</summary>
    protected virtual bool IsMoveVetoed() => false;

    bool IMoveVeto.VetoesMove(NavAgent agent) => IsMoveVetoed();

    /// <summary>The move-to-point operation: returns false at once, with no destination set, while vetoed.</summary>
    public bool MoveTo(Vector3 point, float speed)
    {
        if (IsMoveVetoed() || Agent == null) return false;
        Agent.Speed = speed;
        return Agent.MoveTo(point);
    }

    private void HandleWaypoints()
    {
        var group = WaypointGroup;
        if (group == null || group.ChildCount == 0) return;
        if (CurrentWaypoint == null || CurrentWaypoint.Object.Parent != group)
        {
            CurrentWaypoint = group.GetChild(0).Transform;
            _waypointIndex = 0;
            _waypointDirection = 1;
        }
        SyncWaypointIndex();
        if (group.ChildCount <= 1) return;
        if (FlatDistance(Transform.Position, CurrentWaypoint.Position) >= PickNextDistance) return;
        WaypointReached(group.GetChild(NextWaypointIndex(_waypointIndex, _waypointDirection, group.ChildCount, out _)).Transform);
    }

    /// <summary>The index after <paramref name="index"/> walking in <paramref name="direction"/>, turning back at either end.</summary>
    public static int NextWaypointIndex(int index, int direction, int count, out int newDirection)
    {
        newDirection = direction >= 0 ? 1 : -1;
        if (count <= 1) return 0;
        int next = index + newDirection;
        if (next < 0 || next >= count)
        {
            newDirection = -newDirection;
            next = index + newDirection;
        }
        return next;
    }

    // The current waypoint may have been set by a hook or a delay: learn its index and the way walked.
    private void SyncWaypointIndex()
    {
        var group = WaypointGroup!;
        if (_waypointIndex >= 0 && _waypointIndex < group.ChildCount && group.GetChild(_waypointIndex).Transform == CurrentWaypoint) return;
        for (int i = 0; i < group.ChildCount; i++)
        {
            if (group.GetChild(i).Transform != CurrentWaypoint) continue;
            if (_waypointIndex >= 0 && i != _waypointIndex) _waypointDirection = i > _waypointIndex ? 1 : -1;
            _waypointIndex = i;
            return;
        }
    }

    /// <summary>Half noticed: it stops its round and looks where it glimpsed the player, so the marker can fill or drain.</summary>
    public bool Suspicious => _awareness >= SuspiciousAwareness;

    private void LookAtGlimpse()
    {
        Agent?.Stop();
        FacePoint(_glimpse);
    }

    private void PatrolMove()
    {
        var wp = CurrentWaypoint;
        if (wp == null || Agent == null) return;
        var at = wp.Position;
        if (Agent.HasPath && FlatDistance(Agent.Destination, at) < 0.05f) return;
        if (FlatDistance(Agent.Feet, at) <= Agent.StoppingDistance) return;
        MoveTo(at, WalkSpeed);
    }

    private void WatchMove()
    {
        if (Agent == null) return;
        // Back to its post after an attack took it away.
        if (FlatDistance(Transform.Position, _post) > 1f)
        {
            if (!Agent.HasPath) MoveTo(_post, WalkSpeed);
            return;
        }
        if (Agent.HasPath) return;
        var dirs = WatchDirections;
        if (dirs.Length == 0) { FaceYaw(_postYaw); return; }
        double now = Engine!.Clock.GameTime;
        if (now - _watchSince >= WatchHoldTime)
        {
            _watchIndex = (_watchIndex + 1) % dirs.Length;
            _watchSince = now;
        }
        FaceYaw(_postYaw + dirs[_watchIndex % dirs.Length]);
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
