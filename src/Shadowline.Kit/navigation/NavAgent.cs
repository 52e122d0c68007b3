using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Navigation;

/// <summary>Says whether an agent may walk now; the soldier's behaviour answers for its stay-on-position rule.</summary>
public interface IMoveVeto
{
    bool VetoesMove(NavAgent agent);
}

/// <summary>
/// Walks its object's <see cref="CharacterMover"/> along paths of the scene's
/// <see cref="NavigationArea"/>: <see cref="MoveTo"/> a point, or <see cref="Follow"/> a moving
/// target, re-planned at most every <see cref="RepathInterval"/> seconds once the target has
/// moved <see cref="RepathDistance"/> metres or the grid changed. Agents keep apart by steering
/// away from each other (and to their right when one comes head on).
/// <para>Each physics step, in order: a vetoed agent stops and stays stopped; a followed target
/// that moved, a changed grid, or being stuck for a second plans the path again; the agent passes
/// corners it has reached and stops at the end; it steers toward the next corner, away from
/// other agents, and walks; it turns to face where it goes.</para>
/// </summary>
public class NavAgent : Component, IFirstFrame, IPhysicsStep, IActivate, IDeactivate
{
    private List<Vector3> _corners = new(32);
    private NavigationArea? _area;
    private Transform? _target;
    private Vector3 _destination;
    private Vector3 _lastTargetPosition;
    private double _lastPlanTime = double.NegativeInfinity;
    private int _planVersion;
    private int _corner;
    private float _stuckTime;
    private bool _hasPath;
    private bool _registered;
    private List<NavAgent> _near = new();

    /// <summary>The agent's place among its area's agents when their neighbours were last sorted out.</summary>
    internal int NeighbourIndex;

    /// <summary>Walking speed, metres per second; the soldier sets it for walking or running.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>How close to the end counts as arrived.</summary>
    public float StoppingDistance { get; set; } = 0.3f;

    /// <summary>How close to a corner counts as passing it.</summary>
    public float CornerRadius { get; set; } = 0.35f;

    /// <summary>Shortest time between two plans while following a target, seconds of game time.</summary>
    public float RepathInterval { get; set; } = 0.5f;

    /// <summary>How far a followed target must move before the path is planned again.</summary>
    public float RepathDistance { get; set; } = 1f;

    /// <summary>Agents nearer than this steer apart.</summary>
    public float SeparationRadius { get; set; } = 1.2f;

    /// <summary>Turning speed when facing the way it walks, degrees per second (0: does not turn).</summary>
    public float TurnSpeed { get; set; } = 540f;

    /// <summary>An outside rule that may stop the agent (checked every step); see also <see cref="IsMoveVetoed"/>.</summary>
    public IMoveVeto? Veto { get; set; }

    public CharacterMover? Mover { get; private set; }

    /// <summary>The path being walked: start, corners, end.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public bool HasPath => _hasPath;

    public NavPathStatus PathStatus { get; private set; }

    /// <summary>Where the agent is going (the followed target's position when it was last planned for).</summary>
    public Vector3 Destination => _destination;

    /// <summary>Plans made so far.</summary>
    public int PlanCount { get; private set; }

    /// <summary>Horizontal speed of the last step's walk, metres per second.</summary>
    public float CurrentSpeed { get; private set; }

