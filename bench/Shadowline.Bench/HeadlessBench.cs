using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Bench;

/// <summary>
/// A headless frame (1/60 s) of shipped level 12 playing with no input, and of the smallest
/// playable level, against bare Jitter2 stepping an empty world once (the floor under any level:
/// 0.83 steps a frame). A frame's time against 16.7 ms gives the multiple of real time.
/// </summary>
[MemoryDiagnoser]
public class HeadlessBench
{
    private GameEngine _level12 = null!, _empty = null!;
    private readonly World _bare = new();

    [GlobalSetup]
    public void Setup()
    {
        _level12 = GameplayLevels.Playing(LevelLibrary.Shipped, 12, frames: 600);
        _empty = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Empty()), 1, frames: 600);
        for (int i = 0; i < 1000; i++) _bare.Step(Clock.PhysicsStepLength, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            GameplayLevels.EnsurePlaying(_level12);
            GameplayLevels.EnsurePlaying(_empty);
        }
        finally
        {
            _level12.Dispose();
            _empty.Dispose();
            _bare.Dispose();
        }
    }

    [Benchmark(Baseline = true, Description = "empty world, a step: bare Jitter2")]
    public void BareEmptyStep() => _bare.Step(Clock.PhysicsStepLength, false);

    [Benchmark(Description = "smallest level, a frame")]
    public void EmptyLevel() => _empty.RunFrame(1f / 60);

    [Benchmark(Description = "shipped level 12, a frame")]
    public void Level12() => _level12.RunFrame(1f / 60);
}

/// <summary>
/// What a patrolling soldier costs a frame as their number grows: a 100 m yard of 60 walls with
/// 0, 10, 30 or 100 soldiers walking three-point routes (brains, sight, paths, figures), spread
/// over the whole yard whatever their number, the player out of everyone's sight. A soldier's cost
/// is the row's time less the 0 row's, over the count; bare Jitter2 stepping an empty world is the
/// run's yardstick.
/// </summary>
[MemoryDiagnoser]
public class SoldierScaleBench
{
    private GameEngine _engine = null!;
    private readonly World _bare = new();
    private static readonly WallYard Walls = new(Side: 100, WallCount: 60, Spread: 90);

    [Params(0, 10, 30, 100)]
    public int Soldiers { get; set; }

    // A grid of 100 spots over the yard; fewer soldiers take spots spread over all of it, so that
    // each count stands among walls as dense as the others (the first row alone is the yard's edge).
    private static Vector3 Spot(int i) => new(-45 + i % 10 * 10, 0, -45 + i / 10 * 9);

    private Vector3 SpotOf(int soldier) => Spot((int)((soldier + 0.5f) * 100 / Soldiers));

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 4 });
        int count = Soldiers;
        _engine.Scenes.Register("Yard", scene =>
        {
            Walls.Build(scene);
            scene.CreateObject("Sun").AddComponent(new Light { Kind = LightKind.Directional });
            scene.CreateObject("Navigation").AddComponent<NavigationArea>();
            scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
            // Boxed in at a corner, out of every soldier's sight.
            var rig = PlayerRig.Build(scene, new Vector3(49, 0.05f, 49));
            rig.Body.MaxHealth = rig.Body.Health = float.MaxValue;
            foreach (var (centre, size) in new[] { (new Vector3(47, 1.5f, 49), new Vector3(0.4f, 3, 4)), (new Vector3(49, 1.5f, 47), new Vector3(4, 3, 0.4f)) })
            {
                var w = scene.CreateObject("Box");
                w.Transform.Position = centre;
                w.AddComponent(new BoxCollider { Size = size });
            }
            for (int i = 0; i < count; i++)
            {
                var at = SpotOf(i);
                var brain = SoldierTemplates.Create(scene, i % 6, $"Soldier {i}", at);
                var route = scene.CreateObject($"Route {i}");
                route.CreateChild("A").Transform.Position = at;
                route.CreateChild("B").Transform.Position = at + new Vector3(6, 0, 0);
                route.CreateChild("C").Transform.Position = at + new Vector3(6, 0, 6);
                brain.WaypointGroup = route;
            }
        });
        _engine.Scenes.Load("Yard");
        // Every route walked and every buffer grown.
        for (int i = 0; i < 1200; i++) _engine.RunFrame(1 / 60f);
        for (int i = 0; i < 1000; i++) _bare.Step(Clock.PhysicsStepLength, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, Description = "empty world, a step: bare Jitter2")]
    public void BareEmptyStep() => _bare.Step(Clock.PhysicsStepLength, false);

    [Benchmark(Description = "patrolling soldiers, a frame")]
    public void Frame() => _engine.RunFrame(1 / 60f);
}
