using Raylib_cs;
using ERenderTexture = Shadowline.Engine.RenderTexture;

namespace Shadowline.Rendering;

/// <summary>
/// The real textures behind the engine's render textures, made the first time a camera draws into
/// one. They hold their engine textures weakly: a <see cref="Sweep"/> frees those whose owner is
/// gone (a level's minimap, once the level is), so that loading level after level leaves none behind.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly List<RenderTexture2D> _textures = new();
    private readonly List<WeakReference<ERenderTexture>?> _owners = new();
    private readonly Stack<int> _free = new();

    /// <summary>Textures alive.</summary>
    public int Count { get; private set; }

    public RenderTexture2D Get(ERenderTexture texture)
    {
        int slot = texture.HostSlot;
        if (Holds(slot, texture)) return _textures[slot];
        var rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var owner = new WeakReference<ERenderTexture>(texture);
        if (_free.TryPop(out slot))
        {
            _textures[slot] = rt;
            _owners[slot] = owner;
        }
        else
        {
            slot = _textures.Count;
            _textures.Add(rt);
            _owners.Add(owner);
        }
        texture.HostSlot = slot;
        Count++;
        return rt;
    }

    /// <summary>The texture to show for <paramref name="texture"/>, if a camera has drawn into it.</summary>
    public bool TryGetDrawn(ERenderTexture texture, out Texture2D drawn)
    {
        int slot = texture.HostSlot;
        if (Holds(slot, texture) && texture.DrawnFrames > 0)
        {
            drawn = _textures[slot].Texture;
            return true;
        }
        drawn = default;
        return false;
    }

    /// <summary>Frees the textures of engine textures that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = 0; i < _owners.Count; i++)
        {
            if (_owners[i] is not { } owner || owner.TryGetTarget(out _)) continue;
            Raylib.UnloadRenderTexture(_textures[i]);
            _textures[i] = default;
            _owners[i] = null;
            _free.Push(i);
            Count--;
        }
    }

    private bool Holds(int slot, ERenderTexture texture) =>
        (uint)slot < (uint)_owners.Count && _owners[slot] is { } owner && owner.TryGetTarget(out var t) && ReferenceEquals(t, texture);

    public void Dispose()
    {
        for (int i = 0; i < _owners.Count; i++)
        {
            if (_owners[i] is not { } owner) continue;
            Raylib.UnloadRenderTexture(_textures[i]);
            if (owner.TryGetTarget(out var t) && t.HostSlot == i) t.HostSlot = -1;
        }
        _textures.Clear();
        _owners.Clear();
        _free.Clear();
        Count = 0;
    }
}
