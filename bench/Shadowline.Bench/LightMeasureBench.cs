using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.LinearMath;
using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Bench;

/// <summary>
/// The light on the player, measured once a frame: a night yard with 40 walls, a moon, four lamps
/// round the player and 30 soldiers standing 3 to 9 m about him, every one's muzzle flash lit at
/// once (the worst a fight brings: 35 lights, most of them reaching him). Against the same shadow
/// rays cast straight into a bare Jitter2 world holding the same floor and walls.
/// </summary>
[MemoryDiagnoser]
public class LightMeasureBench
{
    private const int Soldiers = 30;
    private static readonly WallYard Walls = new();
    private GameEngine _engine = null!;
    private PlayerBody _body = null!;
    private World _world = null!;
    private readonly List<(JVector Origin, JVector Direction, float Length)> _rays = new();

    private static readonly Vector3 PlayerAt = new(20, 0.05f, 20);

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 4 });
        var soldiers = new List<SoldierBrain>();
        _engine.Scenes.Register("Yard", scene =>
        {
            Walls.Build(scene);
            var moon = scene.CreateObject("Moon");
            moon.Transform.EulerAngles = new Vector3(-40, 20, 0);
            moon.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(120, 130, 190), Intensity = 0.4f });
            for (int i = 0; i < 4; i++)
            {
                var lamp = scene.CreateObject($"Lamp {i}");
                lamp.Transform.Position = PlayerAt + new Vector3(i % 2 == 0 ? -5 : 5, 3, i < 2 ? -5 : 5);
                lamp.AddComponent(new Light { Kind = LightKind.Point, Intensity = 1.2f, Range = 10 });
            }
            scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
            _body = PlayerRig.Build(scene, PlayerAt).Body;
            for (int i = 0; i < Soldiers; i++)
            {
                float a = i * MathF.Tau / Soldiers, r = 3 + i % 4 * 2;
                var brain = SoldierTemplates.Create(scene, i % 6, $"Soldier {i}", PlayerAt + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
                brain.Enabled = false;
                soldiers.Add(brain);
            }
        });
        _engine.Scenes.Load("Yard");
        for (int i = 0; i < 10; i++) _engine.RunFrame(1 / 60f);
        foreach (var s in soldiers) s.Object.FindChild("MuzzleFlash")!.SetActive(true);
        _engine.RunFrame(1 / 60f);

        _world = Walls.Bare();
        _world.Step(Clock.PhysicsStepLength, false);
        CollectRays();
    }

    // The rays the measure casts: from the legs, chest and head toward the moon and every lamp or flash in reach.
    private void CollectRays()
    {
        var feet = _body.Transform.Position;
        float height = _body.Height;
        var lights = _engine.Rendering.Lights.Packed();
        foreach (float share in new[] { 0.3f, 0.62f, 0.93f })
        {
            var point = feet + Vector3.UnitY * (height * share);
            for (int i = 0; i < lights.Length; i++)
            {
                var light = lights[i];
                if (light.Kind == LightKind.Directional)
                {
                    _rays.Add((point, -light.Transform.Forward, PlayerExposure.SunRayLength));
                    continue;
                }
                var to = light.Transform.Position - point;
                float d = to.Length();
                if (d < light.Range && d > 0.4f) _rays.Add((point, to / d, d - 0.4f));
            }
        }
    }

    [Benchmark(Description = "the light on the player, 35 lights, 30 soldiers: kit")]
    public float Measure() => PlayerExposure.Measure(_engine, _body.Transform.Position, _body.Height);

    [Benchmark(Description = "the same shadow rays: bare Jitter2")]
    public int BareRays()
    {
        int hits = 0;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _rays.Count; i++)
        {
            var (o, d, length) = _rays[i];
            if (tree.RayCast(o, d, length, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }
}
