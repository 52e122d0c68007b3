/*
 * Checks that soldiers can be told from the ground they stand on. The look of each soldier
 * template is compared with each floor of the shipped levels, using SeenFromAfar for the floor's
 * colour and Apart for the distance, and the pairs that are too alike are listed in one failure.
 */
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Game.Tests.Levels;

public class SoldierContrastTests
{
    /// <summary>How far apart two colours look ("redmean" weighting of the channels), 0 to about 765.</summary>
    private static float Apart(Color a, Color b)
    {
        // The mean red r shifts weight between red and blue. Black against white has r = 127.5 and
        // weights of about 2.5, 4 and 2.5, which gives about 765.
        float r = (a.R + b.R) / 2f, dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return MathF.Sqrt((2 + r / 256) * dr * dr + 4 * dg * dg + (2 + (255 - r) / 256) * db * db);
    }

    /// <summary>A material's colour tinted by its surface's mean, as the ground reads from a few metres off.</summary>
    private static Color SeenFromAfar(Material m)
    {
        if (m.DrawnSurface is not { } surface) return m.Color;
        var mean = surface.Average;
        // The mean acts as a fraction of 255: a channel of 200 under a mean of 128 becomes 100.
        return new Color((byte)(m.Color.R * mean.R / 255), (byte)(m.Color.G * mean.G / 255), (byte)(m.Color.B * mean.B / 255));
    }

    [Fact]
    public void Every_soldier_has_a_large_part_that_stands_out_from_every_ground_a_shipped_level_lays()
    {
        var grounds = LevelLibrary.Shipped.Levels
            .SelectMany(l => l.Items("Geometry").Where(i => i.Kind.Name == "floor").Select(i => (Level: l.Number, Floor: i)))
            .ToList();
        Assert.NotEmpty(grounds);
        var dull = new List<string>();
        foreach (var look in SoldierTemplates.All.Select(t => t.Look))
            foreach (var (level, floor) in grounds)
            {
                var ground = SeenFromAfar(floor.Material("material"));
                // The best of the three parts counts, so one part at a distance of 90 or more is
                // enough.
                float best = new[] { look.Uniform, look.Trousers, look.Webbing }.Max(c => Apart(c, ground));
                if (best < 90) dull.Add($"{look.Name} on level {level}'s {floor.Name} ({best:0})");
            }
        Assert.True(dull.Count == 0, string.Join("; ", dull));
    }
}
