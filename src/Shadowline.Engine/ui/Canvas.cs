using System.Numerics;

namespace Shadowline.Engine.UI;

/// <summary>
/// The root of a user interface: every <see cref="LayoutRect"/> below this object is laid out in
/// the canvas's own units and drawn after the 3D pass, canvases in ascending <see cref="SortOrder"/>.
/// <para>
/// Scaling: the canvas is designed for <see cref="ReferenceSize"/> (1280 x 720 by default). For a
/// screen of W x H pixels the scale factor is
/// <c>(W / refW)^(1 - MatchHeight) * (H / refH)^MatchHeight</c>, a geometric blend of the width and
/// height ratios: <see cref="MatchHeight"/> = 0 keeps the reference width filling the screen, 1 keeps
/// the reference height, 0.5 (the default) splits the difference. One canvas unit is that many
/// pixels, and the canvas is W / scale by H / scale units, so at the reference size units are pixels.
/// </para>
/// </summary>
public sealed class Canvas : Component, IActivate, IDeactivate
{
    internal int UiSlot = -1;
    private Vector2 _referenceSize = new(1280, 720);
    private float _matchHeight = 0.5f;
    private int _sortOrder;

    /// <summary>The screen size, in pixels, at which one canvas unit is one pixel.</summary>
    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "a reference size must be positive");
            _referenceSize = value;
            Object?.Engine?.UI.MarkLayoutDirty();
        }
    }

    /// <summary>0 scales with the width, 1 with the height, between blends the two (see the class notes).</summary>
    public float MatchHeight
    {
        get => _matchHeight;
        set { _matchHeight = Math.Clamp(value, 0f, 1f); Object?.Engine?.UI.MarkLayoutDirty(); }
    }

    /// <summary>Canvases with a higher order draw later, on top, and take the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; Object?.Engine?.UI.MarkStructureDirty(); }
    }

    /// <summary>Pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get { Object?.Engine?.UI.EnsureLayout(); return Scale; } }

    /// <summary>The canvas's extent in canvas units, from the last layout.</summary>
    public Vector2 Size { get { Object?.Engine?.UI.EnsureLayout(); return CanvasSize; } }

    internal float Scale = 1f;
    internal Vector2 CanvasSize = new(1280, 720);

    internal void Resize(Vector2 screen)
    {
        float m = _matchHeight;
        float sx = screen.X / _referenceSize.X, sy = screen.Y / _referenceSize.Y;
        float s = MathF.Pow(sx, 1f - m) * MathF.Pow(sy, m);
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        Scale = s;
        CanvasSize = screen / s;
    }

    public void OnActivated() => Engine!.UI.Add(this);

    public void OnDeactivated() => Object?.Engine?.UI.Remove(this);
}
