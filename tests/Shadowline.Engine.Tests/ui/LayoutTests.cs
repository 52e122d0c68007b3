/*
 * Checks where the layout puts elements on screen and in which order they are drawn. Each test
 * builds its tree in the UiWorld.Create callback, keeps references to the LayoutRects, and
 * compares their screen positions with values worked out against a 1280 x 720 reference canvas.
 * Property changes show at once, whereas a new parent is picked up by ForceLayoutUpdate or at the
 * start of a frame. Names reads the drawing order, and AssertRect compares rectangles here and in
 * other test classes.
 */
using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size -> expected bounds at the reference size (scale 1)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // centred point anchor and pivot
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new RectF(540, 310, 200, 100) },
        // top-left corner, offset right and down
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50), new RectF(20, 30, 100, 50) },
        // bottom-right corner with its own bottom-right pivot, moved in
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new RectF(1170, 660, 100, 50) },
        // stretched across, 10-unit margins, 60 tall at the top edge
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(-20, 60), new RectF(10, 5, 1260, 60) },
        // filling the whole parent
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new RectF(0, 0, 1280, 720) },
    };

    /// <summary>
    /// The pivot is the point of the rectangle that the position moves, and size is added to the
    /// span of the anchors. Bottom-right row: 1280 - 10 - 100 = 1170 and 720 - 10 - 50 = 660.
    /// Stretched row: the width is 1280 - 20 = 1260, centred on 640, so it starts at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        LayoutRect rect = null!;
        UiWorld.Create(w =>
        {
            rect = w.Root.CreateChild("E").AddComponent<LayoutRect>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.Pivot = pivot;
            rect.AnchoredPosition = pos;
            rect.Size = size;
        });
        AssertRect(expected, rect.ScreenBounds);
    }

    /// <summary>
    /// The last row is the one that tells blends apart: the ratios are 1 and 2, so the geometric
    /// blend is the square root of 2, about 1.414, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    // width, height, expected scale: the geometric blend of the width and height ratios
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421356f)]
    public void Layout_scales_with_the_window(float width, float height, float scale)
    {
        LayoutRect corner = null!, centred = null!, stretched = null!;
        var w = UiWorld.Create(w =>
        {
            corner = LayoutRect.Create(w.Root, "Corner", Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), Vector2.One);
            centred = LayoutRect.Create(w.Root, "Centre", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            stretched = LayoutRect.CreateFilling(w.Root, "Fill", margin: 10);
        }, width, height);

        Assert.Equal(scale, w.Canvas.ScaleFactor, 4);
        // Anchored to the bottom-right corner: stays there, margin and size scaled.
        AssertRect(new RectF(width - 110 * scale, height - 60 * scale, 100 * scale, 50 * scale), corner.ScreenBounds);
        // Centred: stays centred.
        AssertRect(new RectF(width / 2 - 100 * scale, height / 2 - 50 * scale, 200 * scale, 100 * scale), centred.ScreenBounds);
        // Stretched: covers the window less the scaled margin, whatever its shape.
        AssertRect(new RectF(10 * scale, 10 * scale, width - 20 * scale, height - 20 * scale), stretched.ScreenBounds);
    }

    [Fact]
    public void Match_height_keeps_the_reference_height_filling_the_window()
    {
        LayoutRect full = null!;
        var w = UiWorld.Create(w =>
        {
            // With MatchHeight at 1 only the height ratio counts, 1440 / 720 = 2, and the narrow
            // width of 1000 is ignored. The column becomes 200 wide around x = 500, so it starts
            // at 400.
            w.Canvas.MatchHeight = 1;
            full = LayoutRect.Create(w.Root, "Column", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 720));
        }, 1000, 1440);
        Assert.Equal(2f, w.Canvas.ScaleFactor, 4);
        AssertRect(new RectF(400, 0, 200, 1440), full.ScreenBounds);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_turn_with_it()
    {
        LayoutRect parent = null!, child = null!;
        UiWorld.Create(w =>
        {
            parent = LayoutRect.Create(w.Root, "Parent", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            // Centred in the parent, 50 to the right of its centre.
            child = LayoutRect.Create(parent.Object, "Child", new Vector2(0.5f), new Vector2(50, 0), new Vector2(20, 10));
        });
        Assert.Equal(new Vector2(690, 360), child.ScreenCenter);

        // A quarter turn counter-clockwise on screen puts "to the right" above the centre.
        parent.Rotate(90);
        // Window Y grows downwards, so the offset (50, 0) becomes (0, -50) and the centre moves
        // from (690, 360) to (640, 310).
        AssertNear(new Vector2(640, 310), child.ScreenCenter);
        Assert.Equal(90, child.ScreenRotation, 3);
        // The turned child is 10 wide and 20 tall on screen.
        AssertRect(new RectF(635, 300, 10, 20), child.ScreenBounds);
        // Both points are 8 from the centre. Turned, the child reaches 10 up and down but only 5
        // sideways, so the first is inside and the second is not; testing against the unturned
        // shape would swap the answers.
        Assert.True(child.ContainsScreenPoint(new Vector2(640, 318)));
        Assert.False(child.ContainsScreenPoint(new Vector2(648, 310)));

        // Turning by the rest of the circle wraps to 0 and brings it back.
        parent.Rotate(270);
        Assert.Equal(0, parent.Rotation, 3);
        AssertNear(new Vector2(690, 360), child.ScreenCenter);
    }

    [Fact]
    public void Changes_show_at_once_and_a_forced_update_notices_a_new_parent()
    {
        LayoutRect a = null!, b = null!, moving = null!;
        var w = UiWorld.Create(w =>
        {
            a = UiWorld.Box(w.Root, "A", 0, 0, 200, 200);
            b = UiWorld.Box(w.Root, "B", 600, 400, 200, 200);
            moving = UiWorld.Box(a.Object, "Moving", 10, 10, 20, 20);
        });
        Assert.Equal(new Vector2(20, 20), moving.ScreenCenter);
        // No frame or forced update comes between this change and the next read: 50 + half of 20
        // gives 60.
        moving.AnchoredPosition = new Vector2(50, 10);
        Assert.Equal(new Vector2(60, 20), moving.ScreenCenter);

        // Without the world pose the anchored position (50, 10) is kept and now counts from B's
        // corner: 600 + 50 + 10 = 660 and 400 + 10 + 10 = 420.
        moving.Object.SetParent(b.Object, keepWorldPose: false);
        w.Ui.ForceLayoutUpdate();
        Assert.Equal(new Vector2(660, 420), moving.ScreenCenter);

        // The start of a frame notices a new parent by itself.
        moving.Object.SetParent(a.Object, keepWorldPose: false);
        w.Host.RunFrames(1);
        Assert.Equal(new Vector2(60, 20), moving.ScreenCenter);
    }

    /// <summary>
    /// The text is more than a label: the word "outside" in it decides where the group starts, so
    /// rewording a case can change what it tests.
    /// </summary>
    [Theory]
    [InlineData("a panel from outside any canvas moves in", true)]
    [InlineData("a plain group holding a panel moves out", false)]
    public void A_move_that_brings_a_panel_under_the_canvas_or_takes_it_away_shows_in_the_next_frame(string how, bool shownAfter)
    {
        // Neither move changes the panel's own parent while it is in the drawing order.
        SceneObject group = null!, outside = null!;
        var w = UiWorld.Create(w =>
        {
            outside = w.Root.Scene!.CreateObject("Outside");
            group = (how.Contains("outside") ? outside : w.Root).CreateChild("Group");
            UiWorld.AddButton(group, "Panel", 0, 0, 100, 100);
        });
        w.Host.RunFrames(1);
        // Confirms the starting state, so that the checks after the move prove a change.
        Assert.Equal(!shownAfter, w.Ui.HitTest(new Vector2(50, 50)) != null);

        group.SetParent(shownAfter ? w.Root : outside, keepWorldPose: false);
        w.Host.RunFrames(1);
        // The plain group and the canvas root add nothing to the count, so 1 is the panel alone.
        Assert.Equal(shownAfter ? 1 : 0, w.Ui.DrawCount);
        Assert.Equal(shownAfter, w.Ui.HitTest(new Vector2(50, 50)) != null);
    }

    [Fact]
    public void Moving_3d_objects_outside_every_canvas_leaves_the_drawing_order_alone()
    {
        SceneObject crate = null!, shelf = null!;
        var w = UiWorld.Create(w =>
        {
            UiWorld.AddButton(w.Root, "Panel", 0, 0, 100, 100);
            shelf = w.Root.Scene!.CreateObject("Shelf");
            crate = w.Root.Scene!.CreateObject("Crate");
            crate.CreateChild("Lid");
        });
        // A frame has to run first to build the order and clear the flag, otherwise the next check
        // would see the dirt left by creating the objects.
        w.Host.RunFrames(1);
        Assert.False(w.Ui.StructureDirty);
        crate.SetParent(shelf);
        crate.SetParent(null);
        Assert.False(w.Ui.StructureDirty);
        // The flag is raised by the move itself, before any frame, even though the crate holds no
        // interface elements.
        crate.SetParent(w.Root); // into the canvas: the order must be rebuilt
        Assert.True(w.Ui.StructureDirty);
    }

    [Fact]
    public void Canvas_to_local_measures_from_the_pivot_so_content_can_be_snapped_to_an_item()
    {
        LayoutRect view = null!, content = null!, item = null!;
        var w = UiWorld.Create(w =>
        {
            view = UiWorld.Box(w.Root, "View", 100, 100, 300, 200);
            content = LayoutRect.Create(view.Object, "Content", Vector2.Zero, Vector2.Zero, new Vector2(300, 2000), Vector2.Zero);
            item = UiWorld.Box(content.Object, "Item", 0, 900, 300, 50);
        });
        // Content's pivot minus the item's pivot, both in the view's space: the item's
        // top-left pivot comes to the view's top-left pivot.
        content.AnchoredPosition = view.CanvasToLocal(content.PivotOnCanvas) - view.CanvasToLocal(item.PivotOnCanvas);
        Assert.Equal(new Vector2(0, -900), content.AnchoredPosition);
        AssertRect(new RectF(100, 100, 300, 50), item.ScreenBounds);
    }

    [Fact]
    public void Hidden_elements_leave_the_drawing_order_and_later_siblings_draw_on_top()
    {
        SceneObject panel = null!;
        var w = UiWorld.Create(w =>
        {
            panel = UiWorld.AddPanel(w.Root, "Panel", 0, 0, 100, 100).Object;
            UiWorld.AddPanel(panel, "Inner", 0, 0, 50, 50);
            UiWorld.AddPanel(w.Root, "Later", 0, 0, 10, 10);
        });
        // A parent is drawn before its children, and siblings in the order they were created.
        Assert.Equal(new[] { "Panel", "Inner", "Later" }, Names(w.Ui));
        panel.SetActive(false);
        // Hiding the panel takes Inner with it, and the order is up to date without running a
        // frame. Shown again, the panel returns to its old place, not to the end.
        Assert.Equal(new[] { "Later" }, Names(w.Ui));
        panel.SetActive(true);
        Assert.Equal(new[] { "Panel", "Inner", "Later" }, Names(w.Ui));
    }

    [Fact]
    public void Canvases_draw_in_sort_order()
    {
        var w = UiWorld.Create(w =>
        {
            // This canvas was made first, so creation order would put OnTop in front of Below in
            // the list. Only sorting by SortOrder, lowest first, gives the expected result.
            w.Canvas.SortOrder = 5;
            UiWorld.AddPanel(w.Root, "OnTop", 0, 0, 10, 10);
            var under = w.Root.Scene!.CreateObject("Under");
            under.AddComponent<Canvas>();
            UiWorld.AddPanel(under, "Below", 0, 0, 10, 10);
        });
        Assert.Equal(new[] { "Below", "OnTop" }, Names(w.Ui));
    }

    /// <summary>
    /// Lists object names from the back to the front, since index 0 is drawn first. Elements
    /// without a graphic are counted too.
    /// </summary>
    internal static string[] Names(UiSystem ui)
    {
        var names = new string[ui.DrawCount];
        for (int i = 0; i < names.Length; i++) names[i] = ui.DrawnAt(i).Object.Name;
        return names;
    }

    internal static void AssertRect(RectF expected, RectF actual)
    {
        // A hundredth of a pixel absorbs the rounding from scaling and turning; each of the four
        // values is checked on its own.
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
