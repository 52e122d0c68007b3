namespace Shadowline.Engine;

/// <summary>
/// Colliders whose objects moved since they were last placed in the simulation: each collider's
/// transform tells this watcher when it moves, and <see cref="SyncAll"/> places only those, so a
/// collider that stays put costs nothing.
/// </summary>
internal sealed class MovedColliders : ITransformWatcher
{
    private readonly List<Transform> _moved = new();

    /// <summary>Told when a collider other than a character's capsule was placed anew.</summary>
    public Action? Placed { get; set; }

    public void Watch(Collider c)
    {
        c.Watched = c.Transform;
        c.Watched.AddWatcher(this);
    }

    public void Unwatch(Collider c)
    {
        c.Watched?.RemoveWatcher(this);
        c.Watched = null;
    }

    void ITransformWatcher.TransformMoved(Transform transform) => _moved.Add(transform);

    /// <summary>Places every collider on a transform that moved; a collider already placed since is left alone.</summary>
    public void SyncAll()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.MoveHeard(this);
            var comps = t.Object.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Collider { Body: not null } c && c.Watched == t && (t.ChangeStamp != c.SyncedStamp || c.ShapeDirty))
                {
                    Simulation.Sync(c);
                    if (c.Mover == null) Placed?.Invoke();
                }
        }
        _moved.Clear();
    }

    public void Clear() => _moved.Clear();
}
