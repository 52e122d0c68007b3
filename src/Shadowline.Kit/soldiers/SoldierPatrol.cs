using System.Numerics;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A soldier's round when nothing is amiss: walking its <see cref="SoldierBrain.WaypointGroup"/>
/// (forward along the group, then back from the end), or standing at its post turning between
/// <see cref="WatchDirections"/>, and walking back to that post after a fight took it away.
/// </summary>
public sealed class SoldierPatrol : SoldierPart
{
    /// <summary>Watching: yaws to turn between, degrees from the direction the soldier first faced.</summary>
    public float[] WatchDirections = { 0f, 60f, -60f };

    /// <summary>Watching: seconds spent facing each direction.</summary>
    public float WatchHoldTime = 3f;

    private int _waypointIndex = -1;
    private int _waypointDirection = 1;
    private int _watchIndex;
    private double _watchSince;
    private float _postYaw;
    private Vector3 _post;

    public SoldierPatrol(SoldierBrain brain) : base(brain) { }

    /// <summary>Where the soldier stands watch: where it stood, and the way it faced, when it loaded.</summary>
    internal void TakePost()
    {
        _post = Brain.Transform.Position;
        _postYaw = Brain.Transform.EulerAngles.Y;
    }

    /// <summary>The watch starts its turn afresh.</summary>
    internal void Restart() => _watchSince = Brain.Engine!.Clock.GameTime;

    /// <summary>Step 2: near the current waypoint, the next one goes to <see cref="SoldierBrain.WaypointReached"/>.</summary>
    internal void HandleWaypoints()
    {
        var b = Brain;
        var group = b.WaypointGroup;
        if (group == null || group.ChildCount == 0) return;
        if (b.CurrentWaypoint == null || b.CurrentWaypoint.Object.Parent != group)
        {
            b.CurrentWaypoint = group.GetChild(0).Transform;
            _waypointIndex = 0;
            _waypointDirection = 1;
        }
        SyncWaypointIndex();
        if (group.ChildCount <= 1) return;
        if (SoldierBrain.FlatDistance(b.Transform.Position, b.CurrentWaypoint.Position) >= b.PickNextDistance) return;
        b.ReachedWaypoint(group.GetChild(NextWaypointIndex(_waypointIndex, _waypointDirection, group.ChildCount, out _)).Transform);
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
        var group = Brain.WaypointGroup!;
        var current = Brain.CurrentWaypoint;
        if (_waypointIndex >= 0 && _waypointIndex < group.ChildCount && group.GetChild(_waypointIndex).Transform == current) return;
        for (int i = 0; i < group.ChildCount; i++)
        {
            if (group.GetChild(i).Transform != current) continue;
            if (_waypointIndex >= 0 && i != _waypointIndex) _waypointDirection = i > _waypointIndex ? 1 : -1;
            _waypointIndex = i;
            return;
        }
    }

    /// <summary>Walks to the current waypoint.</summary>
    internal void PatrolMove()
    {
        var b = Brain;
        var wp = b.CurrentWaypoint;
        var agent = b.Agent;
        if (wp == null || agent == null) return;
        var at = wp.Position;
        if (agent.HasPath && SoldierBrain.FlatDistance(agent.Destination, at) < 0.05f) return;
        if (SoldierBrain.FlatDistance(agent.Feet, at) <= agent.StoppingDistance) return;
        b.MoveTo(at, b.WalkSpeed);
    }

    /// <summary>Back to the post if away from it; there, turns between the watch directions.</summary>
    internal void WatchMove()
    {
        var b = Brain;
        var agent = b.Agent;
        if (agent == null) return;
        // Back to its post after an attack took it away.
        if (SoldierBrain.FlatDistance(b.Transform.Position, _post) > 1f)
        {
            if (!agent.HasPath) b.MoveTo(_post, b.WalkSpeed);
            return;
        }
        if (agent.HasPath) return;
        var dirs = WatchDirections;
        if (dirs.Length == 0) { b.FaceYaw(_postYaw); return; }
        double now = b.Engine!.Clock.GameTime;
        if (now - _watchSince >= WatchHoldTime)
        {
            _watchIndex = (_watchIndex + 1) % dirs.Length;
            _watchSince = now;
        }
        b.FaceYaw(_postYaw + dirs[_watchIndex % dirs.Length]);
    }
}
