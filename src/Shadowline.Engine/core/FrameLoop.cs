using System.Runtime.CompilerServices;

namespace Shadowline.Engine;

/// <summary>
/// Runs the engine's frame on the game thread. A frame, in order:
/// <list type="number">
/// <item>the window's state is read (a loss of focus is raised here), input is sampled once, the
/// input observer (a recording or a replay) is told, and the user interface takes pointer presses;</item>
/// <item>physics steps: while the frame's game time leaves a fixed step to run, physics-step
/// callbacks run (in update order), the simulation advances, then trigger and collision events
/// are delivered;</item>
/// <item>components not yet started get their first-frame callback (in activation order), then
/// every started component gets its every-frame callback (in update order);</item>
/// <item>timed routines resume, then particles move and emitters emit;</item>
/// <item>audio clocks advance by real time;</item>
/// <item>objects destroyed during the frame are removed, scene loads take effect, the settings
/// store writes itself if it changed (or retries a write that failed), and repeated failures and
/// repeated log lines are counted out;</item>
/// <item>the host draws (outside the engine).</item>
/// </list>
/// An exception escaping a callback or routine is logged with the object's path and the frame
/// goes on.
/// </summary>
internal sealed class FrameLoop
{
    private readonly GameEngine _engine;
    private readonly SlotList<IEveryFrame> _everyFrame = new(static c => ref ((Component)c).EveryFrameSlot, static c => ((Component)c).UpdateOrder, 64);
    private readonly SlotList<IPhysicsStep> _physicsStep = new(static c => ref ((Component)c).PhysicsSlot, static c => ((Component)c).UpdateOrder, 64);
    private readonly List<Component> _startQueue = new();

    internal FrameLoop(GameEngine engine) => _engine = engine;

    public bool InFrame { get; private set; }

    public int EveryFrameCount => _everyFrame.LiveCount;

    public void Run(float realSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        var engine = _engine;
        InFrame = true;
        GameEngine.Current = engine;
        try
        {
            if (!(realSeconds > 0)) realSeconds = 0;
            if (realSeconds > Clock.MaxFrameTime) realSeconds = Clock.MaxFrameTime;
            var clock = engine.Clock;
            clock.FrameCount++;
            clock.RealFrameTime = realSeconds;
            clock.RealTime += realSeconds;
            float game = realSeconds * clock.TimeScale;
            clock.FrameTime = game;
            clock.GameTime += game;

            // 1. window and input
            engine.Window.Poll();
            engine.Input.BeginFrame();
            engine.InputObserver?.InputSampled(engine);
            engine.UI.ProcessPointer();

            // 2. physics
            clock.PhysicsAccumulator += game;
            int steps = 0;
            while (clock.PhysicsAccumulator >= Clock.PhysicsStepLength - 1e-6f)
            {
                clock.PhysicsAccumulator -= Clock.PhysicsStepLength;
                if (++steps > GameEngine.MaxPhysicsStepsPerFrame) { clock.PhysicsAccumulator = 0; break; }
                RunPhysicsStep();
            }
            if (clock.PhysicsAccumulator < 0) clock.PhysicsAccumulator = 0;

            // 3. first frame, every frame
            RunStarts();
            RunEveryFrame();

            // 4. routines
            engine.Routines.Resume();
            engine.Rendering.Particles.Advance(clock.FrameTime);

            // 5. audio
            engine.Audio.Advance(realSeconds);

            // 6. removal and scene changes
            engine.Lifecycle.ProcessDestroys();
            engine.Scenes.EndOfFrame();
            engine.Lifecycle.ProcessDestroys();

            engine.Store.FlushIfDirty(engine.Clock.RealTime);
            engine.Failures.EndOfFrame();
            engine.Log.EndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunPhysicsStep()
    {
        var clock = _engine.Clock;
        clock.InPhysicsStep = true;
        try
        {
            var items = _physicsStep.BeginIteration();
            int n = _physicsStep.Count; // after Begin: it closes holes first
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.PhysicsStep(); }
                // Held in a local: a callback that switched itself off has already left its slot.
                catch (Exception ex) { _engine.ReportFailure((Component)(object)c, nameof(IPhysicsStep.PhysicsStep), ex); }
            }
            _physicsStep.EndIteration();
            _engine.Physics.Step(Clock.PhysicsStepLength);
        }
        finally
        {
            clock.InPhysicsStep = false;
        }
    }

    private void RunStarts()
    {
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.InStartQueue = false;
            if (!c.Live || c.Started) continue;
            c.Started = true;
            if (c is IFirstFrame ff)
            {
                try { ff.FirstFrame(); }
                catch (Exception ex) { _engine.ReportFailure(c, nameof(IFirstFrame.FirstFrame), ex); }
            }
            if (c.Live) Register(c);
        }
        _startQueue.RemoveRange(0, n);
    }

    private void RunEveryFrame()
    {
        var items = _everyFrame.BeginIteration();
        int n = _everyFrame.Count; // after Begin: it closes holes first
        int i = 0;
        while (i < n) i = CallEveryFrame(items, i, n);
        _everyFrame.EndIteration();
    }

    /// <summary>
    /// Calls from <paramref name="i"/> on until one throws; returns where to go on. The handler
    /// needs neither the array nor the end, so the loop keeps them in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallEveryFrame(IEveryFrame?[] items, int i, int n)
    {
        // Held outside the slot: a callback that switched itself off before throwing has left it.
        IEveryFrame? current = null;
        try
        {
            for (; i < n; i++)
            {
                current = items[i];
                current?.EveryFrame();
            }
            return n;
        }
        catch (Exception ex)
        {
            _engine.ReportFailure((Component)current!, nameof(IEveryFrame.EveryFrame), ex);
            return i + 1;
        }
    }

    /// <summary>A live component not yet started gets its first frame in the next frame's step 3.</summary>
    public void QueueStart(Component c)
    {
        if (c.InStartQueue) return;
        c.InStartQueue = true;
        _startQueue.Add(c);
    }

    public void Register(Component c)
    {
        if (c is IEveryFrame ef) _everyFrame.Add(ef);
        if (c is IPhysicsStep ps) _physicsStep.Add(ps);
    }

    public void Unregister(Component c)
    {
        if (c is IEveryFrame ef) _everyFrame.Remove(ef);
        if (c is IPhysicsStep ps) _physicsStep.Remove(ps);
    }

    /// <summary>A live component whose order changed takes its new place in the callback lists.</summary>
    public void UpdateOrderChanged(Component c)
    {
        if (!c.Live || !c.Started) return;
        Unregister(c);
        Register(c);
    }
}
