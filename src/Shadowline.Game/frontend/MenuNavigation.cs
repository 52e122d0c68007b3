using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Marks a screen that keyboard and gamepad navigation moves within; <see cref="Back"/> is the
/// button Escape (or the gamepad's right face button) presses on it.
/// </summary>
public sealed class NavigationScreen : Component
{
    public Button? Back;

    /// <summary>The control focused first when the screen comes up.</summary>
    public Control? First;
}

/// <summary>
/// Keyboard, gamepad and mouse-hover focus for menu screens. The topmost shown
/// <see cref="NavigationScreen"/> (or a control on a canvas drawn above ours, such as an ad's close
/// button) is the scope; arrow keys, the d-pad and the left stick move the focus to the nearest
/// control in that direction (those lying within 45 degrees of it first); Tab and Shift-Tab (and
/// the bumpers) step through the controls in reading order, round and round; Enter or the bottom
/// face button presses it as a pointer would; on a focused slider left and right change its
/// value; Escape presses the screen's back button. A focused control that goes (a button that
/// hides itself when pressed) hands the focus to the control nearest where it was. The focused
/// control is framed by <see cref="Highlight"/>. Controls are gathered only when a key asks or the
/// focus is lost, so an idle menu costs one hit test a frame.
/// </summary>
public sealed class MenuNavigation : Component, IEveryFrame
{
    public const float SliderStep = 0.05f;

    /// <summary>A frame drawn over the focused control; it must not take the pointer.</summary>
    public LayoutRect? Highlight;

    public Control? Focused { get; private set; }

    /// <summary>While set, keys and buttons are left to someone else (a key being rebound); the mouse still hovers.</summary>
    public bool Suspended { get; set; }

    private readonly List<Control> _candidates = new();
    private readonly List<Control> _scratch = new();
    private SceneObject? _scope;
    private Canvas? _ownCanvas;
    private Vector2 _lastMouse = new(float.NaN);
    private Vector2 _focusedAt;
    private readonly Dictionary<SceneObject, Control> _lastFocus = new();
    private readonly Comparison<Control> _readingOrder = ReadingOrder;

    public void EveryFrame()
    {
        var engine = Engine!;
        var input = engine.Input;
        var before = _scope;
        FollowScope(engine);
        // A screen that came up this frame (the pause key's own screen, an ad it opened) takes
        // keys from the next: the press that opened it must not also act on it.
        bool fresh = _scope != before;

        var mouse = input.MousePosition;
        // Only a pointer that moves takes the focus: one resting where a screen comes up does not.
        if (float.IsNaN(_lastMouse.X)) _lastMouse = mouse;
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            if (engine.UI.HitTest(mouse)?.Object.GetComponentInParent<Control>() is { } hovered && hovered is not ScrollView && Usable(hovered) && InScope(hovered))
                Focused = hovered;
        }

