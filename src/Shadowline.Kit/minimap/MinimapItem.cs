using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Kit.Minimap;

public enum MinimapIcon { Dot, Square, Diamond, Triangle, Ring }

/// <summary>
/// Puts an icon for its object on the HUD minimap while active. Removing the icon is final: at once,
/// or faded out over <see cref="FadeSeconds"/> of game time.
/// </summary>
public sealed class MinimapItem : Component, IActivate, IDeactivate, IEveryFrame
{
    private static readonly ConditionalWeakTable<GameEngine, List<MinimapItem>> Live = new();

    private bool _removed;
    private float _fade = 1f;

    public MinimapIcon Icon { get; set; } = MinimapIcon.Dot;

    public Color Color { get; set; } = Color.Yellow;

    /// <summary>Icon size on the minimap, in metres of the level.</summary>
    public float Size { get; set; } = 2f;

    public float FadeSeconds { get; set; } = 0.6f;

    /// <summary>0 to 1: how strongly the icon shows now; 0 once removed and faded.</summary>
    public float Visibility => _fade;

    public bool IsRemoved => _removed;

    /// <summary>The items whose icons show in <paramref name="engine"/>, in activation order.</summary>
    public static IReadOnlyList<MinimapItem> ActiveItems(GameEngine engine) => Live.GetOrCreateValue(engine);

    public void RemoveIcon(bool immediately)
    {
        if (_removed && !immediately) return;
        _removed = true;
        if (immediately || FadeSeconds <= 0) _fade = 0;
    }

    public void OnActivated()
    {
        if (_fade > 0) Live.GetOrCreateValue(Engine!).Add(this);
    }

    public void OnDeactivated()
    {
        if (Engine != null) Live.GetOrCreateValue(Engine).Remove(this);
    }

    public void EveryFrame()
    {
        if (!_removed || _fade <= 0) return;
        _fade -= Engine!.Clock.FrameTime / FadeSeconds;
        if (_fade <= 0) _fade = 0;
    }
}
