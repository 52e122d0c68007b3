/*
 * Checks the pixels and the large-scale wear of the surfaces materials are drawn with. Named feeds
 * each surface's name to the tests, and Find looks the surface up again. The first tests measure
 * brightness through Luma, for seams and for detail, and sample MacroAt over many metres. The last
 * test takes the surface a patterned material makes for itself and multiplies it by the material's
 * colour, to see both pattern colours come back.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class SurfaceTests
{
    public static TheoryData<string> Named() => new(Surfaces.All.Select(s => s.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so names have to be unique.
    /// </summary>
    private static Surface Find(string name) => Surfaces.All.Single(s => s.Name == name);

    private static float Luma(byte[] p, int size, int x, int y)
    {
        // Coordinates wrap round, so column n is column 0 again. The remainder keeps its sign in
        // C#, hence the second one: for size 4, x = -1 gives -1, then 3. Each pixel takes four
        // bytes.
        int i = (((y % size + size) % size) * size + (x % size + size) % size) * 4;
        return p[i] * 0.3f + p[i + 1] * 0.59f + p[i + 2] * 0.11f;
    }

    /// <summary>
    /// Laid side by side, a tile's edge meets the next tile's as any column meets the next within
    /// it, and it has detail to show close up: it is not one flat colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Named))]
    public void Every_surface_repeats_without_a_seam_and_shows_detail_close_up(string name)
    {
        var surface = Find(name);
        var top = surface.Levels[0];
        int n = surface.Size;
        // The mean brightness difference between line at and the next, columns if across, else
        // rows. For n - 1 the next line wraps to 0, which makes it the seam.
        float Step(bool across, int at)
        {
            float sum = 0;
            for (int k = 0; k < n; k++)
                sum += across ? MathF.Abs(Luma(top, n, at, k) - Luma(top, n, at + 1, k)) : MathF.Abs(Luma(top, n, k, at) - Luma(top, n, k, at + 1));
            return sum / n;
        }
        float inside = 0, insideDown = 0;
        // Stops before n - 1 to keep the seam out of the maximum it is judged by. The seam may
        // then exceed the sharpest step inside by one brightness level.
        for (int at = 0; at < n - 1; at++)
        {
            inside = MathF.Max(inside, Step(true, at));
            insideDown = MathF.Max(insideDown, Step(false, at));
        }
        Assert.True(Step(true, n - 1) <= inside + 1, $"{name}: the right edge meets the left by {Step(true, n - 1):0.0} a pixel, inside at most {inside:0.0}");
        Assert.True(Step(false, n - 1) <= insideDown + 1, $"{name}: the bottom edge meets the top by {Step(false, n - 1):0.0} a pixel, inside at most {insideDown:0.0}");

        float mean = 0, square = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float l = Luma(top, n, x, y);
                mean += l;
                square += l * l;
            }
        mean /= n * n;
        // The standard deviation: the root of the mean square less the squared mean. Brightnesses
        // of 90 and 110 give 10100 - 10000, so a spread of 10, well over 4% of 100.
        float spread = MathF.Sqrt(square / (n * n) - mean * mean);
        Assert.True(spread > mean * 0.04f, $"{name}: a brightness spread of {spread:0.0} about {mean:0.0}: too flat to read close up");
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_worn_surface_varies_over_ten_metres_by_its_macro_amount(string name)
    {
        var surface = Find(name);
        // A surface without wear passes here unchecked.
        if (surface.MacroAmount <= 0) return;
        float low = float.MaxValue, high = float.MinValue;
        // 80 samples half a metre apart, on a line slanted in z so that it does not follow one
        // axis.
        for (float x = 0; x < 40; x += 0.5f)
        {
            float m = surface.MacroAt(new Vector3(x, 0, x * 0.3f), Vector3.UnitY);
            low = MathF.Min(low, m);
            high = MathF.Max(high, m);
        }
        // For an amount of 0.1 the swing must be between 0.05 and 0.201: real variation, but no
        // more than the amount up and down, with a little room for rounding.
        Assert.InRange(high - low, surface.MacroAmount * 0.5f, surface.MacroAmount * 2.01f);
        // Smooth at a metre: the wear belongs to the large scale, the texture to the small.
        Assert.True(MathF.Abs(surface.MacroAt(new Vector3(10, 0, 3), Vector3.UnitY) - surface.MacroAt(new Vector3(10.25f, 0, 3), Vector3.UnitY)) < surface.MacroAmount * 0.2f);
    }

    [Theory]
    [InlineData(Pattern.Checker)]
    [InlineData(Pattern.Stripes)]
    public void A_patterned_material_tinted_by_its_colour_gives_back_both_its_colours(Pattern pattern)
    {
        var colour = new Color(200, 100, 60);
        // No channel is above the colour's own, since multiplying by a pixel can only darken.
        var patternColour = new Color(100, 80, 30);
        var m = Material.Lit(colour) with { Pattern = pattern, PatternColor = patternColour, PatternScale = 0.5f };
        var surface = m.DrawnSurface!;
        // The copy is a separate but equal material, and must get the same surface object rather
        // than a second one.
        Assert.Same(surface, (m with { }).DrawnSurface);
        // One tile covers two pattern steps of 0.5 m.
        Assert.Equal(1f, surface.TileMetres, 3);
        var top = surface.Levels[0];
        var seen = new HashSet<Color>();
        for (int i = 0; i < top.Length; i += 4)
            seen.Add(new Color((byte)(top[i] * colour.R / 255), (byte)(top[i + 1] * colour.G / 255), (byte)(top[i + 2] * colour.B / 255)));
        Assert.Contains(seen, c => Near(c, colour));
        Assert.Contains(seen, c => Near(c, patternColour));
    }

    /// <summary>
    /// Allows for fractions lost on the way: red 100 from 200 needs a pixel of 127.5; stored as 127
    /// it gives back 99.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}
