namespace Shadowline.Engine;

/// <summary>
/// The components' lifecycle: load when first active in a loaded scene, activation and
/// deactivation as objects and components switch, the start queue for the first frame, and removal
/// at the end of the frame with the destroy callbacks. See docs/engine.md for the order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    internal Lifecycle(GameEngine engine) => _engine = engine;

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
                    if (c.FirstRoutineSlot >= 0) _engine.Routines.StopAll(c);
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
                catch (Exception ex) { _engine.ReportFailure(c, nameof(ILoad.OnLoad), ex); }
            }
        }
        if (c.Live || !c.Enabled || !o.ActiveInHierarchyCached || c.PendingDestroy) return;
        c.Live = true;
        if (c is IActivate act)
        {
            try { act.OnActivated(); }
            catch (Exception ex) { _engine.ReportFailure(c, nameof(IActivate.OnActivated), ex); }
        }
        if (!c.Live) return;
        if (!c.Started) _engine.Loop.QueueStart(c);
        else _engine.Loop.Register(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _engine.Loop.Unregister(c);
        if (c is IDeactivate d)
        {
            try { d.OnDeactivated(); }
            catch (Exception ex) { _engine.ReportFailure(c, nameof(IDeactivate.OnDeactivated), ex); }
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

    internal void ProcessDestroys()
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
        if (c.HeldAsInstance) _engine.Instances.Forget(c);
        Deactivate(c);
        if (c.FirstRoutineSlot >= 0) _engine.Routines.StopAll(c);
        c.Removed = true; // from here on nothing may start a routine that would outlive it
        if (c.Loaded && c is IDestroyed d)
        {
            c.Loaded = false;
            try { d.OnDestroyed(); }
            catch (Exception ex) { _engine.ReportFailure(c, nameof(IDestroyed.OnDestroyed), ex); }
        }
    }

}
