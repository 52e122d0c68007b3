/*
 * Times one frame of two yards that share walls, player and soldier bodies but differ in what
 * steers the soldiers, and one physics step of a bare world as the yardstick. Yard builds either
 * engine; Setup makes both, runs them in, then fills the bare world from the same wall layout and
 * spots. Each benchmark call moves its own world on, so successive calls time successive moments,
 * not one repeated frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Bench;

/// <summary>
/// 50 soldiers patrolling three-waypoint routes and 10 hunting the player, on a 60 m yard with 40
/// walls, a whole frame at a time (brains, sight lines, paths, figures, shots); against the same
/// yard with 60 soldiers whose agents only wander (no brain), and bare Jitter2 stepping the same
/// walls with 60 kinematic capsules.
/// </summary>
[MemoryDiagnoser]
public class SoldierBrainBench
{
    private const int Patrolling = 50, Hunting = 10;
    private static readonly WallYard Walls = new();
    private GameEngine _brains = null!, _agents = null!;
    private World _world = null!;
    private RigidBody[] _capsules = null!;
    private int _frame;

    /// <summary>
    /// Ten columns 6 m apart and, by integer division, rows 9 m apart: spot 0 is (-27, 0, -27),
    /// spot 12 is (-15, 0, -18) and spot 59 is (27, 0, 18).
    /// </summary>
    private static Vector3 Spot(int i) => new(-27 + i % 10 * 6, 0, -27 + i / 10 * 9);

    private static GameEngine Yard(bool brains)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 4 });
        engine.Scenes.Register("Yard", scene =>
        {
            Walls.Build(scene);
            scene.CreateObject("Sun").AddComponent(new Light { Kind = LightKind.Directional });
            scene.CreateObject("Navigation").AddComponent<NavigationArea>();
            scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
            var rig = PlayerRig.Build(scene, new Vector3(27, 0.05f, 27));
            rig.Body.MaxHealth = rig.Body.Health = float.MaxValue; // the hunters never end the run
            for (int i = 0; i < Patrolling + Hunting; i++)
            {
                var brain = SoldierTemplates.Create(scene, i % 6, $"Soldier {i}", Spot(i));
                if (!brains)
                {
                    // The brain stays on the object but is switched off, so that Wander can steer
                    // the agent instead.
                    brain.Enabled = false;
                    brain.Object.AddComponent(new Wander { Agent = brain.Object.GetComponent<NavAgent>()! });
                    continue;
                }
                // The last ten, 50 to 59, hunt and get no route; they fill the row at z = 18,
                // nearest the player at z = 27.
                if (i >= Patrolling)
                {
                    brain.huntPlayer = true;
                    continue;
                }
                var route = scene.CreateObject($"Route {i}");
                var at = Spot(i);
                route.CreateChild("A").Transform.Position = at;
                route.CreateChild("B").Transform.Position = at + new Vector3(5, 0, 0);
                route.CreateChild("C").Transform.Position = at + new Vector3(5, 0, 6);
                brain.WaypointGroup = route;
            }
        });
        engine.Scenes.Load("Yard");
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        _brains = Yard(brains: true);
        _agents = Yard(brains: false);
        // Warm up: every route walked, the hunters at the player and firing, every buffer grown.
        for (int i = 0; i < 1800; i++)
        {
            _brains.RunFrame(1 / 60f);
            _agents.RunFrame(1 / 60f);
        }

        _world = Walls.Bare();
        _capsules = new RigidBody[Patrolling + Hunting];
        for (int i = 0; i < _capsules.Length; i++)
        {
            var c = _world.CreateRigidBody();
            // A 1.2 m cylinder plus two 0.3 m caps stands 1.8 m tall, so a centre at 0.92 leaves
            // 0.02 m above the floor's top at 0.
            c.AddShape(new CapsuleShape(0.3f, 1.2f));
            c.Position = Spot(i) + new Vector3(0, 0.92f, 0);
            c.MotionType = MotionType.Kinematic;
            _capsules[i] = c;
        }
    }

    [Benchmark(Description = "50 patrolling + 10 hunting soldiers, a frame: kit")]
    public void Brains() => _brains.RunFrame(1 / 60f);

    [Benchmark(Description = "60 soldiers' agents wandering with no brain, a frame: kit")]
    public void AgentsOnly() => _agents.RunFrame(1 / 60f);

    [Benchmark(Description = "60 kinematic capsules among the walls, a step: bare Jitter2")]
    public void Bare()
    {
        _frame++;
        // Places each capsule from its spot, not its last position, so it sways within 1 m along X
        // and can't drift; adding i puts the capsules out of step.
        for (int i = 0; i < _capsules.Length; i++)
            _capsules[i].Position = Spot(i) + new Vector3(MathF.Sin(_frame * 0.01f + i), 0.92f, 0);
        _world.Step(Clock.PhysicsStepLength, false);
    }
}
