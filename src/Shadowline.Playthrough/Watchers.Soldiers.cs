using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Playthrough;

/// <summary>
/// The soldiers' sight as the bot reckons it: each soldier's own reach (shorter for a crouching
/// player and in the dark), his field of view with a margin, his line of sight as his own look
/// draws it, and where he will stand and face: for one on watch, the cycle of his watch turns,
/// read from when he was last seen to turn; for a patroller, his walk along his route, read from
/// the waypoint he heads for and the way he goes.
/// </summary>
public sealed partial class Watchers
{
    /// <summary>Degrees added either side of a soldier's field of view.</summary>
    public const float ConeMargin = 8f;

    /// <summary>Degrees more either side for a walking soldier: his walk bends round corners and other soldiers.</summary>
    public const float WalkMargin = 15f;

    /// <summary>Metres added to a soldier's reach, and the fraction it is stretched by.</summary>
    public const float ReachMargin = 1.5f;
    public const float ReachStretch = 1.1f;

    /// <summary>Seconds either side of a predicted watch turn in which both directions count.</summary>
    private const float TurnAllowance = 0.6f;

    /// <summary>Seconds of a patroller's round ahead whose sight counts as his watched ground.</summary>
    private const float RoundAhead = 6f;

    /// <summary>
    /// A patroller who waits at his waypoints waits a time the bot cannot know: it reckons with a
    /// wait from each third of the waits he may draw (the middle of each), and counts a point seen
    /// when he would see it in any of them.
    /// </summary>
    private static readonly float[] WaitThirds = { 1f / 6, 0.5f, 5f / 6 };

    private readonly List<Guard> _guards = new();

    /// <summary>Whether the player is crouching (or about to be), which shortens every soldier's sight.</summary>
    public bool PlayerCrouching { get; set; }

    /// <summary>Where a soldier stands and which way he faces.</summary>
    private readonly record struct Pose(Vector3 At, float Yaw);

    /// <summary>
    /// One soldier: the yaw of his post, when his current watch turn began and the watch direction
    /// he last held; on a round, the waypoint he heads for, the way he walks the route, and when he
    /// came near the waypoint (where one who waits at his waypoints begins his wait).
    /// </summary>
    private sealed class Guard(AI ai)
    {
        public readonly AI Ai = ai;
        public readonly float PostYaw = YawOf(ai.Transform.Forward);
        public float Yaw = YawOf(ai.Transform.Forward);
        public double TurnStart;
        private bool _turning;
        private int _held = -1;

        public int Waypoint = -1;
        public int Direction = 1;
        public double ReachedAt = double.NaN;

        public void Observe(double now)
        {
            float yaw = YawOf(Ai.Transform.Forward);
            bool turning = Apart(yaw, Yaw) > 0.2f;
            if (turning && !_turning) TurnStart = now;
            _turning = turning;
            Yaw = yaw;
            if (!turning && ClosestWatch(yaw, out float off) is var index && off < 3f) _held = index;
            ObserveRound(now);
        }

        private void ObserveRound(double now)
        {
            if (Ai.WaypointGroup is not { } group || Ai.CurrentWaypoint is not { } current) return;
            int index = -1;
            for (int i = 0; i < group.ChildCount; i++)
                if (group.GetChild(i).Transform == current) { index = i; break; }
            if (index < 0) return;
            if (index != Waypoint)
            {
                if (Waypoint >= 0) Direction = index > Waypoint ? 1 : -1;
                Waypoint = index;
                ReachedAt = double.NaN;
            }
            if (double.IsNaN(ReachedAt) && Ai.State == SoldierState.Patrolling && FlatDistance(Ai.Transform.Position, current.Position) < Ai.PickNextDistance)
                ReachedAt = now;
        }

        private int ClosestWatch(float yaw, out float off)
        {
            var dirs = Ai.Patrol.WatchDirections;
            int index = 0;
            off = float.MaxValue;
            for (int i = 0; i < dirs.Length; i++)
            {
                float apart = Apart(PostYaw + dirs[i], yaw);
                if (apart < off) { off = apart; index = i; }
            }
            return index;
        }

        /// <summary>On watch at his post, turning between his watch directions (not walking, not fighting).</summary>
        public bool OnWatch => Ai.State == SoldierState.Watching && !Ai.Patrols && Ai.Agent is not { HasPath: true } && Ai.Patrol.WatchDirections.Length > 1;

        /// <summary>Walking his round: a patroller with a route of two waypoints or more, free to walk and not looking at a glimpse.</summary>
        public bool OnRound => Ai.State == SoldierState.Patrolling && !Ai.stayOnPosition && !Ai.Senses.Suspicious
            && Waypoint >= 0 && Ai.WaypointGroup is { ChildCount: > 1 };

