using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Soldiers;

/// <summary>What a soldier is doing now.</summary>
public enum SoldierState { Patrolling, Watching, Attacking, Hunting, Dead }

/// <summary>
/// The enemy soldier's behaviour: patrol or watch, sight and hearing, attack, hunting and death.
/// A soldier with a <see cref="WaypointGroup"/> that holds nodes patrols; any other watches. The
/// brain runs the step and holds the parts that do the work: <see cref="Senses"/>,
/// <see cref="Combat"/>, <see cref="Cover"/> and <see cref="Patrol"/>.
/// <para>The patrol step and the watch step each run every <see cref="StepInterval"/> seconds of
/// game time, in this order:</para>
/// <list type="number">
/// <item>if <see cref="huntPlayer"/> is set: the soldier restarts in hunting mode and the step's routine ends;</item>
/// <item>patrol only: the waypoints (<see cref="WaypointReached"/> when within <see cref="PickNextDistance"/>);</item>
/// <item>sight and hearing (<see cref="SoldierSenses"/>);</item>
/// <item>if it has a target that is visible, or has heard the player or its target:
/// <see cref="RaiseAlert"/>(true), then one round of the attack runs to its end before
/// the next step (<see cref="SoldierCombat"/>);</item>
/// <item>otherwise <see cref="RaiseAlert"/>(false), then the movement: the search for a target
/// that went out of sight during a fight, or a look toward a glimpse, or the patrol or watch.</item>
/// </list>
/// <para>Hunting: every routine stops, the player becomes the target, <see cref="Faction"/>
/// becomes 2, <see cref="AttackRange"/> 2048, and the hunt routine runs: the soldier runs toward
/// the player and stops to fire while it sees them.</para>
/// <para>Hooks for a subclass, each called by the kit at one place only: <see cref="RaiseAlert"/>,
/// <see cref="WaypointReached"/>, <see cref="IsMoveVetoed"/> (asked by <see cref="MoveTo"/> and by
/// the navigation agent every physics step, also while hunting), <see cref="Die"/> (once, when the
/// body's health is gone), and the lifecycle callbacks, which an override extends with a base call.</para>
/// </summary>
public class SoldierBrain : Component, ILoad, IActivate, IDeactivate, IFirstFrame, IEveryFrame, IEnemyBodyListener, IMoveVeto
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

    public float WalkSpeed = 1.6f;
    public float RunSpeed = 4.2f;

    /// <summary>Turning speed while standing, degrees per second.</summary>
    public float TurnSpeed = 220f;

    /// <summary>1 while on patrol or watch; hunting makes it 2.</summary>
    public int Faction = 1;

    /// <summary>Farthest distance at which it fires at a visible target; hunting makes it 2048.</summary>
    public float AttackRange = 40f;

    private List<Collider> _colliders = new();
    private PlayerBody? _player;
    private float _faceYaw;
    private bool _facing;
    private int _lastStepHalf = -1;
    private bool _started;

    public SoldierBrain()
    {
        Senses = new SoldierSenses(this);
        Combat = new SoldierCombat(this);
        Cover = new SoldierCover(this);
        Patrol = new SoldierPatrol(this);
    }

    /// <summary>Sight and hearing, and how aware of the player it is.</summary>
    public SoldierSenses Senses { get; private set; }

    /// <summary>The attack, the search and the hunt.</summary>
    public SoldierCombat Combat { get; private set; }

    /// <summary>Running for cover when badly hurt.</summary>
    public SoldierCover Cover { get; private set; }

    /// <summary>The walk along the waypoints and the watch at the post.</summary>
    public SoldierPatrol Patrol { get; private set; }

    public NavAgent? Agent { get; private set; }
    public SoldierFigure? Figure { get; private set; }
    public EnemyBody? Body { get; private set; }
    public SoldierWeapon? Weapon { get; private set; }
    public BodyRemoval? Removal { get; private set; }
    public AwarenessMarker? Marker { get; private set; }

    public SoldierState State { get; internal set; } = SoldierState.Watching;

    public bool IsDead => State == SoldierState.Dead;

    /// <summary>The waypoint walked toward; a child of <see cref="WaypointGroup"/>.</summary>
    public Transform? CurrentWaypoint { get; set; }

    /// <summary>The current target: the player's body once seen, heard or hunted.</summary>
    public Transform? Target { get; set; }

    /// <summary>Whether the target is visible: in sight now and noticed (awareness full).</summary>
    public bool TargetVisible { get; set; }

    /// <summary>It has heard the player shoot.</summary>
    public bool HeardPlayer { get; set; }

    /// <summary>It has heard its target: running footsteps nearby, or a hit from it.</summary>
    public bool HeardTarget { get; set; }

    /// <summary>How near it is to noticing the player, 0 to 1; the target is visible only at 1.</summary>
    public float Awareness => Senses.Awareness;

    /// <summary>The eye point: the position raised by <see cref="eyeHeight"/> along the soldier's up axis.</summary>
    public Vector3 EyePoint => Transform.Position + Transform.Up * eyeHeight;

    /// <summary>Where its shots leave: in front of the chest, at the rifle.</summary>
    public Vector3 MuzzlePoint => Transform.Position + Transform.Up * (eyeHeight - 0.2f) + Transform.Forward * 0.6f;

    /// <summary>It has waypoints to walk (with one, it walks there and stays).</summary>
    public bool Patrols => WaypointGroup != null && WaypointGroup.ChildCount > 0;

    /// <summary>The player's body, cached once found.</summary>
    protected internal PlayerBody? Player => _player != null && !_player.Object.IsDestroyed ? _player : _player = PlayerBody.Find(Engine);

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
        Patrol.TakePost();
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

    /// <summary>A copy finds its own colliders and gets parts of its own.</summary>
    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _colliders = new List<Collider>();
        _player = null;
        Senses = Senses.CopyFor<SoldierSenses>(this);
        Combat = Combat.CopyFor<SoldierCombat>(this);
        Cover = Cover.CopyFor<SoldierCover>(this);
        Patrol = Patrol.CopyFor<SoldierPatrol>(this);
    }

    private void StartSteps()
    {
        StopAllRoutines();
        if (huntPlayer && State == SoldierState.Hunting) { StartRoutine(Combat.Hunt()); return; }
        State = Patrols ? SoldierState.Patrolling : SoldierState.Watching;
        Patrol.Restart();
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
            if (patrol) Patrol.HandleWaypoints();
            Senses.Sense();
            if ((Target != null && TargetVisible) || HeardPlayer || HeardTarget)
            {
                RaiseAlert(true);
                var player = Player;
                var action = Combat.BeginRound(player);
                if (action == SoldierCombat.RoundAction.Cover)
                {
                    var cover = Cover.Take(player!);
                    while (cover.MoveNext()) yield return cover.Current;
                }
                else if (action == SoldierCombat.RoundAction.Fire)
                {
                    var burst = Combat.Burst(player!);
                    while (burst.MoveNext()) yield return burst.Current;
                }
                if (IsDead) yield break;
            }
            else
            {
                RaiseAlert(false);
                if (State == SoldierState.Attacking) Combat.Search(); // the fight goes on out of sight
                else if (Senses.Suspicious) LookAtGlimpse();
                else if (patrol) Patrol.PatrolMove();
                else Patrol.WatchMove();
            }
            yield return Wait.Seconds(StepInterval);
        }
    }

    /// <summary>Hunting mode: every routine stops; the player is the target; faction 2; attack range 2048; the hunt runs.</summary>
    private void StartHunting()
    {
        StopAllRoutines();
        State = SoldierState.Hunting;
        Target = Player?.Transform;
        Faction = 2;
        AttackRange = 2048;
        StartRoutine(Combat.Hunt());
    }

    // Half noticed: it stops and looks where it glimpsed the player, so the marker can fill or drain.
    private void LookAtGlimpse()
    {
        Agent?.Stop();
        FacePoint(Senses.Glimpse);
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

    internal void ReachedWaypoint(Transform next) => WaypointReached(next);

    /// <summary>Whether the soldier may not walk now; turning and shooting go on. Asked every physics step.</summary>
    protected virtual bool IsMoveVetoed() => false;

    internal bool MoveVetoed => IsMoveVetoed();

    bool IMoveVeto.VetoesMove(NavAgent agent) => IsMoveVetoed();

    /// <summary>The move-to-point operation: returns false at once, with no destination set, while vetoed.</summary>
    public bool MoveTo(Vector3 point, float speed)
    {
        if (IsMoveVetoed() || Agent == null) return false;
        Agent.Speed = speed;
        return Agent.MoveTo(point);
    }

    /// <summary>Turns to face a point while standing (the agent turns it while it walks).</summary>
    protected internal void FacePoint(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return;
        FaceYaw(MathF.Atan2(-d.X, -d.Z) * Euler.Rad2Deg);
    }

    protected internal void FaceYaw(float yaw)
    {
        _faceYaw = yaw;
        _facing = true;
    }

    /// <summary>Stops turning toward the last facing asked for.</summary>
    internal void StopFacing() => _facing = false;

    public void BodyDamaged(EnemyBody body, in DamageReport report)
    {
        if (IsDead) return;
        Figure?.Flinch(report.AttackDirection);
        // A hit from the player gives it away: the soldier knows where the shot came from.
        if (report.CausedByPlayer && State != SoldierState.Hunting && Player is { } player)
        {
            Target = player.Transform;
            HeardTarget = true;
            Senses.Alarm(report.AttackerPosition);
            timeout = Engine!.Clock.GameTime + 6;
        }
        if (report.CausedByPlayer) Cover.NoteHit();
    }

    public void BodyKilled(EnemyBody body, in DamageReport report)
    {
        if (IsDead) return;
        Die();
    }

    /// <summary>Kills the soldier as a lethal hit from the player would (tests and scripts).</summary>
    public bool Kill()
    {
        if (IsDead) return false;
        if (Body != null && Body.IsAlive)
            Body.ApplyDamage(Body.Health + 1, Transform.Forward, Transform.Position - Transform.Forward, null, true, false, null, 0f);
        else Die();
        return true;
    }

    /// <summary>
    /// The death, called once by the kit when the body's health is gone. The kit's part, in order:
    /// <see cref="SwitchOffColliders"/>, <see cref="PlayDeathFall"/>, <see cref="EnableBodyRemoval"/>.
    /// An override may call these steps itself with its own between them, or call the base.
    /// </summary>
    public virtual void Die()
    {
        SwitchOffColliders();
        PlayDeathFall();
        EnableBodyRemoval();
    }

    /// <summary>Marks the soldier dead, stops its routines and its walking, and switches off every collider in it and its children.</summary>
    protected void SwitchOffColliders()
    {
        State = SoldierState.Dead;
        StopAllRoutines();
        TargetVisible = false;
        _facing = false;
        if (Agent != null)
        {
            Agent.Stop();
            Agent.Enabled = false;
        }
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
    }

    /// <summary>The figure falls; the awareness marker goes.</summary>
    protected void PlayDeathFall()
    {
        if (Figure != null)
        {
            Figure.Aiming = false;
            Figure.Fall();
        }
        Marker?.Hide();
    }

    /// <summary>The body clears itself some time later.</summary>
    protected void EnableBodyRemoval()
    {
        if (Removal != null) Removal.Enabled = true;
    }

    /// <summary>Each frame: turning while standing, the aim's pitch, the awareness marker, footsteps.</summary>
    public virtual void EveryFrame()
    {
        if (IsDead) return;
        var engine = Engine!;
        float dt = engine.Clock.FrameTime;
        if (!(dt > 0)) return;
        if (_facing && Agent is not { HasPath: true }) TurnToward(_faceYaw, dt);
        if (Figure != null && Figure.Aiming && Player is { } player)
        {
            var to = SoldierCombat.TargetPoint(player) - MuzzlePoint;
            float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
            Figure.AimPitch = Math.Clamp(MathF.Atan2(to.Y, MathF.Max(0.01f, flat)) * Euler.Rad2Deg, -40, 40);
        }
        Marker?.Show(Awareness, TargetVisible || HeardPlayer || HeardTarget || State is SoldierState.Attacking or SoldierState.Hunting, dt);
        Footsteps();
    }

    private void TurnToward(float yaw, float dt)
    {
        float now = Transform.EulerAngles.Y;
        float delta = ((yaw - now) % 360 + 540) % 360 - 180;
        if (MathF.Abs(delta) < 0.5f) return;
        float step = MathF.Min(MathF.Abs(delta), TurnSpeed * dt) * MathF.Sign(delta);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (now + step) * Euler.Deg2Rad);
    }

    // A step sound each time a foot comes down: twice a walk cycle.
    private void Footsteps()
    {
        if (Figure == null) return;
        int half = (int)(Figure.CyclePhase / MathF.PI);
        if (half == _lastStepHalf) return;
        _lastStepHalf = half;
        if (Agent == null || Agent.CurrentSpeed < 0.4f) return;
        // The step's own number picks the variant, so footsteps draw nothing from the game's random numbers.
        var clip = Content.KitSounds.Footstep(half);
        float volume = Agent.CurrentSpeed > WalkSpeed + 0.5f ? 0.5f : 0.3f;
        Engine!.Audio.PlayAt(clip, Agent.Feet, volume: volume, blend: 1f, pitch: 1f, minDistance: 1f, maxDistance: 30f);
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
