namespace Shadowline.Engine;

/// <summary>
/// Runs timed routines: iterators yielding <see cref="Wait"/>s, each owned by a component.
/// A routine runs up to its first wait when started, then resumes in the routine step of later
/// frames, routines that are due in the order they were started. Slots are reused, so steady
/// running allocates nothing; which slot a routine gets does not change that order, so a scene
/// runs its routines the same way whatever ran before it.
/// </summary>
public sealed class RoutineScheduler
{
    private sealed class Entry
    {
        public int Generation;
        public Component? Owner;
        public IEnumerator<Wait>? Body;
        public Wait Wait;
        public double ResumeAt;
        public long StartedFrame;
        // The owner's routines form a chain through their slots, so stopping them scans nothing else.
        public int PrevOfOwner = -1;
        public int NextOfOwner = -1;
        public int Slot;
        public int OrderSlot = -1;
    }

    private readonly GameEngine _engine;
    private readonly List<Entry> _slots = new();
    private readonly Stack<int> _free = new();
    // The live entries in the order their routines started: the order of the routine step.
    private readonly SlotList<Entry> _order = new(static e => ref e.OrderSlot);
    private int _nextGeneration = 1;
    // Bodies inside MoveNext now: more than one when a body starts a routine, which runs at once.
    private readonly List<IEnumerator<Wait>> _running = new();
    // Bodies taken off by StopAll, disposed once the whole chain is off (a finally block may stop more).
    private readonly List<IEnumerator<Wait>> _toDispose = new();

    // Frame lengths are floats summed into doubles; don't lose a frame to rounding.
    private const double Epsilon = 1e-6;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Routines currently waiting.</summary>
    public int Count { get; private set; }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else { slot = _slots.Count; _slots.Add(new Entry { Slot = slot }); }
        var e = _slots[slot];
        e.Generation = _nextGeneration++;
        if (_nextGeneration == int.MaxValue) _nextGeneration = 1;
        e.Owner = owner;
        e.Body = body;
        e.StartedFrame = _engine.Clock.FrameCount;
        e.PrevOfOwner = -1;
        e.NextOfOwner = owner.FirstRoutineSlot;
        if (owner.FirstRoutineSlot >= 0) _slots[owner.FirstRoutineSlot].PrevOfOwner = slot;
        owner.FirstRoutineSlot = slot;
        _order.Add(e);
        Count++;
        var handle = new RoutineHandle(slot, e.Generation);
        Advance(slot, e);
        return handle;
    }

    public bool IsRunning(RoutineHandle handle) =>
        handle.IsValid && (uint)handle.Slot < (uint)_slots.Count && _slots[handle.Slot].Generation == handle.Generation && _slots[handle.Slot].Body != null;

    internal void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle)) Release(handle.Slot);
    }

    internal void StopAll(Component owner)
    {
        int start = _toDispose.Count;
        while (owner.FirstRoutineSlot >= 0)
        {
            var body = Unlink(owner.FirstRoutineSlot);
            if (!IsInsideMoveNext(body)) _toDispose.Add(body);
        }
        // Nested stops started by these finally blocks add and dispose their own, after ours.
        for (int i = start; i < _toDispose.Count; i++) DisposeBody(_toDispose[i]);
        _toDispose.RemoveRange(start, _toDispose.Count - start);
    }

    /// <summary>The routine step of the frame.</summary>
    internal void Resume()
    {
        var clock = _engine.Clock;
        var order = _order.BeginIteration();
        // Routines started by the ones that run join after the end and wait for the next frame.
        int n = _order.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = order[i];
                // A routine never resumes in the frame in which it last waited.
                if (e == null || e.Body == null || e.StartedFrame == clock.FrameCount) continue;
                int generation = e.Generation;
                if (!IsDue(e.Slot, e, clock)) continue;
                // A condition may have ended this routine, or its owner's, while it ran.
                if (e.Generation != generation || e.Body == null) continue;
                Advance(e.Slot, e);
            }
        }
        finally { _order.EndIteration(); }
    }

    private bool IsDue(int slot, Entry e, Clock clock)
    {
        switch (e.Wait.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return clock.GameTime + Epsilon >= e.ResumeAt;
            case WaitKind.RealSeconds: return clock.RealTime + Epsilon >= e.ResumeAt;
            case WaitKind.Until:
                var owner = e.Owner!;
                int generation = e.Generation;
                try { return e.Wait.Condition!(); }
                catch (Exception ex)
                {
                    _engine.ReportFailure(owner, "routine condition", ex);
                    if (e.Generation == generation) Release(slot);
                    return false;
                }
            default: return true;
        }
    }

    private void Advance(int slot, Entry e)
    {
        var owner = e.Owner!;
        int generation = e.Generation;
        var body = e.Body!;
        _running.Add(body);
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception ex)
        {
            _engine.ReportFailure(owner, "routine", ex);
            more = false;
        }
        finally { _running.RemoveAt(_running.Count - 1); }
        // The body may have stopped itself (or its owner's routines) while running; its finally
        // blocks were held back until the step was over.
        if (e.Generation != generation || e.Body == null)
        {
            DisposeBody(body);
            return;
        }
        if (!more) { Release(slot); return; }
        e.Wait = e.Body.Current;
        var clock = _engine.Clock;
        e.StartedFrame = clock.FrameCount;
        e.ResumeAt = e.Wait.Kind switch
        {
            WaitKind.GameSeconds => clock.GameTime + e.Wait.Seconds_,
            WaitKind.RealSeconds => clock.RealTime + e.Wait.Seconds_,
            _ => 0,
        };
    }

    private void Release(int slot)
    {
        if (_slots[slot].Body == null) return;
        var body = Unlink(slot);
        // Disposing a body inside its own MoveNext would run its finally blocks mid-step.
        if (!IsInsideMoveNext(body)) DisposeBody(body);
    }

    /// <summary>Frees a slot and takes it out of its owner's chain; the body is the caller's to dispose.</summary>
    private IEnumerator<Wait> Unlink(int slot)
    {
        var e = _slots[slot];
        var body = e.Body!;
        var owner = e.Owner!;
        if (e.PrevOfOwner >= 0) _slots[e.PrevOfOwner].NextOfOwner = e.NextOfOwner;
        else owner.FirstRoutineSlot = e.NextOfOwner;
        if (e.NextOfOwner >= 0) _slots[e.NextOfOwner].PrevOfOwner = e.PrevOfOwner;
        e.PrevOfOwner = e.NextOfOwner = -1;
        e.Body = null;
        e.Owner = null;
        e.Generation = 0;
        _order.Remove(e);
        Count--;
        _free.Push(slot);
        return body;
    }

    private bool IsInsideMoveNext(IEnumerator<Wait> body)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i], body)) return true;
        return false;
    }

    private static void DisposeBody(IEnumerator<Wait> body)
    {
        try { body.Dispose(); } catch { /* a finally block that throws cannot stop the release */ }
    }
}
