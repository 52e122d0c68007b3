namespace Shadowline.Engine;

/// <summary>
/// Runs an engine with no window and no sound device, in frames of exactly 1/60 s of real time,
/// back to back; runs are repeatable for a given seed and input. Frames go through the same
/// <see cref="HostLoop"/> as every other run.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameLength = 1f / 60f;

    private readonly HostLoop _loop;

    public HeadlessHost(GameEngine engine)
    {
        Engine = engine;
        _loop = new HostLoop(engine);
    }

    public GameEngine Engine { get; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && _loop.BeforeFrame() == null; i++) _loop.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Engine.Clock.RealTime + seconds - 1e-9;
        while (Engine.Clock.RealTime < end && _loop.BeforeFrame() == null) _loop.RunFrame();
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (_loop.BeforeFrame() != null) return false;
            _loop.RunFrame();
        }
        return condition();
    }
}
