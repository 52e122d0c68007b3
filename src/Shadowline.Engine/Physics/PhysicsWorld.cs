namespace Shadowline.Engine;

/// <summary>The physics simulation, stepped by the engine in fixed steps.</summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    /// <summary>Advances the simulation by one fixed step and delivers its events.</summary>
    internal void Step(float seconds)
    {
        _ = _engine;
        _ = seconds;
    }
}
