/*
 * Pairs each engine physics operation with the same work in plain Jitter2, so the gap between the
 * two is the cost of the engine's layer. Setup creates a separate engine and world for rays, piled
 * bodies, static boxes and the empty case, feeding both sides from the same position generators.
 * It then steps the pile until it has settled and warms the static worlds. The benchmarks
 * afterwards either cast the prepared rays or advance one world by one fixed step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowline.Engine;

namespace Shadowline.Bench;

/// <summary>
/// The engine's physics against bare Jitter2 doing the same work in the same run: ray casts
/// through 1,000 static boxes, a step of 500 dynamic bodies piled on a floor, and a step of a
/// world holding only 1,000 static boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Rays = 1000;
    private GameEngine _rayEngine = null!, _stepEngine = null!, _staticEngine = null!, _emptyEngine = null!;
    private World _rayWorld = null!, _stepWorld = null!, _staticWorld = null!, _emptyWorld = new();
    private Vector3[] _origins = null!, _directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same rays in each run, and both ray benchmarks read the same
        // arrays.
        var rng = new Random(3);
        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 60 - 30, 1, rng.NextSingle() * 60 - 30);
            float a = rng.NextSingle() * MathF.Tau;
            // Rays start at height 1, between the bottom boxes, which end at 0.75, and the next
            // layer, which begins at 2.25. Rising 0.02 a unit, a ray reaches that layer after
            // about 62.5 units.
            _directions[i] = new Vector3(MathF.Cos(a), 0.02f, MathF.Sin(a));
        }

        _rayEngine = Engine(scene => StaticBoxes(scene));
        _rayWorld = new World();
        StaticBoxes(_rayWorld);

        _staticEngine = Engine(scene => StaticBoxes(scene));
        _staticWorld = new World();
        StaticBoxes(_staticWorld);
        _emptyEngine = Engine(scene => { });

        _stepEngine = Engine(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
            foreach (var p in Pile())
            {
                var o = scene.CreateObject("Body");
                o.Transform.Position = p;
                o.AddComponent(new BoxCollider { Size = new Vector3(0.8f) });
                o.AddComponent(new PhysicsBody());
            }
        });
        // Sleeping is off on both sides and before the settling steps; a pile at rest could
        // otherwise be deactivated, and the benchmark would time sleeping bodies.
        _stepEngine.Physics.AllowSleep = false;
        _stepWorld = new World { AllowDeactivation = false };
        var jfloor = _stepWorld.CreateRigidBody();
        jfloor.AddShape(new BoxShape(200, 1, 200));
        jfloor.Position = new JVector(0, -0.5f, 0);
        // The floor is made static explicitly. The cubes below keep Jitter2's default motion type,
        // which is dynamic.
        jfloor.MotionType = MotionType.Static;
        foreach (var p in Pile())
        {
            var b = _stepWorld.CreateRigidBody();
            b.AddShape(new BoxShape(0.8f));
            b.Position = p;
        }
        // Let both piles settle into the same steady state before measuring.
        for (int i = 0; i < 200; i++)
        {
            _stepEngine.Physics.Step(Clock.PhysicsStepLength);
            _stepWorld.Step(Clock.PhysicsStepLength, false);
        }
        // Takes the first steps after the boxes were added outside the measurement.
        for (int i = 0; i < 5; i++)
        {
            _staticEngine.Physics.Step(Clock.PhysicsStepLength);
            _staticWorld.Step(Clock.PhysicsStepLength, false);
            _emptyEngine.Physics.Step(Clock.PhysicsStepLength);
        }
    }

    /// <summary>
    /// The build callback fills the scene during Load, so the returned engine already holds its
    /// bodies. The shared seed keeps the engines comparable.
    /// </summary>
    private static GameEngine Engine(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Bench", build);
        engine.Scenes.Load("Bench");
        return engine;
    }

    /// <summary>
    /// A 10 x 10 x 10 lattice: x and z run from -27 to 27 in steps of 6, y from 0 to 27 in steps of
    /// 3. Boxes 1.5 wide therefore never touch.
    /// </summary>
    private static IEnumerable<Vector3> Box1000()
    {
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        for (int y = 0; y < 10; y++)
            yield return new Vector3(x * 6 - 27, y * 3, z * 6 - 27);
    }

    /// <summary>
    /// Five layers of 10 x 10 cubes, 500 in all. A cube is 0.8 high, so the lowest centre at 0.4
    /// rests exactly on the floor, and the 0.85 spacing leaves a gap of 0.05 for each layer to drop
    /// through.
    /// </summary>
    private static IEnumerable<Vector3> Pile()
    {
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        for (int y = 0; y < 5; y++)
            yield return new Vector3(x * 1.5f - 7, 0.4f + y * 0.85f, z * 1.5f - 7);
    }

    private static void StaticBoxes(Scene scene)
    {
        foreach (var p in Box1000())
        {
            var o = scene.CreateObject("Box");
            o.Transform.Position = p;
            o.AddComponent(new BoxCollider { Size = new Vector3(1.5f) });
        }
    }

    /// <summary>
    /// Must stay in line with the scene version above: same positions, same box size, static
    /// bodies.
    /// </summary>
    private static void StaticBoxes(World world)
    {
        foreach (var p in Box1000())
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.5f));
            b.Position = p;
            b.MotionType = MotionType.Static;
        }
    }

    /// <summary>
    /// Returning the hit count keeps the casts from being optimised away and lets the two ray
    /// benchmarks be checked against each other.
    /// </summary>
    [Benchmark(Description = "rays: engine")]
    public int RaysEngine()
    {
        int hits = 0;
        var physics = _rayEngine.Physics;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(_origins[i], _directions[i], out _, 100f)) hits++;
        return hits;
    }

    [Benchmark(Description = "rays: bare Jitter2")]
    public int RaysJitter()
    {
        int hits = 0;
        var tree = _rayWorld.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            // Bare Jitter2 measures the limit in multiples of the direction's length, so a unit
            // vector makes 100 a true distance. The prepared directions are slightly longer than 1
            // because of their upward part.
            JVector d = Vector3.Normalize(_directions[i]);
            if (tree.RayCast(_origins[i], d, 100f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(Description = "500 bodies step: engine")]
    public void StepEngine() => _stepEngine.Physics.Step(Clock.PhysicsStepLength);

    /// <summary>
    /// Passing false keeps the step on the calling thread, as in the other bare worlds here.
    /// </summary>
    [Benchmark(Description = "500 bodies step: bare Jitter2")]
    public void StepJitter() => _stepWorld.Step(Clock.PhysicsStepLength, false);

    [Benchmark(Description = "1,000 static boxes step: engine")]
    public void StaticEngine() => _staticEngine.Physics.Step(Clock.PhysicsStepLength);

    [Benchmark(Description = "1,000 static boxes step: bare Jitter2")]
    public void StaticJitter() => _staticWorld.Step(Clock.PhysicsStepLength, false);

    /// <summary>
    /// The fixed price of a step with no bodies, to be set against the static and piled worlds.
    /// </summary>
    [Benchmark(Description = "empty world step: bare Jitter2")]
    public void EmptyJitter() => _emptyWorld.Step(Clock.PhysicsStepLength, false);

    [Benchmark(Description = "empty world step: engine")]
    public void EmptyEngine() => _emptyEngine.Physics.Step(Clock.PhysicsStepLength);
}
