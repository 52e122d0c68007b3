using System.Numerics;

namespace Shadowline.Engine;

/// <summary>How a tween's progress (0 to 1 in time) maps to its value's progress.</summary>
public enum Ease : byte
{
    Linear,
    /// <summary>Starts slow, ends fast (falls).</summary>
    InQuad,
    /// <summary>Starts fast, ends slow (a gate coming to rest).</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    /// <summary>Smooth start and end (3t² − 2t³).</summary>
    SmoothStep,
}

public static class Easing
{
    /// <summary>The eased progress for time progress <paramref name="t"/>, clamped to [0, 1].</summary>
    public static float Apply(Ease ease, float t)
    {
        if (float.IsNaN(t)) return 1; // a tween never sticks halfway
        t = t <= 0 ? 0 : t >= 1 ? 1 : t;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4 * t * t * t; float u = 1 - t; return 1 - 4 * u * u * u; }
            case Ease.SmoothStep: return t * t * (3 - 2 * t);
            default: return t;
        }
    }
}

public abstract partial class Component
{
    /// <summary>
    /// Moves a value from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="seconds"/> of game time, handing each frame's value to
    /// <paramref name="apply"/>: <paramref name="from"/> at once, <paramref name="to"/> exactly at
    /// the end, then <paramref name="done"/>. It is a timed routine of this component: a time scale
    /// of 0 freezes it, deactivating the object ends it where it is, and
    /// <see cref="StopRoutine"/> stops it. Nothing is allocated per frame once it has started.
    /// </summary>
    public RoutineHandle Tween(float from, float to, float seconds, Action<float> apply, Ease ease = Ease.Linear, Action? done = null) =>
        StartTween(from, to, seconds, apply, ease, done, LerpFloat);

    /// <inheritdoc cref="Tween(float, float, float, Action{float}, Ease, Action?)"/>
    public RoutineHandle Tween(Vector3 from, Vector3 to, float seconds, Action<Vector3> apply, Ease ease = Ease.Linear, Action? done = null) =>
        StartTween(from, to, seconds, apply, ease, done, LerpVector);

    /// <summary>As the float tween, turning along the shortest arc (spherical interpolation).</summary>
    public RoutineHandle Tween(Quaternion from, Quaternion to, float seconds, Action<Quaternion> apply, Ease ease = Ease.Linear, Action? done = null) =>
        StartTween(from, to, seconds, apply, ease, done, LerpRotation);

    /// <summary>As the float tween, each channel (alpha included) on its own.</summary>
    public RoutineHandle Tween(Color from, Color to, float seconds, Action<Color> apply, Ease ease = Ease.Linear, Action? done = null) =>
        StartTween(from, to, seconds, apply, ease, done, LerpColor);

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector = static (a, b, t) => Vector3.Lerp(a, b, t);
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpRotation = static (a, b, t) => Quaternion.Slerp(a, b, t);
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => new Color(
        LerpByte(a.R, b.R, t), LerpByte(a.G, b.G, t), LerpByte(a.B, b.B, t), LerpByte(a.A, b.A, t));

    private static byte LerpByte(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private RoutineHandle StartTween<T>(T from, T to, float seconds, Action<T> apply, Ease ease, Action? done, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return StartRoutine(TweenBody(from, to, seconds, apply, ease, done, lerp));
    }

    private IEnumerator<Wait> TweenBody<T>(T from, T to, float seconds, Action<T> apply, Ease ease, Action? done, Func<T, T, float, T> lerp)
    {
        var clock = Engine!.Clock;
        // A length that is not a positive number ends at once, at the end value.
        if (seconds > 0)
        {
            apply(from);
            double elapsed = 0;
            while (true)
            {
                yield return Wait.NextFrame;
                elapsed += clock.FrameTime;
                if (elapsed + 1e-6 >= seconds) break; // summed float frames: do not lose the last one to rounding
                apply(lerp(from, to, Easing.Apply(ease, (float)(elapsed / seconds))));
            }
        }
        apply(to);
        done?.Invoke();
    }
}
