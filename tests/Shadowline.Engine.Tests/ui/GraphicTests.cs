/*
 * Checks what a renderer reads from interface elements: clamped fill, tint alpha, encoded text,
 * and window-pixel draw items. GraphicTests sets properties on bare Image objects and reads them
 * back, and uses a UiWorld where a spawned copy is needed. DrawViewTests builds a tree in the
 * UiWorld.Create callback, then calls PrepareDraw with a window size before it reads DrawCount and
 * DrawItem.
 */
using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float kept)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(kept, image.FillAmount);
    }

    [Fact]
    public void Opacity_may_overshoot_while_the_colour_keeps_its_channels_and_clamps_alpha()
    {
        // Opacity keeps the raw value and only the alpha derived from it is clamped, so relative
        // steps stay exact: -0.02 + 0.62 gives 0.6, and 0.6 * 255 = 153. Clamping the stored value
        // would give 0.62 here.
        var image = new Image { Color = new Color(10, 20, 30, 255) };
        image.Opacity = 1.04f;
        Assert.Equal(1.04f, image.Opacity);
        Assert.Equal(new Color(10, 20, 30, 255), image.Color);
        image.Opacity = -0.02f;
        Assert.Equal(new Color(10, 20, 30, 0), image.Color);
        image.Opacity += 0.62f;
        Assert.Equal(0.6f, image.Opacity, 4);
        Assert.Equal(153, image.Color.A);
    }

    [Fact]
    public void A_spawned_copy_of_a_text_encodes_its_own_content_without_touching_the_original()
    {
        Text? original = null;
        var w = UiWorld.Create(u => original = UiWorld.Box(u.Root, "Label", 0, 0, 200, 30).Object.AddComponent(new Text { Content = "Hello" }));
        _ = original!.Utf8Content; // drawn once before the copy is made

        var copy = w.Engine.Spawn(original.Object).GetComponent<Text>()!;
        copy.Content = "World";
        _ = copy.Utf8Content;

        // Both texts are decoded after the copy has encoded "World", so a byte buffer shared
        // through the spawn would show up as a wrong original.
        Assert.Equal("Hello", Decode(original));
        Assert.Equal("World", Decode(copy));
    }

    private static string Decode(Text t)
    {
        var bytes = t.Utf8Content;
        // The encoded text ends in a zero byte, which must be cut off before decoding or it would
        // become a character of the string.
        Assert.Equal(0, bytes[^1]);
        return System.Text.Encoding.UTF8.GetString(bytes[..^1]);
    }
}

/// <summary>What a renderer reads of the interface: window pixels, the canvas scale applied, turned elements about their pivot, clips.</summary>
public class DrawViewTests
{
    [Fact]
    public void Draw_items_give_window_pixels_at_the_canvas_scale_in_drawing_order()
    {
        LayoutRect turned = null!;
        var w = UiWorld.Create(u =>
        {
            UiWorld.AddPanel(u.Root, "Panel", 10, 20, 100, 50);
            turned = LayoutRect.Create(u.Root, "Turned", Vector2.Zero, new Vector2(300, 200), new Vector2(40, 20), new Vector2(0.5f));
            turned.Rotation = 90;
            turned.Object.AddComponent(new Text { Content = "x" });
        });
        w.Ui.PrepareDraw(2560, 1440); // twice the reference size

        // Layout-only elements also take a place in the draw list, with a null Graphic, so they
        // are filtered out first.
        var drawn = Enumerable.Range(0, w.Ui.DrawCount).Select(w.Ui.DrawItem).Where(i => i.Graphic != null).ToList();
        Assert.Equal(2, drawn.Count);
        var panel = drawn[0];
        Assert.IsType<Image>(panel.Graphic);
        Near(new Vector2(20, 40), panel.TopLeft);
        Near(new Vector2(200, 100), panel.Size);
        Assert.Equal(2f, panel.Scale, 4);
        Assert.Equal(0f, panel.Rotation);
        Assert.Null(panel.ClipBounds);

        var text = drawn[1];
        Assert.Equal(90f, text.Rotation);
        // The pivot point (300, 200) doubles to (600, 400). PivotInRect is measured inside the
        // element: half of 40 x 20, doubled, is (40, 20).
        Near(new Vector2(600, 400), text.Pivot);
        Near(new Vector2(40, 20), text.PivotInRect);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void An_element_in_a_scroll_view_is_clipped_to_its_viewport()
    {
        var w = UiWorld.Create(u =>
        {
            var list = UiWorld.Box(u.Root, "List", 100, 100, 300, 200);
            var view = list.Object.AddComponent<ScrollView>();
            view.Content = LayoutRect.Create(list.Object, "Content", Vector2.Zero, Vector2.Zero, new Vector2(300, 1000), Vector2.Zero);
            UiWorld.AddPanel(view.Content.Object, "Row", 0, 0, 300, 100);
        });
        w.Ui.PrepareDraw(1280, 720);
        var row = Enumerable.Range(0, w.Ui.DrawCount).Select(w.Ui.DrawItem).Single(i => i.Graphic != null);
        Assert.NotNull(row.Clip);
        // The clip is the 300 x 200 viewport, not the row's own 300 x 100 rectangle.
        var clip = row.ClipBounds!.Value;
        Near(new Vector2(100, 100), new Vector2(clip.X, clip.Y));
        Near(new Vector2(300, 200), new Vector2(clip.Width, clip.Height));
    }
}
