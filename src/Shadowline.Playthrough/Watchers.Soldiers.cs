using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Playthrough;

/// <summary>
/// The soldiers' sight as the bot reckons it: each soldier's own reach (shorter for a crouching
/// player and in the dark), his field of view with a margin, and, for one on watch, the cycle of
/// his watch turns, read from when he was last seen to turn.
/// </summary>
public sealed partial class Watchers
{
    /// <summary>Degrees added either side of a soldier's field of view.</summary>
    public const float ConeMargin = 8f;

    /// <summary>Metres added to a soldier's reach, and the fraction it is stretched by.</summary>
    public const float ReachMargin = 1.5f;
    public const float ReachStretch = 1.1f;

    /// <summary>Seconds either side of a predicted watch turn in which both directions count.</summary>
    private const float TurnAllowance = 0.6f;

    private readonly List<Guard> _guards = new();

    /// <summary>Whether the player is crouching (or about to be), which shortens every soldier's sight.</summary>
    public bool PlayerCrouching { get; set; }

    /// <summary>One soldier: the yaw of his post and when his current watch turn began.</summary>
    private sealed class Guard(AI ai)
    {
        public readonly AI Ai = ai;
        public readonly float PostYaw = YawOf(ai.Transform.Forward);
        public float Yaw = YawOf(ai.Transform.Forward);
        public double TurnStart;
        private bool _turning;

        public void Observe(double now)
        {
            float yaw = YawOf(Ai.Transform.Forward);
            bool turning = Apart(yaw, Yaw) > 0.2f;
            if (turning && !_turning) TurnStart = now;
            _turning = turning;
            Yaw = yaw;
        }

        /// <summary>On watch at his post, turning between his watch directions (not walking, not fighting).</summary>
        public bool OnWatch => Ai.State == SoldierState.Watching && !Ai.Patrols && Ai.Agent is not { HasPath: true } && Ai.Patrol.WatchDirections.Length > 1;

        /// <summary>His yaw <paramref name="seconds"/> from now: where he faces now until his next watch turn, then each next direction.</summary>
        public float YawIn(double now, float seconds)
        {
            if (!OnWatch || seconds <= 0) return Yaw;
            var dirs = Ai.Patrol.WatchDirections;
            int index = 0;
            float best = float.MaxValue;
            for (int i = 0; i < dirs.Length; i++)
            {
                float off = Apart(PostYaw + dirs[i], Yaw);
                if (off < best) { best = off; index = i; }
            }
            double hold = Math.Max(0.1, Ai.Patrol.WatchHoldTime);
            double untilNext = TurnStart + hold - now;
            if (seconds < untilNext) return Yaw;
            int steps = 1 + (int)((seconds - Math.Max(0, untilNext)) / hold);
            return PostYaw + dirs[(index + steps) % dirs.Length];
        }
    }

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

    private float ReachOf(AI ai, Vector3 chest) => ReachOf(ai, chest, PlayerCrouching);

    /// <summary>How far the soldier sees a player whose chest is at the point, with the bot's margin.</summary>
    public float ReachOf(AI ai, Vector3 chest, bool crouching)
    {
        if (ai.State is SoldierState.Hunting or SoldierState.Attacking) return MathF.Max(ai.Senses.ViewDistance, 40f) + ReachMargin;
        // The light on a body standing there, as the soldier will reckon it.
        var body = _body ??= PlayerBody.Find(_engine);
        var feet = chest - new Vector3(0, 1.2f, 0);
        float light = PlayerExposure.Measure(_engine, feet, crouching ? body?.CrouchHeight ?? 1.1f : body?.StandHeight ?? 1.8f);
        float reach = ai.Senses.SightReach(PlayerExposure.StepOf(light), crouching);
        return reach * ReachStretch + ReachMargin;
    }

    /// <summary>Whether a soldier would see the point <paramref name="inSeconds"/> from now; with <paramref name="anyTurn"/>, facing any of his watch directions.</summary>
    private bool SoldierSees(Guard guard, Vector3 chest, float inSeconds, bool anyTurn)
    {
        var ai = guard.Ai;
        if (!ai.soldierLive || !IsLive(ai.Object)) return false;
        var eye = ai.Transform.Position + new Vector3(0, EyeHeight, 0);
        var flat = new Vector2(chest.X - eye.X, chest.Z - eye.Z);
        float distance = flat.Length();
        if (distance > ReachOf(ai, chest)) return false;
        // Fighting, he turns to the player wherever he stands.
        bool everyWay = ai.State is SoldierState.Hunting or SoldierState.Attacking || distance < 1f;
        if (!everyWay)
        {
            float toPoint = MathF.Atan2(-flat.X, -flat.Y) * Euler.Rad2Deg;
            float half = ai.Senses.FieldOfView * 0.5f + ConeMargin;
            // A patroller turns along his path: allow him more.
            if (ai.State == SoldierState.Patrolling || ai.Agent is { HasPath: true }) half += 25f;
            bool inCone = false;
            if (anyTurn && guard.OnWatch)
            {
                foreach (var d in ai.Patrol.WatchDirections)
                    if (Apart(toPoint, guard.PostYaw + d) <= half) { inCone = true; break; }
            }
            else
            {
                double now = _engine.Clock.GameTime;
                // A turn takes him up to about half a second, sweeping the directions in between:
                // he is counted as facing both ways from a little before it to a little after.
                inCone = Apart(toPoint, guard.YawIn(now, inSeconds)) <= half
                    || Apart(toPoint, guard.YawIn(now, inSeconds - TurnAllowance)) <= half
                    || Apart(toPoint, guard.YawIn(now, inSeconds + TurnAllowance)) <= half;
            }
            if (!inCone && ai.State == SoldierState.Patrolling) inCone = TurnsToAtWaypoint(ai, toPoint, half);
            if (!inCone) return false;
        }
        return ClearLine(eye, chest);
    }

    /// <summary>Metres from his waypoint within which a patroller is counted as about to turn there.</summary>
    private const float NearWaypoint = 3f;

    /// <summary>
    /// Whether a patroller close to his waypoint may face the point once he turns there: towards
    /// the waypoint itself, or from it to either waypoint beside it (he may walk the route either way).
    /// </summary>
    private static bool TurnsToAtWaypoint(AI ai, float toPoint, float half)
    {
        if (ai.CurrentWaypoint is not { } waypoint || ai.WaypointGroup is not { ChildCount: > 1 } group) return false;
        var at = waypoint.Position;
        var flat = new Vector2(at.X - ai.Transform.Position.X, at.Z - ai.Transform.Position.Z);
        if (flat.Length() > NearWaypoint) return false;
        if (flat.Length() > 0.3f && Apart(toPoint, MathF.Atan2(-flat.X, -flat.Y) * Euler.Rad2Deg) <= half) return true;
        for (int i = 0; i < group.ChildCount; i++)
        {
            if (group.GetChild(i).Transform != waypoint) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                int j = i + side;
                if (j < 0 || j >= group.ChildCount) continue;
                var next = group.GetChild(j).Transform.Position;
                float yaw = MathF.Atan2(-(next.X - at.X), -(next.Z - at.Z)) * Euler.Rad2Deg;
                if (Apart(toPoint, yaw) <= half) return true;
            }
        }
        return false;
    }
}
