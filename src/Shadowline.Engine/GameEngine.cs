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
/// runs one frame at a time on the game thread (<see cref="RunFrame"/>; the frame's order is listed
/// on <see cref="FrameLoop"/>, which runs it). The lifecycle of components is kept by
/// <see cref="Engine.Lifecycle"/> and copies of templates are made by <see cref="Spawner"/>; this
/// class is their one public face.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>More steps than this in one frame are dropped rather than spiral.</summary>
    public const int MaxPhysicsStepsPerFrame = 50;

    private readonly Spawner _spawner;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions { Seed = 1 };
        Clock = new Clock();
        Random = new Rng(Options.Seed);
        var dir = Options.DataDirectory;
        if (dir != null) Directory.CreateDirectory(dir);
        Log = new Log(dir == null ? null : System.IO.Path.Combine(dir, "shadowline.log"), Clock, Options.Verbose);
        Failures = new FailureLog(Log, Clock);
        Store = new SettingsStore(dir == null ? null : System.IO.Path.Combine(dir, "settings.json"), Log);
        Analytics = new Analytics(dir == null ? null : System.IO.Path.Combine(dir, "analytics.jsonl"), Clock, Log);
        App = new AppServices(Options.ApplicationId, Log);
        Window = new WindowServices(Log);
        Input = new InputState();
        Loop = new FrameLoop(this);
        Lifecycle = new Lifecycle(this);
        _spawner = new Spawner(this);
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
    /// The engine that last ran a frame, loaded a scene or spawned, or was made, on this thread:
    /// what static accessors of single instances read. Null once that engine is disposed.
    /// </summary>
    public static GameEngine? Current { get => _current; internal set => _current = value; }

    /// <summary>The components reached through a static accessor, one per type.</summary>
    public SingleInstances Instances { get; } = new();

    public EngineOptions Options { get; }
    public Clock Clock { get; }
    public Rng Random { get; }
    public Log Log { get; }

    /// <summary>Where the engine's failure guards write what they caught, repeats counted.</summary>
    public FailureLog Failures { get; }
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

    /// <summary>Told of each frame's sampled input and of clicks made between frames; a recording or a replay.</summary>
    public IInputObserver? InputObserver { get; set; }

    internal FrameLoop Loop { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame => Loop.InFrame;

    /// <summary>Components that currently get every-frame callbacks.</summary>
    public int EveryFrameCount => Loop.EveryFrameCount;

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> real time (capped at <see cref="Clock.MaxFrameTime"/>),
    /// in the order <see cref="FrameLoop"/> lists.
    /// </summary>
    public void RunFrame(float realSeconds) => Loop.Run(realSeconds);

    // ---- lifecycle, for scene objects and components -------------------------------------------

    internal void ComponentAdded(Component c) => Lifecycle.ComponentAdded(c);

    internal void ComponentEnabledChanged(Component c) => Lifecycle.ComponentEnabledChanged(c);

    internal void UpdateOrderChanged(Component c) => Loop.UpdateOrderChanged(c);

    /// <summary>Brings a subtree's activity and callbacks up to date after a change at <paramref name="o"/>.</summary>
    internal void HierarchyActivityChanged(SceneObject o) => Lifecycle.HierarchyActivityChanged(o);

    /// <summary>Runs the load pass over a freshly built or spawned subtree.</summary>
    internal void RunLoadPass(SceneObject root) => Lifecycle.HierarchyActivityChanged(root);

    internal void MarkForDestroy(SceneObject o) => Lifecycle.MarkForDestroy(o);

    internal void MarkForDestroy(Component c) => Lifecycle.MarkForDestroy(c);

    /// <summary>Removes a subtree at once: deactivation, routines ended, destroy callbacks, detached.</summary>
    internal void RemoveNow(SceneObject o) => Lifecycle.RemoveNow(o);


    // ---- spawning ----------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="template"/> with its components and children as a top-level
    /// object of the active scene (or under <paramref name="parent"/>), named "name(Clone)", at a
    /// world position and rotation. The copy's load and activation callbacks run before this returns.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        _spawner.Spawn(template, position, rotation, parent);

    public SceneObject Spawn(SceneObject template) =>
        Spawn(template, template.Transform.Position, template.Transform.Rotation);

    // ---- finding -----------------------------------------------------------------------------

    /// <summary>An active object with this name in any open scene or among survivors; null if none.</summary>
    public SceneObject? Find(string name) => Scenes.Find(name);

    /// <summary>The object at this path from its scene's top level, active or not.</summary>
    public SceneObject? FindByPath(string path) => Scenes.FindByPath(path);

    // ---- failures ----------------------------------------------------------------------------

    internal void ReportFailure(Component c, string callback, Exception ex) => Failures.Report(c, callback, ex);

    /// <summary>Writes pending settings, frees the physics simulation and closes the log and analytics files.</summary>
    public void Dispose()
    {
        Scenes.Stop();
        Instances.Clear();
        if (Current == this) Current = null;
        Failures.Flush();
        Store.Flush();
        Audio.Dispose();
        Physics.Dispose();
        Analytics.Dispose();
        Log.Dispose();
    }
}
