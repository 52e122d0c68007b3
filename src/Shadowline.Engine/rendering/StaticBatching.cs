using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Static shapes of one material, layer and ground cell, merged into one mesh in world space
/// (<see cref="StaticMerge"/>). A batch holds at most <see cref="Mesh.MaxVertices"/> vertices; more
/// shapes of the same kind open another batch.
/// </summary>
public sealed class StaticBatch
{
    internal readonly List<ShapeRenderer> Members = new();
    internal StaticBatcher.Key Key;
    internal bool Dirty;
    internal int Vertices;

    public Material Material => Key.Material;
    public int Layer => Key.Layer;
    public bool CastsShadow => Key.CastsShadow;
    public int MemberCount => Members.Count;

    /// <summary>The material's surface as drawn, kept with the merge so that drawing looks nothing up.</summary>
    public Surface? Surface { get; private set; }

    /// <summary>The merged mesh, in world space; null while the batch is empty.</summary>
    public Mesh? Merged { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>How many times this batch has been merged; the renderer uploads again when it grows.</summary>
    public int MergeCount { get; private set; }

    /// <summary>The host's slot for the uploaded mesh; -1 until it has one.</summary>
    public int HostSlot { get; set; } = -1;

    internal void Merge(ContactShading? contacts)
    {
        Dirty = false;
        MergeCount++;
        if (Members.Count == 0) { Merged = null; Bounds = default; return; }
        Surface = Key.Material.DrawnSurface;
        Merged = StaticMerge.Merge(Members, Key.Material, Key.Material.Unlit ? null : contacts);
        Bounds = Merged.LocalBounds;
    }

    /// <summary>Takes a merge another engine made of the same shapes (<see cref="PreparedMerges"/>) as this batch's own.</summary>
    internal void Adopt(Mesh merged)
    {
        Dirty = false;
        MergeCount++;
        Surface = Key.Material.DrawnSurface;
        Merged = merged;
        Bounds = merged.LocalBounds;
        foreach (var s in Members) s.BatchStamp = s.Transform.ChangeStamp;
    }
}

/// <summary>
/// Keeps the static batches: shapes join when they activate, and <see cref="Update"/> (run by the
/// renderer before each frame) re-merges only the batches whose shapes joined, left, moved or
/// changed since, and those near enough to them for their contact shading to change. Batches are
/// split by ground cells of <see cref="CellSize"/> metres so that the parts of a large level out
/// of view can be culled. Several batches due at once are merged on worker threads.
/// </summary>
public sealed class StaticBatcher
{
    internal readonly record struct Key(Material Material, bool CastsShadow, int Layer, int CellX, int CellZ);

    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<Key, StaticBatch> _open = new();
    private readonly List<ShapeRenderer> _moved = new();
    private readonly List<Bounds> _changed = new();
    private readonly List<StaticBatch> _due = new();
    private readonly ContactShading _contacts = new();

    /// <summary>Side of a ground cell in metres. Changing it affects shapes filed afterwards.</summary>
    public float CellSize { get; set; } = 32f;

    /// <summary>Darken static surfaces where static shapes meet (on by default).</summary>
    public bool ShadesContacts { get; set; } = true;

    /// <summary>Every batch, empty ones included (they are reused).</summary>
    public int Count => _batches.Count;

    public StaticBatch this[int index] => _batches[index];

    /// <summary>Batches merged by all updates so far.</summary>
    public int MergesDone { get; private set; }

    internal void Add(ShapeRenderer s)
    {
        var key = KeyOf(s);
        int vertices = StaticMerge.VertexCount(s);
        if (s.Batch != null)
        {
            Changed(s.Batch.Bounds);
            if (s.Batch.Key == key && s.BatchVertices == vertices)
            {
                s.Batch.Dirty = true;
                Changed(s.WorldBounds);
                return;
            }
            Remove(s);
        }
        if (!_open.TryGetValue(key, out var batch) || batch.Vertices + vertices > Mesh.MaxVertices)
        {
            batch = Reuse(key);
            _open[key] = batch;
        }
        s.Batch = batch;
        batch.Members.Add(s);
        batch.Vertices += vertices;
        s.BatchVertices = vertices;
        batch.Dirty = true;
        Changed(s.WorldBounds);
    }

    internal void Remove(ShapeRenderer s)
    {
        var batch = s.Batch;
        if (batch == null) return;
        s.Batch = null;
        batch.Members.Remove(s);
        batch.Vertices -= s.BatchVertices;
        batch.Dirty = true;
        Changed(s.WorldBounds);
    }

    /// <summary>Notes a place that changed; many changes between updates (a scene that loads with no one drawing) fold into one box.</summary>
    private void Changed(Bounds b)
    {
        if (_changed.Count < 256) { _changed.Add(b); return; }
        var all = b;
        foreach (var c in _changed) all = all.Union(c);
        _changed.Clear();
        _changed.Add(all);
    }

