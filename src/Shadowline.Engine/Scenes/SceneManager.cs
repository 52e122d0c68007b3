namespace Shadowline.Engine;

/// <summary>
/// Registered scenes and the open ones. Replacing loads take effect at the end of the frame in
/// which they are asked for (at once when asked outside a frame and outside a scene's build, load
/// or unload); additive loads build at once.
/// Objects made survivors stay across replacing loads.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the pseudo-scene that holds survivors.</summary>
    public const string SurvivorSceneName = "(survivors)";

    /// <summary>Frames a background load takes to climb to 0.9.</summary>
    public const int BackgroundLoadFrames = 4;

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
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

    /// <summary>Starts a background load that replaces the open scenes when it completes.</summary>
    public SceneOperation LoadInBackground(string name)
    {
        var op = new SceneOperation(name, isUnload: false);
        if (!CheckRegistered(name))
        {
            op.Succeeded = false;
            op.IsDone = true;
            return op;
        }
        _operations.Add(op);
        return op;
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
                op.Progress = MathF.Min(0.9f, op.Progress + 0.9f / BackgroundLoadFrames);
                continue;
            }
            else if (op.AllowActivation)
            {
                ReplaceWith(op.SceneName);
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
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i] != scene) Unload(_open[i]);
            // The new scene plays as it would as the engine's first: its load callbacks draw the
            // random numbers from the engine's seed again, and physics steps start with no part
            // of a step left over.
            _engine.Random.Reseed(_engine.Options.Seed);
            _engine.Clock.PhysicsAccumulator = 0;
            FinishBuild(scene);
            return true;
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
