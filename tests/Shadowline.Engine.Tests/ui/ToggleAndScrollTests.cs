/*
 * Checks toggles and scroll views in a running UiWorld. Each class has a Make method that builds
 * one widget with handlers recording calls in a list, and the tests then drive it by pointer, by
 * wheel or from code and compare the list and the resulting state. Scrolling is the
 * AnchoredPosition of the content, which goes negative as the content moves up. Wheel input is
 * queued on Engine.Input and takes effect when a frame runs.
 */
using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

public class ToggleTests
{
    private static (UiWorld World, Toggle Toggle, Image Check, List<bool> Calls) Make()
    {
        Toggle toggle = null!;
        Image check = null!;
        var calls = new List<bool>();
        var w = UiWorld.Create(w =>
        {
            var rect = UiWorld.Box(w.Root, "Music", 100, 100, 40, 40);
            rect.Object.AddComponent(new Image { Color = Color.White });
            toggle = rect.Object.AddComponent<Toggle>();
            check = LayoutRect.CreateFilling(rect.Object, "Check", 8).Object.AddComponent(new Image { Color = Color.Green });
            toggle.Checkmark = check;
            // Subscribed last, so that nothing done while building the toggle is recorded.
            toggle.ValueChanged += calls.Add;
        });
        return (w, toggle, check, calls);
    }

    [Fact]
    public void Handlers_run_when_the_value_changes_and_only_then()
    {
        var (w, toggle, check, calls) = Make();
        Assert.True(toggle.IsOn);

        toggle.IsOn = true;             // same value from code: nothing
        toggle.IsOn = false;            // change from code: runs
        toggle.SetWithoutNotify(true);  // silent
        w.Tap(120, 120);                // click flips it off
        // The result says whether the toggle is in the wanted state, so true comes back even
        // though nothing had to change.
        Assert.True(w.Ui.SetToggle(toggle.Object, false)); // already off: nothing
        Assert.True(w.Ui.SetToggle(toggle.Object, true));  // flips it on

        // The first false is the change from code, the second the tap, and true the last
        // SetToggle. The silent change to true in between is what makes the tap a change to off.
        Assert.Equal(new[] { false, false, true }, calls);
        Assert.True(w.Engine.Log.Contains("toggle off Canvas/Music: already off"));
        Assert.True(w.Engine.Log.Contains("toggle on Canvas/Music: now on"));
        Assert.True(check.Enabled);
        toggle.IsOn = false;
        Assert.False(check.Enabled);
        // Turning the toggle off disables the checkmark's Image but leaves its object active, so
        // the check looks for elements drawn with a graphic.
        Assert.DoesNotContain(check.Object.GetComponent<LayoutRect>()!, Drawn(w.Ui));
    }

