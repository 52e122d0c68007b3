using System.Numerics;

namespace Shadowline.Engine.UI;

/// <summary>
/// A widget the pointer works: a press lands on the topmost shown element under the pointer and
/// goes to the nearest control on that element's object or above it, if that control is
/// <see cref="Pressable"/>. A control needs a <see cref="LayoutRect"/> on its object; its own
/// rectangle catches the pointer even where nothing is drawn.
/// </summary>
public abstract class Control : Component, IActivate, IDeactivate
{
    private bool _pressable = true;

    /// <summary>When false the control takes no presses and covers what lies under it; it draws with <see cref="DisabledTint"/>.</summary>
    public bool Pressable
    {
        get => _pressable;
        set
        {
            _pressable = value;
            if (!value && Held) Object?.Engine?.UI.CancelPress(this);
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(160, 160, 160, 160);

    /// <summary>Multiplies the colour of the graphic on the control's own object.</summary>
    public Color CurrentTint => !_pressable ? DisabledTint : Held ? PressedTint : NormalTint;

    /// <summary>True between a press on the control and its release.</summary>
    public bool Held { get; internal set; }

    // The rectangle on the same object, set when the UI system rebuilds its draw order.
    internal LayoutRect? Rect;

    internal virtual void PointerDown(Vector2 screen) { }

    internal virtual void PointerDrag(Vector2 screen, Vector2 screenDelta) { }

    internal virtual void PointerUp(Vector2 screen, bool over) { }

    internal virtual void Wheel(float notches) { }

    /// <summary>Runs each handler in turn; one that throws is logged and the rest still run.</summary>
    protected void Raise(Delegate? handlers, Action<Delegate> call, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call(d); }
            catch (Exception ex) { Engine?.ReportFailure(this, what, ex); }
        }
    }

    public void OnActivated() => Engine!.UI.MarkStructureDirty();

    // The press belongs to the original; the copy would otherwise show it held until pressed itself.
    protected internal override void OnCloned(CloneMap map) => Held = false;

    public void OnDeactivated()
    {
        if (Held) Object?.Engine?.UI.CancelPress(this);
        Object?.Engine?.UI.MarkStructureDirty();
    }
}

/// <summary>A button: a press released over it runs the <see cref="Clicked"/> handlers, in the order added.</summary>
public sealed class Button : Control
{
    public event Action? Clicked;

    internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over && Pressable) Raise(Clicked, static d => ((Action)d)(), "Clicked");
    }
}

/// <summary>
/// An on/off switch. A click flips it. Its value-change handlers run whenever the value changes,
/// also when code sets <see cref="IsOn"/>, and only then. <see cref="Checkmark"/>, if set, is drawn
/// while the toggle is on.
/// </summary>
public sealed class Toggle : Control, ILoad
{
    private bool _on = true;
    private Graphic? _checkmark;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            SyncCheckmark();
            Raise(ValueChanged, d => ((Action<bool>)d)(value), "ValueChanged");
        }
    }

    /// <summary>Changes the value without running the handlers.</summary>
    public void SetWithoutNotify(bool on)
    {
        _on = on;
        SyncCheckmark();
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; SyncCheckmark(); }
    }

    public void OnLoad() => SyncCheckmark();

    private void SyncCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _on;
    }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over && Pressable) IsOn = !_on;
    }
}

/// <summary>
/// A horizontal slider, 0 at its left edge to 1 at its right. A press or drag sets the value from
/// the pointer. <see cref="FillRect"/> (a child stretched from the left) and <see cref="Handle"/>
/// follow the value.
/// </summary>
public sealed class Slider : Control, ILoad
{
    private float _value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            SyncParts();
            Raise(ValueChanged, d => ((Action<float>)d)(v), "ValueChanged");
        }
    }

    public void SetWithoutNotify(float value)
    {
        _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        SyncParts();
    }

    /// <summary>Its right anchor is kept at the value.</summary>
    public LayoutRect? FillRect { get; set; }

    /// <summary>Both its horizontal anchors are kept at the value.</summary>
    public LayoutRect? Handle { get; set; }

    public void OnLoad() => SyncParts();

    private void SyncParts()
    {
        if (FillRect != null) FillRect.AnchorMax = new Vector2(_value, FillRect.AnchorMax.Y);
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(_value, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(_value, Handle.AnchorMax.Y);
        }
    }

    internal override void PointerDown(Vector2 screen) => SetFromPointer(screen);

    internal override void PointerDrag(Vector2 screen, Vector2 screenDelta) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        var rect = Rect;
        if (rect == null || rect.ComputedSize.X <= 0) return;
        var local = Vector2.Transform(screen / rect.Scale, rect.FromCanvas);
        Value = local.X / rect.ComputedSize.X;
    }
}

/// <summary>
/// A viewport onto a larger <see cref="Content"/> rectangle (a direct child). Dragging or the wheel
/// moves the content's anchored position, kept so that the content covers the viewport where it
/// can; code may set the anchored position to anything. Elements below the scroll view are drawn
/// and pressed only inside it. A drag that starts on a button inside it scrolls instead of clicking.
/// </summary>
public sealed class ScrollView : Control
{
    public LayoutRect? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>Moves the content by a distance in canvas units and clamps it into the viewport.</summary>
    public void ScrollBy(Vector2 canvasDelta)
    {
        var content = Content;
        var rect = Rect;
        if (content == null || rect == null) return;
        if (!Horizontal) canvasDelta.X = 0;
        if (!Vertical) canvasDelta.Y = 0;
        var pos = content.AnchoredPosition + canvasDelta;
        content.AnchoredPosition = Clamp(content, pos, rect.ComputedSize);
    }

    /// <summary>
    /// The nearest anchored position to <paramref name="wanted"/> at which the content covers the
    /// viewport (or, when smaller, starts at its top-left edge).
    /// </summary>
    internal static Vector2 Clamp(LayoutRect content, Vector2 wanted, Vector2 viewport)
    {
        var saved = content.AnchoredPosition;
        content.PlaceIn(viewport, out var pivot, out var size);
        // The content's top-left corner for the wanted position, in the viewport's frame.
        var corner = pivot - saved + wanted - content.Pivot * size;
        var fixedCorner = new Vector2(ClampAxis(corner.X, size.X, viewport.X), ClampAxis(corner.Y, size.Y, viewport.Y));
        return wanted + (fixedCorner - corner);
    }

    private static float ClampAxis(float start, float length, float view)
    {
        if (length <= view) return 0;
        return Math.Clamp(start, view - length, 0);
    }

    internal override void PointerDrag(Vector2 screen, Vector2 screenDelta)
    {
        var rect = Rect;
        if (rect == null) return;
        // Screen motion into the viewport's unrotated canvas units.
        var delta = Vector2.TransformNormal(screenDelta / rect.Scale, rect.FromCanvas);
        ScrollBy(delta);
    }

    internal override void Wheel(float notches) =>
        ScrollBy(Vertical ? new Vector2(0, notches * WheelStep) : new Vector2(notches * WheelStep, 0));
}
