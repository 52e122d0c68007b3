using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Static shapes of one material, layer and ground cell, merged into one mesh in world space.
/// A batch holds at most <see cref="Mesh.MaxVertices"/> vertices; more shapes of the same kind
/// open another batch.
/// </summary>
public sealed class StaticBatch
{
    internal readonly List<ShapeRenderer> Members = new();
    internal StaticBatcher.Key Key;
    internal bool Dirty;
    internal int Vertices;

    public Material Material => Key.Material;
    public int Layer => Key.Layer;
    public int MemberCount => Members.Count;

    /// <summary>The merged mesh, in world space; null while the batch is empty.</summary>
    public Mesh? Merged { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>How many times this batch has been merged; the renderer uploads again when it grows.</summary>
    public int MergeCount { get; private set; }

    /// <summary>The host's slot for the uploaded mesh; -1 until it has one.</summary>
    public int HostSlot { get; set; } = -1;

    internal void Merge()
    {
        Dirty = false;
        MergeCount++;
        if (Members.Count == 0) { Merged = null; Bounds = default; return; }
        int vertexCount = 0, indexCount = 0;
        bool colours = false;
        foreach (var s in Members)
        {
            var m = s.DrawnMesh!;
            vertexCount += m.VertexCount;
            indexCount += m.Indices.Length;
            colours |= m.Colors != null;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var indices = new ushort[indexCount];
        var colors = colours ? new Color[vertexCount] : null;
        int v = 0, x = 0;
        foreach (var s in Members)
        {
            var m = s.DrawnMesh!;
            var world = s.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < m.VertexCount; i++)
            {
                positions[v + i] = Vector3.Transform(m.Positions[i], world);
                var n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                normals[v + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                if (colors != null) colors[v + i] = m.Colors?[i] ?? Color.White;
            }
            // A mirroring scale turns triangles inside out; wind them back.
            bool flip = world.GetDeterminant() < 0;
            var src = m.Indices;
            for (int i = 0; i < src.Length; i += 3)
            {
                indices[x + i] = (ushort)(v + src[i]);
                indices[x + i + 1] = (ushort)(v + src[flip ? i + 2 : i + 1]);
                indices[x + i + 2] = (ushort)(v + src[flip ? i + 1 : i + 2]);
            }
            v += m.VertexCount;
            x += src.Length;
            s.BatchStamp = s.Transform.ChangeStamp;
        }
        Merged = new Mesh(positions, normals, indices, colors);
        Bounds = Merged.LocalBounds;
    }
}

/// <summary>
/// Keeps the static batches: shapes join when they activate, and <see cref="Update"/> (run by the
/// renderer before each frame) re-merges only the batches whose shapes joined, left, moved or
/// changed since. Batches are split by ground cells of <see cref="CellSize"/> metres so that the
/// parts of a large level out of view can be culled.
/// </summary>
public sealed class StaticBatcher
{
    internal readonly record struct Key(Material Material, int Layer, int CellX, int CellZ);

    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<Key, StaticBatch> _open = new();
    private readonly List<ShapeRenderer> _moved = new();

    /// <summary>Side of a ground cell in metres. Changing it affects shapes filed afterwards.</summary>
    public float CellSize { get; set; } = 32f;

    /// <summary>Every batch, empty ones included (they are reused).</summary>
    public int Count => _batches.Count;

    public StaticBatch this[int index] => _batches[index];

    /// <summary>Batches merged by all updates so far.</summary>
    public int MergesDone { get; private set; }

    internal void Add(ShapeRenderer s)
    {
        var key = KeyOf(s);
        if (s.Batch != null)
        {
            if (s.Batch.Key == key && s.BatchVertices == s.DrawnMesh!.VertexCount) { s.Batch.Dirty = true; return; }
            Remove(s);
        }
        int vertices = s.DrawnMesh!.VertexCount;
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
    }

    internal void Remove(ShapeRenderer s)
    {
        var batch = s.Batch;
        if (batch == null) return;
        s.Batch = null;
        batch.Members.Remove(s);
        batch.Vertices -= s.BatchVertices;
        batch.Dirty = true;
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
        return new Key(s.Material, s.Object.Layer, (int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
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
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (!batch.Dirty) continue;
            batch.Merge();
            MergesDone++;
        }
    }
}
