namespace Shadowline.Engine;

/// <summary>
/// Registered scenes and the open ones. Replacing loads take effect at the end of the frame in
/// which they are asked for (at once when asked outside a frame and outside a scene's build, load
/// or unload); additive loads build at once. A background load builds its scene behind the
/// loading screen and holds it, unopened, until activation, which then only swaps the scenes and
/// runs the load callbacks.
/// Objects made survivors stay across replacing loads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the pseudo-scene that holds survivors.</summary>
    public const string SurvivorSceneName = "(survivors)";

    /// <summary>Frames a background load takes to climb to 0.9.</summary>
    public const int BackgroundLoadFrames = 4;

    /// <summary>Seconds of real time a load waits for its scene's preparation at most.</summary>
    public const float PreparationWaitLimit = 10f;

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Action<CancellationToken>?>> _preparations = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Scene> _open = new();
    private readonly List<SceneOperation> _operations = new();
    private readonly Scene _survivors;
    private string? _pendingLoad;
    private int _changing; // builds, load passes and replacing unloads running now

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        _survivors = new Scene(engine, SurvivorSceneName) { IsLoaded = true };
    }

    /// <summary>The scene that spawned objects join and whose name <see cref="ActiveSceneName"/> gives.</summary>
    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Open scenes in load order (survivors not included).</summary>
    public IReadOnlyList<Scene> OpenScenes => _open;

    public Scene Survivors => _survivors;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Gives background loads of <paramref name="name"/> work for a worker thread while they climb
    /// (null takes it away): <paramref name="prepare"/> is asked on the game thread as such a load
    /// starts and returns the work, or null for none. The work never touches this engine; it makes
    /// ready what starting the scene would otherwise compute in one frame (code compiled, data a
    /// cache can hand over). Only loads that wait for it run it (<see cref="WaitForPreparations"/>).
    /// </summary>
    public void SetPreparation(string name, Func<Action<CancellationToken>?>? prepare)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (prepare == null) _preparations.Remove(name);
        else _preparations[name] = prepare;
    }

    /// <summary>
    /// Whether background loads run their scenes' preparations and hold just under 0.9 until they
    /// end (at most <see cref="PreparationWaitLimit"/> of real time), so that the wait falls on the
    /// loading screen rather than on the first frames of the scene. A run in real time sets it; a
    /// run that must repeat frame for frame leaves it off, since a worker's speed would decide when
    /// its loads are ready.
    /// </summary>
    public bool WaitForPreparations { get; set; }

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public bool IsLoaded(string name)
    {
        foreach (var s in _open)
            if (s.Name == name && s.IsLoaded) return true;
        return false;
    }

    public Scene? GetOpenScene(string name)
    {
        foreach (var s in _open)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Replaces every open scene with <paramref name="name"/>: at once outside a frame, at the end of
    /// the frame inside one or while scenes are being built, loaded or unloaded. A builder that
    /// throws leaves the open scenes as they were. Returns false for an unknown name, or for a
    /// load made at once whose builder threw (<see cref="LastBuildFailure"/> says why).
    /// </summary>
    public bool Load(string name)
    {
        if (!CheckRegistered(name)) return false;
        // Replacing now from inside a build or unload would pull the scenes out from under it.
        if (_engine.InFrame || _changing > 0) { _pendingLoad = name; return true; }
        return ReplaceWith(name);
    }

    /// <summary>The error line of the last scene builder that threw, or null.</summary>
    public string? LastBuildFailure { get; private set; }

    /// <summary>Builds <paramref name="name"/> now and adds it to the open scenes.</summary>
    public Scene? LoadAdditive(string name)
    {
        if (!CheckRegistered(name)) return null;
        return Build(name, replacing: false);
    }

    /// <summary>
    /// Starts a background load that replaces the open scenes when it completes: at the end of the
    /// frame it is asked in it climbs a step (the loading screen shows); at the end of the next it
    /// builds the scene, held unopened (no callbacks run in it, nothing finds it); it reaches 0.9 in
    /// <see cref="BackgroundLoadFrames"/> frames and stays there while activation is held back.
    /// A builder that throws ends the load there, not succeeded, with the open scenes untouched.
    /// </summary>
    public SceneOperation LoadInBackground(string name)
    {
        var op = new SceneOperation(name, isUnload: false);
        if (!CheckRegistered(name))
        {
            op.Succeeded = false;
            op.IsDone = true;
            return op;
        }
        op.StartedAt = _engine.Clock.RealTime;
        if (WaitForPreparations && _preparations.TryGetValue(name, out var prepare)) op.Preparation = StartPreparation(name, prepare);
        _operations.Add(op);
        return op;
    }

    private Task? StartPreparation(string name, Func<Action<CancellationToken>?> prepare)
    {
        Action<CancellationToken>? work;
        try { work = prepare(); }
        catch (Exception ex)
        {
            _engine.Log.Error(FailureLog.Describe($"scene '{name}': preparing", ex));
            return null;
        }
        if (work == null) return null;
        var stop = _stopping.Token;
        // Its own thread, below the game's: the loading screen keeps its frames while it works.
        return Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            work(stop);
        }, stop, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Whether a load may climb to 0.9: its preparation, if it waits for one, has ended (or been waited for long enough).</summary>
    private bool Prepared(SceneOperation op)
    {
        if (op.Preparation is not { } work) return true;
        if (!work.IsCompleted && _engine.Clock.RealTime - op.StartedAt < PreparationWaitLimit) return false;
        op.Preparation = null;
        if (work.IsFaulted && work.Exception?.InnerException is { } ex) _engine.Log.Error(FailureLog.Describe($"scene '{op.SceneName}': preparing", ex));
        else if (!work.IsCompleted) _engine.Log.Info($"scene '{op.SceneName}': starting without waiting longer for its preparation");
        return true;
    }

    /// <summary>Tells the preparations still running to stop; the engine is going.</summary>
    internal void Stop()
    {
        if (!_stopping.IsCancellationRequested) _stopping.Cancel();
    }

    /// <summary>Starts a background unload of an open scene; it completes at the end of the frame it is asked for in, or of the next frame when asked between frames.</summary>
    public SceneOperation UnloadInBackground(string name)
    {
        var op = new SceneOperation(name, isUnload: true);
        if (GetOpenScene(name) == null)
        {
            _engine.Log.Error($"cannot unload scene '{name}': it is not open");
            op.Succeeded = false;
            op.IsDone = true;
            return op;
        }
        _operations.Add(op);
        return op;
    }

    internal void MakeSurvivor(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        if (o.Scene == _survivors) return;
        if (o.Scene is { IsBuilding: true } building)
        {
            // Moved once the builder returns, so that its callbacks wait for the content like the rest.
            building.SurvivorsAsked.Add(o);
            return;
        }
        o.Scene?.RemoveRoot(o);
        _survivors.AddRoot(o);
    }

    private bool CheckRegistered(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        _engine.Log.Error($"scene '{name}' is not registered");
        return false;
    }

    /// <summary>End-of-frame step: background operations advance, a pending replace happens.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.IsUnload)
            {
                var scene = GetOpenScene(op.SceneName);
                if (scene != null) Unload(scene);
                op.Progress = 1;
                op.IsDone = true;
            }
            else if (op.Progress < 0.9f - 1e-4f)
            {
                // The frame it is asked in draws the loading screen first; the next one builds.
                if (++op.Steps == 2 && !BuildHeld(op))
                {
                    op.Succeeded = false;
                    op.Progress = 1;
                    op.IsDone = true;
                    _operations.RemoveAt(i--);
                    continue;
                }
                if (op.Steps < BackgroundLoadFrames || Prepared(op))
                    op.Progress = MathF.Min(0.9f, op.Progress + 0.9f / BackgroundLoadFrames);
                continue;
            }
            else if (op.AllowActivation)
            {
                var held = op.Held!;
                op.Held = null;
                ActivateHeld(held);
                op.Progress = 1;
                op.IsDone = true;
            }
            else continue;
            _operations.RemoveAt(i--);
        }

        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            ReplaceWith(name);
        }
    }

    private bool ReplaceWith(string name)
    {
        GameEngine.Current = _engine; // load and destroy callbacks may reach single instances
        _changing++;
        try
        {
            // Built before the open scenes go, so that a builder that throws leaves them running.
            var scene = BuildContent(name, replacing: true);
            if (scene == null) return false;
            TakeOver(scene);
            return true;
        }
        finally { _changing--; }
    }

    /// <summary>The open scenes go and <paramref name="scene"/>, built, takes their place and loads.</summary>
    private void TakeOver(Scene scene)
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i] != scene) Unload(_open[i]);
        // The new scene plays as it would as the engine's first: its load callbacks draw the
        // random numbers from the engine's seed again, and physics steps start with no part
        // of a step left over.
        _engine.Random.Reseed(_engine.Options.Seed);
        _engine.Clock.PhysicsAccumulator = 0;
        FinishBuild(scene);
    }

    /// <summary>Builds a background load's scene and holds it out of the open scenes; false when its builder threw.</summary>
    private bool BuildHeld(SceneOperation op)
    {
        GameEngine.Current = _engine;
        var active = ActiveScene;
        _changing++;
        try
        {
            var scene = BuildContent(op.SceneName, replacing: true);
            if (scene == null) return false;
            // Out of sight until it activates: finds, paths and spawns go on in the open scenes.
            _open.Remove(scene);
            ActiveScene = active;
            op.Held = scene;
            return true;
        }
        finally { _changing--; }
    }

    private void ActivateHeld(Scene scene)
    {
        GameEngine.Current = _engine;
        _changing++;
        try
        {
            _open.Add(scene);
            ActiveScene = scene;
            TakeOver(scene);
        }
        finally { _changing--; }
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        _open.Remove(scene);
        // Each removal takes its object out of the roots; destroy callbacks may move others as well.
        while (scene.Roots.Count > 0) _engine.RemoveNow(scene.Roots[^1]);
        if (ActiveScene == scene) ActiveScene = _open.Count > 0 ? _open[0] : null;
    }

    private Scene? Build(string name, bool replacing)
    {
        GameEngine.Current = _engine;
        _changing++;
        try
        {
            var scene = BuildContent(name, replacing);
            if (scene != null) FinishBuild(scene);
            return scene;
        }
        finally { _changing--; }
    }

    /// <summary>Runs the builder; on failure the half-built scene is taken out again and null returned.</summary>
    private Scene? BuildContent(string name, bool replacing)
    {
        var scene = new Scene(_engine, name);
        var previousActive = ActiveScene;
        _open.Add(scene);
        // Active from the start, so that copies spawned by the builder join it.
        if (replacing || ActiveScene == null) ActiveScene = scene;
        scene.IsBuilding = true;
        try
        {
            _builders[name](scene);
            return scene;
        }
        catch (Exception ex)
        {
            LastBuildFailure = FailureLog.Describe($"scene '{name}': building", ex);
            _engine.Log.Error(LastBuildFailure);
            // Nothing in it has loaded, so taking it out runs no callbacks.
            scene.SurvivorsAsked.Clear();
            Unload(scene);
            ActiveScene = previousActive;
            return null;
        }
    }

    /// <summary>Ends a successful build: asked survivors move, then the load callbacks run.</summary>
    private void FinishBuild(Scene scene)
    {
        var moved = new List<SceneObject>();
        foreach (var o in scene.SurvivorsAsked)
        {
            // The builder may have moved it again since.
            if (o.Scene != scene || o.Parent != null || o.IsDestroyed) continue;
            scene.RemoveRoot(o);
            _survivors.AddRoot(o);
            moved.Add(o);
        }
        scene.SurvivorsAsked.Clear();
        scene.IsBuilding = false;
        scene.IsLoaded = true;
        _engine.Log.Info($"scene '{scene.Name}' loaded");
        RunLoadPasses(scene);
        foreach (var o in moved)
            if (o.Scene != null) _engine.RunLoadPass(o);
    }

    private void RunLoadPasses(Scene scene)
    {
        var roots = scene.Roots;
        int version = scene.RootsVersion;
        for (int i = 0; i < roots.Count; i++)
        {
            _engine.RunLoadPass(roots[i]);
            // A load callback moved top-level objects: start again, since a second pass changes nothing.
            if (scene.RootsVersion != version) { version = scene.RootsVersion; i = -1; }
        }
    }

    /// <summary>Depth-first search of open scenes (then survivors) for an active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var s in _open)
            foreach (var r in s.Roots)
                if (r.FindInSubtree(name, includeInactive: false) is { } hit) return hit;
        foreach (var r in _survivors.Roots)
            if (r.FindInSubtree(name, includeInactive: false) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// The object at a '/'-separated path of names from a scene's top level, active or not,
    /// searching open scenes in order, then survivors.
    /// </summary>
    public SceneObject? FindByPath(string path)
    {
        var span = path.AsSpan().Trim('/');
        int slash = span.IndexOf('/');
        var rootName = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        foreach (var s in _open)
            if (FindUnder(s, rootName, rest) is { } hit) return hit;
        return FindUnder(_survivors, rootName, rest);
    }

    private static SceneObject? FindUnder(Scene s, ReadOnlySpan<char> rootName, ReadOnlySpan<char> rest)
    {
        if (s.FindRoot(rootName)?.FindPath(rest) is { } hit) return hit;
        if (!s.HasDuplicateRootNames) return null;
        // Rare: a later top-level object of the same name may hold the rest of the path.
        foreach (var r in s.Roots)
            if (rootName.SequenceEqual(r.Name) && r.FindPath(rest) is { } other) return other;
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every top-level object in open scenes and survivors.</summary>
    internal void ForEachRoot(Action<SceneObject> visit)
    {
        foreach (var s in _open)
            for (int i = 0; i < s.Roots.Count; i++) visit(s.Roots[i]);
        for (int i = 0; i < _survivors.Roots.Count; i++) visit(_survivors.Roots[i]);
    }
}
