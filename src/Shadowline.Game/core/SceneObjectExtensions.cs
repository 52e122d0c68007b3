using Shadowline.Engine;

namespace Shadowline.Game.Core;

public static class SceneObjectExtensions
{
    /// <summary>Child <paramref name="index"/>, or null where the content has fewer children.</summary>
    public static SceneObject? GetChildOrNull(this SceneObject o, int index) =>
        (uint)index < (uint)o.ChildCount ? o.GetChild(index) : null;

    public static void SetChildActive(this SceneObject o, int index, bool active) => o.GetChildOrNull(index)?.SetActive(active);
}
