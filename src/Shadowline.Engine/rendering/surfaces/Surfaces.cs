using System.Collections.Concurrent;
using System.Numerics;
using static Shadowline.Engine.SurfaceNoise;

namespace Shadowline.Engine;

/// <summary>
/// The surfaces the game's materials are made of, painted in code. Each reads as what it is at a
/// metre (bricks and mortar, plank grain, single stones) and at ten (courses, joints, the large
/// stains of <see cref="Surface.MacroAmount"/>). Neutral ones (painted steel, plaster) are meant
/// to be tinted by the material's colour; the others carry their own.
/// </summary>
public static class Surfaces
{
    public static readonly Surface Concrete = new("concrete", 256, 4f, PaintConcrete) { MacroAmount = 0.1f, MacroTint = new Color(120, 130, 100) };
    public static readonly Surface Brick = new("brick", 256, 2f, PaintBrick) { MacroAmount = 0.08f, MacroTint = new Color(90, 80, 70) };
    public static readonly Surface CorrugatedMetal = new("corrugated metal", 256, 2f, PaintCorrugated) { MacroAmount = 0.12f, MacroTint = new Color(150, 90, 50) };
    public static readonly Surface WoodPlanks = new("wood planks", 256, 2f, PaintPlanks) { MacroAmount = 0.08f };
    public static readonly Surface Asphalt = new("asphalt", 512, 8f, PaintAsphalt) { MacroAmount = 0.1f, MacroMetres = 12f };
    public static readonly Surface Gravel = new("gravel", 256, 2f, PaintGravel) { MacroAmount = 0.1f, MacroTint = new Color(150, 130, 100) };
    public static readonly Surface Grass = new("grass", 256, 2f, PaintGrass) { MacroAmount = 0.16f, MacroTint = new Color(200, 190, 90), MacroMetres = 7f };
    public static readonly Surface Sand = new("sand", 256, 4f, PaintSand) { MacroAmount = 0.08f, MacroTint = new Color(200, 170, 130) };
    public static readonly Surface Tiles = new("tiles", 256, 2f, PaintTiles) { MacroAmount = 0.05f };
    public static readonly Surface PaintedSteel = new("painted steel", 256, 2f, PaintSteel) { MacroAmount = 0.06f, MacroTint = new Color(130, 110, 90) };
    public static readonly Surface Camouflage = new("camouflage cloth", 256, 1f, PaintCamouflage) { MacroAmount = 0f };
    public static readonly Surface Plaster = new("plaster", 256, 4f, PaintPlaster) { MacroAmount = 0.07f, MacroTint = new Color(150, 140, 120) };
    public static readonly Surface Dirt = new("dirt", 256, 3f, PaintDirt) { MacroAmount = 0.12f, MacroTint = new Color(110, 120, 80) };
    public static readonly Surface Hazard = new("hazard stripes", 256, 1f, PaintHazard) { MacroAmount = 0.05f };

    /// <summary>Every surface above, for the materials room and for making them all ahead of need.</summary>
    public static IReadOnlyList<Surface> All { get; } = new[]
    {
        Concrete, Brick, CorrugatedMetal, WoodPlanks, Asphalt, Gravel, Grass, Sand, Tiles, PaintedSteel, Camouflage, Plaster, Dirt, Hazard,
    };

    /// <summary>Starts painting every surface on worker threads.</summary>
    public static Task PrepareAll() => Task.WhenAll(All.Select(s => s.Prepare()));

    private static readonly ConcurrentDictionary<(Pattern, Color, Color, float), Surface> PatternSurfaces = new();

    /// <summary>
    /// The surface a patterned material is drawn with: its pattern in the pattern colour over
    /// white, for the material's colour to tint (so a pattern colour darker than the colour comes
    /// out as it is given). One surface per pattern, colours and scale, made on first use.
    /// </summary>
    public static Surface? ForPattern(in Material m)
    {
        if (m.Pattern == Pattern.None || !(m.PatternScale > 0) || !float.IsFinite(m.PatternScale)) return null;
        return PatternSurfaces.GetOrAdd((m.Pattern, m.Color, m.PatternColor, m.PatternScale), static key =>
        {
            var (pattern, colour, patternColour, scale) = key;
            // The pattern colour as a share of the colour, so that tinting gives it back.
            var share = new Vector3(Share(patternColour.R, colour.R), Share(patternColour.G, colour.G), Share(patternColour.B, colour.B));
            float strength = patternColour.A / 255f;
            Vector3 Mix(float t) => Vector3.Lerp(Vector3.One, share, t * strength);
            return pattern switch
            {
                Pattern.Checker => new Surface("checker", 64, 2 * scale, (u, v) => Mix((u < 0.5f) != (v < 0.5f) ? 1 : 0)) { MacroAmount = 0 },
                Pattern.Stripes => new Surface("stripes", 64, 2 * scale, (u, _) => Mix(u < 0.5f ? 0 : 1)) { MacroAmount = 0 },
                _ => new Surface("noise", 128, 8 * scale, (u, v) => Mix(Value(u * 8, v * 8, 8, 11))) { MacroAmount = 0 },
            };
        });
    }

