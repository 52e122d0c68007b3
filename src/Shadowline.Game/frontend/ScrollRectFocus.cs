using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>Scrolls the level list so that a given button's pivot comes to where the content is anchored.</summary>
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
    }
}
