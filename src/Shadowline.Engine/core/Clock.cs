namespace Shadowline.Engine;

/// <summary>
/// The engine's time. Game time is the frame's real length (capped at <see cref="MaxFrameTime"/>)
/// times <see cref="TimeScale"/>; physics runs in fixed steps of game time.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step, in seconds of game time.</summary>
    public const float PhysicsStepLength = 0.02f;

    /// <summary>Longest real frame the engine accepts; a longer stall is cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Global time scale; 0 freezes physics, routines and game-time waits (not audio).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>This frame's game time in seconds.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>This frame's real time in seconds (capped, not scaled).</summary>
    public float RealFrameTime { get; internal set; }

    /// <summary>
    /// The time step of the callback being run: <see cref="PhysicsStepLength"/> inside a
    /// physics-step callback, <see cref="FrameTime"/> elsewhere.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStepLength : FrameTime;

    /// <summary>Game time since the engine started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Real time since the engine started (sum of capped frame lengths).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// Sets the clock to where another run's stood after <paramref name="frames"/> frames, so a
    /// replay of what that run did next reads the same times. Only between frames.
    /// </summary>
    public void ContinueFrom(long frames, double gameTime, double realTime, float timeScale)
    {
        if (frames < 0 || !double.IsFinite(gameTime) || !double.IsFinite(realTime))
            throw new ArgumentOutOfRangeException(nameof(frames), "a clock starts at a frame of 0 or more and finite times");
        FrameCount = frames;
        GameTime = gameTime;
        RealTime = realTime;
        TimeScale = timeScale;
    }

    /// <summary>Game time waiting to be consumed by physics steps.</summary>
    internal float PhysicsAccumulator;
}

/// <summary>The one seedable source of random numbers.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A value in [0, 1).</summary>
    public float Value
    {
        get
        {
            // A double just below 1 rounds up to 1 as a float; keep the promise of [0, 1).
            float v = (float)_random.NextDouble();
            return v < 1f ? v : MathF.BitDecrement(1f);
        }
    }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
