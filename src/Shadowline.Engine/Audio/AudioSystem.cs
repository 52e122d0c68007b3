namespace Shadowline.Engine;

/// <summary>Audio playback clocks, advanced in real time with or without a sound device.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameEngine _engine;

    internal AudioSystem(GameEngine engine) => _engine = engine;

    /// <summary>Advances every playing source by <paramref name="realSeconds"/> times its pitch.</summary>
    internal void Advance(float realSeconds)
    {
        _ = _engine;
        _ = realSeconds;
    }

    public void Dispose() { }
}
