/*
 * Checks presses, clicks and drags on buttons and sliders, by pointer and from code. The pointer
 * route goes through the Tap, Press, MoveTo and Release helpers of UiWorld, which act at window
 * positions. The other route is Ui.Click, which takes an object, returns whether the click
 * happened and logs the object's path with the outcome. Both respect what covers the target, and
 * handlers only count or record calls so that the tests can compare totals.
 */
using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_selects_it_and_a_tap_elsewhere_clears_the_selection()
    {
        Button button = null!;
        int clicks = 0;
        var w = UiWorld.Create(w =>
        {
            (_, button) = UiWorld.AddButton(w.Root, "Go", 100, 100);
            button.Clicked += () => clicks++;
        });
        w.Tap(150, 120);
        Assert.Equal(1, clicks);
        Assert.Same(button.Object, w.Ui.Selected);
        // Idle frames after the release must not repeat the click.
        w.Host.RunFrames(3);
        Assert.Equal(1, clicks);

        w.Tap(900, 600);
        Assert.Equal(1, clicks);
        Assert.Null(w.Ui.Selected);
    }

    [Fact]
    public void A_press_released_off_the_button_does_not_click_and_the_tint_shows_the_hold()
    {
        Button button = null!;
        int clicks = 0;
        var w = UiWorld.Create(w =>
        {
            (_, button) = UiWorld.AddButton(w.Root, "Go", 100, 100);
            button.Clicked += () => clicks++;
        });
        var image = button.Object.GetComponent<Image>()!;
        w.Press(150, 120);
        Assert.True(button.Held);
        Assert.True(w.Ui.PointerCaptured);
        // The tint is applied to the drawn colour only while the button is held; the release below
        // brings back plain gray.
        Assert.Equal(Graphic.Tinted(Color.Gray, button.PressedTint), image.DrawColor);
        // The pointer leaves before the release, and a click needs both press and release on the
        // button.
        w.MoveTo(600, 500);
        w.Release(600, 500);
        Assert.Equal(0, clicks);
        Assert.False(button.Held);
        Assert.Equal(Color.Gray, image.DrawColor);
    }

    [Fact]
    public void A_copy_spawned_while_its_button_is_held_is_not_held_itself()
    {
        Button button = null!;
        var w = UiWorld.Create(w => (_, button) = UiWorld.AddButton(w.Root, "Go", 100, 100));
        w.Press(150, 120);
        // The copy is made in the middle of a hold. The release goes to the original, so a hold
        // carried over to the copy would never end and would leave it tinted.
        var copy = w.Engine.Spawn(button.Object, Vector3.Zero, Quaternion.Identity, parent: w.Root).GetComponent<Button>()!;
        // Moved away so that the copy does not lie under the pointer when it is released.
        copy.Object.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(400, 100);
        w.Release(150, 120);
        Assert.False(copy.Held);
        Assert.Equal(Color.Gray, copy.Object.GetComponent<Image>()!.DrawColor);
    }

    [Fact]
    public void Widgets_hidden_by_an_ancestor_take_no_clicks_and_do_not_cover_what_is_behind()
    {
        SceneObject popup = null!;
        Button behind = null!, onPopup = null!;
        int behindClicks = 0, popupClicks = 0;
        var w = UiWorld.Create(w =>
        {
            (_, behind) = UiWorld.AddButton(w.Root, "Behind", 100, 100);
            behind.Clicked += () => behindClicks++;
            // The popup starts at the window corner, so its button lands on the same spot as
            // Behind and, being created later, lies on top.
            popup = UiWorld.AddPanel(w.Root, "Popup", 0, 0, 400, 400).Object;
            (_, onPopup) = UiWorld.AddButton(popup, "Ok", 100, 100);
            onPopup.Clicked += () => popupClicks++;
        });

        // Shown, the popup's button is on top.
        w.Tap(150, 120);
        Assert.Equal((0, 1), (behindClicks, popupClicks));

        popup.SetActive(false);
        // A click from code is refused for a hidden target instead of reaching whatever is visible
        // at that place.
        Assert.False(w.Ui.Click(onPopup.Object));
        Assert.True(w.Engine.Log.Contains("click Canvas/Popup/Ok: not shown, nothing happened"));
        w.Tap(150, 120);
        Assert.Equal((1, 1), (behindClicks, popupClicks));
        Assert.True(w.Ui.Click(behind.Object));
        Assert.Equal((2, 1), (behindClicks, popupClicks));
        Assert.True(w.Engine.Log.Contains("click Canvas/Behind: clicked"));
    }

    [Fact]
    public void A_non_pressable_button_does_nothing_and_still_covers_what_is_under_it()
    {
        Button under = null!, dead = null!;
        int underClicks = 0, deadClicks = 0;
        var w = UiWorld.Create(w =>
        {
            (_, under) = UiWorld.AddButton(w.Root, "Under", 100, 100);
            under.Clicked += () => underClicks++;
            (_, dead) = UiWorld.AddButton(w.Root, "Dead", 100, 100);
            dead.Clicked += () => deadClicks++;
            dead.Pressable = false;
        });
        w.Tap(150, 120);
        // The dead button swallows the tap: it does not react itself, does not pass it down to
        // Under and is not selected.
        Assert.Equal((0, 0), (underClicks, deadClicks));
        Assert.Null(w.Ui.Selected);

        Assert.False(w.Ui.Click(dead.Object));
        Assert.True(w.Engine.Log.Contains("click Canvas/Dead: not pressable, nothing happened"));
        // A click from code is stopped by the same cover as a tap, and the log names the covering
        // element.
        Assert.False(w.Ui.Click(under.Object));
        Assert.True(w.Engine.Log.Contains("click Canvas/Under: covered by Canvas/Dead, nothing happened"));
        Assert.Equal((0, 0), (underClicks, deadClicks));

        dead.Pressable = true;
        Assert.True(w.Ui.Click(dead.Object));
        Assert.Equal(1, deadClicks);
    }

    [Fact]
    public void A_label_over_a_button_lets_the_press_through_and_an_image_child_passes_it_up()
    {
        Button button = null!;
        int clicks = 0;
        var w = UiWorld.Create(w =>
        {
            LayoutRect rect;
            (rect, button) = UiWorld.AddButton(w.Root, "Go", 100, 100, 200, 40);
            button.Clicked += () => clicks++;
            // Text does not catch the pointer, so the press falls through to the button. The icon
            // below is an image and does catch it, but has no control of its own, so the press
            // goes to its parent.
            LayoutRect.CreateFilling(rect.Object, "Label").Object.AddComponent(new Text { Content = "Go" });
            UiWorld.AddPanel(rect.Object, "Icon", 0, 0, 40, 40);
        });
        w.Tap(200, 120); // on the label
        w.Tap(110, 110); // on the icon
        Assert.Equal(2, clicks);
        // Clicking from code aims at the centre, (200, 120), which the label covers.
        Assert.True(w.Ui.Click(button.Object));
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_others_still_run()
    {
        var order = new List<string>();
        Button button = null!;
        var w = UiWorld.Create(w =>
        {
            (_, button) = UiWorld.AddButton(w.Root, "Go", 100, 100);
            button.Clicked += () => order.Add("first");
            // Invoking the event as one delegate would stop at this exception and skip the third
            // handler, so each handler has to be called separately.
            button.Clicked += () => throw new InvalidOperationException("broken");
            button.Clicked += () => order.Add("third");
        });
        // The click still counts as done although one handler failed.
        Assert.True(w.Ui.Click(button.Object));
        Assert.Equal(new[] { "first", "third" }, order);
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Canvas/Go: Button.Clicked failed"));
    }

    [Fact]
    public void Click_on_an_object_without_a_control_or_off_screen_is_refused_and_logged()
    {
        SceneObject plain = null!;
        Button away = null!;
        var w = UiWorld.Create(w =>
        {
            plain = UiWorld.AddPanel(w.Root, "Plain", 0, 0, 50, 50).Object;
            (_, away) = UiWorld.AddButton(w.Root, "Away", 2000, 100);
        });
        Assert.False(w.Ui.Click(plain));
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("click Canvas/Plain: no button"));
        Assert.False(w.Ui.Click(away.Object));
        Assert.True(w.Engine.Log.Contains("click Canvas/Away: off screen"));
    }

    [Theory]
    [InlineData("canvas switched off")]
    [InlineData("moved off the canvas")]
    public void A_button_that_was_on_a_canvas_and_is_no_longer_says_so_when_clicked(string how)
    {
        Button button = null!;
        SceneObject outside = null!;
        var w = UiWorld.Create(w =>
        {
            (_, button) = UiWorld.AddButton(w.Root, "Go", 100, 100);
            outside = w.Root.Scene!.CreateObject("Outside");
        });
        // The first click must work, to show that the button was known to the canvas before it was
        // taken away.
        Assert.True(w.Ui.Click(button.Object));
        if (how == "canvas switched off") w.Canvas.Enabled = false;
        else button.Object.SetParent(outside, keepWorldPose: false);
        Assert.False(w.Ui.Click(button.Object));
        // The path is read after the change, because moving the button to another parent alters
        // it.
        Assert.True(w.Engine.Log.Contains($"click {button.Object.Path}: not on a shown canvas"));
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill()
    {
        Slider slider = null!;
        LayoutRect fill = null!;
        var changes = new List<float>();
        var w = UiWorld.Create(w =>
        {
            var rect = UiWorld.Box(w.Root, "Volume", 100, 100, 400, 20);
            slider = rect.Object.AddComponent<Slider>();
            fill = rect.Object.CreateChild("Fill").AddComponent<LayoutRect>();
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = new Vector2(0, 1);
            fill.Pivot = Vector2.Zero;
            // With no size of its own the fill gets its width from the anchors alone.
            fill.Size = Vector2.Zero;
            fill.Object.AddComponent(new Image());
            slider.FillRect = fill;
            slider.ValueChanged += changes.Add;
        });
        w.Press(200, 110);
        // The value is the pointer's distance along the track: (200 - 100) / 400 = 0.25, and x =
        // 400 gives 0.75.
        Assert.Equal(0.25f, slider.Value, 4);
        w.MoveTo(400, 110);
        Assert.Equal(0.75f, slider.Value, 4);
        w.MoveTo(900, 110); // past the end: clamped
        w.Release(900, 110);
        Assert.Equal(1f, slider.Value);
        // Three changes and no fourth: releasing at the position already reached does not notify
        // again.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, changes.Select(v => MathF.Round(v, 4)));

        slider.Value = 0.5f;
        // Setting the value from code moves the fill as well: half of 400 is 200.
        LayoutTests.AssertRect(new RectF(100, 100, 200, 20), fill.ScreenBounds);
    }
}

/// <summary>
/// Checks that spawning a whole canvas registers the copy's elements for drawing and clicking at
/// once, without a frame in between.
/// </summary>
public class SpawnedUiTests
{
    [Fact]
    public void A_copy_of_a_live_canvas_draws_and_takes_clicks_beside_its_original()
    {
        Button? original = null;
        var w = UiWorld.Create(w => original = UiWorld.AddButton(w.Root, "Ok", 10, 10).Button);
        int before = w.Ui.DrawCount;
        var copy = w.Engine.Spawn(w.Root);
        Assert.Equal(2 * before, w.Ui.DrawCount);

        int clicks = 0;
        // Only the copy's button gets this handler, so a click that reached the original would
        // leave the count at 0.
        copy.FindChild("Ok")!.GetComponent<Button>()!.Clicked += () => clicks++;
        w.Root.SetActive(false); // the original no longer covers the copy
        Assert.True(w.Ui.Click(copy.FindChild("Ok")!));
        Assert.Equal(1, clicks);
        Assert.Equal(before, w.Ui.DrawCount);
    }
}
