/*
 * Times grid building and path finding in the kit, each beside a plain Jitter2 loop that casts a
 * comparable number of rays. Setup loads the arena into an engine, builds the grid from its
 * physics, runs one query to learn how many nodes it expands, and then fills a bare world with the
 * same walls and floor. The benchmarks reuse that grid, finder and world, and the bare loops take
 * their ray counts from the kit's own results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Bench;

/// <summary>
/// Navigation on a 120 m x 120 m arena with 300 walls: building the walkable grid, against bare
/// Jitter2 casting the same one ray down every column (the floor of the build's cost), and one
/// path query from corner to corner, against bare Jitter2 casting one ray per node of the grid
/// path it found (how much physics work a query would be if it asked the physics instead).
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const float Half = 60f;
    private GameEngine _engine = null!;
    private NavGrid _grid = null!;
    private NavPathfinder _finder = null!;
    /// <summary>
    /// Handed to each FindPath call, so the measured query does not allocate a result list of its
    /// own.
    /// </summary>
    private readonly List<Vector3> _path = new(256);
    private World _world = null!;
    private int _columns;
    private int _routeNodes;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Arena", Arena);
        _engine.Scenes.Load("Arena");
        // The grid is made from the engine's physics, so the arena has to be loaded first; the
        // finder and the column count in turn need a built grid.
        _grid = new NavGrid(_engine.Physics);
        _grid.Build();
        _finder = new NavPathfinder(_grid);
        _finder.FindPath(new Vector3(-58, 0, -58), new Vector3(58, 0, 58), _path);
        // Counts the nodes the search expanded, not the corners of the resulting path; PathFloor
        // casts this many rays.
        _routeNodes = _finder.LastExpansions;
        _columns = _grid.Width * _grid.Depth;

        _world = new World();
        foreach (var (centre, size, turn) in Walls())
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = centre;
            b.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            b.MotionType = MotionType.Static;
        }
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(2 * Half, 1, 2 * Half));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        _world.Step(Clock.PhysicsStepLength, false);
    }

    private static IEnumerable<(Vector3 Centre, Vector3 Size, float Turn)> Walls()
    {
        // The generator is made anew with a fixed seed on each enumeration, so the engine scene
        // and the bare world receive identical walls. Adding or reordering a draw changes the
        // arena for both.
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var centre = new Vector3(rng.NextSingle() * 110 - 55, 1.5f, rng.NextSingle() * 110 - 55);
            var size = new Vector3(2 + rng.NextSingle() * 6, 3, 0.4f);
            // One of four turns: 0, 45, 90 or 135 degrees.
            yield return (centre, size, rng.Next(4) * MathF.PI / 4);
        }
    }

    private static void Arena(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(2 * Half, 1, 2 * Half) });
        foreach (var (centre, size, turn) in Walls())
        {
            var o = scene.CreateObject("Wall");
            o.Transform.SetPositionAndRotation(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            o.AddComponent(new BoxCollider { Size = size });
        }
    }

    [Benchmark(Description = "grid build, 120 m arena: kit")]
    public bool Build() => _grid.Build();

    [Benchmark(Description = "grid build, 120 m arena: bare Jitter2, a ray per column")]
    public int BuildFloor()
    {
        int hits = 0;
        var tree = _world.DynamicTree;
        float cs = _grid.CellSize;
        JVector down = -Vector3.UnitY;
        for (int z = 0; z < _grid.Depth; z++)
            for (int x = 0; x < _grid.Width; x++)
            {
                // Starts over the middle of the column at height 4, above the wall tops at 3. With
                // length 10 the ray reaches down to -6, past the floor's surface at 0.
                JVector from = new Vector3(_grid.Origin.X + (x + 0.5f) * cs, 4, _grid.Origin.Z + (z + 0.5f) * cs);
                if (tree.RayCast(from, down, 10f, null, null, out _, out _, out _)) hits++;
            }
        return hits;
    }

    [Benchmark(Description = "path corner to corner: kit")]
    public NavPathStatus Path() => _finder.FindPath(new Vector3(-58, 0, -58), new Vector3(58, 0, 58), _path);

    [Benchmark(Description = "path corner to corner: bare Jitter2, a ray per expanded node")]
    public int PathFloor()
    {
        int hits = 0;
        var tree = _world.DynamicTree;
        JVector down = -Vector3.UnitY;
        for (int i = 0; i < _routeNodes; i++)
        {
            // Lays the rays out in rows of 200, half a metre apart, rather than at the expanded
            // nodes themselves: i = 199 gives x = 41.5, and i = 200 starts the next row at x =
            // -58, z = -57.5.
            JVector from = new Vector3(-58 + (i % 200) * 0.5f, 4, -58 + (i / 200) * 0.5f);
            if (tree.RayCast(from, down, 10f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// grid {_grid.Width} x {_grid.Depth} columns ({_columns}), path expanded {_routeNodes} nodes, {_path.Count} corners");
}
