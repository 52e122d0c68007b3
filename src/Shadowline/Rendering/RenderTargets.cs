using Raylib_cs;
using ERenderTexture = Shadowline.Engine.RenderTexture;

namespace Shadowline.Rendering;

/// <summary>The real textures behind the engine's render textures, made the first time a camera draws into one.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly List<RenderTexture2D> _textures = new();
    private readonly List<ERenderTexture> _owners = new();

    public RenderTexture2D Get(ERenderTexture texture)
    {
        int slot = texture.HostSlot;
        if ((uint)slot < (uint)_owners.Count && ReferenceEquals(_owners[slot], texture)) return _textures[slot];
        var rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        texture.HostSlot = _textures.Count;
        _textures.Add(rt);
        _owners.Add(texture);
        return rt;
    }

    /// <summary>The texture to show for <paramref name="texture"/>, if a camera has drawn into it.</summary>
    public bool TryGetDrawn(ERenderTexture texture, out Texture2D drawn)
    {
        int slot = texture.HostSlot;
        if ((uint)slot < (uint)_owners.Count && ReferenceEquals(_owners[slot], texture) && texture.DrawnFrames > 0)
        {
            drawn = _textures[slot].Texture;
            return true;
        }
        drawn = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadRenderTexture(t);
        foreach (var o in _owners) o.HostSlot = -1;
        _textures.Clear();
        _owners.Clear();
    }
}
