using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Navigation;

/// <summary>
/// A level's navigation: builds the <see cref="NavGrid"/> from the level's static colliders on its
/// first frame, serves path queries to the level's <see cref="NavAgent"/>s, and keeps the grid true
/// where doors open and close. One a scene, reached through the engine's single instances.
/// <para>Each frame, in order: every door whose collider was switched on or off, or moved, has the
/// region it stood in and the one it stands in now probed again.</para>
/// </summary>
public sealed class NavigationArea : Component, ILoad, IFirstFrame, IEveryFrame, IDestroyed
{
    private struct TrackedDoor
    {
        public Collider Collider;
        public bool WasIn;
        public int Stamp;
        public Vector3 Min, Max;
    }

    private readonly List<TrackedDoor> _doors = new();
    private readonly List<NavDoor> _doorScratch = new();
    private readonly List<NavAgent> _agents = new();

    public NavigationArea() => Neighbours = new AgentNeighbours(_agents);

    /// <summary>The agents walking in the area, in the order they joined.</summary>
    internal IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Which of them stand near which, for keeping apart.</summary>
    internal AgentNeighbours Neighbours { get; }

    internal void Join(NavAgent agent)
    {
        _agents.Add(agent);
        Neighbours.Version++;
    }

    internal void Leave(NavAgent agent)
    {
        if (_agents.Remove(agent)) Neighbours.Version++;
    }

    public NavGridSettings Settings { get; set; } = new();

    public NavGrid? Grid { get; private set; }

    public NavPathfinder? Pathfinder { get; private set; }

    /// <summary>The area of the engine's running scene, if one is registered.</summary>
    public static NavigationArea? Of(GameEngine? engine) => engine?.Instances.Get<NavigationArea>();

    public void OnLoad()
    {
        if (!Engine!.Instances.Register(this))
            Engine.Log.Error($"{Object.Path}: a second navigation area in the scene is ignored");
    }

    public void FirstFrame() => Build();

    /// <summary>
    /// Probes the whole level now (it is done on the first frame), or takes the probing of the same
    /// level from earlier in the process (<see cref="NavGrid.BuildOrReuse"/>); doors marked with
    /// <see cref="NavDoor"/> are found and followed.
    /// </summary>
    public void Build()
    {
        var engine = Engine!;
        Grid = new NavGrid(engine.Physics, Settings);
        Pathfinder = new NavPathfinder(Grid);
        if (!Grid.BuildOrReuse()) engine.Log.Error($"{Object.Path}: no static geometry to walk on; soldiers will stand still");
        else if (Grid.Clipped)
            engine.Log.Error($"{Object.Path}: the level is too large to walk all of it; only the middle {Grid.Width * Grid.CellSize:0} x {Grid.Depth * Grid.CellSize:0} m is walkable");
        _doors.Clear();
        var scene = Object.Scene!;
        for (int r = 0; r < scene.Roots.Count; r++)
        {
            scene.Roots[r].GetComponentsInChildren(_doorScratch, includeInactive: true);
            foreach (var d in _doorScratch)
                if ((d.Collider ?? d.Object.GetComponent<Collider>()) is { } c) Track(c);
        }
        _doorScratch.Clear();
    }

    /// <summary>Follows a collider that can be switched off or moved (a door, a gate leaf), keeping the grid true around it.</summary>
    public void Track(Collider door)
    {
        for (int i = 0; i < _doors.Count; i++)
            if (_doors[i].Collider == door) return;
        door.GetWorldBounds(out var min, out var max);
        _doors.Add(new TrackedDoor { Collider = door, WasIn = door.IsInWorld, Stamp = door.Transform.ChangeStamp, Min = min, Max = max });
    }

    public void EveryFrame()
    {
        var grid = Grid;
        if (grid == null) return;
        for (int i = 0; i < _doors.Count; i++)
        {
            var d = _doors[i];
            var c = d.Collider;
            if (c.Object.IsDestroyed && !d.WasIn) continue;
            bool isIn = c.IsInWorld && !c.Object.IsDestroyed;
            int stamp = c.Transform.ChangeStamp;
            if (isIn == d.WasIn && (!isIn || stamp == d.Stamp)) continue;
            c.GetWorldBounds(out var min, out var max);
            grid.Refresh(Vector3.Min(min, d.Min), Vector3.Max(max, d.Max));
            d.WasIn = isIn;
            d.Stamp = stamp;
            d.Min = min;
            d.Max = max;
            _doors[i] = d;
        }
    }

    public void OnDestroyed() => Engine?.Instances.Unregister(this);
}

/// <summary>
/// Marks a collider that opens and closes (a door, a gate): the level's <see cref="NavigationArea"/>
/// follows it, so the ground it frees becomes walkable and the ground it closes does not.
/// </summary>
public sealed class NavDoor : Component
{
    /// <summary>The door's collider; the first collider on the object when not set.</summary>
    public Collider? Collider { get; set; }
}
