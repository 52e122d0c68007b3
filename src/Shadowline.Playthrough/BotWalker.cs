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
    /// <summary>Seen already, the bot walks on only if that takes it out of sight this soon; a soldier takes a second or more to notice.</summary>
    private const float LeaveSightWithin = 1.2f;
    /// <summary>The share of a camera's alarm the bot may spend in its sight on the way.</summary>
    private const float CameraShare = 0.35f;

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

    /// <summary>An alert fails the level: the bot waits longer before it goes anyway.</summary>
    public bool FailsOnAlert { get; set; }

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
        var pathfinder = Pathfinder;
        if (pathfinder == null)
        {
            _controls.Hold();
            return;
        }
        bool stuck = Now - _progressAt > 1.5 && Vector3.Distance(_progressMark, Feet) < 0.3f;
        if (Vector3.Distance(goal, _plannedGoal) > 0.5f || Now - _plannedAt > 2 || _corner >= _corners.Count || stuck)
        {
            FindPath(pathfinder, Feet, goal, _corners);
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
        bool watched = false, retreat = false;
        var clearAt = Feet;
        float clearIn = 0;
        // On a mine not yet armed, stepping back or waiting would arm it behind the bot, and the way on lies over it.
        bool check = AvoidWatchers && !Committed() && !_watchers.NearMine(Feet, Watchers.MineClearance, armedOnly: false);
        if (check) watched = Watched(out retreat, out clearAt, out clearIn);
        else if (AvoidWatchers && Committed() && Watched(out retreat, out _, out _, CommittedLookAhead))
        {
            // Set off, the way just ahead turns out watched after all (a patroller set off early): think again.
            _commitUntil = double.NegativeInfinity;
            check = true;
            watched = Watched(out retreat, out clearAt, out clearIn);
        }
        if (watched)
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
            // Out of patience the bot goes anyway (later where being seen fails the level), but never onto a mine.
            if (Now - _waitingSince < (FailsOnAlert ? PatienceSeconds * 2 : PatienceSeconds) || MineAhead())
            {
                _progressAt = Now; // waiting is not being stuck
                if (retreat)
                {
                    _status.Step = "stepping back out of sight";
                    StepBack();
                    return;
                }
                _status.Step = "waiting for a watcher to look away";
                _controls.SetKey(Key.W, false);
                return;
            }
        }
        else if (check) Commit(clearAt, clearIn);
        if (!_watchers.InWatchedGround(Feet)) _lastSafe = Feet;
        float error = _controls.TurnYawTowards(next);
        _controls.SetKey(Key.W, MathF.Abs(error) < 50f);
    }

    /// <summary>
    /// Whether walking on now would be seen: each half metre of the planned path is tested at the
    /// time the player would reach it (and 0.6 s later), over the next few metres and on until the
    /// path has left every watched ground. A watcher that sees the player already is walked on out
    /// of sight of, if the path leaves his sight within <see cref="LeaveSightWithin"/> seconds (or at
    /// all, if he is fighting the player already); a camera's sight is crossed in less than
    /// <see cref="CameraShare"/> of its alarm.
    /// When the spot the player stands on is seen or can be swept as well, <paramref name="retreat"/>
    /// says to step back to the last unwatched spot. Unwatched, the way is clear as far as
    /// <paramref name="clearAt"/>, <paramref name="clearIn"/> seconds on. Only the next
    /// <paramref name="lookAhead"/> seconds of the path are tested, if given.
    /// </summary>
    private bool Watched(out bool retreat, out Vector3 clearAt, out float clearIn, float lookAhead = float.PositiveInfinity)
    {
        retreat = false;
        clearAt = Feet;
        clearIn = 0;
        ulong seen = _watchers.SeenBy(Feet) & ~Watchers.MineBit;
        // Those the path has not yet left the sight of; soldiers fighting the player already are let be.
        ulong still = seen & ~_watchers.Fighting();
        double cameraSince = double.NaN;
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
                if (at > lookAhead) return false;
                ulong by = _watchers.SeenBy(p, at) | _watchers.SeenBy(p, at + 0.6f);
                still &= by;
                // A camera catches the player only after its whole alarm: a short stretch in its sight is crossed.
                if ((by & _watchers.Cameras & ~seen) != 0)
                {
                    if (double.IsNaN(cameraSince)) cameraSince = at;
                    if (at - cameraSince > _watchers.CameraAlarmSeconds * CameraShare) watched = true;
                }
                else cameraSince = double.NaN;
                if ((by & ~seen & ~_watchers.Cameras) != 0 || (still != 0 && at > LeaveSightWithin)) watched = true;
                // The way is clear as far as a spot to stop on: not in a camera's sight.
                if (!watched && double.IsNaN(cameraSince))
                {
                    clearAt = p;
                    clearIn = at;
                }
                // Past the next few metres, ground no watcher can reach soon ends the test: what the
                // watchers do seconds on is too unsure to wait for, and is tested again on the way.
                if (travelled + d > 4f && !_watchers.InWatchedGround(p)) return false;
                if (travelled + d > 25f) return watched;
            }
            travelled += length;
            from = to;
        }
        // Waiting is only safe where no sweep can reach.
        if (watched) retreat = (seen & ~_watchers.Fighting()) != 0 || _watchers.InWatchedGround(Feet);
        return watched;
    }

    /// <summary>
    /// Sets off along the path, found unwatched as far as <paramref name="clearAt"/>, about
    /// <paramref name="clearIn"/> seconds on: until it is reached the way is not tested again (a
    /// test a step on sees the watchers' next seconds a little differently, and would turn the bot
    /// back halfway), unless a watcher gives away that he has noticed something or the next
    /// <see cref="CommittedLookAhead"/> seconds of it turn out watched.
    /// </summary>
    private void Commit(Vector3 clearAt, float clearIn)
    {
        _waitingSince = double.NaN;
        _commitPoint = clearAt;
        _commitUntil = Now + clearIn * 1.5 + 0.5;
        _commitNoticing = _watchers.Noticing();
    }

    private bool Committed()
    {
        if (!(Now < _commitUntil) || Flat(_commitPoint - Feet).Length() < 0.5f) return false;
        if ((_watchers.Noticing() & ~_commitNoticing) == 0) return true;
        _commitUntil = double.NegativeInfinity;
        return false;
    }

    /// <summary>Seconds of the way ahead still tested once the bot has set off.</summary>
    private const float CommittedLookAhead = 1.5f;

    private Vector3 _commitPoint;
    private double _commitUntil = double.NegativeInfinity;
    private ulong _commitNoticing;

    /// <summary>
    /// Walks back to the last spot no watcher could see, along a path round what stands between;
    /// seen there (a patroller came round), to the nearest spot out of sight now and a little on.
    /// </summary>
    private void StepBack()
    {
        if (Now - _hideSoughtAt > 1 && Flat(_lastSafe - Feet).Length() < 2f && _watchers.Sees(Feet))
        {
            _hideSoughtAt = Now;
            // Ground no watcher can reach for a while, else ground out of sight for the next seconds.
            if ((NearestSpot(p => !_watchers.InWatchedGround(p), HideWithin)
                 ?? NearestSpot(p => !_watchers.Sees(p) && !_watchers.Sees(p, 1.5f) && !_watchers.Sees(p, 3f), HideWithin)) is { } hide) _lastSafe = hide;
        }
        if (Flat(_lastSafe - Feet).Length() <= 0.3f) _controls.Hold();
        else Follow(_back, _lastSafe);
    }

    /// <summary>Farthest walk to a spot out of sight when seen where the bot last stood unseen.</summary>
    private const float HideWithin = 10f;

    private double _hideSoughtAt = double.NegativeInfinity;

    /// <summary>
    /// Walks to the point along a path, heedless of watchers (running for cover, or from a
    /// grenade); true once within <paramref name="arriveDistance"/> of it.
    /// </summary>
    public bool RunTo(Vector3 goal, float arriveDistance)
    {
        if (Flat(goal - Feet).Length() <= arriveDistance && MathF.Abs(goal.Y - Feet.Y) < 1.5f)
        {
            _controls.Hold();
            return true;
        }
        Follow(_rush, goal);
        return false;
    }

    private readonly Leg _back = new();
    private readonly Leg _rush = new();

    /// <summary>A path to one point, planned again when the point moves or each second, walked corner by corner.</summary>
    private sealed class Leg
    {
        public readonly List<Vector3> Corners = new();
        public Vector3 To = new(float.NaN);
        public double PlannedAt;
        public int Corner;
    }

    private void Follow(Leg leg, Vector3 to)
    {
        if (!(Vector3.Distance(leg.To, to) < 0.1f) || Now - leg.PlannedAt > 1 || leg.Corner >= leg.Corners.Count)
        {
            if (Pathfinder is { } pathfinder) FindPath(pathfinder, Feet, to, leg.Corners);
            else
            {
                leg.Corners.Clear();
                leg.Corners.Add(Feet);
                leg.Corners.Add(to);
            }
            leg.To = to;
            leg.PlannedAt = Now;
            leg.Corner = 1;
        }
        while (leg.Corner < leg.Corners.Count - 1 && Flat(leg.Corners[leg.Corner] - Feet).Length() < 0.35f) leg.Corner++;
        var next = leg.Corners[Math.Min(leg.Corner, leg.Corners.Count - 1)];
        _controls.SetKey(Key.W, MathF.Abs(_controls.TurnYawTowards(next)) < 50f);
    }

    private static readonly float[] Rings = { 1.5f, 3f, 4.5f, 6f, 8f, 10f };
    private const int RingDirections = 16;

    /// <summary>
    /// The walkable spot nearest to walk to, on rings round the player out to <paramref name="farthest"/>
    /// metres of walk, that <paramref name="good"/> holds for (the mines' ground left out); null when none.
    /// </summary>
    public Vector3? NearestSpot(Func<Vector3, bool> good, float farthest)
    {
        var grid = _navigation.Grid;
        if (grid is not { IsBuilt: true }) return null;
        Vector3? best = null;
        float bestWalk = farthest;
        foreach (float r in Rings)
        {
            if (r > bestWalk) break;
            for (int k = 0; k < RingDirections; k++)
            {
                float a = k * MathF.Tau / RingDirections;
                var p = Feet + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (!grid.IsWalkable(p)) continue;
                int node = grid.NearestNode(p, maxDrop: 1f, searchCells: 1);
                if (node < 0) continue;
                p = grid.NodePosition(node);
                if ((_watchers.SeenBy(p) & Watchers.MineBit) != 0 || !good(p)) continue;
                float walk = PathLength(p);
                if (walk >= bestWalk) continue;
                best = p;
                bestWalk = walk;
            }
        }
        return best;
    }

    /// <summary>How far the walk to the point is, along a path; infinite where no path reaches it.</summary>
    public float PathLength(Vector3 to)
    {
        if (Pathfinder is not { } pathfinder || pathfinder.FindPath(Feet, to, _scratch) != NavPathStatus.Complete) return float.PositiveInfinity;
        return Length(_scratch);
    }

    private static float Length(List<Vector3> path)
    {
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    /// <summary>The bot's own path search on the level's grid, keeping out of the mines' reach.</summary>
    private NavPathfinder? Pathfinder
    {
        get
        {
            var grid = _navigation.Grid;
            if (grid is not { IsBuilt: true }) return null;
            if (_pathfinderGrid != grid)
            {
                // Wider than the mines' watched ground: a walk rounds its corners a little inside it.
                _pathfinder = new NavPathfinder(grid) { Avoid = p => _watchers.NearMine(p, Watchers.MineClearance + 0.5f, armedOnly: _armedMinesOnly) };
                _pathfinderGrid = grid;
            }
            return _pathfinder;
        }
    }

    private NavPathfinder? _pathfinder;
    private NavGrid? _pathfinderGrid;
    private bool _armedMinesOnly;

    /// <summary>
    /// The path to <paramref name="goal"/>, round every mine where that is not much longer, else
    /// round the armed ones only (a mine goes off when walked into again after the player stepped
    /// off it); a path that ends short (a gate the grid still counts as shut) is finished in a
    /// straight line.
    /// </summary>
    private void FindPath(NavPathfinder pathfinder, Vector3 from, Vector3 goal, List<Vector3> corners)
    {
        var status = pathfinder.FindPath(from, goal, corners);
        if (status != NavPathStatus.Complete || Length(corners) > 1.5f * Vector3.Distance(from, goal) + 15f)
        {
            _armedMinesOnly = true;
            status = pathfinder.FindPath(from, goal, corners);
            _armedMinesOnly = false;
        }
        if (status != NavPathStatus.Complete) corners.Add(goal);
    }

    /// <summary>Whether the next few metres of the path come near an armed mine.</summary>
    private bool MineAhead()
    {
        var from = Feet;
        float travelled = 0;
        for (int c = _corner; c < _corners.Count && travelled < 3f; c++)
        {
            var to = _corners[c];
            float length = Vector3.Distance(from, to);
            for (float d = 0; d <= length && travelled + d < 3f; d += 0.5f)
                if ((_watchers.SeenBy(Vector3.Lerp(from, to, length > 0 ? d / length : 0)) & Watchers.MineBit) != 0) return true;
            travelled += length;
            from = to;
        }
        return false;
    }

    /// <summary>
    /// A point to walk by on the way to <paramref name="goal"/> whose two paths cross less watched
    /// ground than the direct one, each metre in watched ground counted as <see cref="WatchedMetreCost"/>
    /// metres of walking; null when none is better. Candidates stand every few metres on unwatched floor.
    /// </summary>
    private Vector3? Detour(Vector3 goal)
    {
        var grid = _navigation.Grid;
        var pathfinder = Pathfinder;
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
