using System.Numerics;
using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Kit.Minimap;

public enum MinimapIcon { Dot, Square, Diamond, Triangle, Ring }

/// <summary>
/// Puts an icon for its object on the HUD minimap while active. Removing the icon is final: at
/// once, or faded out over <see cref="FadeSeconds"/> of game time (frozen while the game is
/// paused). A fading icon finishes its fade where its object was if the object goes away (is
/// destroyed or hidden) in the same frame as the removal or later, so "remove, not immediately"
/// is seen whatever the caller does to the object next.
/// </summary>
public sealed class MinimapItem : Component, IActivate, IDeactivate
{
    private static readonly ConditionalWeakTable<GameEngine, ItemList> Lists = new();

    // Kept from activation: an object being removed no longer reaches its engine.
    private GameEngine? _engine;
    private bool _live, _listed, _removed, _immediate;
    private double _removedAt;
    private long _leftFrame = -1;
    private Vector3 _leftPosition;
    private float _leftHeading;

    public MinimapIcon Icon { get; set; } = MinimapIcon.Dot;

    public Color Color { get; set; } = Color.Yellow;

    /// <summary>Icon size on the minimap, in metres of the level; the minimap keeps it readable when zoomed out.</summary>
    public float Size { get; set; } = 2f;

    public float FadeSeconds { get; set; } = 0.6f;

    /// <summary>Beyond the map's edge, the icon waits on the edge in its direction (for goals the player must find).</summary>
    public bool PinToEdge { get; set; }

    /// <summary>0 to 1: how strongly the icon shows now; 0 once removed and faded.</summary>
    public float Visibility
    {
        get
        {
            if (!_removed) return 1f;
            if (_immediate) return 0f;
            var engine = _engine ?? Engine;
            if (engine == null) return 0f;
            float v = 1f - (float)((engine.Clock.GameTime - _removedAt) / FadeSeconds);
            return v > 0 ? MathF.Min(v, 1f) : 0f;
        }
    }

    public bool IsRemoved => _removed;

    /// <summary>Where the icon stands: its object's position, or where the object was when it went away.</summary>
    public Vector3 IconPosition => _live ? Transform.Position : _leftPosition;

    /// <summary>The object's heading in degrees (0 along -Z, growing towards -X), for icons that point.</summary>
    public float IconHeading => _live ? Heading(Transform.Forward, 0f) : _leftHeading;

    /// <summary>The items whose icons show in <paramref name="engine"/>, in the order they came.</summary>
    public static IReadOnlyList<MinimapItem> ActiveItems(GameEngine engine) => ListOf(engine).Current();

    public void RemoveIcon(bool immediately)
    {
        if (_removed)
        {
            // A fade under way can still be cut short; a removal is never undone.
            if (immediately) _immediate = true;
            return;
        }
        _removed = true;
        _immediate = immediately || !(FadeSeconds > 0);
        var engine = _engine ?? Engine;
        if (engine == null) return;
        _removedAt = engine.Clock.GameTime;
        // A gate hides the child carrying its item first, then removes the icon: still fade it.
        if (!_live && !_immediate && !_listed && _leftFrame == engine.Clock.FrameCount) List(engine);
    }

    /// <summary>The yaw of a direction seen from above, in degrees; <paramref name="fallback"/> when it points straight up or down.</summary>
    public static float Heading(Vector3 forward, float fallback)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return fallback;
        return MathF.Atan2(-forward.X, -forward.Z) * Euler.Rad2Deg;
    }

    public void OnActivated()
    {
        _engine = Engine;
        _live = true;
        if (!_listed && Visibility > 0) List(_engine!);
    }

    public void OnDeactivated()
    {
        _live = false;
        var engine = _engine ?? Engine;
        if (engine == null) return;
        _leftFrame = engine.Clock.FrameCount;
        _leftPosition = Transform.Position;
        _leftHeading = Heading(Transform.Forward, 0f);
        // A scene being unloaded takes its fading icons with it.
        bool fading = _removed && Visibility > 0 && Object.Scene is { IsLoaded: true };
        if (_listed && !fading) Unlist(engine);
    }

    protected override void OnCloned(CloneMap map)
    {
        _engine = null;
        _live = _listed = _removed = _immediate = false;
        _leftFrame = -1;
    }

    private void List(GameEngine engine)
    {
        ListOf(engine).Items.Add(this);
        _listed = true;
    }

    private void Unlist(GameEngine engine)
    {
        ListOf(engine).Items.Remove(this);
        _listed = false;
    }

    private static ItemList ListOf(GameEngine engine) => Lists.GetOrCreateValue(engine);

    private sealed class ItemList
    {
        public readonly List<MinimapItem> Items = new();

        /// <summary>The list without the icons that have been removed and faded out.</summary>
        public List<MinimapItem> Current()
        {
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                var item = Items[i];
                if (item.Visibility > 0) continue;
                item._listed = false;
                Items.RemoveAt(i);
            }
            return Items;
        }
    }
}
