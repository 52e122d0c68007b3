/*
 * Exercises routines: iterators that yield Wait values and are resumed by the engine frame by
 * frame. World supplies an engine, a host to step frames and an owner component to start routines
 * on. The helpers at the end wrap a single wait, an endless tick and a failure. Starting a routine
 * runs it at once to its first wait, so effects before the first yield show without any frame. The
 * later tests cover routines that end themselves or each other in the middle of a step, and the
 * order of resumption.
 */
namespace Shadowline.Engine.Tests;

public class RoutineTests
{
    private static (GameEngine, HeadlessHost, Component) World()
    {
        Component? owner = null;
        // The owner's type matters only for the log, where errors read "Owner: Recorder.routine
        // ...".
        var (engine, host) = TestWorld.Create(s => owner = s.CreateObject("Owner").AddComponent<Recorder>());
        return (engine, host, owner!);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void A_game_time_wait_stretches_with_the_time_scale(float scale, int expectedFrames)
    {
        // A frame is 1/60 s of real time. At scale 0.5 each one adds 1/120 s of game time, so a
        // one second wait takes 120 frames.
        var (engine, host, owner) = World();
        engine.Clock.TimeScale = scale;
        bool done = false;
        owner.StartRoutine(WaitThen(Wait.Seconds(1f), () => done = true));
        int frames = 0;
        // The limit of 1000 turns a wait that never ends into a failed comparison instead of a
        // hanging test.
        while (!done && frames < 1000) { host.RunFrames(1); frames++; }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_waits_or_frame_waits()
    {
        var (engine, host, owner) = World();
        engine.Clock.TimeScale = 0;
        bool game = false, real = false, frame = false;
        owner.StartRoutine(WaitThen(Wait.Seconds(0.1f), () => game = true));
        owner.StartRoutine(WaitThen(Wait.RealSeconds(0.1f), () => real = true));
        owner.StartRoutine(WaitThen(Wait.NextFrame, () => frame = true));
        // Thirty frames are 0.5 s of real time, well past the 0.1 s real wait, while game time has
        // not moved.
        host.RunFrames(30);
        Assert.False(game);
        Assert.True(real);
        Assert.True(frame);
        engine.Clock.TimeScale = 1;
        // 0.1 s is six frames of 1/60 s; the seventh leaves room for rounding.
        host.RunFrames(7);
        Assert.True(game);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_when_started_and_can_be_stopped()
    {
        var (engine, host, owner) = World();
        var typed = new List<char>();
        var handle = owner.StartRoutine(Typewriter("abcdef", typed));
        Assert.Equal("a", new string(typed.ToArray()));
        host.RunFrames(3); // 0.05 s is three frames of 1/60 s
        Assert.Equal("ab", new string(typed.ToArray()));
        Assert.True(engine.Routines.IsRunning(handle));
        owner.StopRoutine(handle);
        Assert.False(engine.Routines.IsRunning(handle));
        host.RunFrames(30);
        Assert.Equal("ab", new string(typed.ToArray()));
    }

    private static IEnumerator<Wait> Typewriter(string text, List<char> into)
    {
        foreach (var c in text)
        {
            // Added before the wait, so the first letter is there as soon as the routine starts
            // and each further one costs a wait.
            into.Add(c);
            yield return Wait.Seconds(0.05f);
        }
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds_and_stop_all_ends_every_routine()
    {
        var (engine, host, owner) = World();
        bool gate = false, passed = false;
        owner.StartRoutine(WaitThen(Wait.Until(() => gate), () => passed = true));
        owner.StartRoutine(WaitThen(Wait.Seconds(100), () => { }));
        host.RunFrames(5);
        Assert.False(passed);
        gate = true;
        host.RunFrames(1);
        Assert.True(passed);
        // The routine left is the 100 second wait; the one that passed its gate has run to its end
        // and is no longer counted.
        Assert.Equal(1, engine.Routines.Count);
        owner.StopAllRoutines();
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_routines_and_a_throwing_routine_is_logged()
    {
        var (engine, host, owner) = World();
        int ticks = 0;
        owner.StartRoutine(Forever(() => ticks++));
        owner.StartRoutine(Throws());
        host.RunFrames(2);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Owner: Recorder.routine failed"));
        owner.Object.Destroy();
        // One frame to carry out the removal before the ticks are noted, since only ticks after
        // that point would be wrong.
        host.RunFrames(1);
        int after = ticks;
        host.RunFrames(5);
        Assert.Equal(after, ticks);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (engine, _, owner) = World();
        owner.Object.SetActive(false);
        var handle = owner.StartRoutine(Forever(() => { }));
        // The refusal comes back as an invalid handle plus a log entry, and nothing is thrown at
        // the caller.
        Assert.False(handle.IsValid);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("inactive object"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_condition_that_ends_its_own_routine_is_not_resumed_and_nothing_escapes(bool thenThrow)
    {
        var (engine, host, owner) = World();
        bool resumed = false;
        owner.StartRoutine(WaitThen(Wait.Until(() =>
        {
            // Ends the routine while the engine is evaluating this condition for it. The true
            // returned below must then not resume it, and an exception must still be logged
            // although the routine is gone.
            owner.Object.SetActive(false); // the door closed while the guard was waiting for it
            if (thenThrow) throw new InvalidOperationException("door gone");
            return true;
        }), () => resumed = true));

        host.RunFrames(2);

        Assert.False(resumed);
        Assert.Equal(0, engine.Routines.Count);
        Assert.Equal(thenThrow, engine.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("Owner: Recorder.routine condition failed")));
    }

    [Fact]
    public void A_routine_that_ends_itself_while_running_finishes_its_step_before_its_finally_runs()
    {
        var (engine, host, owner) = World();
        var steps = new List<string>();
        IEnumerator<Wait> Alarm()
        {
            try
            {
                steps.Add("sound");
                yield return Wait.NextFrame;
                // The iterator is in the middle of its body here, and its finally can be run from
                // outside only once it is paused at a yield. The engine therefore has to let the
                // step reach the next wait before it disposes the iterator.
                owner.Object.SetActive(false); // ends this very routine
                steps.Add("after switching off");
                yield return Wait.NextFrame;
                steps.Add("never");
            }
            finally { steps.Add("finally"); }
        }
        owner.StartRoutine(Alarm());
        host.RunFrames(3);

        Assert.Equal(new[] { "sound", "after switching off", "finally" }, steps);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_ended_by_one_it_started_finishes_its_step_before_its_finally_runs()
    {
        var (engine, host, owner) = World();
        var steps = new List<string>();
        RoutineHandle outerHandle = default;
        IEnumerator<Wait> Inner()
        {
            owner.StopRoutine(outerHandle);
            steps.Add("inner");
            yield break;
        }
        IEnumerator<Wait> Outer()
        {
            try
            {
                // This wait is needed: outerHandle is assigned only when StartRoutine returns, so
                // without it Inner would stop a default handle instead of Outer.
                yield return Wait.NextFrame;
                // Inner runs to its end inside this call and stops Outer, whose code then
                // continues to its next wait. That is why "inner" comes before "outer goes on".
                owner.StartRoutine(Inner());
                steps.Add("outer goes on");
                yield return Wait.NextFrame;
                steps.Add("never");
            }
            finally { steps.Add("finally"); }
        }
        outerHandle = owner.StartRoutine(Outer());
        host.RunFrames(3);

        Assert.Equal(new[] { "inner", "outer goes on", "finally" }, steps);
        Assert.Equal(0, engine.Routines.Count);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a wait that ended on "remaining &lt;= 0" would never
    /// end with it. Zero and negative lengths still take one frame.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(float.NaN, true)]
    public void A_wait_of_no_real_length_resumes_in_the_next_frame(float seconds, bool real)
    {
        var (_, host, owner) = World();
        bool done = false;
        owner.StartRoutine(WaitThen(real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), () => done = true));
        host.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_they_started_whatever_slots_earlier_ones_freed()
    {
        var (_, host, owner) = World();
        var heard = new List<string>();
        // ToList makes the lazy Select start the three routines now, in order.
        var early = new[] { "a", "b", "c" }.Select(n => owner.StartRoutine(Forever(() => { }))).ToList();
        owner.StopRoutine(early[0]);
        // a and c are stopped while b keeps its slot, so the new routines can't simply line up in
        // slot order.
        owner.StopRoutine(early[2]);
        // Three routines, started in this order into slots freed in another.
        foreach (var name in new[] { "first", "second", "third" })
            owner.StartRoutine(WaitThen(Wait.NextFrame, () => heard.Add(name)));
        host.RunFrames(1);
        Assert.Equal(new[] { "first", "second", "third" }, heard);
    }

    private static IEnumerator<Wait> WaitThen(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Ticks once during StartRoutine and then once per resumed frame.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action tick)
    {
        while (true) { tick(); yield return Wait.NextFrame; }
    }

    private static IEnumerator<Wait> Throws()
    {
        // Yields first, so that the exception is raised inside a frame and not in the StartRoutine
        // call.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("routine broke");
    }
}
