/*
 * Times physics queries over a fixed grid of boxes, and a physics step full of trigger and contact
 * events. Setup fills an engine and a bare Jitter2 world from the same Grid, so both overlap
 * benchmarks should search equal scenes from the same _centres. A separate engine holds the moving
 * scene for EventStep, which Setup also calls to warm it up. EventStep works from the running
 * _tick, so each call carries on where the last one stopped. The query benchmarks return their hit
 * counts, which keeps the work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Bench;

/// <summary>
/// Sphere overlaps (engine against bare Jitter2's tree query and exact test), ray-cast-all, and a
/// step in which 20 bodies sweep through 50 triggers and 10 characters walk, with every event
/// delivered to a handler: these must allocate nothing in steady running.
/// </summary>
[MemoryDiagnoser]
public class PhysicsEventsBench
{
    private const int Queries = 200;
    private GameEngine _queryEngine = null!, _eventEngine = null!;
    private World _queryWorld = null!;
    private Vector3[] _centres = null!;
    /// <summary>
    /// Reused by each query. A sphere of radius 4 can touch at most 2 by 4 by 2 = 16 boxes of the
    /// grid, so 64 slots leave room.
    /// </summary>
    private readonly Collider[] _found = new Collider[64];
    private readonly RayHit[] _hits = new RayHit[64];
    /// <summary>
    /// Cleared before each query but keeps its capacity, so it stops allocating once it has met the
    /// largest result.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<SceneObject> _sweepers = new();
    private readonly List<CharacterMover> _walkers = new();
    private int _tick;

    /// <summary>
    /// The cheapest handler that still receives each kind of event, so that the step's cost is
    /// delivery and not the work done on arrival.
    /// </summary>
    private sealed class Counter : Component, ITriggerEntry, ITriggerStay, ITriggerExit, ICollisionEntry
    {
        public int Count;
        public void TriggerEntry(Collider other) => Count++;
        public void TriggerStay(Collider other) => Count++;
        public void TriggerExit(Collider other) => Count++;
        public void CollisionEntry(in Collision collision) => Count++;
    }

    /// <summary>
    /// A struct handed to the tree query by reference, so collecting needs no boxing. List has to
    /// be set first, as Add uses it unchecked.
    /// </summary>
    private struct Sink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same centres in each run. They lie within 25 of the middle in x
        // and z and between 0 and 20 in height, inside the grid.
        var rng = new Random(5);
        _centres = new Vector3[Queries];
        for (int i = 0; i < Queries; i++) _centres[i] = new Vector3(rng.NextSingle() * 50 - 25, rng.NextSingle() * 20, rng.NextSingle() * 50 - 25);

        _queryEngine = Engine(scene =>
        {
            foreach (var p in Grid())
            {
                var o = scene.CreateObject("Box");
                o.Transform.Position = p;
                o.AddComponent(new BoxCollider { Size = new Vector3(1.5f) });
            }
        });
        _queryWorld = new World();
        foreach (var p in Grid())
        {
            var b = _queryWorld.CreateRigidBody();
            b.AddShape(new BoxShape(1.5f));
            b.Position = p;
            b.MotionType = MotionType.Static;
        }

        _eventEngine = Engine(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
            for (int i = 0; i < 50; i++)
            {
                var zone = scene.CreateObject("Zone");
                // Ten zones to a row and five rows, 4 apart. Zone 23 is column 3 of row 2, at x
                // -6, z 0.
                zone.Transform.Position = new Vector3((i % 10) * 4 - 18, 1, (i / 10) * 4 - 8);
                zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
                zone.AddComponent<Counter>();
            }
            for (int i = 0; i < 20; i++)
            {
                var o = scene.CreateObject("Sweeper");
                // Four sweepers share each of the five rows and start at the same point. Their z
                // and height match the zones', so one sweep along x crosses all ten zones of the
                // row.
                o.Transform.Position = new Vector3(-20, 1, (i % 5) * 4 - 8);
                o.AddComponent(new SphereCollider { Radius = 0.3f });
                o.AddComponent(new PhysicsBody { IsKinematic = true });
                o.AddComponent<Counter>();
                _sweepers.Add(o);
            }
            for (int i = 0; i < 10; i++)
            {
                var o = scene.CreateObject("Walker");
                o.Layer = KitLayers.Enemy;
                // The capsule is 1.8 high, so a centre at 0.95 leaves its foot 0.05 above the
                // floor, whose top is at 0. At z 12 the walkers stay clear of the last zones,
                // which end at z 9.
                o.Transform.Position = new Vector3(i * 3 - 15, 0.95f, 12);
                o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
                _walkers.Add(o.AddComponent(new CharacterMover()));
                o.AddComponent<Counter>();
            }
        });
        // 400 steps are two full sweeps and two walks there and back, so lists and caches reach
        // their working size before anything is measured.
        for (int i = 0; i < 400; i++) EventStep();
    }

    private static GameEngine Engine(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Bench", build);
        engine.Scenes.Load("Bench");
        return engine;
    }

    /// <summary>
    /// A thousand points, 6 apart in x and z and 3 apart in height, running from (-27, 0, -27) to
    /// (27, 27, 27).
    /// </summary>
    private static IEnumerable<Vector3> Grid()
    {
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        for (int y = 0; y < 10; y++)
            yield return new Vector3(x * 6 - 27, y * 3, z * 6 - 27);
    }

    [Benchmark(Description = "200 sphere overlaps: engine")]
    public int OverlapEngine()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++) n += _queryEngine.Physics.OverlapSphere(_centres[i], 4f, _found);
        return n;
    }

    [Benchmark(Description = "200 sphere overlaps: bare Jitter2")]
    public int OverlapJitter()
    {
        int n = 0;
        var sphere = SupportPrimitives.CreateSphere(4f);
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < Queries; i++)
        {
            JVector c = _centres[i];
            // The tree searches by box, so the sphere is wrapped in a cube 8 on a side. The cube's
            // corners lie about 6.9 from the centre, beyond the radius of 4, so candidates found
            // there still need the exact test below.
            var box = new JBoundingBox(_centres[i] - new Vector3(4f), _centres[i] + new Vector3(4f));
            _candidates.Clear();
            var sink = new Sink { List = _candidates };
            _queryWorld.DynamicTree.Query(ref sink, in box);
            foreach (var proxy in _candidates)
            {
                // The cast holds because box shapes on rigid bodies are all this world was given.
                var shape = (RigidBodyShape)proxy;
                JQuaternion q = shape.RigidBody.Orientation;
                JVector p = shape.RigidBody.Position;
                if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) n++;
            }
        }
        return n;
    }

    [Benchmark(Description = "200 ray-cast-alls: engine")]
    public int RaycastAllEngine()
    {
        int n = 0;
        // With a length of 60, even a ray starting at x -25 runs out past the far side of the
        // grid.
        for (int i = 0; i < Queries; i++) n += _queryEngine.Physics.RaycastAll(_centres[i], new Vector3(1, 0.05f, 0.3f), _hits, 60f);
        return n;
    }

    [Benchmark(Description = "event step: 20 bodies, 50 triggers, 10 characters")]
    public void EventStep()
    {
        _tick++;
        // Sweeps from -20 to 19.8 in 200 ticks, then jumps back. Both ends lie outside the zones,
        // which span -19 to 19, so each zone is entered and left once a sweep.
        float x = -20 + (_tick % 200) * 0.2f;
        for (int i = 0; i < _sweepers.Count; i++)
        {
            var t = _sweepers[i].Transform;
            t.Position = new Vector3(x, 1, t.Position.Z);
        }
        // Integer division flips the sign every 100 ticks: a walker goes up to 4 units one way and
        // then returns. The small downward part of the move keeps it pressed to the floor.
        float dir = (_tick / 100) % 2 == 0 ? 1 : -1;
        for (int i = 0; i < _walkers.Count; i++) _walkers[i].Move(new Vector3(0.04f * dir, -0.01f, 0));
        // Comes after the moves so that this step sees the new positions. Only physics is stepped,
        // which leaves the rest of an engine frame out of the figure.
        _eventEngine.Physics.Step(Clock.PhysicsStepLength);
    }
}
