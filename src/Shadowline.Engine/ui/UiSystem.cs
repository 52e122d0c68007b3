using System.Numerics;

namespace Shadowline.Engine.UI;

/// <summary>
/// The engine's user interface: the active canvases and their elements in drawing order, the
/// layout, the pointer and the selected object.
/// <para>
/// Elements register as they activate; the drawing order (canvases by sort order, then each
/// canvas's elements depth-first in child order, so children draw over parents and later siblings
/// over earlier ones) is rebuilt only when that set changes, so the renderer and the pointer walk a
/// flat array. Pointer presses are processed once per frame, right after input is sampled.
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel, in pixels, after which a press inside a scroll view becomes a scroll.</summary>
    public const float DragThreshold = 8f;

    private readonly GameEngine _engine;
    private readonly SlotList<Canvas> _canvases = new(static c => ref c.UiSlot);
    private Canvas[] _canvasOrder = new Canvas[4];
    private int _canvasCount;
    private LayoutRect[] _order = new LayoutRect[64];
    private int _orderCount;
    private bool _structureDirty = true;
    private bool _layoutDirty = true;
    private Vector2 _screenSize = new(1280, 720);

    private Control? _held;
    private Vector2 _pressPoint, _lastPoint;
    private SceneObject? _selected;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The window's size in pixels; the host sets it every frame (1280 x 720 until then).</summary>
    public Vector2 ScreenSize => _screenSize;

    public void SetScreenSize(float width, float height)
    {
        var size = new Vector2(MathF.Max(1, width), MathF.Max(1, height));
        if (size == _screenSize) return;
        _screenSize = size;
        _layoutDirty = true;
    }

    /// <summary>The object of the control last pressed; a press on nothing pressable clears it. Code may set it.</summary>
    public SceneObject? Selected
    {
        get => _selected is { Scene: not null } ? _selected : null;
        set => _selected = value;
    }

    /// <summary>True when the pointer was over a shown element that takes the pointer at the start of the frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>True while a press that began on a control is held (gameplay should not fire then).</summary>
    public bool PointerCaptured => _held != null;

    /// <summary>Elements in drawing order, from the last layout.</summary>
    public int DrawCount { get { EnsureLayout(); return _orderCount; } }

    public LayoutRect DrawnAt(int index)
    {
        if ((uint)index >= (uint)_orderCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _order[index];
    }

    /// <summary>The element at <paramref name="index"/> of the drawing order, as a renderer reads it.</summary>
    public UiDrawItem DrawItem(int index) => new(DrawnAt(index));

    /// <summary>Lays the interface out for a window of this size, so <see cref="DrawItem"/> reads it as it will be drawn.</summary>
    public void PrepareDraw(float width, float height)
    {
        SetScreenSize(width, height);
        EnsureLayout();
    }

    internal ReadOnlySpan<LayoutRect> Order => new(_order, 0, _orderCount);

    // ---- registration --------------------------------------------------------------------------

    internal void Add(Canvas c) { _canvases.Add(c); _structureDirty = true; }

    internal void Remove(Canvas c) { _canvases.Remove(c); _structureDirty = true; }

    internal void Add(LayoutRect r) => _structureDirty = true;

    internal void Remove(LayoutRect r) => _structureDirty = true;

    internal void MarkStructureDirty() => _structureDirty = true;

    /// <summary>Whether the drawing order will be rebuilt before the next layout.</summary>
    internal bool StructureDirty => _structureDirty;

    internal void MarkLayoutDirty() => _layoutDirty = true;

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>Rebuilds the drawing order and lays every element out now, whatever has changed.</summary>
    public void ForceLayoutUpdate()
    {
        _structureDirty = true;
        EnsureLayout();
    }

    /// <summary>Brings the layout up to date if something known to it changed.</summary>
    internal void EnsureLayout()
    {
        if (_structureDirty) Rebuild();
        if (_layoutDirty) Layout();
    }

    private void Rebuild()
    {
        _structureDirty = false;
        _layoutDirty = true;
        // Elements that fall out of the order must not keep pointing at a canvas they left.
        for (int i = 0; i < _orderCount; i++)
        {
            var r = _order[i];
            r.Canvas = null;
            if (r.OwnControl?.Rect == r) r.OwnControl.Rect = null;
            if (r.Graphic?.Rect == r) r.Graphic.Rect = null;
        }
        Array.Clear(_order, 0, _orderCount);
        _orderCount = 0;
        _canvasCount = 0;
        var canvases = _canvases.Packed();
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            // A canvas inside another is laid out as part of the outer one.
            if (c.Object.Parent?.GetComponentInParent<Canvas>() is { } outer && outer.IsActiveAndEnabled) continue;
            if (_canvasCount == _canvasOrder.Length) Array.Resize(ref _canvasOrder, _canvasCount * 2);
            // Stable insertion by sort order.
            int j = _canvasCount++;
            while (j > 0 && _canvasOrder[j - 1].SortOrder > c.SortOrder) { _canvasOrder[j] = _canvasOrder[j - 1]; j--; }
            _canvasOrder[j] = c;
        }
        for (int i = 0; i < _canvasCount; i++)
        {
            var c = _canvasOrder[i];
            var children = c.Object.Children;
            for (int k = 0; k < children.Count; k++) Walk(children[k], c, null, null, null);
        }
    }

    private void Walk(SceneObject o, Canvas canvas, LayoutRect? parentRect, Control? handler, ScrollView? clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = FindLive<LayoutRect>(o);
        if (rect != null)
        {
            rect.ParentRect = parentRect;
            rect.Canvas = canvas;
            rect.Graphic = FindLive<Graphic>(o);
            if (rect.Graphic != null) rect.Graphic.Rect = rect;
            rect.OwnControl = FindLive<Control>(o);
            if (rect.OwnControl != null) rect.OwnControl.Rect = rect;
            handler = rect.OwnControl ?? handler;
            rect.Handler = handler;
            rect.Clip = clip;
            if (_orderCount == _order.Length) Array.Resize(ref _order, _orderCount * 2);
            _order[_orderCount++] = rect;
            parentRect = rect;
            if (rect.OwnControl is ScrollView sv) clip = sv;
        }
        var children = o.Children;
        for (int k = 0; k < children.Count; k++) Walk(children[k], canvas, parentRect, handler, clip);
    }

    private static T? FindLive<T>(SceneObject o) where T : Component
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && t.Live) return t;
        return null;
    }

    private void Layout()
    {
        _layoutDirty = false;
        for (int i = 0; i < _canvasCount; i++) _canvasOrder[i].Resize(_screenSize);
        var identity = Matrix3x2.Identity;
        for (int i = 0; i < _orderCount; i++)
        {
            var r = _order[i];
            var p = r.ParentRect;
            if (p != null) r.Layout(p.ComputedSize, p.ToCanvas, p.TotalRotation);
            else r.Layout(r.Canvas!.CanvasSize, identity, 0);
        }
        // Controls may have moved parts (slider fills) while laid out; those are children, so one more pass settles them.
        if (_layoutDirty)
        {
            _layoutDirty = false;
            for (int i = 0; i < _orderCount; i++)
            {
                var r = _order[i];
                var p = r.ParentRect;
                if (p != null) r.Layout(p.ComputedSize, p.ToCanvas, p.TotalRotation);
                else r.Layout(r.Canvas!.CanvasSize, identity, 0);
            }
        }
    }

    // ---- pointer -------------------------------------------------------------------------------

    /// <summary>
    /// The topmost element at a window-pixel point that takes the pointer: a shown graphic that
    /// blocks it, or a control's own rectangle; inside a scroll view only within its viewport.
    /// </summary>
    public LayoutRect? HitTest(Vector2 screenPoint)
    {
        EnsureLayout();
        return HitTestNow(screenPoint);
    }

    private LayoutRect? HitTestNow(Vector2 p)
    {
        for (int i = _orderCount - 1; i >= 0; i--)
        {
            var r = _order[i];
            if (r.OwnControl == null && r.Graphic is not { BlocksPointer: true }) continue;
            if (!r.ContainsScreenPointNow(p)) continue;
            if (r.Clip?.Rect is { } view && !view.ContainsScreenPointNow(p)) continue;
            return r;
        }
        return null;
    }

    /// <summary>The control a press at this window-pixel point would reach (shown or not pressable alike), or null.</summary>
    public Control? ControlAt(Vector2 screenPoint)
    {
        EnsureLayout();
        return HitTestNow(screenPoint)?.Handler;
    }

    /// <summary>Frame step 1, after input is sampled: presses, drags, releases and the wheel.</summary>
    internal void ProcessPointer()
    {
        EnsureLayout();
        var input = _engine.Input;
        var p = input.MousePosition;
        PointerOverUi = HitTestNow(p) != null;
        if (input.WasPressed(MouseButton.Left)) PointerDown(p);
        if (_held != null && input.IsDown(MouseButton.Left) && p != _lastPoint) PointerDrag(p);
        if (_held != null && !input.IsDown(MouseButton.Left)) PointerUp(p);
        float wheel = input.Wheel;
        if (wheel != 0 && HitTestNow(p) is { } hit)
        {
            for (var r = hit; r != null; r = r.ParentRect)
                if (r.OwnControl is ScrollView { Pressable: true } sv) { sv.Wheel(wheel); break; }
        }
    }

    private void PointerDown(Vector2 p)
    {
        if (_held != null) CancelPress(_held);
        var control = HitTestNow(p)?.Handler;
        if (control == null || !control.Pressable)
        {
            Selected = null;
            return;
        }
        Selected = control.Object;
        _held = control;
        control.Held = true;
        _pressPoint = _lastPoint = p;
        try { control.PointerDown(p); }
        catch (Exception ex) { _engine.ReportFailure(control, "press", ex); }
    }

    private void PointerDrag(Vector2 p)
    {
        var control = _held!;
        // A press on something inside a scroll view that travels becomes a scroll of the view.
        if (control is not ScrollView && control is not Slider && control.Rect?.Clip is { Pressable: true } view
            && Vector2.Distance(p, _pressPoint) > DragThreshold)
        {
            control.Held = false;
            _held = control = view;
            view.Held = true;
        }
        var delta = p - _lastPoint;
        _lastPoint = p;
        try { control.PointerDrag(p, delta); }
        catch (Exception ex) { _engine.ReportFailure(control, "drag", ex); }
    }

    private void PointerUp(Vector2 p)
    {
        var control = _held!;
        _held = null;
        control.Held = false;
        bool over = control.IsActiveAndEnabled && HitTestNow(p)?.Handler == control;
        try { control.PointerUp(p, over); }
        catch (Exception ex) { _engine.ReportFailure(control, "release", ex); }
    }

    internal void CancelPress(Control c)
    {
        c.Held = false;
        if (_held == c) _held = null;
    }

    // ---- commands ------------------------------------------------------------------------------

    /// <summary>
    /// Presses and releases the pointer at the centre of <paramref name="target"/>'s control, as a
    /// player would. It reaches the control only if it is shown, pressable and topmost there.
    /// Logs what happened; returns whether the control was clicked.
    /// </summary>
    public bool Click(SceneObject target)
    {
        if (!_engine.InFrame) _engine.InputObserver?.ClickedBetweenFrames(target, null);
        if (!Reach<Control>(target, "click", out var control, out var centre)) return false;
        PointerDown(centre);
        if (_held == control) PointerUp(centre);
        _engine.Log.Info($"click {target.Path}: clicked");
        return true;
    }

    /// <summary>Clicks a toggle if it is not already <paramref name="on"/>, under the same rules as <see cref="Click"/>.</summary>
    public bool SetToggle(SceneObject target, bool on)
    {
        if (!_engine.InFrame) _engine.InputObserver?.ClickedBetweenFrames(target, on);
        string verb = on ? "toggle on" : "toggle off";
        if (!Reach<Toggle>(target, verb, out var toggle, out var centre)) return false;
        if (toggle.IsOn == on)
        {
            _engine.Log.Info($"{verb} {target.Path}: already {(on ? "on" : "off")}");
            return true;
        }
        PointerDown(centre);
        if (_held == toggle) PointerUp(centre);
        _engine.Log.Info($"{verb} {target.Path}: now {(toggle.IsOn ? "on" : "off")}");
        return toggle.IsOn == on;
    }

    private bool Reach<T>(SceneObject target, string verb, out T control, out Vector2 centre) where T : Control
    {
        centre = default;
        control = target.GetComponent<T>()!;
        var path = target.Path;
        if (control == null)
        {
            _engine.Log.Error($"{verb} {path}: no {(typeof(T) == typeof(Toggle) ? "toggle" : "button, toggle, slider or scroll view")} there");
            return false;
        }
        if (!target.ActiveInHierarchy || !control.Enabled)
        {
            _engine.Log.Info($"{verb} {path}: not shown, nothing happened");
            return false;
        }
        EnsureLayout();
        if (control.Rect == null || control.Rect.Canvas == null)
        {
            _engine.Log.Error($"{verb} {path}: not on a shown canvas, or without a layout rectangle");
            return false;
        }
        centre = control.Rect.ScreenCenter;
        if (centre.X < 0 || centre.Y < 0 || centre.X > _screenSize.X || centre.Y > _screenSize.Y)
        {
            _engine.Log.Info($"{verb} {path}: off screen, nothing happened");
            return false;
        }
        var hit = HitTestNow(centre);
        if (hit?.Handler != control)
        {
            _engine.Log.Info($"{verb} {path}: covered by {hit?.Object.Path ?? "nothing"}, nothing happened");
            return false;
        }
        if (!control.Pressable)
        {
            _engine.Log.Info($"{verb} {path}: not pressable, nothing happened");
            return false;
        }
        return true;
    }
}
