using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shadowline.Engine;

/// <summary>
/// Static batches merged by one engine for another to take (<see cref="StaticBatcher.MergeForAnother"/>):
/// each under a key that sums up everything its merge read — the shapes of the batch in order and,
/// for the contact shading, every static shape of the world (kind, mesh, place, material, layer).
/// An engine whose batch has the same key would merge the same mesh, so it takes that one. Each
/// merge is taken once, and only the last set left is kept.
/// </summary>
internal static class PreparedMerges
{
    private sealed record Left(ulong Key, Material Material, Mesh Mesh);

    private static readonly Lock Guard = new();
    private static List<Left> _left = new();
    private static volatile bool _any;

    // A mesh's contents, summed up once per mesh (and again when it is edited).
    private static readonly ConditionalWeakTable<Mesh, StrongBox<(int Version, ulong Digest)>> MeshDigests = new();

    public static bool Any => _any;

    /// <summary>Goes up each time a set is left.</summary>
    public static int Version { get; private set; }

    /// <summary>Calls <paramref name="visit"/> with each merge left and not yet taken, and its material's surface.</summary>
    public static void ForEachLeft(Action<Mesh, Surface?> visit)
    {
        lock (Guard)
            foreach (var l in _left) visit(l.Mesh, l.Material.DrawnSurface);
    }

    public static void Leave(ulong[] keys, IReadOnlyList<StaticBatch> batches)
    {
        var left = new List<Left>(batches.Count);
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].Merged is { } mesh) left.Add(new Left(keys[i], batches[i].Material, mesh));
        lock (Guard)
        {
            _left = left;
            _any = left.Count > 0;
            Version++;
        }
    }

    public static bool TryTake(ulong key, in Material material, out Mesh merged)
    {
        lock (Guard)
        {
            for (int i = 0; i < _left.Count; i++)
            {
                var l = _left[i];
                if (l.Key != key || !l.Material.Equals(material)) continue;
                merged = l.Mesh;
                _left.RemoveAt(i);
                _any = _left.Count > 0;
                return true;
            }
        }
        merged = null!;
        return false;
    }

    /// <summary>The keys of <paramref name="batches"/>, in order, as they stand in <paramref name="batcher"/> now.</summary>
    public static ulong[] KeysOf(StaticBatcher batcher, IReadOnlyList<StaticBatch> batches)
    {
        // The whole static world, whatever order its shapes joined in: contact shading reads all of it.
        ulong world = 0;
        int shapes = 0;
        for (int b = 0; b < batcher.Count; b++)
            foreach (var s in batcher[b].Members)
            {
                world += ShapeDigest(s);
                shapes++;
            }
        var keys = new ulong[batches.Count];
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var d = new StateDigest();
            d.Add((long)world);
            d.Add(shapes);
            d.Add(batcher.ShadesContacts);
            d.Add(batch.Key.Material.GetHashCode());
            d.Add(batch.Key.CastsShadow);
            d.Add(batch.Key.Layer);
            d.Add(batch.Key.CellX);
            d.Add(batch.Key.CellZ);
            foreach (var s in batch.Members) d.Add((long)ShapeDigest(s));
            keys[i] = d.Value;
        }
        return keys;
    }

    private static ulong ShapeDigest(ShapeRenderer s)
    {
        var d = new StateDigest();
        d.Add((int)s.Shape);
        d.Add(s.Material.GetHashCode());
        d.Add(s.CastsShadow);
        d.Add(s.Object.Layer);
        var m = s.Transform.LocalToWorld;
        d.Add(new Vector3(m.M11, m.M12, m.M13));
        d.Add(new Vector3(m.M21, m.M22, m.M23));
        d.Add(new Vector3(m.M31, m.M32, m.M33));
        d.Add(new Vector3(m.M41, m.M42, m.M43));
        if (s.DrawnMesh is { } mesh) d.Add((long)MeshDigest(mesh));
        return d.Value;
    }

    private static ulong MeshDigest(Mesh mesh)
    {
        var box = MeshDigests.GetValue(mesh, static _ => new StrongBox<(int, ulong)>((0, 0)));
        var (version, digest) = box.Value;
        if (version == mesh.Version) return digest;
        ulong h = 14695981039346656037UL;
        h = Words(h, MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
        h = Words(h, MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        h = Words(h, MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
        if (mesh.Colors is { } colors) h = Words(h, MemoryMarshal.AsBytes(colors.AsSpan()));
        if (mesh.SurfaceCoordinates is { } uv) h = Words(h, MemoryMarshal.AsBytes(uv.AsSpan()));
        box.Value = (mesh.Version, h);
        return h;
    }

    /// <summary>Eight bytes a step, each word spread over the whole state, with the array's length: fast enough for a whole level's meshes.</summary>
    private static ulong Words(ulong h, ReadOnlySpan<byte> bytes)
    {
        h = Mix(h, (ulong)bytes.Length);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) h = Mix(h, w);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
        return h;
    }

    private static ulong Mix(ulong h, ulong w) => BitOperations.RotateLeft(h ^ (w * 0x9E3779B97F4A7C15UL), 29) * 0xBF58476D1CE4E5B9UL;
}
