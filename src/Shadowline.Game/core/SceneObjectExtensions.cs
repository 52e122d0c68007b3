using Shadowline.Engine;

namespace Shadowline.Game.Core;

public static class SceneObjectExtensions
{
    /// <summary>Child <paramref name="index"/>, or null where the content has fewer children.</summary>
    public static SceneObject? GetChildOrNull(this SceneObject o, int index) =>
        (uint)index < (uint)o.ChildCount ? o.GetChild(index) : null;

    /// <summary>
    /// The rule of the objects that live across scenes: the first of a kind is registered and kept
    /// (moved to the top level, as only top-level objects survive a scene change); a later copy
    /// removes its object. False for the copy.
    /// </summary>
    public static bool KeepAcrossScenes<T>(this T component) where T : Component
    {
        var o = component.Object;
        if (!component.Engine!.Instances.Register(component))
        {
            o.Destroy();
            return false;
        }
        if (o.Parent != null) o.SetParent(null);
        o.SurviveSceneChanges();
        return true;
    }

    public static void SetChildActive(this SceneObject o, int index, bool active) => o.GetChildOrNull(index)?.SetActive(active);
}