    private static float Share(byte part, byte whole) => whole == 0 ? 1f : MathF.Min(1f, part / (float)whole);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>1 on a line of <paramref name="width"/> (a fraction of a cell) at each whole value of <paramref name="x"/>, 0 away from it.</summary>
    private static float Line(float x, float width)
    {
        float f = x - MathF.Floor(x);
        float d = MathF.Min(f, 1 - f);
        return 1 - Smooth(width * 0.5f, width, d);
    }

    private static Vector3 PaintConcrete(float u, float v)
    {
        var c = Rgb(142, 142, 136) * (0.9f + 0.12f * Fbm(u * 16, v * 16, 16, 4, 1));
        c *= 0.94f + 0.1f * Fbm(u * 4, v * 4, 4, 2, 2);
        // Pores, and the joints between panels, 2 m by 1 m.
        if (Hash((int)(u * 256), (int)(v * 256), 3) > 0.99f) c *= 0.82f;
        c *= 1 - 0.25f * MathF.Max(Line(u * 2, 0.006f), Line(v * 4, 0.012f));
        return c;
    }

    private static Vector3 PaintBrick(float u, float v)
    {
        const int courses = 16, across = 4;
        float row = v * courses;
        int r = (int)MathF.Floor(row);
        float col = u * across + (r % 2 == 0 ? 0 : 0.5f);
        int k = (int)MathF.Floor(col);
        float tone = Hash(k % across, r, 5);
        var brick = Vector3.Lerp(Rgb(150, 66, 46), Rgb(120, 52, 40), tone);
        if (Hash(k % across, r, 6) > 0.86f) brick = Rgb(96, 46, 36);
        brick *= 0.88f + 0.2f * Fbm(u * 32, v * 32, 32, 3, 7);
        float fx = col - k, fy = row - r;
        // Mortar: 8 % of a brick's height, 2 % of its length; the brick darkens a little at its edges.
        float edge = MathF.Min(MathF.Min(fx, 1 - fx) * 4, MathF.Min(fy, 1 - fy));
        var mortar = Rgb(168, 162, 150) * (0.9f + 0.15f * Value(u * 64, v * 64, 64, 8));
        if (edge < 0.08f) return mortar;
        return brick * (0.9f + 0.1f * Smooth(0.08f, 0.2f, edge));
    }

    private static Vector3 PaintCorrugated(float u, float v)
    {
        const int ridges = 16;
        // Light on the ridges' upper slopes, shade in the troughs: the relief painted in.
        float shade = 0.78f + 0.22f * MathF.Sin(u * ridges * MathF.Tau);
        var metal = Rgb(146, 154, 160) * (0.93f + 0.1f * Fbm(u * 8, v * 8, 8, 3, 21));
        float streak = Fbm(u * 24, v * 2, 24, 2, 3, 22);
        var rust = Rgb(122, 70, 40) * (0.8f + 0.3f * Value(u * 64, v * 64, 64, 23));
        var c = Vector3.Lerp(metal, rust, Smooth(0.55f, 0.75f, streak) * 0.8f) * shade;
        // The overlap of two sheets where tiles meet, with a row of bolts below it.
        if (MathF.Min(v, 1 - v) < 0.012f) c *= 0.6f;
        else if (v > 0.018f && v < 0.032f && Line(u * ridges * 0.5f, 0.1f) > 0.5f) c *= 0.55f;
        return c;
    }

