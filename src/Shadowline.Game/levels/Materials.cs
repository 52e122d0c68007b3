using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// The materials a level file may name, each a colour for now. This is the one place a material
/// name is turned into what is drawn.
/// </summary>
public static class Materials
{
    private static readonly Dictionary<string, Color> Table = new(StringComparer.Ordinal)
    {
        ["concrete"] = new Color(128, 128, 124),
        ["asphalt"] = new Color(62, 64, 68),
        ["grass"] = new Color(70, 112, 58),
        ["dirt"] = new Color(118, 96, 70),
        ["brick"] = new Color(150, 74, 56),
        ["plaster"] = new Color(196, 190, 176),
        ["metal"] = new Color(112, 120, 128),
        ["steel"] = new Color(150, 156, 164),
        ["rust"] = new Color(140, 82, 48),
        ["wood"] = new Color(140, 100, 62),
        ["crate"] = new Color(170, 124, 68),
        ["hazard"] = new Color(230, 190, 40),
        ["dark"] = new Color(38, 40, 44),
        ["white"] = new Color(235, 235, 235),
        ["glass"] = new Color(150, 200, 220, 110),
        ["red"] = new Color(200, 50, 45),
        ["green"] = new Color(50, 170, 70),
        ["blue"] = new Color(50, 90, 200),
    };

    public static IEnumerable<string> Names => Table.Keys;

    public static bool TryGet(string name, out Color color) => Table.TryGetValue(name, out color);

    public static Color Get(string name) => Table.TryGetValue(name, out var c) ? c : Color.Gray;
}
