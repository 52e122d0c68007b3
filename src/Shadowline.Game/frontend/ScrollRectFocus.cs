using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Scrolls the level list so that a given button's pivot comes to where the content is anchored,
/// as far as the list goes: near its end the last buttons fill the view instead of leaving it empty.
/// </summary>
public sealed class ScrollRectFocus : Component
{
    public LayoutRect? scrollRect;
    public LayoutRect? contentPanel;

    public void SnapTo(LayoutRect target)
    {
        if (scrollRect == null || contentPanel == null) return;
        Engine!.UI.ForceLayoutUpdate();
        var content = scrollRect.CanvasToLocal(contentPanel.PivotOnCanvas);
        var item = scrollRect.CanvasToLocal(target.PivotOnCanvas);
        contentPanel.AnchoredPosition = content - item;
        scrollRect.GetComponent<ScrollView>()?.ScrollBy(System.Numerics.Vector2.Zero);
    }
}
