using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine;

/// <summary>How an engine is set up by its host.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder for settings, log and analytics; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Copy log lines to standard error.</summary>
    public bool Verbose { get; init; }

    /// <summary>The application identifier, used for store links.</summary>
    public string ApplicationId { get; init; } = "com.shadowline.game";
}

/// <summary>
/// The engine: owns the scenes, the clock, routines, physics, audio, input and the services, and
/// runs one frame at a time on the game thread. A frame, in order:
/// <list type="number">
/// <item>the window's state is read (a loss of focus is raised here), input is sampled once, and the
/// user interface takes pointer presses;</item>
/// <item>physics steps: while the frame's game time leaves a fixed step to run, physics-step
/// callbacks run, the simulation advances, then trigger and collision events are delivered;</item>
/// <item>components not yet started get their first-frame callback, then every started component
/// gets its every-frame callback;</item>
/// <item>timed routines resume, then particles move and emitters emit;</item>
/// <item>audio clocks advance by real time;</item>
/// <item>objects destroyed during the frame are removed, and scene loads take effect;</item>
/// <item>the host draws (outside this class).</item>
/// </list>
/// An exception escaping a callback or routine is logged with the object's path and the frame
/// goes on.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>More steps than this in one frame are dropped rather than spiral.</summary>
    public const int MaxPhysicsStepsPerFrame = 50;

    private readonly CallbackList<IEveryFrame> _everyFrame = new(static c => ref c.EveryFrameSlot);
    private readonly CallbackList<IPhysicsStep> _physicsStep = new(static c => ref c.PhysicsSlot);
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions { Seed = 1 };
        Clock = new Clock();
        Random = new Rng(Options.Seed);
        var dir = Options.DataDirectory;
        if (dir != null) Directory.CreateDirectory(dir);
        Log = new Log(dir == null ? null : System.IO.Path.Combine(dir, "shadowline.log"), Clock, Options.Verbose);
        Store = new SettingsStore(dir == null ? null : System.IO.Path.Combine(dir, "settings.json"), Log);
        Analytics = new Analytics(dir == null ? null : System.IO.Path.Combine(dir, "analytics.jsonl"), Clock, Log);
        App = new AppServices(Options.ApplicationId, Log);
        Window = new WindowServices(Log);
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Rendering = new RenderWorld();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        UI = new UiSystem(this);
        Current = this;
    }

    [ThreadStatic] private static GameEngine? _current;

    /// <summary>
    /// The engine that last ran a frame or was made on this thread: what static accessors of
    /// single instances read. Null once that engine is disposed.
    /// </summary>
    public static GameEngine? Current { get => _current; private set => _current = value; }

    /// <summary>The components reached through a static accessor, one per type.</summary>
    public SingleInstances Instances { get; } = new();

    public EngineOptions Options { get; }
    public Clock Clock { get; }
    public Rng Random { get; }
    public Log Log { get; }
    public SettingsStore Store { get; }
    public Analytics Analytics { get; }
    public AppServices App { get; }
    public WindowServices Window { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public RenderWorld Rendering { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem UI { get; }

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Components that currently get every-frame callbacks.</summary>
    public int EveryFrameCount => _everyFrame.LiveCount;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time (capped at <see cref="Clock.MaxFrameTime"/>).</summary>
    public void RunFrame(float realSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        InFrame = true;
        Current = this;
        try
        {
            if (!(realSeconds > 0)) realSeconds = 0;
            if (realSeconds > Clock.MaxFrameTime) realSeconds = Clock.MaxFrameTime;
            var clock = Clock;
            clock.FrameCount++;
            clock.RealFrameTime = realSeconds;
            clock.RealTime += realSeconds;
            float game = realSeconds * clock.TimeScale;
            clock.FrameTime = game;
            clock.GameTime += game;

            // 1. input
            Window.Poll();
            Input.BeginFrame();
            UI.ProcessPointer();

            // 2. physics
            clock.PhysicsAccumulator += game;
            int steps = 0;
            while (clock.PhysicsAccumulator >= Clock.PhysicsStepLength - 1e-6f)
            {
                clock.PhysicsAccumulator -= Clock.PhysicsStepLength;
                if (++steps > MaxPhysicsStepsPerFrame) { clock.PhysicsAccumulator = 0; break; }
                RunPhysicsStep();
            }
            if (clock.PhysicsAccumulator < 0) clock.PhysicsAccumulator = 0;

            // 3. first frame, every frame
            RunStarts();
            RunEveryFrame();

            // 4. routines
            Routines.Resume();
            Rendering.Particles.Advance(Clock.FrameTime);

            // 5. audio
            Audio.Advance(realSeconds);

            // 6. removal and scene changes
            ProcessDestroys();
            Scenes.EndOfFrame();
            ProcessDestroys();

            Store.FlushIfDirty();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunPhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            int n = _physicsStep.Count;
            var items = _physicsStep.BeginIteration();
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { c.PhysicsStep(); }
                // Not OwnerAt(i): a callback that switched itself off has already left its slot.
                catch (Exception ex) { ReportFailure((Component)(object)c, nameof(IPhysicsStep.PhysicsStep), ex); }
            }
            _physicsStep.EndIteration();
            Physics.Step(Clock.PhysicsStepLength);
        }
        finally
        {
            Clock.InPhysicsStep = false;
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
                catch (Exception ex) { ReportFailure(c, nameof(IFirstFrame.FirstFrame), ex); }
            }
            if (c.Live) Register(c);
        }
        _startQueue.RemoveRange(0, n);
    }

    private void RunEveryFrame()
    {
        int n = _everyFrame.Count;
        int i = 0;
        var items = _everyFrame.BeginIteration();
        // Held outside the slot: a callback that switched itself off before throwing has left it.
        IEveryFrame? current = null;
        // One protected region for the whole run; a failure is reported and the run goes on after it.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    current = items[i];
                    current?.EveryFrame();
                }
            }
            catch (Exception ex)
            {
                ReportFailure((Component)current!, nameof(IEveryFrame.EveryFrame), ex);
                i++;
            }
        }
        _everyFrame.EndIteration();
    }

    private void Register(Component c)
    {
        if (c is IEveryFrame) _everyFrame.Add(c);
        if (c is IPhysicsStep) _physicsStep.Add(c);
    }

    private void Unregister(Component c)
    {
        _everyFrame.Remove(c);
        _physicsStep.Remove(c);
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    private static bool IsLive(SceneObject o) => o.Scene is { IsBuilding: false, IsLoaded: true };

    internal void ComponentAdded(Component c)
    {
        var o = c.Object;
        if (IsLive(o) && o.ActiveInHierarchyCached) EnsureLive(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!IsLive(c.Object) || !c.Object.ActiveInHierarchyCached) return;
        if (c.Enabled) EnsureLive(c);
        else Deactivate(c);
    }

    /// <summary>Brings a subtree's activity and callbacks up to date after a change at <paramref name="o"/>.</summary>
    internal void HierarchyActivityChanged(SceneObject o)
    {
        bool parentActive = o.Parent == null || o.Parent.ActiveInHierarchyCached;
        Propagate(o, parentActive, IsLive(o));
    }

    private void Propagate(SceneObject o, bool parentActive, bool live)
    {
        bool was = o.ActiveInHierarchyCached;
        o.ActiveInHierarchyCached = o.ActiveSelf && parentActive;
        // A callback below may switch this object again; the nested change has already brought
        // everything up to date, so each step reads the state as it is now, not as it was.
        if (live && (was || o.ActiveInHierarchyCached))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (o.ActiveInHierarchyCached) EnsureLive(c);
                else
                {
                    Deactivate(c);
                    if (c.RoutineCount > 0) Routines.StopAll(c);
                }
            }
        }
        var children = o.Children;
        int version = o.ChildrenVersion;
        for (int i = 0; i < children.Count; i++)
        {
            Propagate(children[i], o.ActiveInHierarchyCached, live);
            // A callback moved children in or out: start the walk again, since a second visit changes nothing.
            if (o.ChildrenVersion != version) { version = o.ChildrenVersion; i = -1; }
        }
    }

    /// <summary>Runs the load pass over a freshly built or spawned subtree.</summary>
    internal void RunLoadPass(SceneObject root) => HierarchyActivityChanged(root);

    private void EnsureLive(Component c)
    {
        if (c.PendingDestroy) return;
        var o = c.Object;
        if (!c.Loaded)
        {
            c.Loaded = true;
            if (c is ILoad load)
            {
                try { load.OnLoad(); }
                catch (Exception ex) { ReportFailure(c, nameof(ILoad.OnLoad), ex); }
            }
        }
        if (c.Live || !c.Enabled || !o.ActiveInHierarchyCached || c.PendingDestroy) return;
        c.Live = true;
        if (c is IActivate act)
        {
            try { act.OnActivated(); }
            catch (Exception ex) { ReportFailure(c, nameof(IActivate.OnActivated), ex); }
        }
        if (!c.Live) return;
        if (!c.Started)
        {
            if (!c.InStartQueue) { c.InStartQueue = true; _startQueue.Add(c); }
        }
        else Register(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Unregister(c);
        if (c is IDeactivate d)
        {
            try { d.OnDeactivated(); }
            catch (Exception ex) { ReportFailure(c, nameof(IDeactivate.OnDeactivated), ex); }
        }
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyObjects.Add(o);
    }

    internal void MarkForDestroy(Component c)
    {
        if (c.PendingDestroy) return;
        c.PendingDestroy = true;
        _destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        // Destroy callbacks may destroy more; take them in the same step.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.Object.Scene == null) continue;
            RemoveComponentNow(c);
            c.Object.RemoveComponentInternal(c);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            var o = _destroyObjects[i];
            if (o.Scene == null) continue; // already gone with an ancestor
            RemoveNow(o);
        }
        _destroyObjects.Clear();
    }

    /// <summary>Removes a subtree at once: deactivation, routines ended, destroy callbacks, detached.</summary>
    internal void RemoveNow(SceneObject o)
    {
        o.PendingDestroy = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RemoveComponentNow(comps[i]);
        // Each removal detaches the child; destroy callbacks may move other children out as well.
        var children = o.Children;
        while (children.Count > 0) RemoveNow(children[^1]);
        if (o.Parent == null || o.Parent.Scene != null) o.DetachForRemoval();
        o.Scene = null;
    }

    private void RemoveComponentNow(Component c)
    {
        c.PendingDestroy = true;
        Deactivate(c);
        if (c.RoutineCount > 0) Routines.StopAll(c);
        c.Removed = true; // from here on nothing may start a routine that would outlive it
        if (c.Loaded && c is IDestroyed d)
        {
            c.Loaded = false;
            try { d.OnDestroyed(); }
            catch (Exception ex) { ReportFailure(c, nameof(IDestroyed.OnDestroyed), ex); }
        }
    }

    // ---- spawning ----------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="template"/> with its components and children as a top-level
    /// object of the active scene (or under <paramref name="parent"/>), named "name(Clone)", at a
    /// world position and rotation. The copy's load and activation callbacks run before this returns.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is open to spawn into");
        var map = new CloneMap();
        var copy = CloneTree(template, map);
        copy.Name = template.Name + "(Clone)";
        foreach (var clone in EnumerateComponents(copy))
        {
            map.RemapFields(clone);
            try { clone.OnCloned(map); }
            catch (Exception ex) { Log.Error($"{template.Path}: {clone.GetType().Name}.OnCloned failed: {ex.Message}"); }
        }
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            scene.AddRoot(copy);
            copy.SetParent(parent, keepWorldPose: true);
        }
        else
        {
            scene.AddRoot(copy);
            HierarchyActivityChanged(copy);
        }
        return copy;
    }

    public SceneObject Spawn(SceneObject template) =>
        Spawn(template, template.Transform.Position, template.Transform.Rotation);

    private static SceneObject CloneTree(SceneObject src, CloneMap map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, dst);
        foreach (var c in src.Components)
        {
            var copy = c.CloneRaw();
            map.Add(c, copy);
            dst.AddComponent(copy);
        }
        foreach (var child in src.Children)
        {
            var childCopy = CloneTree(child, map);
            childCopy.SetParent(dst, keepWorldPose: false);
        }
        return dst;
    }

    private static IEnumerable<Component> EnumerateComponents(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++) yield return o.Components[i];
        for (int i = 0; i < o.Children.Count; i++)
            foreach (var c in EnumerateComponents(o.Children[i])) yield return c;
    }

    // ---- finding -----------------------------------------------------------------------------

    /// <summary>An active object with this name in any open scene or among survivors; null if none.</summary>
    public SceneObject? Find(string name) => Scenes.Find(name);

    /// <summary>The object at this path from its scene's top level, active or not.</summary>
    public SceneObject? FindByPath(string path) => Scenes.FindByPath(path);

    // ---- failures ----------------------------------------------------------------------------

    internal void ReportFailure(Component c, string callback, Exception ex)
    {
        var path = c.Object?.Path ?? "(detached)";
        Log.Error($"{path}: {c.GetType().Name}.{callback} failed: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>Writes pending settings and closes the log and analytics files.</summary>
    public void Dispose()
    {
        Instances.Clear();
        if (Current == this) Current = null;
        Store.Flush();
        Audio.Dispose();
        Analytics.Dispose();
        Log.Dispose();
    }
}
