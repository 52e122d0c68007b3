namespace Shadowline.Engine;

/// <summary>
/// The noises surfaces are painted with, all from an integer hash so that every machine paints
/// the same picture. Coordinates are in cells; a <c>period</c> above zero makes a noise repeat
/// every that many cells, so that a tile of whole periods joins its neighbours without a seam.
/// </summary>
public static class SurfaceNoise
{
    /// <summary>A number in [0, 1) for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1].</summary>
    public static float Value(float x, float y, int period, int seed) => Value(x, y, period, period, seed);

    /// <summary>Smooth value noise in [0, 1], repeating every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down.</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (periodX > 0) { x0 = Wrap(x0, periodX); x1 = Wrap(x1, periodX); }
        if (periodY > 0) { y0 = Wrap(y0, periodY); y1 = Wrap(y1, periodY); }
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Value noise summed over octaves, each twice as fine and half as strong, in [0, 1].</summary>
    public static float Fbm(float x, float y, int period, int octaves, int seed) => Fbm(x, y, period, period, octaves, seed);

    /// <summary>As <see cref="Fbm(float, float, int, int, int)"/>, with a period of its own on each axis.</summary>
    public static float Fbm(float x, float y, int periodX, int periodY, int octaves, int seed)
    {
        float sum = 0, weight = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, periodX, periodY, seed + o * 7919) * weight;
            total += weight;
            x *= 2; y *= 2;
            periodX *= 2; periodY *= 2;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>
    /// Cell noise: one point scattered in each cell; the distances from (x, y) to the nearest and
    /// the second nearest point, and a number in [0, 1) that names the nearest one's cell.
    /// </summary>
    public static (float Nearest, float Second, float Id) Cells(float x, float y, int period, int seed)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue, id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int hx = period > 0 ? Wrap(gx, period) : gx, hy = period > 0 ? Wrap(gy, period) : gy;
                float px = gx + Hash(hx, hy, seed), py = gy + Hash(hx, hy, seed + 1);
                float dx = px - x, dy = py - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < f1) { f2 = f1; f1 = d; id = Hash(hx, hy, seed + 2); }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, smooth between.</summary>
    public static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static int Wrap(int v, int period) => ((v % period) + period) % period;
}
