using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// A surface texture made in code (brick, planks, gravel...): a square picture that repeats every
/// <see cref="TileMetres"/> metres, laid on a shape by its faces. It is painted once, on the first
/// call to <see cref="Levels"/> or on a worker thread after <see cref="Prepare"/>, and kept with
/// its smaller copies (each half the last, down to one pixel) so that distant surfaces show the
/// average of what they cover instead of shimmering. Detail beyond a tile, the stains and wear
/// seen from ten metres, is <see cref="MacroAmount"/>: static geometry takes it into its vertex
/// colours when it is merged.
/// </summary>
public sealed class Surface
{
    private readonly Func<float, float, Vector3> _paint;
    private readonly Lazy<byte[][]> _levels;

    /// <param name="name">What the surface is called in messages and the materials room.</param>
    /// <param name="size">Pixels a side: a power of two.</param>
    /// <param name="tileMetres">Metres one copy of the picture covers.</param>
    /// <param name="paint">The colour, 0 to 1 a channel, at a point of the tile (each coordinate 0 to 1). Called from several threads at once.</param>
    public Surface(string name, int size, float tileMetres, Func<float, float, Vector3> paint)
    {
        if (size < 1 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), $"{size} pixels is not a power of two");
        if (!(tileMetres > 0) || !float.IsFinite(tileMetres)) throw new ArgumentOutOfRangeException(nameof(tileMetres), $"a tile of {tileMetres} m");
        Name = name;
        Size = size;
        TileMetres = tileMetres;
        _paint = paint;
        _levels = new Lazy<byte[][]>(Paint, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    public int Size { get; }

    public float TileMetres { get; }

    /// <summary>How much the brightness wanders over <see cref="MacroMetres"/> (0.1: up to 10 % either way).</summary>
    public float MacroAmount { get; init; } = 0.08f;

    /// <summary>The size of the stains and patches of <see cref="MacroAmount"/>, in metres.</summary>
    public float MacroMetres { get; init; } = 9f;

    /// <summary>The colour the patches lean to where they are dark (moss on concrete, dry grass); white leans nowhere.</summary>
    public Color MacroTint { get; init; } = Color.White;

    /// <summary>How dark a full contact (a wall on the floor) makes this surface, 0 to 1.</summary>
    public float ContactShade { get; init; } = 0.55f;

    /// <summary>The host's slot for the uploaded texture; -1 until it has one.</summary>
    public int HostSlot { get; set; } = -1;

    /// <summary>True once painted.</summary>
    public bool IsReady => _levels.IsValueCreated;

    /// <summary>
    /// The picture, RGBA a byte a channel, rows from the top: the full size first, then each copy
    /// half as large, down to one pixel.
    /// </summary>
    public IReadOnlyList<byte[]> Levels => _levels.Value;

    /// <summary>The picture's mean colour (its one-pixel copy): what it looks like from far off, or drawn flat on a map.</summary>
    public Color Average
    {
        get
        {
            var p = Levels[^1];
            return new Color(p[0], p[1], p[2]);
        }
    }

    /// <summary>Starts painting on a worker thread, if not painted or started yet.</summary>
    public Task Prepare() => _levels.IsValueCreated ? Task.CompletedTask : Task.Run(() => _ = _levels.Value);

    /// <summary>The brightness factor of the large-scale wear at a world point of a surface facing <paramref name="normal"/>.</summary>
    public float MacroAt(Vector3 world, Vector3 normal)
    {
        if (MacroAmount <= 0) return 1f;
        var a = Vector3.Abs(normal);
        // The two axes across the face: floors vary over x and z, walls over their length and height.
        float u = a.X >= a.Y && a.X >= a.Z ? world.Z : world.X;
        float v = a.Y >= a.X && a.Y >= a.Z ? world.Z : world.Y;
        float n = SurfaceNoise.Fbm(u / MacroMetres, v / MacroMetres, 0, 3, Name.Length * 131);
        return 1f + MacroAmount * (n * 2f - 1f);
    }

    private byte[][] Paint()
    {
        int size = Size;
        var top = new byte[size * size * 4];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                var c = _paint((x + 0.5f) / size, v);
                int i = (y * size + x) * 4;
                top[i] = ToByte(c.X);
                top[i + 1] = ToByte(c.Y);
                top[i + 2] = ToByte(c.Z);
                top[i + 3] = 255;
            }
        });
        var levels = new List<byte[]> { top };
        for (int s = size / 2; s >= 1; s /= 2) levels.Add(Half(levels[^1], s * 2));
        return levels.ToArray();
    }

    /// <summary>Each pixel of the next level is the mean of the four it covers.</summary>
    private static byte[] Half(byte[] from, int fromSize)
    {
        int size = fromSize / 2;
        var to = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                for (int c = 0; c < 4; c++)
                {
                    int a = ((2 * y) * fromSize + 2 * x) * 4 + c;
                    int b = a + fromSize * 4;
                    to[(y * size + x) * 4 + c] = (byte)((from[a] + from[a + 4] + from[b] + from[b + 4] + 2) / 4);
                }
        return to;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public override string ToString() => Name;
}