    [Fact]
    public void A_hidden_or_non_pressable_toggle_keeps_its_value()
    {
        var (w, toggle, _, calls) = Make();
        toggle.Pressable = false;
        Assert.False(w.Ui.SetToggle(toggle.Object, false));
        w.Tap(120, 120);
        // Made pressable again so that being hidden is the only reason left for the second
        // refusal.
        toggle.Pressable = true;
        toggle.Object.SetActive(false);
        Assert.False(w.Ui.SetToggle(toggle.Object, false));
        Assert.True(toggle.IsOn);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Collects the elements that have something to draw, leaving out those that only take part in
    /// the layout.
    /// </summary>
    private static List<LayoutRect> Drawn(UiSystem ui)
    {
        var list = new List<LayoutRect>();
        for (int i = 0; i < ui.DrawCount; i++)
            if (ui.DrawnAt(i).Graphic != null) list.Add(ui.DrawnAt(i));
        return list;
    }
}

public class ScrollViewTests
{
    // A 300 x 200 viewport at (100, 100) over a 300 x 1000 content holding ten 100-tall buttons.
    private static (UiWorld World, ScrollView View, LayoutRect Content, Button[] Items, List<int> Clicks) Make()
    {
        ScrollView view = null!;
        LayoutRect content = null!;
        var items = new Button[10];
        var clicks = new List<int>();
        var w = UiWorld.Create(w =>
        {
            var rect = UiWorld.Box(w.Root, "List", 100, 100, 300, 200);
            rect.Object.AddComponent(new Image { Color = Color.Gray });
            view = rect.Object.AddComponent<ScrollView>();
            content = LayoutRect.Create(rect.Object, "Content", Vector2.Zero, Vector2.Zero, new Vector2(300, 1000), Vector2.Zero);
            view.Content = content;
            for (int i = 0; i < items.Length; i++)
            {
                // A copy for each pass: the handlers capture the variable, and sharing i would
                // make them all record 10. Names start at 01 while the recorded numbers start at
                // 0.
                int n = i;
                (_, items[i]) = UiWorld.AddButton(content.Object, $"{i + 1:00}", 0, i * 100, 300, 100);
                items[i].Clicked += () => clicks.Add(n);
            }
        });
        return (w, view, content, items, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_stops_at_either_end()
    {
        var (w, view, content, _, _) = Make();
        w.Engine.Input.SetMousePosition(200, 200);
        w.Engine.Input.AddWheel(-2);
        w.Host.RunFrames(1);
        // Two wheel steps move the content by 80, so one step is 40 units.
        Assert.Equal(new Vector2(0, -80), content.AnchoredPosition);

        w.Engine.Input.AddWheel(-100);
        w.Host.RunFrames(1);
        // The lowest position is the view height less the content height: 200 - 1000 = -800.
        Assert.Equal(new Vector2(0, -800), content.AnchoredPosition); // bottom of content at the bottom of the view

        w.Engine.Input.AddWheel(100);
        w.Host.RunFrames(1);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // Outside the viewport the wheel does nothing.
        w.Engine.Input.SetMousePosition(800, 600);
        w.Engine.Input.AddWheel(-1);
        w.Host.RunFrames(1);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        Assert.True(view.Vertical);
    }

    [Fact]
    public void A_drag_that_starts_on_an_item_scrolls_instead_of_clicking()
    {
        var (w, _, content, _, clicks) = Make();
        // The press lands on item 2, at content y = 250 - 100 = 150. The content follows the whole
        // way from 250 to 100, which gives -150, and the drag cancels the click.
        w.Press(200, 250);
        w.MoveTo(200, 200);
        w.MoveTo(200, 100);
        w.Release(200, 100);
        Assert.Equal(new Vector2(0, -150), content.AnchoredPosition);
        Assert.Empty(clicks);

        // A tap on what is now at the top of the view clicks item 2 (content 150..250 shows at 100..200).
        w.Tap(200, 120);
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void The_anchored_position_set_from_code_is_kept_and_clips_what_lies_outside()
    {
        var (w, _, content, items, clicks) = Make();
        content.AnchoredPosition = new Vector2(0, -500);
        w.Host.RunFrames(1);
        // -500 lies within the range of -800 to 0, so the frame has no reason to move it.
        Assert.Equal(new Vector2(0, -500), content.AnchoredPosition);
        // Item 6 starts at content y = 500, so the scroll puts it exactly at the top of the view,
        // where a click from code can reach its centre.
        LayoutTests.AssertRect(new RectF(100, 100, 300, 100), items[5].Object.GetComponent<LayoutRect>()!.ScreenBounds);

        Assert.True(w.Ui.Click(items[5].Object));

        // Item 1 now lies above the view (window y -50 to 50): on screen but clipped, so
        // neither a tap there nor a click at its centre reaches it.
        content.AnchoredPosition = new Vector2(0, -150);
        w.Tap(200, 40);
        Assert.False(w.Ui.Click(items[0].Object));
        Assert.True(w.Engine.Log.Contains("click Canvas/List/Content/01: covered by nothing"));
        // Only the click on item 6 was recorded; the tap and the click on the clipped item added
        // nothing.
        Assert.Equal(new[] { 5 }, clicks);
    }
}
