using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using static Shadowline.Playthrough.BotControls;

namespace Shadowline.Playthrough;

/// <summary>The bot's route: walking along planned paths, waiting or going round where the way ahead is watched.</summary>
internal sealed class BotWalker
{
    public const float ArriveDistance = 0.45f;
    /// <summary>A little under the body's walking speed, so arrival times are not too early.</summary>
    private const float WalkSpeed = 3.8f;
    /// <summary>About the body's crouching speed, for the arrival times while crouched.</summary>
    private const float CrouchWalkSpeed = 2f;
    /// <summary>Longest wait for a watcher to look away before going anyway.</summary>
    private const double PatienceSeconds = 20;
    /// <summary>How long to wait before looking for a way round the watched ground.</summary>
    private const double DetourAfterSeconds = 3;
    private const float WatchedMetreCost = 12f;
    private const int MaxCandidates = 150;

    private readonly BotControls _controls;
    private readonly BotStatus _status;
    private readonly NavigationArea _navigation;
    private readonly Watchers _watchers;
    private readonly List<Vector3> _corners = new();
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

    public BotWalker(BotControls controls, BotStatus status, NavigationArea navigation, Watchers watchers)
    {
        _controls = controls;
        _status = status;
        _navigation = navigation;
        _watchers = watchers;
        _lastSafe = controls.Feet;
    }

    /// <summary>Waits while the way ahead is watched (off only to show what the waiting is for).</summary>
    public bool AvoidWatchers { get; set; } = true;

    private Vector3 Feet => _controls.Feet;

    private double Now => _controls.Now;

    private float PlannedSpeed => _controls.Crouched ? CrouchWalkSpeed : WalkSpeed;

    /// <summary>Walks to the point and stands on it.</summary>
    public void StandAt(Vector3 point)
    {
        if (Flat(point - Feet).Length() <= ArriveDistance && MathF.Abs(point.Y - Feet.Y) < 1.5f) _controls.Hold();
        else WalkTo(point, ArriveDistance);
    }

