using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline.Rendering;

/// <summary>
/// The uploaded textures of the surfaces drawn, each with all its smaller copies, filtered between
/// them (trilinear) and repeating, made the first time a surface is drawn and kept for the
/// renderer's life: the set is small and fixed (the game's surfaces and the patterns in use).
/// </summary>
internal sealed unsafe class SurfaceTextures : IDisposable
{
    private readonly List<Surface> _surfaces = new();
    private readonly List<Texture2D> _textures = new();

    public int Count => _surfaces.Count;

    /// <summary>The texture of <paramref name="surface"/>, painting (if no worker has yet) and uploading it the first time.</summary>
    public Texture2D Get(Surface surface)
    {
        int slot = surface.HostSlot;
        // A surface is shared by every renderer; the slot counts only if it is this one's.
        if ((uint)slot < (uint)_surfaces.Count && ReferenceEquals(_surfaces[slot], surface)) return _textures[slot];
        slot = _surfaces.IndexOf(surface);
        if (slot < 0)
        {
            slot = _surfaces.Count;
            _surfaces.Add(surface);
            _textures.Add(Upload(surface));
        }
        surface.HostSlot = slot;
        return _textures[slot];
    }

    private static bool? _onGpu;
    private static bool OnGpu => _onGpu ??= !SceneRenderer.IsSoftware(GlCalls.RendererName());

    private static Texture2D Upload(Surface surface)
    {
        var levels = surface.Levels;
        int total = 0;
        foreach (var l in levels) total += l.Length;
        // Raylib takes every level in one block, largest first.
        var all = new byte[total];
        int at = 0;
        foreach (var l in levels)
        {
            Buffer.BlockCopy(l, 0, all, at, l.Length);
            at += l.Length;
        }
        uint id;
        fixed (byte* p = all) id = Rlgl.LoadTexture(p, surface.Size, surface.Size, PixelFormat.UncompressedR8G8B8A8, levels.Count);
        var texture = new Texture2D { Id = id, Width = surface.Size, Height = surface.Size, Mipmaps = levels.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Anisotropic filtering keeps floors sharp at a glancing angle; a software renderer pays
        // for it on the CPU (measured on llvmpipe: 169 ms a frame against 60), so only a GPU gets it.
        if (OnGpu) GlCalls.Anisotropy(id, 4);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var s in _surfaces) s.HostSlot = -1;
        _surfaces.Clear();
        _textures.Clear();
    }
}
