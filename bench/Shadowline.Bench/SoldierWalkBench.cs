using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
    private static readonly WallYard Walls = new();
    private GameEngine _walking = null!, _standing = null!;
    private World _world = null!;
    private RigidBody[] _capsules = null!;
    private int _frame;

    private static GameEngine Yard(bool walk)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 4 });
        engine.Scenes.Register("Yard", scene =>
        {
            Walls.Build(scene);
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

        _world = Walls.Bare();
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
            // Computed from the grid place rather than added to the last position, so a capsule
            // stays within 1 m of its column however many steps run, moving at most about 1 cm a
            // step; adding i puts neighbours out of phase.
            c.Position = new Vector3(-27 + i % 10 * 6 + MathF.Sin(_frame * 0.01f + i), 0.92f, -27 + i / 10 * 9);
        }
        // False keeps the step on the calling thread.
        _world.Step(Clock.PhysicsStepLength, false);
    }
}
