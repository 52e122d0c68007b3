using System.Numerics;

namespace Shadowline.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels or canvas units; Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Where a user-interface element sits: a rectangle placed in its parent's rectangle (the nearest
/// ancestor with a <see cref="LayoutRect"/>, or the whole <see cref="Canvas"/> when there is none).
/// <para>
/// Coordinates are canvas units with the origin at the parent's top-left corner and Y growing
/// downwards, like window pixels. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions
/// of the parent (0,0 top left, 1,1 bottom right). When the two anchors coincide on an axis the
/// element keeps its <see cref="Size"/> there; when they differ it stretches over the span between
/// them and <see cref="Size"/> is added to that span (so anchors 0 and 1 with a size of 0 fill the
/// parent, and -20 leaves a 10-unit margin each side). <see cref="Pivot"/> is the point of the
/// element, as a fraction of its own size, that sits at the anchors' reference point (the same
/// fraction of the anchor span) moved by <see cref="AnchoredPosition"/>. <see cref="Rotation"/>
/// turns the element and its children about the pivot, in degrees, counter-clockwise on screen.
/// </para>
/// Layout is computed for all elements at once, when something changed, at the start of each frame
/// and before drawing; <see cref="UiSystem.ForceLayoutUpdate"/> brings it up to date at any time.
/// </summary>
public sealed class LayoutRect : Component, IActivate, IDeactivate
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _size = new(100, 100);
    private float _rotation;

    // Filled in when the UI system rebuilds its draw order.
    internal LayoutRect? ParentRect;
    internal Canvas? Canvas;
    internal Graphic? Graphic;
    internal Control? OwnControl;
    internal Control? Handler;
    internal ScrollView? Clip;

    // Filled in by layout.
    internal Vector2 ComputedSize;
    internal Matrix3x2 ToCanvas = Matrix3x2.Identity;   // own frame (origin top-left, canvas units) -> canvas
    internal Matrix3x2 FromCanvas = Matrix3x2.Identity;
    internal float TotalRotation;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// <summary>Size on axes where the anchors coincide; amount added to the anchor span where they differ.</summary>
    public Vector2 Size { get => _size; set { _size = value; Changed(); } }

    /// <summary>Degrees about the depth axis, counter-clockwise on screen, about the pivot.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Changed(); } }

    /// <summary>
    /// Creates a child of <paramref name="parent"/> with a rectangle anchored at one point of the
    /// parent (0,0 top left, 1,1 bottom right), its pivot (the centre unless given) placed
    /// <paramref name="position"/> away from that point.
    /// </summary>
    public static LayoutRect Create(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = parent.CreateChild(name).AddComponent<LayoutRect>();
        rect._anchorMin = rect._anchorMax = anchor;
        rect._pivot = pivot ?? new Vector2(0.5f);
        rect._anchoredPosition = position;
        rect._size = size;
        return rect;
    }

    /// <summary>Creates a child of <paramref name="parent"/> whose rectangle fills it less <paramref name="margin"/>.</summary>
    public static LayoutRect CreateFilling(SceneObject parent, string name, float margin = 0)
    {
        var rect = parent.CreateChild(name).AddComponent<LayoutRect>();
        rect.Fill(margin);
        return rect;
    }

    /// <summary>Turns the element by <paramref name="degrees"/>, counter-clockwise for positive values.</summary>
    public void Rotate(float degrees) => Rotation = Euler.Wrap(_rotation + degrees);

    /// <summary>Sets both anchors to one point of the parent.</summary>
    public void Anchor(Vector2 point)
    {
        _anchorMin = _anchorMax = point;
        Changed();
    }

    /// <summary>Fills the parent, less <paramref name="margin"/> on every side.</summary>
    public void Fill(float margin = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _anchoredPosition = Vector2.Zero;
        _size = new Vector2(-2 * margin);
        Changed();
    }

    // ---- results of the last layout ------------------------------------------------------------

    /// <summary>The element's width and height in canvas units.</summary>
    public Vector2 RectSize { get { Refresh(); return ComputedSize; } }

    /// <summary>The pivot's position on the canvas, in canvas units from its top-left corner.</summary>
    public Vector2 PivotOnCanvas { get { Refresh(); return Vector2.Transform(_pivot * ComputedSize, ToCanvas); } }

    /// <summary>The element's centre in window pixels.</summary>
    public Vector2 ScreenCenter { get { Refresh(); return Vector2.Transform(ComputedSize * 0.5f, ToCanvas) * Scale; } }

    /// <summary>The pivot in window pixels.</summary>
    public Vector2 ScreenPivot { get { Refresh(); return Vector2.Transform(_pivot * ComputedSize, ToCanvas) * Scale; } }

    /// <summary>Width and height in window pixels (before rotation).</summary>
    public Vector2 ScreenSize { get { Refresh(); return ComputedSize * Scale; } }

    /// <summary>Total rotation including ancestors', counter-clockwise degrees.</summary>
    public float ScreenRotation { get { Refresh(); return TotalRotation; } }

    /// <summary>The smallest window-pixel rectangle holding the (possibly rotated) element.</summary>
    public RectF ScreenBounds
    {
        get
        {
            Refresh();
            float s = Scale;
            var a = Vector2.Transform(Vector2.Zero, ToCanvas) * s;
            var b = Vector2.Transform(new Vector2(ComputedSize.X, 0), ToCanvas) * s;
            var c = Vector2.Transform(ComputedSize, ToCanvas) * s;
            var d = Vector2.Transform(new Vector2(0, ComputedSize.Y), ToCanvas) * s;
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>A canvas point in this element's own space: canvas units from its pivot, unrotated.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        Refresh();
        return Vector2.Transform(canvasPoint, FromCanvas) - _pivot * ComputedSize;
    }

    /// <summary>Whether a window-pixel point lies on the element (rotation included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Refresh();
        return ContainsScreenPointNow(screenPoint);
    }

    internal float Scale => Canvas?.Scale ?? 1f;

    internal bool ContainsScreenPointNow(Vector2 screenPoint)
    {
        var local = Vector2.Transform(screenPoint / Scale, FromCanvas);
        return local.X >= 0 && local.Y >= 0 && local.X <= ComputedSize.X && local.Y <= ComputedSize.Y;
    }

    /// <summary>Places this element in a parent of <paramref name="parentSize"/>; the pivot's position and own size come out.</summary>
    internal void PlaceIn(Vector2 parentSize, out Vector2 pivotPosition, out Vector2 size)
    {
        var lo = _anchorMin * parentSize;
        var hi = _anchorMax * parentSize;
        size = Vector2.Max(Vector2.Zero, hi - lo + _size);
        pivotPosition = lo + (hi - lo) * _pivot + _anchoredPosition;
    }

    internal void Layout(Vector2 parentSize, in Matrix3x2 parentToCanvas, float parentRotation)
    {
        PlaceIn(parentSize, out var pivotPosition, out var size);
        ComputedSize = size;
        var local = Matrix3x2.CreateTranslation(-_pivot * size);
        if (_rotation != 0) local *= Matrix3x2.CreateRotation(-_rotation * Euler.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPosition);
        ToCanvas = local * parentToCanvas;
        Matrix3x2.Invert(ToCanvas, out FromCanvas);
        TotalRotation = parentRotation + _rotation;
    }

    private void Changed() => Object?.Engine?.UI.MarkLayoutDirty();

    private void Refresh() => Object?.Engine?.UI.EnsureLayout();

    public void OnActivated() => Engine!.UI.Add(this);

    public void OnDeactivated() => Object?.Engine?.UI.Remove(this);
}
