/*
 * Holds one static table from material name to Material, which the lookups below read and nothing
 * here changes after it is built. TryGet tells the caller whether a name is known, while Get hides
 * an unknown name behind plain gray.
 */
using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// The materials a level file may name: a surface made in code (<see cref="Surfaces"/>) tinted by
/// a colour, or a colour alone. This is the one place a material name is turned into what is drawn.
/// </summary>
public static class Materials
{
    private static Material Of(Surface surface) => new(Color.White) { Surface = surface };

    private static Material Of(Surface surface, Color tint) => new(tint) { Surface = surface };

    /// <summary>
    /// Names match by exact case, so "Concrete" is not found. Several entries share PaintedSteel
    /// and differ only in tint, while "planks" and "wood" are the same look under two names. An
    /// entry added here shows up in Names and both lookups without further changes.
    /// </summary>
    private static readonly Dictionary<string, Material> Table = new(StringComparer.Ordinal)
    {
        ["concrete"] = Of(Surfaces.Concrete),
        ["asphalt"] = Of(Surfaces.Asphalt),
        ["grass"] = Of(Surfaces.Grass),
        ["gravel"] = Of(Surfaces.Gravel),
        ["sand"] = Of(Surfaces.Sand),
        ["dirt"] = Of(Surfaces.Dirt),
        ["tiles"] = Of(Surfaces.Tiles),
        ["brick"] = Of(Surfaces.Brick),
        ["plaster"] = Of(Surfaces.Plaster),
        ["corrugated"] = Of(Surfaces.CorrugatedMetal),
        ["metal"] = Of(Surfaces.PaintedSteel, new Color(150, 160, 170)),
        ["steel"] = Of(Surfaces.PaintedSteel, new Color(196, 202, 210)),
        ["rust"] = Of(Surfaces.PaintedSteel, new Color(176, 100, 60)),
        ["planks"] = Of(Surfaces.WoodPlanks),
        ["wood"] = Of(Surfaces.WoodPlanks),
        ["crate"] = Of(Surfaces.WoodPlanks, new Color(255, 236, 206)),
        ["camouflage"] = Of(Surfaces.Camouflage),
        ["hazard"] = Of(Surfaces.Hazard),
        ["dark"] = Of(Surfaces.PaintedSteel, new Color(64, 68, 76)),
        ["white"] = Of(Surfaces.PaintedSteel, new Color(250, 250, 250)),
        ["red"] = Of(Surfaces.PaintedSteel, new Color(214, 58, 50)),
        ["green"] = Of(Surfaces.PaintedSteel, new Color(84, 128, 70)),
        ["blue"] = Of(Surfaces.PaintedSteel, new Color(64, 104, 200)),
        ["water"] = Material.Lit(new Color(40, 70, 92)),
        ["glass"] = Material.Lit(new Color(150, 200, 220, 110)),
    };

    public static IEnumerable<string> Names => Table.Keys;

    /// <summary>
    /// On false the material is only the type's default value, so use it only after a true result.
    /// </summary>
    public static bool TryGet(string name, out Material material) => Table.TryGetValue(name, out material);

    /// <summary>
    /// An unknown name is drawn lit gray and nothing is reported, so a check for misspelt names has
    /// to use TryGet.
    /// </summary>
    public static Material Get(string name) => Table.TryGetValue(name, out var m) ? m : Material.Lit(Color.Gray);
}
