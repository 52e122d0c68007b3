using System.Numerics;

namespace Shadowline.Engine.UI;

/// <summary>
/// One element of the interface as the last layout placed it, in window pixels: what a renderer
/// needs to draw its <see cref="Graphic"/> and nothing it could change. Got from
/// <see cref="UiSystem.DrawItem"/> in drawing order; made on the stack, it allocates nothing.
/// </summary>
public readonly struct UiDrawItem
{
    private readonly LayoutRect _rect;

    internal UiDrawItem(LayoutRect rect) => _rect = rect;

    /// <summary>What is drawn there: an image or a text; null for an element that only places others.</summary>
    public Graphic? Graphic => _rect.Graphic;

    /// <summary>Width and height in window pixels, before rotation.</summary>
    public Vector2 Size => _rect.ComputedSize * _rect.Scale;

    /// <summary>Window pixels per canvas unit: what a font size in canvas units is multiplied by.</summary>
    public float Scale => _rect.Scale;

    /// <summary>Degrees counter-clockwise on screen, ancestors' included, about <see cref="Pivot"/>.</summary>
    public float Rotation => _rect.TotalRotation;

    /// <summary>The top-left corner in window pixels; where the element sits when it is not turned.</summary>
    public Vector2 TopLeft => Vector2.Transform(Vector2.Zero, _rect.ToCanvas) * _rect.Scale;

    /// <summary>The point it turns about, in window pixels.</summary>
    public Vector2 Pivot => Vector2.Transform(PivotInRect / _rect.Scale, _rect.ToCanvas) * _rect.Scale;

    /// <summary>The same point in pixels from the element's own top-left corner, unturned.</summary>
    public Vector2 PivotInRect => _rect.Pivot * _rect.ComputedSize * _rect.Scale;

    /// <summary>The scroll view whose viewport clips the element, if any: draws of one clip share it.</summary>
    public ScrollView? Clip => _rect.Clip;

    /// <summary>The window-pixel rectangle the element is clipped to; null when nothing clips it.</summary>
    public RectF? ClipBounds => _rect.Clip?.Rect?.ScreenBounds;
}
