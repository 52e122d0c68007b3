namespace Shadowline.Engine;

public enum WaitKind : byte { NextFrame, GameSeconds, RealSeconds, Until }

/// <summary>
/// What a timed routine waits for before it resumes; yield one from an iterator:
/// <c>yield return Wait.Seconds(0.05f);</c>. A struct, so yielding allocates nothing
/// (a cached <see cref="Until"/> predicate allocates nothing either).
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds_;
    public readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds_ = seconds;
        Condition = condition;
    }

    /// <summary>Resume in the next frame's routine step.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    /// <summary>Resume once this many seconds of game time have passed (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, NotNaN(seconds), null);

    /// <summary>Resume once this many seconds of real frame time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, NotNaN(seconds), null);

    // A NaN end time is never reached; a length that came out as NaN (0 / 0) waits no time instead.
    private static float NotNaN(float seconds) => float.IsNaN(seconds) ? 0f : seconds;

    /// <summary>Resume in the first routine step, from the next frame on, in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

/// <summary>Names one started routine; the default handle names none.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public bool IsValid => Generation != 0;
}
