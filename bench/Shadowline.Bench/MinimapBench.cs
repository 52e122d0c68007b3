/*
 * Builds the same yard twice, once with a MinimapView following the player and once without, and
 * times one headless frame of each. Setup calls World for each engine and keeps the host, player
 * and items it returns; each benchmark passes its own set to Step, which moves the objects and
 * then runs a single frame. Step advances the shared _frame counter, so the motion depends on the
 * number of calls and not on elapsed time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Kit.Minimap;

namespace Shadowline.Bench;

/// <summary>
/// A headless frame of a walled yard with 50 moving minimap items and a walking, turning player,
/// with the HUD minimap against the same frame without it: what the minimap adds to a frame in a
/// window (both engines count as drawn, as a window's do; with no drawer the map waits for one).
/// </summary>
[MemoryDiagnoser]
public class MinimapBench
{
    private const int Items = 50;

    private GameEngine _with = null!, _without = null!;
    private HeadlessHost _withHost = null!, _withoutHost = null!;
    private Transform _withPlayer = null!, _withoutPlayer = null!;
    private Transform[] _withItems = null!, _withoutItems = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_with, _withHost, _withPlayer, _withItems) = World(minimap: true);
        (_without, _withoutHost, _withoutPlayer, _withoutItems) = World(minimap: false);
    }

    private static (GameEngine, HeadlessHost, Transform, Transform[]) World(bool minimap)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        Transform player = null!;
        var items = new Transform[Items];
        engine.Scenes.Register("Yard", scene =>
        {
            for (int i = 0; i < 40; i++)
            {
                var wall = scene.CreateObject($"Wall {i}");
                wall.AddComponent(new ShapeRenderer { Shape = Shape.Box, Static = true });
                // Eight walls to a row, 10 apart; the integer division picks the row. Wall 13 is
                // column 5 of row 1, at x 10, z -15.
                wall.Transform.Position = new Vector3(i % 8 * 10 - 40, 1.5f, i / 8 * 10 - 25);
                wall.Transform.LocalScale = new Vector3(6, 3, 0.5f);
            }
            player = scene.CreateObject("Player").Transform;
            for (int i = 0; i < Items; i++)
            {
                var o = scene.CreateObject($"Item {i}");
                o.Transform.Position = new Vector3(i % 10 * 8 - 40, 0, i / 10 * 8 - 20);
                // The remainder cycles through icon values 0 to 4, so ten items carry each.
                o.AddComponent(new MinimapItem { Icon = (MinimapIcon)(i % 5) });
                items[i] = o.Transform;
            }
            if (minimap) scene.CreateObject("Minimap").AddComponent(new MinimapView { Target = player });
        });
        engine.Scenes.Load("Yard");
        // Must come before the first frames, since the map waits while nothing has drawn it. Both
        // worlds do it, which keeps it out of the comparison.
        engine.Rendering.Preview.Take();
        engine.Rendering.Preview.Drawn();
        var host = new HeadlessHost(engine);
        // Two frames run here so that first-frame work falls in the setup and not in the samples.
        host.RunFrames(2);
        return (engine, host, player, items);
    }

    private void Step(HeadlessHost host, Transform player, Transform[] items)
    {
        _frame++;
        // The two rates differ, so the path keeps changing shape while staying within 20 in x and
        // 15 in z. The half-degree turn below comes full circle after 720 calls.
        player.Position = new Vector3(MathF.Sin(_frame * 0.01f) * 20, 0, MathF.Cos(_frame * 0.013f) * 15);
        player.EulerAngles = new Vector3(0, _frame * 0.5f % 360, 0);
        // The step of 2 moves 25 of the 50 items a frame, leaving the others still. The x steps
        // add up: 1000 calls carry an item about 10 units.
        for (int i = 0; i < items.Length; i += 2) items[i].Position += new Vector3(0.01f, 0, MathF.Sin(_frame * 0.05f) * 0.01f);
        host.RunFrames(1);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutMinimap() => Step(_withoutHost, _withoutPlayer, _withoutItems);

    [Benchmark]
    public void FrameWithMinimap() => Step(_withHost, _withPlayer, _withItems);

    [GlobalCleanup]
    public void Cleanup()
    {
        _with.Dispose();
        _without.Dispose();
    }
}
