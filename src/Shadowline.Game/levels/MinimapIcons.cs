using Shadowline.Engine;
using Shadowline.Kit.Minimap;

namespace Shadowline.Game.Levels;

/// <summary>The icon names a level file may give an object's "minimap" field, and how each shows.</summary>
public static class MinimapIcons
{
    private static readonly Dictionary<string, (MinimapIcon Icon, Color Color)> Table = new(StringComparer.Ordinal)
    {
        ["objective"] = (MinimapIcon.Diamond, new Color(255, 210, 60)),
        ["exit"] = (MinimapIcon.Square, new Color(70, 230, 110)),
        ["card"] = (MinimapIcon.Square, new Color(70, 150, 255)),
        ["camera"] = (MinimapIcon.Triangle, new Color(235, 60, 60)),
        ["danger"] = (MinimapIcon.Ring, new Color(240, 120, 40)),
        ["item"] = (MinimapIcon.Dot, new Color(230, 230, 230)),
    };

    public static IEnumerable<string> Names => Table.Keys;

    public static bool IsKnown(string name) => Table.ContainsKey(name);

    /// <summary>
    /// Gives <paramref name="o"/> the icon the item's "minimap" field names; where the file names
    /// none, the kind's own <see cref="ContentKind.Icon"/> (<paramref name="fallback"/>: task zones,
    /// the exit, the card and the cameras always show, so a player can find them).
    /// </summary>
    internal static void Apply(SceneObject o, LevelItem item, string? fallback = null)
    {
        var name = item.Has("minimap") && item.Text("minimap").Length > 0 ? item.Text("minimap") : fallback;
        if (name == null || !Table.TryGetValue(name, out var look)) return;
        // The exit waits on the map's edge while it is further off than the map shows: the way out is always on it.
        o.AddComponent(new MinimapItem { Icon = look.Icon, Color = look.Color, PinToEdge = name == "exit" });
    }
}
