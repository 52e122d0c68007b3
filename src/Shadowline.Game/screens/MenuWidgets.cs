using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Screens;

/// <summary>
/// The front end's look and its small builders: panels, labels, buttons, toggles and sliders,
/// laid out in the 1280 x 720 reference canvas (which scales whole to 1080p and beyond).
/// </summary>
public static class MenuWidgets
{
    public static readonly Color Backdrop = new(14, 18, 26);
    /// <summary>Cards and panels: opaque, so that nothing of the screen beneath shows through.</summary>
    public static readonly Color PanelColor = new(26, 32, 44);
    public static readonly Color ButtonColor = new(48, 58, 78);
    public static readonly Color AccentColor = new(240, 170, 40);
    public static readonly Color TextColor = new(232, 236, 242);
    public static readonly Color DimTextColor = new(150, 160, 176);
    public static readonly Color TrackColor = new(60, 66, 80);
    public static readonly Color CheckColor = new(90, 200, 110);
    public static readonly Color HighlightColor = new(255, 214, 90);
    public static readonly Color DangerColor = new(170, 60, 56);

    /// <summary>A rectangle placed by its top-left corner, relative to an anchor of the parent.</summary>
    public static LayoutRect Rect(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, float h, Vector2? pivot = null) =>
        LayoutRect.Create(parent, name, anchor, new Vector2(x, y), new Vector2(w, h), pivot ?? Vector2.Zero);

    /// <summary>A screen: a shown-or-hidden object filling the canvas, with navigation and an optional backdrop.</summary>
    public static SceneObject Screen(SceneObject canvas, string name, Color? backdrop = null)
    {
        var rect = LayoutRect.CreateFilling(canvas, name);
        if (backdrop is { } c) rect.Object.AddComponent(new Image { Color = c });
        rect.Object.AddComponent<Frontend.NavigationScreen>();
        return rect.Object;
    }

    /// <summary>A screen that dims what lies beneath it by <paramref name="dim"/> and holds a card of <paramref name="w"/> x <paramref name="h"/> in its middle.</summary>
    public static (SceneObject Screen, SceneObject Card) CardScreen(SceneObject canvas, string name, byte dim, float w, float h)
    {
        var screen = Screen(canvas, name, new Color(0, 0, 0, dim));
        return (screen, Panel(screen, "Card", new Vector2(0.5f, 0.5f), -w / 2, -h / 2, w, h).Object);
    }

    /// <summary>Where a screen's focus starts when it comes up, and the button Escape presses on it.</summary>
    public static void Navigate(SceneObject screen, Control? first, Button? back = null)
    {
        var nav = screen.GetComponent<Frontend.NavigationScreen>()!;
        nav.First = first;
        nav.Back = back;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, float h, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, x, y, w, h);
        return rect.Object.AddComponent(new Image { Color = color ?? PanelColor });
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, float h, string content,
        float fontSize = 26, HorizontalAlign align = HorizontalAlign.Left, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, x, y, w, h);
        return rect.Object.AddComponent(new Text { Content = content, FontSize = fontSize, Alignment = align, Color = color ?? TextColor });
    }

    /// <summary>A filled button with a centred caption; <paramref name="onClick"/> runs on each press.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, float h, string caption,
        Action? onClick, float fontSize = 28, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, x, y, w, h);
        rect.Object.AddComponent(new Image { Color = color ?? ButtonColor });
        var button = rect.Object.AddComponent<Button>();
        var text = LayoutRect.CreateFilling(rect.Object, "Label", 4).Object
            .AddComponent(new Text { Content = caption, FontSize = fontSize, Alignment = HorizontalAlign.Center, Color = TextColor });
        text.BlocksPointer = false;
        if (onClick != null) button.Clicked += onClick;
        return button;
    }

    /// <summary>A row that is one toggle: a box with a check mark, and its caption beside it.</summary>
    public static Toggle Toggle(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, string caption)
    {
        var row = Rect(parent, name, anchor, x, y, w, 40);
        var toggle = row.Object.AddComponent<Toggle>();
        var box = LayoutRect.Create(row.Object, "Box", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(32, 32), new Vector2(0, 0.5f));
        box.Object.AddComponent(new Image { Color = TrackColor });
        toggle.Checkmark = LayoutRect.CreateFilling(box.Object, "Checkmark", 6).Object.AddComponent(new Image { Color = CheckColor });
        Label(row.Object, "Label", new Vector2(0, 0.5f), 48, 0, w - 52, 36, caption, 24).Object.GetComponent<LayoutRect>()!.Pivot = new Vector2(0, 0.5f);
        return toggle;
    }

    /// <summary>A caption, a slider track with its fill and handle, and a value text at the right.</summary>
    public static (Slider Slider, Text Value) Slider(SceneObject parent, string name, Vector2 anchor, float x, float y, float w, string caption)
    {
        var row = Rect(parent, name, anchor, x, y, w, 40);
        Label(row.Object, "Label", Vector2.Zero, 4, 2, 150, 36, caption, 22);
        var track = LayoutRect.Create(row.Object, "Track", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(w - 250, 14), new Vector2(0, 0.5f));
        track.Object.AddComponent(new Image { Color = TrackColor });
        var slider = track.Object.AddComponent<Slider>();
        var fill = track.Object.CreateChild("Fill").AddComponent<LayoutRect>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.Size = Vector2.Zero;
        fill.Object.AddComponent(new Image { Color = AccentColor, BlocksPointer = false });
        var handle = LayoutRect.Create(track.Object, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(12, 30));
        handle.Object.AddComponent(new Image { Color = TextColor, BlocksPointer = false });
        slider.FillRect = fill;
        slider.Handle = handle;
        var value = Label(row.Object, "Value", new Vector2(1, 0), -80, 2, 76, 36, "", 22, HorizontalAlign.Right);
        return (slider, value);
    }

    /// <summary>The focus frame the navigation draws over the focused control: four thin bars that take no pointer.</summary>
    public static LayoutRect FocusFrame(SceneObject canvas)
    {
        var frame = LayoutRect.Create(canvas, "Focus", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        Edges(frame.Object, 3, HighlightColor);
        frame.Object.SetActive(false);
        return frame;
    }

    /// <summary>Four bars <paramref name="thickness"/> wide along the inside of <paramref name="frame"/>'s edges (Top, Bottom, Left, Right), taking no pointer.</summary>
    public static void Edges(SceneObject frame, float thickness, Color color)
    {
        Bar(frame, "Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness), new Vector2(0.5f, 0), color);
        Bar(frame, "Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness), new Vector2(0.5f, 1), color);
        Bar(frame, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 0), new Vector2(0, 0.5f), color);
        Bar(frame, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 0), new Vector2(1, 0.5f), color);
    }

    private static void Bar(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 pivot, Color color)
    {
        var bar = parent.CreateChild(name).AddComponent<LayoutRect>();
        bar.AnchorMin = min;
        bar.AnchorMax = max;
        bar.Size = size;
        bar.Pivot = pivot;
        bar.Object.AddComponent(new Image { Color = color, BlocksPointer = false });
    }
}
