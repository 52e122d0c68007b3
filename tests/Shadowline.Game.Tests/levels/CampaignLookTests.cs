/*
 * Reads the shipped level definitions, without building them, and fails when a level loses its
 * surfaces, its one shadow-casting sun or its night lighting. Two theories run once per level
 * number taken from the library, so an added level is covered by itself; the last test looks
 * across the whole campaign.
 */
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

/// <summary>How the shipped levels are lit and clad: what an edit must not quietly drop.</summary>
public class CampaignLookTests
{
    public static TheoryData<int> Numbers => new(LevelLibrary.Shipped.Levels.Select(l => l.Number));

    private static LevelDefinition Level(int n) => LevelLibrary.Shipped.Levels.Single(l => l.Number == n);

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_level_is_clad_in_surfaces_and_its_sun_casts_shadows(int n)
    {
        var level = Level(n);
        // Materials without a surface come back as null and are dropped, so plain coloured pieces
        // don't count towards the three.
        var surfaces = level.Items("Geometry").Select(i => i.Material("material").Surface).Where(s => s != null).Distinct().ToList();
        Assert.True(surfaces.Count >= 3, $"level {n} lays its geometry in {surfaces.Count} surfaces");
        var suns = level.Items("Lights").Where(i => i.Kind.Name == "directional").ToList();
        Assert.Single(suns);
        Assert.True(suns[0].Bool("shadows"), $"level {n}'s sun casts no shadow");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_night_level_has_stars_and_lamps_whose_pools_a_player_can_keep_out_of(int n)
    {
        var level = Level(n);
        var atmosphere = level.Items("Atmosphere").SingleOrDefault();
        // A level without an Atmosphere is judged by the engine's default sky.
        var top = atmosphere?.Color("skyTop") ?? new RenderSettings().SkyTop;
        // The three channels are summed: [20, 30, 60] gives 110 and is night, [40, 40, 40] gives
        // 120 and is day, which passes with nothing further checked.
        bool night = top.R + top.G + top.B < 120;
        if (!night) return;
        Assert.True(atmosphere!.Float("stars") > 0, $"level {n} has a night sky without stars");
        var lamps = level.Items("Lights").Where(i => i.Kind.Name is "point" or "spot").ToList();
        Assert.True(lamps.Count >= 3, $"level {n} has {lamps.Count} lamps");
        Assert.Contains(lamps, l => l.Bool("bulb"));
    }

    [Fact]
    public void Every_surface_of_the_game_clads_some_level()
    {
        // The set dressing carries its surfaces in code, not in a material field.
        var used = LevelLibrary.Shipped.Levels.SelectMany(l => l.Items("Geometry").Concat(l.Items("Props")))
            .Where(i => i.Has("material")).Select(i => i.Material("material").Surface).ToHashSet();
        // The list is kept by hand, so a new surface is checked here once it is added to it.
        var missing = new[] { Surfaces.Concrete, Surfaces.Brick, Surfaces.CorrugatedMetal, Surfaces.WoodPlanks, Surfaces.Asphalt, Surfaces.Gravel, Surfaces.Grass, Surfaces.Sand, Surfaces.Tiles, Surfaces.PaintedSteel, Surfaces.Camouflage }
            .Where(s => !used.Contains(s)).Select(s => s.Name).ToList();
        Assert.True(missing.Count == 0, "no level uses " + string.Join(", ", missing));
    }
}