    private static Vector3 PaintPlanks(float u, float v)
    {
        const int planks = 10;
        float row = v * planks;
        int p = (int)MathF.Floor(row);
        // Each plank butts onto the next at its own place along the tile.
        float joint = Hash(p, 0, 31);
        float along = u - joint;
        along -= MathF.Floor(along);
        float tone = Hash(p, 0, 32);
        var wood = Vector3.Lerp(Rgb(150, 106, 64), Rgb(112, 76, 44), tone);
        float grain = Fbm(u * 4 + tone * 3, row * 6, 4, 60, 4, 33);
        wood *= 0.82f + 0.3f * MathF.Abs(MathF.Sin((grain * 6 + row) * MathF.PI));
        float fy = row - p;
        if (fy < 0.06f || fy > 0.96f) return wood * 0.35f;
        if (along < 0.004f || along > 0.996f) return wood * 0.4f;
        // Two nails at each end of a piece.
        float nx = MathF.Min(along, 1 - along) * 2 * planks, ny = fy - 0.5f;
        foreach (float side in stackalloc[] { -0.25f, 0.25f })
        {
            float dx = nx - 0.25f, dy = ny - side;
            if (dx * dx + dy * dy < 0.004f) return Rgb(60, 58, 56);
        }
        return wood;
    }

    private static Vector3 PaintAsphalt(float u, float v)
    {
        var c = Rgb(58, 59, 62) * (0.85f + 0.3f * Fbm(u * 64, v * 64, 64, 3, 41));
        float chips = Hash((int)(u * 512), (int)(v * 512), 42);
        if (chips > 0.93f) c *= 1.35f;
        else if (chips < 0.05f) c *= 0.7f;
        c *= 0.9f + 0.16f * Fbm(u * 4, v * 4, 4, 3, 43);
        // Thin cracks along cell edges here and there.
        var (near, second, id) = Cells(u * 6, v * 6, 6, 44);
        if (second - near < 0.012f && id > 0.75f) c *= 0.75f;
        // A worn dashed line along each 8 m tile's edge (so down the middle of a road laid about
        // the world's axis), 12 cm wide, 2 m painted and 2 m bare.
        float across = MathF.Min(u, 1 - u) * 8f;
        float dash = v * 2 - MathF.Floor(v * 2);
        if (across < 0.06f && dash < 0.5f)
        {
            float wear = Smooth(0.3f, 0.6f, Fbm(u * 128, v * 32, 128, 32, 2, 45));
            c = Vector3.Lerp(c, Rgb(222, 214, 180), 0.3f + 0.7f * wear);
        }
        return c;
    }

    private static Vector3 PaintGravel(float u, float v)
    {
        var (near, second, id) = Cells(u * 36, v * 36, 36, 51);
        var stone = Vector3.Lerp(Rgb(140, 136, 128), Rgb(112, 100, 86), id);
        if (Hash((int)(id * 1000), 0, 52) > 0.8f) stone = Rgb(168, 162, 152);
        // Rounded: lit in the middle, dark where stones meet.
        stone *= 0.75f + 0.35f * (1 - Math.Clamp(near * 1.4f, 0, 1));
        float gap = Smooth(0.02f, 0.14f, second - near);
        var grit = Rgb(70, 66, 60) * (0.8f + 0.4f * Value(u * 128, v * 128, 128, 53));
        return Vector3.Lerp(grit, stone, gap);
    }

    private static Vector3 PaintGrass(float u, float v)
    {
        float lush = Fbm(u * 6, v * 6, 6, 3, 61);
        var c = Vector3.Lerp(Rgb(74, 104, 44), Rgb(58, 92, 40), lush);
        // Blades: fine streaks in two directions, some lit, some in shade.
        float blades = Value(u * 160, v * 40, 160, 40, 62) * 0.5f + Value(u * 50, v * 170, 50, 170, 63) * 0.5f;
        c *= 0.7f + 0.55f * blades;
        float dry = Smooth(0.62f, 0.8f, Fbm(u * 10, v * 10, 10, 2, 64));
        c = Vector3.Lerp(c, Rgb(128, 124, 66), dry * 0.5f);
        if (Hash((int)(u * 256), (int)(v * 256), 65) > 0.97f) c = Rgb(70, 58, 40);
        return c;
    }

    private static Vector3 PaintSand(float u, float v)
    {
        float warp = Fbm(u * 4, v * 4, 4, 2, 71);
        float ripple = MathF.Sin((v * 24 + warp * 3) * MathF.Tau);
        var c = Rgb(196, 172, 126) * (0.93f + 0.05f * ripple);
        c *= 0.9f + 0.16f * Value(u * 256, v * 256, 256, 72);
        c *= 0.95f + 0.08f * Fbm(u * 8, v * 8, 8, 2, 73);
        return c;
    }

