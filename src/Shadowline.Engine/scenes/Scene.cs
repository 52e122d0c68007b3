namespace Shadowline.Engine;

/// <summary>An open scene: a name and its top-level objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // The first top-level object of each name, rebuilt on the first look-up after a change.
    private readonly Dictionary<string, SceneObject> _rootsByName = new(StringComparer.Ordinal);
    private bool _indexStale;
    private bool _duplicateRootNames;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }

    public GameEngine Engine { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>While true, objects are being created by the scene's builder and their callbacks wait.</summary>
    public bool IsBuilding { get; internal set; }

    /// <summary>Creates a top-level object in this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name);
        o.Scene = this;
        _roots.Add(o);
        RootsVersion++;
        Indexed(o);
        Engine.HierarchyActivityChanged(o);
        return o;
    }

    /// <summary>The top-level object with this name (the first, if several), active or not.</summary>
    public SceneObject? FindRoot(string name) => FindRoot(name.AsSpan());

    public SceneObject? FindRoot(ReadOnlySpan<char> name)
    {
        RefreshIndex();
        return _rootsByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var root) ? root : null;
    }

    /// <summary>Whether two top-level objects share a name, so that a path may go on below either.</summary>
    internal bool HasDuplicateRootNames
    {
        get { RefreshIndex(); return _duplicateRootNames; }
    }

    internal void RootRenamed() => _indexStale = true;

    private void Indexed(SceneObject o)
    {
        // A build adds many at once: index them all on the first look-up instead.
        if (IsBuilding) { _indexStale = true; return; }
        if (!_indexStale && !_rootsByName.TryAdd(o.Name, o)) _duplicateRootNames = true;
    }

    private void RefreshIndex()
    {
        if (!_indexStale) return;
        _rootsByName.Clear();
        _duplicateRootNames = false;
        foreach (var r in _roots)
            if (!_rootsByName.TryAdd(r.Name, r)) _duplicateRootNames = true;
        _indexStale = false;
    }

    internal void AddRoot(SceneObject o)
    {
        o.SetSceneRecursive(this);
        _roots.Add(o);
        RootsVersion++;
        Indexed(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!_roots.Remove(o)) return;
        RootsVersion++;
        if (_indexStale || !_rootsByName.TryGetValue(o.Name, out var held) || held != o) return;
        if (_duplicateRootNames) _indexStale = true; // another of that name may take its place
        else _rootsByName.Remove(o.Name);
    }

    /// <summary>Changes whenever a top-level object joins or leaves, for walks that run callbacks.</summary>
    internal int RootsVersion { get; private set; }

    /// <summary>Top-level objects its builder made survivors; they move when the build ends.</summary>
    internal List<SceneObject> SurvivorsAsked { get; } = new();

    public override string ToString() => Name;
}

/// <summary>A background scene load or unload, stepped once per frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isUnload)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
    }

    public string SceneName { get; }

    public bool IsUnload { get; }

    /// <summary>0 to 1. A load climbs over several frames and holds at 0.9 until activation is allowed.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false, a load that has reached 0.9 waits there; the old scene stays.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>The scene built for a load and held until it activates; null before it is built and after.</summary>
    internal Scene? Held;

    /// <summary>End-of-frame steps the load has been through.</summary>
    internal int Steps;

    /// <summary>The worker running the scene's preparation, if the load waits for one.</summary>
    internal Task? Preparation;

    /// <summary>The engine's real time when the load was asked for.</summary>
    internal double StartedAt;

    /// <summary>False when the scene name was not registered (loads) or not open (unloads).</summary>
    public bool Succeeded { get; internal set; } = true;
}