        /// <summary>
        /// His yaw <paramref name="seconds"/> from now: where he faces now (or, in the middle of a
        /// watch turn, the direction he turns to) until his next watch turn, then each next direction.
        /// </summary>
        public float YawIn(double now, float seconds)
        {
            if (!OnWatch || seconds <= 0) return Yaw;
            var dirs = Ai.Patrol.WatchDirections;
            int index = ClosestWatch(Yaw, out _);
            bool turning = _turning && _held >= 0;
            if (turning) index = (_held + 1) % dirs.Length;
            double hold = Math.Max(0.1, Ai.Patrol.WatchHoldTime);
            double untilNext = TurnStart + hold - now;
            if (seconds < untilNext) return turning ? PostYaw + dirs[index] : Yaw;
            int steps = 1 + (int)((seconds - Math.Max(0, untilNext)) / hold);
            return PostYaw + dirs[(index + steps) % dirs.Length];
        }

        /// <summary>The shortest and longest wait at a waypoint of one who waits there: the game draws it between these.</summary>
        private (float Shortest, float Longest) Waits => (MathF.Max(0, Ai.waitTime - 3f), MathF.Max(0, Ai.waitTime + 4f));

        /// <summary>Whether he waits at his waypoints, for a time the bot cannot know.</summary>
        public bool Waiting => Ai.delayOnWayPoint && Waits.Longest > 0;

        /// <summary>
        /// Where his round takes him <paramref name="seconds"/> from now, waiting at each waypoint
        /// the <paramref name="share"/> (0 to 1) of the way from his shortest wait to his longest (at
        /// the waypoint he waits at now, of what can be left of it): he heads for his waypoint at his
        /// walking pace and, once within his picking distance of it, for the next one along the route
        /// (back from either end); one who waits walks on to the waypoint and stands there, facing
        /// the way he came, until his wait is up.
        /// </summary>
        public Pose OnRoundIn(double now, float seconds, float share)
        {
            var group = Ai.WaypointGroup!;
            var at = Ai.Transform.Position;
            float yaw = Yaw;
            int index = Waypoint, direction = Direction;
            float left = seconds, speed = MathF.Max(0.1f, Ai.WalkSpeed), pick = Ai.PickNextDistance;
            bool waits = Ai.delayOnWayPoint;
            var (shortest, longest) = Waits;
            float wait = shortest + share * (longest - shortest);
            float waiting = -1;
            if (!double.IsNaN(ReachedAt))
            {
                // Already near his waypoint: what is left of a wait he has not ended yet.
                float waited = (float)(now - ReachedAt);
                float least = MathF.Max(0, shortest - waited), most = MathF.Max(least, longest - waited);
                waiting = waits ? least + share * (most - least) : 0;
            }
            for (int leg = 0; leg < 8 && left > 0; leg++)
            {
                var to = group.GetChild(index).Transform.Position - at;
                to.Y = 0;
                float distance = to.Length();
                var heading = distance > 0.05f ? to / distance : Vector3.Zero;
                // Standing at the waypoint he faces as he came in; a step short of it, the same.
                if (distance > 0.6f || waiting < 0) yaw = distance > 0.05f ? YawOf(heading) : yaw;
                if (waiting < 0)
                {
                    float walk = MathF.Max(0, distance - pick);
                    if (left * speed <= walk) return new Pose(at + heading * left * speed, yaw);
                    at += heading * walk;
                    left -= walk / speed;
                    distance -= walk;
                    waiting = waits ? wait : 0;
                }
                if (waits)
                {
                    float stand = MathF.Min(left, waiting);
                    at += heading * MathF.Min(distance, stand * speed);
                    left -= stand;
                    if (left <= 0) break;
                }
                index = SoldierPatrol.NextWaypointIndex(index, direction, group.ChildCount, out direction);
                waiting = -1;
            }
            return new Pose(at, yaw);
        }
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The turn from yaw <paramref name="from"/> to yaw <paramref name="to"/>, -180 to 180 degrees (positive: to the left).</summary>
    public static float Turn(float from, float to)
    {
        float a = Euler.Wrap(to - from);
        return a > 180f ? a - 360f : a;
    }

    private static float Apart(float a, float b) => MathF.Abs(Turn(a, b));