    public NavigationArea? Area
    {
        get => _area;
        set
        {
            if (_registered) _area?.Leave(this);
            _registered = false;
            _area = value;
            Register();
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        _corners = new List<Vector3>(32); // one path per copy
        _near = new List<NavAgent>();
        _registered = false;
        Stop();
    }

    /// <summary>Whether the agent may not walk now: the <see cref="Veto"/>, or a subclass's own rule.</summary>
    protected virtual bool IsMoveVetoed() => Veto != null && Veto.VetoesMove(this);

    /// <summary>
    /// Walks to a point. Refused (false, nothing changes) while vetoed; otherwise plans at once and
    /// returns whether any path was found (a partial one counts: it leads as near as can be).
    /// </summary>
    public bool MoveTo(Vector3 point)
    {
        if (IsMoveVetoed()) return false;
        _target = null;
        return Plan(point);
    }

    /// <summary>Follows a moving target until <see cref="Stop"/>; false while vetoed.</summary>
    public bool Follow(Transform target)
    {
        if (IsMoveVetoed()) return false;
        _target = target;
        _lastTargetPosition = target.Position;
        return Plan(_lastTargetPosition);
    }

    /// <summary>Stops walking and forgets the path and any followed target.</summary>
    public void Stop()
    {
        _hasPath = false;
        _target = null;
        _corners.Clear();
        _corner = 0;
        _stuckTime = 0;
    }

    private bool Plan(Vector3 point)
    {
        _destination = point;
        var area = _area ?? NavigationArea.Of(Engine);
        var finder = area?.Pathfinder;
        var engine = Engine;
        if (engine != null) _lastPlanTime = engine.Clock.GameTime;
        if (finder == null || area!.Grid == null)
        {
            _hasPath = false;
            PathStatus = NavPathStatus.None;
            return false;
        }
        PlanCount++;
        _planVersion = area.Grid.Version;
        PathStatus = finder.FindPath(Feet, point, _corners);
        _hasPath = PathStatus != NavPathStatus.None && _corners.Count > 1;
        _corner = 1;
        _stuckTime = 0;
        return PathStatus != NavPathStatus.None;
    }

    /// <summary>The bottom of the agent's capsule.</summary>
    public Vector3 Feet
    {
        get
        {
            var capsule = Mover?.Collider;
            if (capsule == null) return Transform.Position;
            return capsule.WorldCenter - Vector3.UnitY * (capsule.WorldHeight * 0.5f);
        }
    }

    public void OnActivated()
    {
        Mover ??= Object.GetComponent<CharacterMover>();
        Register();
    }

    public void OnDeactivated()
    {
        if (_registered) _area?.Leave(this);
        _registered = false;
    }

    public void FirstFrame()
    {
        Mover ??= Object.GetComponent<CharacterMover>();
        if (Mover == null) Engine!.Log.Error($"{Object.Path}: a navigation agent needs a character mover on its object");
        _area ??= NavigationArea.Of(Engine);
        Register();
    }

    private void Register()
    {
        if (_registered || _area == null || !IsActiveAndEnabled) return;
        _area.Join(this);
        _registered = true;
    }

    public void PhysicsStep()
    {
        var mover = Mover;
        if (mover == null) return;
        CurrentSpeed = 0;
        if (IsMoveVetoed())
        {
            if (_hasPath || _target != null) Stop();
            mover.Walk(Vector3.Zero);
            return;
        }
        var engine = Engine!;
        if (_target != null) FollowTarget(engine);
        else if (_hasPath && _area?.Grid is { } grid && grid.Version != _planVersion) Plan(_destination);

        if (!_hasPath)
        {
            mover.Walk(Vector3.Zero);
            return;
        }

        var feet = Feet;
        Vector3 to = Flat(_corners[_corner] - feet);
        bool last = _corner == _corners.Count - 1;
        while (!last && to.Length() < CornerRadius)
        {
            _corner++;
            last = _corner == _corners.Count - 1;
            to = Flat(_corners[_corner] - feet);
        }
        float remaining = to.Length();
        if (last && remaining < StoppingDistance)
        {
            // A followed target keeps the agent on watch for it moving again.
            if (_target == null) Stop();
            else _hasPath = false;
            mover.Walk(Vector3.Zero);
            return;
        }

        float speed = MathF.Max(0, Speed);
        // Slow down for the last half metre so the agent does not overshoot the end in one step.
        if (last) speed = MathF.Min(speed, remaining / (4 * Clock.PhysicsStepLength) + 0.1f);
        var heading = to / remaining;
        var steer = heading + Separation(feet, heading);
        float len = steer.Length();
        var velocity = len > 1e-4f ? steer / len * speed : Vector3.Zero;
        mover.Walk(velocity);
        CurrentSpeed = Flat(mover.Velocity).Length();
        Face(velocity, engine.Clock.DeltaTime);

        // Pressed against something that the grid did not know: plan again after a second.
        _stuckTime = CurrentSpeed < speed * 0.2f ? _stuckTime + engine.Clock.DeltaTime : 0;
        if (_stuckTime > 1f) Plan(_destination);
    }

    private void FollowTarget(GameEngine engine)
    {
        var target = _target!;
        if (target.Object.IsDestroyed)
        {
            Stop();
            return;
        }
        var at = target.Position;
        // Moved far enough since the last plan, or got away from an agent that had already arrived.
        bool moved = Vector3.Distance(at, _lastTargetPosition) >= RepathDistance
            || (!_hasPath && Flat(at - Feet).Length() > StoppingDistance * 2);
        bool changed = _area?.Grid is { } grid && grid.Version != _planVersion;
        if ((moved || changed) && engine.Clock.GameTime - _lastPlanTime >= RepathInterval)
        {
            _lastTargetPosition = at;
            Plan(at);
        }
    }

    /// <summary>
    /// A push away from agents within <see cref="SeparationRadius"/>, and a step to the right of
    /// one ahead; only the agents standing near are looked at.
    /// </summary>
    private Vector3 Separation(Vector3 feet, Vector3 heading)
    {
        var area = _area;
        if (area == null || SeparationRadius <= 0) return Vector3.Zero;
        var push = Vector3.Zero;
        var right = new Vector3(-heading.Z, 0, heading.X);
        var agents = _near;
        area.Neighbours.Near(this, feet, SeparationRadius, Engine!.Physics.StepCount, agents);
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            var away = Flat(feet - other.Feet);
            float d = away.Length();
            if (d >= SeparationRadius || MathF.Abs(feet.Y - other.Feet.Y) > 1.5f) continue;
            float weight = 1 - d / SeparationRadius;
            if (d > 1e-4f) push += away / d * weight * 1.5f;
            // Head on: both step to their own right, which sends them past each other.
            if (Vector3.Dot(heading, -away) > 0.5f * d) push += right * weight;
        }
        return push;
    }

    private void Face(Vector3 velocity, float dt)
    {
        if (TurnSpeed <= 0 || velocity.LengthSquared() < 1e-4f) return;
        var want = Euler.LookRotation(Vector3.Normalize(velocity), Vector3.UnitY);
        var now = Transform.Rotation;
        float angle = Angle(now, want);
        if (angle < 0.1f) return;
        float t = MathF.Min(1, TurnSpeed * dt / angle);
        Transform.Rotation = Quaternion.Slerp(now, want, t);
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * Euler.Rad2Deg;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