    private static Vector3 PaintTiles(float u, float v)
    {
        const int across = 4;
        float x = u * across, y = v * across;
        int tx = (int)MathF.Floor(x), ty = (int)MathF.Floor(y);
        float tone = Hash(tx, ty, 81);
        var tile = Vector3.Lerp(Rgb(196, 194, 184), Rgb(176, 174, 166), tone);
        tile *= 0.96f + 0.06f * Fbm(u * 32, v * 32, 32, 2, 82);
        if (Hash(tx, ty, 83) > 0.9f) tile *= 0.85f + 0.1f * Value(u * 64, v * 64, 64, 84);
        float fx = x - tx, fy = y - ty;
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
        if (edge < 0.02f) return Rgb(110, 108, 100);
        return tile * (0.94f + 0.06f * Smooth(0.02f, 0.06f, edge));
    }

    private static Vector3 PaintSteel(float u, float v)
    {
        var c = Rgb(208, 210, 208) * (0.95f + 0.06f * Fbm(u * 8, v * 8, 8, 3, 91));
        // Chips down to the bare metal, and streaks of grime running down.
        float chip = Fbm(u * 24, v * 24, 24, 3, 92);
        if (chip > 0.8f) c = Rgb(96, 94, 92) * (0.8f + 0.3f * chip);
        c *= 1 - 0.12f * Smooth(0.55f, 0.8f, Fbm(u * 20, v * 3, 20, 3, 3, 93));
        // Panel seams every metre with rivets along them.
        float seam = Line(v * 2, 0.01f);
        c *= 1 - 0.45f * seam;
        float rx = u * 16 - MathF.Floor(u * 16) - 0.5f, ry = v * 2 - MathF.Round(v * 2);
        if (rx * rx + ry * ry * 64 < 0.012f) c *= 0.7f;
        return c;
    }

    private static Vector3 PaintCamouflage(float u, float v)
    {
        var c = Rgb(86, 94, 58);
        if (Fbm(u * 4, v * 4, 4, 3, 101) > 0.55f) c = Rgb(108, 88, 58);
        if (Fbm(u * 5, v * 5, 5, 3, 102) > 0.62f) c = Rgb(40, 40, 32);
        if (Fbm(u * 4, v * 4, 4, 3, 103) > 0.66f) c = Rgb(140, 132, 96);
        // The weave.
        int wx = (int)(u * 256), wy = (int)(v * 256);
        return c * (((wx + wy) & 1) == 0 ? 1.03f : 0.97f);
    }

    private static Vector3 PaintPlaster(float u, float v)
    {
        // Trowelled: soft patches a hand across, and a fine grain.
        var c = Rgb(214, 208, 194) * (0.88f + 0.16f * Fbm(u * 10, v * 10, 10, 4, 111));
        c *= 0.94f + 0.1f * Fbm(u * 3, v * 3, 3, 2, 112);
        c *= 0.96f + 0.06f * Value(u * 128, v * 128, 128, 114);
        // Hairline cracks.
        var (near, second, id) = Cells(u * 5, v * 5, 5, 113);
        if (second - near < 0.012f && id > 0.7f) c *= 0.8f;
        return c;
    }

    private static Vector3 PaintDirt(float u, float v)
    {
        var c = Vector3.Lerp(Rgb(120, 96, 68), Rgb(96, 78, 56), Fbm(u * 6, v * 6, 6, 4, 121));
        c *= 0.85f + 0.3f * Value(u * 128, v * 128, 128, 122);
        var (near, _, id) = Cells(u * 24, v * 24, 24, 123);
        if (near < 0.18f && id > 0.75f) c = Vector3.Lerp(c, Rgb(140, 130, 116), 0.7f);
        return c;
    }

    private static Vector3 PaintHazard(float u, float v)
    {
        // Diagonal bands, four a metre, worn at the edges.
        float band = (u + v) * 4;
        bool yellow = band - MathF.Floor(band) < 0.5f;
        var c = yellow ? Rgb(226, 184, 36) : Rgb(34, 32, 30);
        float wear = Fbm(u * 24, v * 24, 24, 3, 131);
        if (wear > 0.7f) c = Vector3.Lerp(c, Rgb(120, 116, 108), 0.6f);
        return c * (0.94f + 0.08f * Value(u * 64, v * 64, 64, 132));
    }
}