    private static float YawOf(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * Euler.Rad2Deg;

    private void ObserveSoldiers(double now)
    {
        foreach (var guard in _guards) guard.Observe(now);
    }

    private PlayerBody? _body;

    private PlayerBody? Body => _body ??= PlayerBody.Find(_engine);

    private float HeightOf(bool crouching) => crouching ? Body?.CrouchHeight ?? 1.1f : Body?.StandHeight ?? 1.8f;

    private Vector3 _litFeet = new(float.NaN);
    private bool _litCrouching;
    private double _litAt = double.NaN;
    private float _lit;

    /// <summary>The light on a body standing (or crouching) at the point, kept for the next asks about the same point this frame.</summary>
    private float LightAt(Vector3 feet, bool crouching)
    {
        double now = _engine.Clock.GameTime;
        if (feet != _litFeet || crouching != _litCrouching || now != _litAt)
        {
            _lit = PlayerExposure.Measure(_engine, feet, HeightOf(crouching));
            _litFeet = feet;
            _litCrouching = crouching;
            _litAt = now;
        }
        return _lit;
    }

    /// <summary>How far the soldier sees a player standing (or crouching) at the point, with the bot's margin.</summary>
    public float ReachOf(AI ai, Vector3 feet, bool crouching)
    {
        if (ai.State is SoldierState.Hunting or SoldierState.Attacking) return MathF.Max(ai.Senses.ViewDistance, 40f) + ReachMargin;
        // The light on a body standing there, as the soldier will reckon it.
        float reach = ai.Senses.SightReach(PlayerExposure.StepOf(LightAt(feet, crouching)), crouching);
        return reach * ReachStretch + ReachMargin;
    }

    /// <summary>A soldier's line of sight, as his own look draws it: from his eyes, past soldiers and the player, to the point.</summary>
    public bool SightClear(Vector3 eye, Vector3 point) => !_engine.Physics.Linecast(eye, point, out _, SoldierSenses.SightMask, staticOnly: true);

    /// <summary>Whether a soldier would see a player standing at the point, from his eyes to the player's low body or to his eyes, as the soldier looks.</summary>
    public bool SightClearTo(Vector3 eye, Vector3 feet, bool crouching)
    {
        float height = HeightOf(crouching);
        return SightClear(eye, feet + new Vector3(0, height * 0.25f, 0)) || SightClear(eye, feet + new Vector3(0, height - 0.12f, 0));
    }

    /// <summary>
    /// Whether a soldier would see a player standing at <paramref name="feet"/> <paramref name="inSeconds"/>
    /// from now; with <paramref name="anyTurn"/>, facing any of his watch directions, or anywhere on
    /// the next seconds of his round.
    /// </summary>
    private bool SoldierSees(Guard guard, Vector3 feet, float inSeconds, bool anyTurn)
    {
        var ai = guard.Ai;
        if (!ai.soldierLive || !IsLive(ai.Object)) return false;
        var at = ai.Transform.Position;
        // Fighting, he turns to the player wherever he stands.
        if (ai.State is SoldierState.Hunting or SoldierState.Attacking) return SeesFrom(guard, new Pose(at, guard.Yaw), feet, everyWay: true);
        double now = _engine.Clock.GameTime;
        if (guard.OnRound)
        {
            if (anyTurn)
            {
                for (float t = 0; t <= RoundAhead; t += 1.5f)
                    if (SeesFrom(guard, guard.OnRoundIn(now, t, 0.5f), feet)) return true;
                return false;
            }
            if (!guard.Waiting) return SeesFrom(guard, guard.OnRoundIn(now, inSeconds, 0), feet);
            foreach (float third in WaitThirds)
                if (SeesFrom(guard, guard.OnRoundIn(now, inSeconds, third), feet)) return true;
            return false;
        }
        // Half noticing, he looks where he glimpsed the player.
        if (ai.Senses.Suspicious && Body is { } body) return SeesFrom(guard, new Pose(at, YawOf(body.Transform.Position - at)), feet);
        if (anyTurn && guard.OnWatch)
        {
            foreach (var d in ai.Patrol.WatchDirections)
                if (SeesFrom(guard, new Pose(at, guard.PostYaw + d), feet)) return true;
            return false;
        }
        // A turn takes him up to about half a second, sweeping the directions in between:
        // he is counted as facing both ways from a little before it to a little after.
        return SeesFrom(guard, new Pose(at, guard.YawIn(now, inSeconds)), feet)
            || SeesFrom(guard, new Pose(at, guard.YawIn(now, inSeconds - TurnAllowance)), feet)
            || SeesFrom(guard, new Pose(at, guard.YawIn(now, inSeconds + TurnAllowance)), feet);
    }

    /// <summary>
    /// Whether a soldier standing and facing as <paramref name="pose"/> says sees a player at
    /// <paramref name="feet"/>: within his reach, inside his cone (a walker's widened), with a
    /// clear line of sight.
    /// </summary>
    private bool SeesFrom(Guard guard, Pose pose, Vector3 feet, bool everyWay = false)
    {
        var ai = guard.Ai;
        var eye = pose.At + (ai.EyePoint - ai.Transform.Position);
        var flat = new Vector2(feet.X - eye.X, feet.Z - eye.Z);
        float distance = flat.Length();
        if (distance > ReachOf(ai, feet, PlayerCrouching)) return false;
        if (!everyWay && distance >= 1f)
        {
            float toPoint = MathF.Atan2(-flat.X, -flat.Y) * Euler.Rad2Deg;
            float half = ai.Senses.FieldOfView * 0.5f + ConeMargin + (guard.OnRound || ai.Agent is { HasPath: true } ? WalkMargin : 0);
            if (Apart(toPoint, pose.Yaw) > half) return false;
        }
        return SightClearTo(eye, feet, PlayerCrouching);
    }
}
