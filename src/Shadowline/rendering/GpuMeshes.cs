using Raylib_cs;
using EMesh = Shadowline.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Shadowline.Rendering;

/// <summary>
/// The uploaded copies of engine meshes (primitives, meshes made in code, merged static batches).
/// A mesh is found through the slot it carries, so drawing looks nothing up; it is uploaded again
/// when its version moves on, and a batch's old copy is freed when it is merged anew. The copies
/// hold their meshes weakly: once a mesh is gone (its scene unloaded and nothing keeps it), a
/// <see cref="Sweep"/> frees its copy, so that level after level leaves nothing behind.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private struct Entry
    {
        public WeakReference<EMesh>? Source;
        public int Version;
        public RMesh Gpu;

        public readonly bool Holds(EMesh mesh) => Source != null && Source.TryGetTarget(out var m) && ReferenceEquals(m, mesh);
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private readonly Stack<int> _free = new();

    /// <summary>The uploaded copy of <paramref name="mesh"/>, uploading it (again) when needed.</summary>
    public RMesh Get(EMesh mesh)
    {
        int slot = mesh.HostSlot;
        if ((uint)slot < (uint)_count && _entries[slot].Holds(mesh))
        {
            ref var e = ref _entries[slot];
            if (e.Version != mesh.Version)
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Gpu = Upload(mesh);
                e.Version = mesh.Version;
            }
            return e.Gpu;
        }
        slot = _free.Count > 0 ? _free.Pop() : _count++;
        Live++;
        if (slot == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[slot] = new Entry { Source = new WeakReference<EMesh>(mesh), Version = mesh.Version, Gpu = Upload(mesh) };
        mesh.HostSlot = slot;
        return _entries[slot].Gpu;
    }

    /// <summary>Frees the copy of a mesh that will not be drawn again (a batch's previous merge).</summary>
    public void Release(EMesh mesh)
    {
        int slot = mesh.HostSlot;
        if ((uint)slot >= (uint)_count || !_entries[slot].Holds(mesh)) return;
        Free(slot);
        mesh.HostSlot = -1;
    }

    /// <summary>Copies uploaded and not freed.</summary>
    public int Live { get; private set; }

    /// <summary>Frees the copies of meshes that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].Source is { } source && !source.TryGetTarget(out _)) Free(i);
    }

    private void Free(int slot)
    {
        Raylib.UnloadMesh(_entries[slot].Gpu);
        _entries[slot] = default;
        _free.Push(slot);
        Live--;
    }

    /// <summary>
    /// Where instanced shaders take their instance matrix (four slots from here): above every slot
    /// raylib gives a mesh's own attributes, which the matrix would otherwise take over for good.
    /// </summary>
    public const int InstanceLocation = 8;

    /// <summary>
    /// Draws copies of a mesh in one call, then switches the instance matrix's slots off again on
    /// the mesh: raylib leaves them on, stepping once per instance and pointing at a buffer it has
    /// freed.
    /// </summary>
    public static void DrawInstanced(RMesh mesh, Raylib_cs.Material material, System.Numerics.Matrix4x4* transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        int loc = material.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc < 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (int i = 0; i < 4; i++)
        {
            SetVertexAttributeDivisor((uint)(loc + i), 0);
            Rlgl.DisableVertexAttribute((uint)(loc + i));
        }
        Rlgl.DisableVertexArray();
    }

    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlSetVertexAttributeDivisor")]
    private static extern void SetVertexAttributeDivisor(uint index, int divisor);

    private static RMesh Upload(EMesh m)
    {
        int n = m.VertexCount;
        var gpu = new RMesh { VertexCount = n, TriangleCount = m.TriangleCount };
        gpu.Vertices = Raylib.New<float>((uint)(n * 3));
        gpu.Normals = Raylib.New<float>((uint)(n * 3));
        gpu.Indices = Raylib.New<ushort>((uint)m.Indices.Length);
        if (m.SurfaceCoordinates is { } uv)
        {
            gpu.TexCoords = Raylib.New<float>((uint)(n * 2));
            fixed (System.Numerics.Vector2* t = uv) Buffer.MemoryCopy(t, gpu.TexCoords, n * 8L, n * 8L);
        }
        fixed (System.Numerics.Vector3* p = m.Positions, nn = m.Normals)
        {
            Buffer.MemoryCopy(p, gpu.Vertices, n * 12L, n * 12L);
            Buffer.MemoryCopy(nn, gpu.Normals, n * 12L, n * 12L);
        }
        fixed (ushort* i = m.Indices) Buffer.MemoryCopy(i, gpu.Indices, m.Indices.Length * 2L, m.Indices.Length * 2L);
        if (m.Colors is { } colors)
        {
            gpu.Colors = Raylib.New<byte>((uint)(n * 4));
            for (int v = 0; v < n; v++)
            {
                var c = colors[v];
                gpu.Colors[v * 4] = c.R;
                gpu.Colors[v * 4 + 1] = c.G;
                gpu.Colors[v * 4 + 2] = c.B;
                gpu.Colors[v * 4 + 3] = c.A;
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    public void Dispose()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].Source == null) continue;
            if (_entries[i].Source!.TryGetTarget(out var m) && m.HostSlot == i) m.HostSlot = -1;
            Raylib.UnloadMesh(_entries[i].Gpu);
        }
        _count = 0;
        Live = 0;
    }
}
