/*
 * Finds the cost of running tweens from two engines that load the same one-object scene, where
 * Setup gives just one of them tweens to advance. The engine without tweens is the baseline, so
 * the reported ratio shows what they add to a frame.
 */
using BenchmarkDotNet.Attributes;
using Shadowline.Engine;

namespace Shadowline.Bench;

/// <summary>A frame with 1,000 running tweens, against the same frame with none (the floor).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Tweens = 1_000;
    private GameEngine _running = null!;
    private GameEngine _idle = null!;
    private float _sink;

    private sealed class Owner : Component { }

    private static GameEngine Make()
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Bench", s => s.CreateObject("Owner").AddComponent<Owner>());
        engine.Scenes.Load("Bench");
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        _idle = Make();
        _running = Make();
        var owner = _running.Find("Owner")!.GetComponent<Owner>()!;
        // One delegate serves all the tweens, and adding to a field gives each call a lasting
        // effect.
        Action<float> apply = v => _sink += v;
        // Long enough never to end while measured.
        for (int i = 0; i < Tweens; i++) owner.Tween(0f, 1f, 1e9f, apply, Ease.InOutCubic);
        _running.RunFrame(1f / 60);
    }

    [Benchmark]
    public void FrameWithTweens() => _running.RunFrame(1f / 60);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _idle.RunFrame(1f / 60);
}
