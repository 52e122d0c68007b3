using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;
using Shadowline.Kit;

namespace Shadowline.Bench;

/// <summary>
/// 60 soldiers (capsule, character mover, navigation agent, animated figure with six part
/// colliders) walking to random points on a 60 m yard with 40 walls, a whole frame at a time;
/// against the same frame with the soldiers standing, and bare Jitter2 stepping a world of the
/// same walls and 60 kinematic capsules moved each step.
/// </summary>
[MemoryDiagnoser]
public class SoldierWalkBench
{
    private const int Soldiers = 60;
    private GameEngine _walking = null!, _standing = null!;
    private World _world = null!;
    private RigidBody[] _capsules = null!;
    private int _frame;

    /// <summary>Sends its agent to a new random point each time it has arrived.</summary>
    private sealed class Wander : Component, IEveryFrame
    {
        public NavAgent Agent = null!;

        public void EveryFrame()
        {
            if (Agent.HasPath) return;
            var r = Engine!.Random;
            Agent.MoveTo(new Vector3(r.Range(-28f, 28f), 0, r.Range(-28f, 28f)));
        }
    }

    private static IEnumerable<(Vector3 Centre, Vector3 Size)> Walls()
    {
        var rng = new Random(9);
        for (int i = 0; i < 40; i++)
            yield return (new Vector3(rng.NextSingle() * 50 - 25, 1.5f, rng.NextSingle() * 50 - 25),
                rng.Next(2) == 0 ? new Vector3(4, 3, 0.4f) : new Vector3(0.4f, 3, 4));
    }

    private static GameEngine Yard(bool walk)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 4 });
        engine.Scenes.Register("Yard", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) });
            foreach (var (centre, size) in Walls())
            {
                var w = scene.CreateObject("Wall");
                w.Transform.Position = centre;
                w.AddComponent(new BoxCollider { Size = size });
            }
            scene.CreateObject("Navigation").AddComponent<NavigationArea>();
            for (int i = 0; i < Soldiers; i++)
            {
                var o = scene.CreateObject($"Soldier {i}");
                o.Layer = KitLayers.Enemy;
                o.Transform.Position = new Vector3(-27 + i % 10 * 6, 0.92f, -27 + i / 10 * 9);
                o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
                o.AddComponent<CharacterMover>();
                var agent = o.AddComponent(new NavAgent { Speed = i % 6 == 0 ? 4.5f : 1.6f });
                SoldierFigure.Create(o, SoldierLooks.Templates[i % 6]);
                if (walk) o.AddComponent(new Wander { Agent = agent });
            }
        });
        engine.Scenes.Load("Yard");
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        _walking = Yard(walk: true);
        _standing = Yard(walk: false);
        // Warm up: every soldier has planned a few paths and every list has grown.
        for (int i = 0; i < 1200; i++)
        {
            _walking.RunFrame(1 / 60f);
            _standing.RunFrame(1 / 60f);
        }

        _world = new World();
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(60, 1, 60));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var (centre, size) in Walls())
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = centre;
            b.MotionType = MotionType.Static;
        }
        _capsules = new RigidBody[Soldiers];
        for (int i = 0; i < Soldiers; i++)
        {
            var c = _world.CreateRigidBody();
            c.AddShape(new CapsuleShape(0.3f, 1.2f));
            c.Position = new Vector3(-27 + i % 10 * 6, 0.92f, -27 + i / 10 * 9);
            c.MotionType = MotionType.Kinematic;
            _capsules[i] = c;
        }
    }

    [Benchmark(Description = "60 soldiers walking, a frame: kit")]
    public void Walking() => _walking.RunFrame(1 / 60f);

    [Benchmark(Description = "60 soldiers standing, a frame: kit")]
    public void Standing() => _standing.RunFrame(1 / 60f);

    [Benchmark(Description = "60 kinematic capsules among the walls, a step: bare Jitter2")]
    public void Bare()
    {
        _frame++;
        for (int i = 0; i < Soldiers; i++)
        {
            var c = _capsules[i];
            c.Position = new Vector3(-27 + i % 10 * 6 + MathF.Sin(_frame * 0.01f + i), 0.92f, -27 + i / 10 * 9);
        }
        _world.Step(Clock.PhysicsStepLength, false);
    }
}
