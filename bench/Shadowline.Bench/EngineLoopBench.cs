using BenchmarkDotNet.Attributes;
using Shadowline.Engine;

namespace Shadowline.Bench;

/// <summary>
/// The loop's own cost: one frame with 10,000 components that have an every-frame callback,
/// against a bare loop calling the same 10,000 methods through an interface (the floor).
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private const int Components = 10_000;
    private GameEngine _engine = null!;
    private IEveryFrame[] _bare = null!;
    private IEveryFrame[] _sceneComponents = null!;

    private sealed class Spinner : Component, IEveryFrame
    {
        public int Ticks;
        public void EveryFrame() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Bench", s =>
        {
            for (int i = 0; i < Components; i++) s.CreateObject("S" + i).AddComponent<Spinner>();
        });
        _engine.Scenes.Load("Bench");
        for (int i = 0; i < 3; i++) _engine.RunFrame(1f / 60);
        _bare = new IEveryFrame[Components];
        for (int i = 0; i < Components; i++) _bare[i] = new Spinner();
        var found = new List<Spinner>();
        foreach (var root in _engine.Scenes.ActiveScene!.Roots) root.GetComponents(found);
        _sceneComponents = found.ToArray();
    }

    /// <summary>The same calls on the scene's own components: memory layout without the loop's bookkeeping.</summary>
    [Benchmark]
    public void BareCallsOnSceneComponents()
    {
        var comps = _sceneComponents;
        for (int i = 0; i < comps.Length; i++) comps[i].EveryFrame();
    }

    [Benchmark(Baseline = true)]
    public void BareInterfaceCalls()
    {
        var bare = _bare;
        for (int i = 0; i < bare.Length; i++) bare[i].EveryFrame();
    }

    [Benchmark]
    public void EngineFrame() => _engine.RunFrame(1f / 60);
}

/// <summary>Starting a routine and running it through one wait, and resuming waiting routines.</summary>
[MemoryDiagnoser]
public class RoutineBench
{
    private GameEngine _engine = null!;
    private Component _owner = null!;

    private sealed class Owner : Component { }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Bench", s => s.CreateObject("Owner").AddComponent<Owner>());
        _engine.Scenes.Load("Bench");
        _owner = _engine.Find("Owner")!.GetComponent<Owner>()!;
    }

    private static IEnumerator<Wait> OneFrame()
    {
        yield return Wait.NextFrame;
    }

    /// <summary>Start, then one frame that resumes and ends it.</summary>
    [Benchmark]
    public void StartAndResume()
    {
        _owner.StartRoutine(OneFrame());
        _engine.RunFrame(1f / 60);
    }

    /// <summary>The same frame with nothing to resume, to subtract.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _engine.RunFrame(1f / 60);
}