    private StaticBatch Reuse(Key key)
    {
        foreach (var b in _batches)
        {
            if (b.Members.Count == 0 && !(_open.TryGetValue(b.Key, out var o) && o == b))
            {
                b.Key = key;
                return b;
            }
        }
        var batch = new StaticBatch { Key = key };
        _batches.Add(batch);
        return batch;
    }

    private Key KeyOf(ShapeRenderer s)
    {
        var p = s.WorldBounds.Center;
        float cell = CellSize > 0 ? CellSize : float.MaxValue;
        return new Key(s.Material, s.CastsShadow, s.Object.Layer, (int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
    }

    /// <summary>Refiles shapes that moved and merges the batches that changed; nothing is allocated when none did.</summary>
    public void Update()
    {
        for (int b = 0; b < _batches.Count; b++)
        {
            var members = _batches[b].Members;
            for (int i = 0; i < members.Count; i++)
            {
                var s = members[i];
                if (s.Transform.ChangeStamp != s.BatchStamp) _moved.Add(s);
            }
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var s = _moved[i];
            s.BatchStamp = s.Transform.ChangeStamp;
            Add(s);
        }
        _moved.Clear();
        if (_changed.Count == 0) return;
        Collect();
        if (_due.Count == 0) return;
        MergeDue();
    }

    /// <summary>
    /// Merges every batch that is due now, as <see cref="Update"/> would, and leaves the merges for
    /// another engine whose static shapes are the same to take instead of merging them itself: a
    /// rehearsal of a level's start (which draws nothing) does it for the real start, whose first
    /// frame would otherwise merge the whole level. Replaces what an earlier call left.
    /// </summary>
    public void MergeForAnother()
    {
        for (int b = 0; b < _batches.Count; b++)
            if (_batches[b].Members.Count > 0) _batches[b].Dirty = true;
        Collect();
        if (_due.Count == 0) return;
        var due = _due.ToArray();
        MergeDue();
        PreparedMerges.Leave(PreparedMerges.KeysOf(this, due), due);
    }

    /// <summary>Changes whenever merges are left for another engine (<see cref="MergeForAnother"/>).</summary>
    public static int PreparedVersion => PreparedMerges.Version;

    /// <summary>
    /// The merges left for another engine and not yet taken, each with its material's surface: a
    /// renderer uploads them while the loading screen shows, so that the start they were made for
    /// finds them on the GPU already.
    /// </summary>
    public static void ForEachPrepared(Action<Mesh, Surface?> visit) => PreparedMerges.ForEachLeft(visit);

    /// <summary>The batches due: those changed, and those beside a change, whose contact shading changes with it.</summary>
    private void Collect()
    {
        // A batch beside a change is shaded anew: a wall that came or went darkens or frees its floor.
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (!batch.Dirty && batch.Merged != null && NearChange(batch.Bounds)) batch.Dirty = true;
            if (batch.Dirty) _due.Add(batch);
        }
        _changed.Clear();
    }

    /// <summary>Merges the batches due (in a method of its own: its closure would cost every quiet frame an allocation).</summary>
    private void MergeDue()
    {
        // Every transform the merges read is worked out here first, so that the workers only read.
        foreach (var batch in _due)
            foreach (var s in batch.Members)
                _ = s.WorldBounds;
        if (PreparedMerges.Any) TakePrepared();
        if (_due.Count == 0) return;
        ContactShading? contacts = null;
        if (ShadesContacts)
        {
            _contacts.Rebuild(this);
            contacts = _contacts;
        }
        if (_due.Count == 1) _due[0].Merge(contacts);
        else Parallel.ForEach(_due, batch => batch.Merge(contacts));
        MergesDone += _due.Count;
        _due.Clear();
    }

    /// <summary>Takes out of the batches due those whose merge another engine left (<see cref="MergeForAnother"/>).</summary>
    private void TakePrepared()
    {
        var keys = PreparedMerges.KeysOf(this, _due);
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            if (!PreparedMerges.TryTake(keys[i], _due[i].Key.Material, out var merged)) continue;
            _due[i].Adopt(merged);
            MergesDone++;
            _due.RemoveAt(i);
        }
    }

    private bool NearChange(Bounds b)
    {
        var reach = new Vector3(Shadowline.Engine.ContactShading.Reach);
        var min = b.Min - reach;
        var max = b.Max + reach;
        foreach (var c in _changed)
            if (c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Y <= max.Y && c.Max.Y >= min.Y && c.Min.Z <= max.Z && c.Max.Z >= min.Z)
                return true;
        return false;
    }
}