    public void WalkTo(Vector3 goal, float arriveDistance)
    {
        if (Flat(goal - Feet).Length() <= arriveDistance && MathF.Abs(goal.Y - Feet.Y) < 1.5f)
        {
            _controls.Hold();
            return;
        }
        if (!(Vector3.Distance(goal, _detourFor) <= 0.5f)) _via = null; // NaN: no detour yet
        if (_via is { } via)
        {
            if (Flat(via - Feet).Length() > 0.6f) goal = via;
            else _via = null;
        }
        var pathfinder = _navigation.Pathfinder;
        if (pathfinder == null)
        {
            _controls.Hold();
            return;
        }
        bool stuck = Now - _progressAt > 1.5 && Vector3.Distance(_progressMark, Feet) < 0.3f;
        if (Vector3.Distance(goal, _plannedGoal) > 0.5f || Now - _plannedAt > 2 || _corner >= _corners.Count || stuck)
        {
            // A path that ends short (a gate the grid still counts as shut) is finished in a straight line.
            if (pathfinder.FindPath(Feet, goal, _corners) != NavPathStatus.Complete) _corners.Add(goal);
            _corner = 1;
            _plannedGoal = goal;
            _plannedAt = Now;
            if (stuck) _controls.TapKey(Key.Space);
        }
        if (Vector3.Distance(_progressMark, Feet) >= 0.3f || stuck)
        {
            _progressMark = Feet;
            _progressAt = Now;
        }
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - Feet).Length() < 0.35f) _corner++;
        if (_corner >= _corners.Count)
        {
            _controls.Hold();
            return;
        }
        var next = _corners[_corner];
        if (AvoidWatchers && Watched(out bool retreat))
        {
            if (double.IsNaN(_waitingSince)) _waitingSince = Now;
            if (Now - _waitingSince > DetourAfterSeconds && _via == null && !(Vector3.Distance(_plannedGoal, _detourFor) <= 0.5f))
            {
                _detourFor = _plannedGoal;
                _via = Detour(_plannedGoal);
                if (_via != null)
                {
                    _status.Step = "going round the watched ground";
                    _waitingSince = double.NaN;
                    _plannedAt = double.NegativeInfinity;
                    return;
                }
            }
            if (Now - _waitingSince < PatienceSeconds)
            {
                _progressAt = Now; // waiting is not being stuck
                if (retreat)
                {
                    _status.Step = "stepping back out of sight";
                    _controls.SetKey(Key.W, Flat(_lastSafe - Feet).Length() > 0.3f && MathF.Abs(_controls.TurnYawTowards(_lastSafe)) < 50f);
                    return;
                }
                _status.Step = "waiting for a watcher to look away";
                _controls.SetKey(Key.W, false);
                return;
            }
        }
        else _waitingSince = double.NaN;
        if (!_watchers.InWatchedGround(Feet)) _lastSafe = Feet;
        float error = _controls.TurnYawTowards(next);
        _controls.SetKey(Key.W, MathF.Abs(error) < 50f);
    }

    /// <summary>
    /// Whether walking on now would be seen: each half metre of the planned path is tested at the
    /// time the player would reach it, over the next few metres and on until the path has left
    /// every watched ground. When the spot the player stands on can be swept as well,
    /// <paramref name="retreat"/> says to step back to the last unwatched spot.
    /// </summary>
    private bool Watched(out bool retreat)
    {
        retreat = false;
        if (_watchers.Sees(Feet)) return false; // already seen: keep going, out of sight ahead
        var from = Feet;
        float travelled = 0;
        bool watched = false;
        for (int i = _corner; i < _corners.Count && !watched; i++)
        {
            var to = _corners[i];
            float length = Vector3.Distance(from, to);
            for (float d = 0.5f; d <= length && !watched; d += 0.5f)
            {
                var p = Vector3.Lerp(from, to, d / length);
                float at = (travelled + d) / PlannedSpeed;
                if (_watchers.Sees(p, at) || _watchers.Sees(p, at + 0.6f)) watched = true;
                else if (travelled + d > 4f && !_watchers.InWatchedGround(p)) return false;
                if (travelled + d > 25f) return watched;
            }
            travelled += length;
            from = to;
        }
        // Waiting is only safe where no sweep can reach.
        if (watched) retreat = _watchers.InWatchedGround(Feet);
        return watched;
    }

    /// <summary>
    /// A point to walk by on the way to <paramref name="goal"/> whose two paths cross less watched
    /// ground than the direct one, each metre in watched ground counted as <see cref="WatchedMetreCost"/>
    /// metres of walking; null when none is better. Candidates stand every few metres on unwatched floor.
    /// </summary>
    private Vector3? Detour(Vector3 goal)
    {
        var grid = _navigation.Grid;
        var pathfinder = _navigation.Pathfinder;
        if (grid is not { IsBuilt: true } || pathfinder == null) return null;
        if (pathfinder.FindPath(Feet, goal, _scratch) != NavPathStatus.Complete) return null;
        float best = Cost(_scratch);
        Vector3? via = null;
        // Every 3 m, or sparser on a large level: a few hundred path queries at most.
        int step = Math.Max(6, (int)MathF.Ceiling(MathF.Sqrt(grid.Width * (float)grid.Depth / MaxCandidates)));
        for (int z = step / 2; z < grid.Depth; z += step)
            for (int x = step / 2; x < grid.Width; x += step)
            {
                if (grid.FloorCount(x, z) == 0) continue;
                var p = grid.NodePosition((z * grid.Width + x) * grid.MaxFloors);
                if (_watchers.InWatchedGround(p)) continue;
                if (pathfinder.FindPath(Feet, p, _scratch) != NavPathStatus.Complete) continue;
                float cost = Cost(_scratch);
                if (cost >= best || pathfinder.FindPath(p, goal, _scratch) != NavPathStatus.Complete) continue;
                cost += Cost(_scratch);
                if (cost < best)
                {
                    best = cost;
                    via = p;
                }
            }
        return via;
    }

    private float Cost(List<Vector3> path)
    {
        float cost = 0;
        for (int i = 1; i < path.Count; i++)
        {
            float length = Vector3.Distance(path[i - 1], path[i]);
            cost += length;
            for (float d = 0.5f; d <= length; d += 0.5f)
                if (_watchers.InWatchedGround(Vector3.Lerp(path[i - 1], path[i], d / length))) cost += 0.5f * WatchedMetreCost;
        }
        return cost;
    }
}
