using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a physics layer, an active flag, a transform,
/// ordered children and components. Objects belong to a <see cref="Scene"/>; an object without
/// a scene is a template, whose components never run until a copy is spawned.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal bool ActiveInHierarchyCached = true;
    internal bool PendingDestroy;
    internal int ChildrenVersion; // changes whenever a child joins or leaves, for walks that run callbacks

    public SceneObject(string name)
    {
        _name = name;
        Transform = new Transform(this);
    }

    private string _name;
    private string? _path; // cached; if set, every ancestor's is set too

    public string Name
    {
        get => _name;
        set
        {
            if (value == _name) return;
            _name = value;
            ForgetPaths();
            if (Parent == null) Scene?.RootRenamed();
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes, for subsystems that cache it.</summary>
    internal event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene holding this object, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public GameEngine? Engine => Scene?.Engine;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    /// <summary>True once <see cref="Destroy"/> has been called; the object goes at the end of the frame.</summary>
    public bool IsDestroyed => PendingDestroy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Names from the scene root down to this object, joined by '/'; kept until a rename or move.</summary>
    public string Path => _path ??= Parent == null ? _name : string.Concat(Parent.Path, "/", _name);

    // A subtree without a cached path below its top has none further down either.
    private void ForgetPaths()
    {
        if (_path == null) return;
        _path = null;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetPaths();
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Creates a child object at the end of this object's children.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        AdoptChild(child, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the top of its scene for null),
    /// keeping its world pose unless told otherwise.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Path}: cannot become a child of its own descendant");
        bool touchesUi = Engine != null && (IsUiElement(this) || InsideCanvas(Parent) || InsideCanvas(parent));
        if (parent == null)
        {
            var scene = Scene;
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            Detach();
            scene?.AddRoot(this);
            if (keepWorldPose) { Transform.LocalPosition = pos; Transform.LocalRotation = rot; }
            Engine?.HierarchyActivityChanged(this);
        }
        else
        {
            parent.AdoptChild(this, keepWorldPose);
        }
        // The interface's drawing order follows the hierarchy; a move outside any canvas leaves it alone.
        if (touchesUi) Engine?.UI.MarkStructureDirty();
    }

    private static bool IsUiElement(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UI.LayoutRect or UI.Canvas) return true;
        return false;
    }

    private static bool InsideCanvas(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UI.Canvas) return true;
        }
        return false;
    }

    private void AdoptChild(SceneObject child, bool keepWorldPose)
    {
        Vector3 pos = default;
        Quaternion rot = default;
        if (keepWorldPose) { pos = child.Transform.Position; rot = child.Transform.Rotation; }
        child.Detach();
        child.Parent = this;
        child.ForgetPaths();
        _children.Add(child);
        ChildrenVersion++;
        child.SetSceneRecursive(Scene);
        child.Transform.ParentChanged();
        if (keepWorldPose) { child.Transform.Position = pos; child.Transform.Rotation = rot; }
        if (Engine != null) Engine.HierarchyActivityChanged(child);
        else child.RefreshActiveInHierarchy();
    }

    private void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ChildrenVersion++;
            Parent = null;
            ForgetPaths();
            Transform.ParentChanged();
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void DetachForRemoval() => Detach();

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void RefreshActiveInHierarchy()
    {
        ActiveInHierarchyCached = _activeSelf && (Parent == null || Parent.ActiveInHierarchyCached);
        foreach (var c in _children) c.RefreshActiveInHierarchy();
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, active or not; null if none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a '/'-separated path of child names below this object; null if any step is missing.</summary>
    public SceneObject? FindPath(ReadOnlySpan<char> path)
    {
        var current = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree (this object first) for a name.</summary>
    public SceneObject? FindInSubtree(string name, bool includeInactive)
    {
        if (!includeInactive && !ActiveInHierarchyCached) return null;
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindInSubtree(name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- activation ------------------------------------------------------------------------

    /// <summary>
    /// Switches the object on or off. Components below it that become active get their load
    /// (first time only) and activation callbacks now; those that stop being active get their
    /// deactivation callbacks, and their timed routines end.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (Engine != null) Engine.HierarchyActivityChanged(this);
        else RefreshActiveInHierarchy();
    }

    /// <summary>Removes the object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (Engine != null) Engine.MarkForDestroy(this);
        else
        {
            // A template or detached object has no frame to wait for.
            Detach();
        }
    }

    /// <summary>Keeps this object (a top-level object) across scene loads.</summary>
    public void SurviveSceneChanges()
    {
        if (Engine == null) throw new InvalidOperationException($"{Path}: only objects in a loaded scene can survive scene changes");
        Engine.Scenes.MakeSurvivor(this);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches a component. In a live scene its load and activation callbacks run now when the
    /// object is active; while a scene is being built they wait until the builder has finished,
    /// so content can set fields first.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to {component.Object.Path}");
        component.Object = this;
        _components.Add(component);
        Engine?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    /// <summary>First T on this object or below it, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Appends every T on this object and below it, depth-first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached) return;
        GetComponents(results);
        foreach (var c in _children) c.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var hit = o.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- messages --------------------------------------------------------------------------

    /// <summary>
    /// Delivers <paramref name="message"/> to every component implementing
    /// <see cref="IMessageReceiver{T}"/> on this object and then on each ancestor. No receiver is
    /// required. A receiver that throws is logged and the rest still get the message.
    /// </summary>
    public void SendMessageUpwards<T>(in T message)
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMessageReceiver<T> receiver) continue;
                try { receiver.OnMessage(message); }
                catch (Exception ex) { Engine?.ReportFailure(comps[i], typeof(T).Name, ex); }
            }
        }
    }

    public override string ToString() => Path;
}