        if (Suspended || fresh)
        {
            PlaceHighlight();
            return;
        }
        // Only a press or a slider's new value can change what is on screen before the end.
        bool pressed = false;
        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            if (Focused is Slider s && dir.Y == 0)
            {
                s.Value += dir.X * SliderStep;
                pressed = true;
            }
            else Move(dir);
        }
        int step = TabStep(input);
        if (step != 0) Step(step);
        if (Focused != null && (input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.FaceDown)) && Focused is not Slider)
        {
            engine.UI.Click(Focused.Object);
            pressed = true;
        }
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.FaceRight))
        {
            if (_scope?.GetComponent<NavigationScreen>() is { } screen)
            {
                if (screen.Back is { } back && back.IsActiveAndEnabled) engine.UI.Click(back.Object);
            }
            // An ad's panel has one way out, its close button, which it offers first.
            else if (Focused != null) engine.UI.Click(Focused.Object);
            pressed = true;
        }
        // A press may have changed the screen; the new one takes the focus in this same frame.
        if (pressed) FollowScope(engine);
        else if (Focused != null) _focusedAt = Centre(Focused);
        PlaceHighlight();
    }

    private void FollowScope(GameEngine engine)
    {
        var scope = FindScope(engine);
        if (scope != _scope)
        {
            // A screen covered by another keeps its focus for when it is uncovered; one closed starts afresh.
            if (_scope != null)
            {
                if (_scope.ActiveInHierarchy && Focused != null) _lastFocus[_scope] = Focused;
                else _lastFocus.Remove(_scope);
            }
            _scope = scope;
            // Back on a screen left for another (settings from the pause screen), its focus is where it was.
            if (scope != null && _lastFocus.TryGetValue(scope, out var was) && Usable(was) && InScope(was)) Focused = was;
            else Focused = scope?.GetComponent<NavigationScreen>()?.First is { } first && Usable(first) ? first : null;
            // A screen without a first control of its own (an ad's panel) offers its first one.
            if (Focused == null && scope != null)
            {
                Gather();
                if (_candidates.Count > 0) Focused = _candidates[0];
            }
        }
        if (Focused != null && !Usable(Focused))
        {
            // Its place goes to what now stands nearest it ("Rate" gives way to "Thank you!").
            Focused = null;
            Gather();
            float best = float.MaxValue;
            foreach (var c in _candidates)
            {
                float d = Vector2.DistanceSquared(Centre(c), _focusedAt);
                if (d < best) { best = d; Focused = c; }
            }
        }
        if (Focused != null) _focusedAt = Centre(Focused);
    }

    /// <summary>Moves the focus <paramref name="step"/> controls on (negative: back) in reading order, wrapping round.</summary>
    public void Step(int step)
    {
        Gather();
        if (_candidates.Count == 0) return;
        _candidates.Sort(_readingOrder);
        int at = Focused == null ? (step > 0 ? -1 : 0) : _candidates.IndexOf(Focused);
        int n = _candidates.Count;
        Focused = _candidates[((at + step) % n + n) % n];
        RevealInScroll(Focused);
    }

    /// <summary>Top to bottom, and left to right within a row (centres less than half a button's height apart).</summary>
    private static int ReadingOrder(Control a, Control b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        float rowHeight = MathF.Max(12f, MathF.Min(Height(a), Height(b)) * 0.5f);
        if (MathF.Abs(ca.Y - cb.Y) >= rowHeight) return ca.Y.CompareTo(cb.Y);
        return ca.X.CompareTo(cb.X);
    }

    private static float Height(Control c) => c.GetComponent<LayoutRect>()!.ScreenBounds.Height;

    private static int TabStep(InputState input)
    {
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab)) return shift ? -1 : 1;
        if (input.WasPressed(GamepadButton.RightBumper)) return 1;
        if (input.WasPressed(GamepadButton.LeftBumper)) return -1;
        return 0;
    }

    /// <summary>Moves the focus to the nearest usable control whose centre lies in <paramref name="dir"/>.</summary>
    public void Move(Vector2 dir)
    {
        Gather();
        if (_candidates.Count == 0) return;
        if (Focused == null)
        {
            Focused = _candidates[0];
            RevealInScroll(Focused);
            return;
        }
        var from = Centre(Focused);
        Control? best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // A control within 45 degrees of the way asked beats any further off it, and going
            // aside costs three times going along: right of "Personalised" is
            // "Non-personalised", not the nearer link below between the two.
            bool inCone = across <= along;
            float score = along + 3f * across;
            if (inCone != bestInCone ? inCone : score < bestScore) { bestScore = score; best = c; bestInCone = inCone; }
        }
        if (best == null) return;
        Focused = best;
        RevealInScroll(best);
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.WasPressed(Key.Up) || input.WasPressed(GamepadButton.DPadUp) || StickEdge(input, GamepadAxis.LeftStickY, -1)) return new Vector2(0, -1);
        if (input.WasPressed(Key.Down) || input.WasPressed(GamepadButton.DPadDown) || StickEdge(input, GamepadAxis.LeftStickY, 1)) return new Vector2(0, 1);
        if (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DPadLeft) || StickEdge(input, GamepadAxis.LeftStickX, -1)) return new Vector2(-1, 0);
        if (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DPadRight) || StickEdge(input, GamepadAxis.LeftStickX, 1)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private static bool StickEdge(InputState input, GamepadAxis axis, int sign) =>
        input.Axis(axis) * sign > InputActions.PressThreshold && input.PreviousAxis(axis) * sign <= InputActions.PressThreshold;

    private SceneObject? FindScope(GameEngine engine)
    {
        var ui = engine.UI;
        var ownCanvas = _ownCanvas ??= Object.GetComponentInParent<Canvas>();
        for (int i = ui.DrawCount - 1; i >= 0; i--)
        {
            var o = ui.DrawnAt(i).Object;
            if (o.GetComponent<NavigationScreen>() != null) return o;
            if (o.GetComponent<Control>() is { Pressable: true } c && c is not ScrollView
                && o.GetComponentInParent<Canvas>() is { } canvas && ownCanvas != null && canvas.SortOrder > ownCanvas.SortOrder)
                return canvas.Object;
        }
        return null;
    }

    private bool InScope(Control c) => _scope != null && (c.Object == _scope || c.Object.IsChildOf(_scope));

    private static bool Usable(Control c) => c.IsActiveAndEnabled && c.Pressable;

    private void Gather()
    {
        _candidates.Clear();
        if (_scope == null) return;
        _scratch.Clear();
        _scope.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
            if (c is not ScrollView && Usable(c) && c.GetComponent<LayoutRect>() != null) _candidates.Add(c);
    }

    private static Vector2 Centre(Control c) => c.GetComponent<LayoutRect>()!.ScreenCenter;

    /// <summary>Scrolls the list holding <paramref name="c"/>, if any, until the control is inside its viewport.</summary>
    private static void RevealInScroll(Control c)
    {
        var view = c.Object.Parent?.GetComponentInParent<ScrollView>();
        var viewRect = view?.GetComponent<LayoutRect>();
        var rect = c.GetComponent<LayoutRect>();
        if (view == null || viewRect == null || rect == null) return;
        var v = viewRect.ScreenBounds;
        var b = rect.ScreenBounds;
        float scale = v.Width > 0 ? viewRect.RectSize.X / v.Width : 1f;
        float dx = b.X < v.X ? v.X - b.X : b.Right > v.Right ? v.Right - b.Right : 0;
        float dy = b.Y < v.Y ? v.Y - b.Y : b.Bottom > v.Bottom ? v.Bottom - b.Bottom : 0;
        if (dx != 0 || dy != 0) view.ScrollBy(new Vector2(dx, dy) * scale);
    }

    private void PlaceHighlight()
    {
        if (Highlight == null) return;
        bool shown = Focused != null;
        if (Highlight.Object.ActiveSelf != shown) Highlight.Object.SetActive(shown);
        if (!shown) return;
        var rect = Focused!.GetComponent<LayoutRect>()!;
        var canvas = Highlight.Object.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        var b = rect.ScreenBounds;
        var pos = new Vector2(b.X, b.Y) / scale - new Vector2(4);
        var size = new Vector2(b.Width, b.Height) / scale + new Vector2(8);
        if (Highlight.AnchoredPosition != pos) Highlight.AnchoredPosition = pos;
        if (Highlight.Size != size) Highlight.Size = size;
    }
}
