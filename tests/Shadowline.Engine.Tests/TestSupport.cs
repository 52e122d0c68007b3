namespace Shadowline.Engine.Tests;

/// <summary>A fresh in-memory engine with one open scene built by the given action.</summary>
internal static class TestWorld
{
    public static (GameEngine Engine, HeadlessHost Host) Create(Action<Scene> build, string name = "Test")
    {
        var engine = new GameEngine(new EngineOptions { Seed = 7 });
        engine.Scenes.Register(name, build);
        engine.Scenes.Load(name);
        return (engine, new HeadlessHost(engine));
    }
}

/// <summary>A component that writes each callback it gets into a shared journal.</summary>
internal sealed class Recorder : Component, ILoad, IActivate, IDeactivate, IFirstFrame, IEveryFrame, IPhysicsStep, IDestroyed
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public bool RecordSteps { get; set; }

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    public void OnLoad() => Note("load");
    public void OnActivated() => Note("activate");
    public void OnDeactivated() => Note("deactivate");
    public void FirstFrame() => Note("first");
    public void EveryFrame() => Note("frame");
    public void PhysicsStep() { if (RecordSteps) Note("step"); }
    public void OnDestroyed() => Note("destroyed");
}

/// <summary>Two layers of no meaning to the engine, for tests that need bodies on layers of their own.</summary>
internal static class TestLayers
{
    public const int Player = 11;
    public const int Enemy = 13;
}
