/*
 * Holds a picture in memory as plain RGB bytes, draws on it in pixel coordinates and encodes it as
 * a PNG. The drawing methods all end in one of two writes: Set replaces a pixel and ignores alpha,
 * while Blend mixes by alpha. Both drop points outside the picture, so shapes may reach over its
 * edges. Lines and rings go through Set; rectangles, discs and polygons go through Blend. Save
 * writes what Encode builds from the current pixels, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Shadowline.Engine;

namespace Shadowline.Playthrough;

/// <summary>
/// An RGB picture with a few drawing operations and a PNG writer of its own: 8-bit truecolour,
/// one IDAT of zlib data (System.IO.Compression), every row unfiltered.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from top to bottom without padding, three bytes a pixel: pixel (x, y) starts at (y *
    /// Width + x) * 3. In a picture 10 wide, (2, 1) starts at byte 36. Encode relies on this layout
    /// to write whole rows.
    /// </summary>
    private readonly byte[] _rgb;

    public PngImage(int width, int height, Color background)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++) Put(i, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Does not clip as Set and Blend do: the caller must keep x and y inside the picture.
    /// </summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return new Color(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public void Set(int x, int y, Color c)
    {
        // The cast to uint turns a negative coordinate into a huge one, so a single comparison
        // checks both ends of the range.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Put(y * Width + x, c);
    }

    /// <summary>Mixes <paramref name="c"/> over the pixel by its alpha.</summary>
    public void Blend(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        // Alpha 0 leaves the pixel alone and 255 replaces it. With alpha 51, a is 0.2, so a
        // channel of 100 under a colour of 200 becomes 120; fractions are cut off.
        float a = c.A / 255f;
        _rgb[i] = (byte)(_rgb[i] + (c.R - _rgb[i]) * a);
        _rgb[i + 1] = (byte)(_rgb[i + 1] + (c.G - _rgb[i + 1]) * a);
        _rgb[i + 2] = (byte)(_rgb[i + 2] + (c.B - _rgb[i + 2]) * a);
    }

    /// <summary>
    /// Both corners are included, so 2 to 4 covers three pixels. Clamping the loops keeps a
    /// rectangle far larger than the picture from costing more than the picture itself.
    /// </summary>
    public void FillRect(int x0, int y0, int x1, int y1, Color c)
    {
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++) Blend(x, y, c);
    }

    public void Line(float x0, float y0, float x1, float y1, Color c, int thickness = 1)
    {
        float length = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        // One step per pixel along the longer axis leaves no gaps. The minimum of 1 keeps the
        // division below valid for a line of no length, which draws a dot.
        int steps = Math.Max(1, (int)MathF.Ceiling(length));
        // The stamp is 2r + 1 pixels wide, so thickness 1 gives one pixel, and 2 and 3 both give
        // three. Neighbouring stamps overlap, which is harmless with Set but would darken or build
        // up a translucent colour with Blend.
        int r = thickness / 2;
        for (int s = 0; s <= steps; s++)
        {
            int x = (int)MathF.Round(x0 + (x1 - x0) * s / steps), y = (int)MathF.Round(y0 + (y1 - y0) * s / steps);
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++) Set(x + dx, y + dy, c);
        }
    }

    public void Disc(float cx, float cy, float radius, Color c)
    {
        // The + 1 makes up for the cast cutting off the fraction. Each pixel is visited once, so a
        // translucent disc comes out even.
        for (int y = (int)(cy - radius); y <= (int)(cy + radius) + 1; y++)
            for (int x = (int)(cx - radius); x <= (int)(cx + radius) + 1; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius) Blend(x, y, c);
    }

    public void Ring(float cx, float cy, float radius, Color c)
    {
        // Drawn as short chords, at least 12 so that a tiny ring still closes. Radius 10 gives 80
        // chords, each about 0.8 pixel long.
        int steps = Math.Max(12, (int)(radius * 8));
        for (int s = 0; s < steps; s++)
        {
            float a0 = MathF.Tau * s / steps, a1 = MathF.Tau * (s + 1) / steps;
            Line(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius, cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius, c);
        }
    }

    /// <summary>Fills a convex polygon given in pixel coordinates.</summary>
    public void FillConvex(ReadOnlySpan<(float X, float Y)> points, Color c)
    {
        if (points.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            // Each row is sampled at its middle. A convex outline crosses that height at one left
            // and one right point, so the smallest and largest crossing bound the span.
            float left = float.MaxValue, right = float.MinValue, yc = y + 0.5f;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // One end counts as on the line and the other does not, so a corner lying exactly
                // at yc is not missed or mistaken for a gap. A level edge never passes, which
                // keeps b.Y - a.Y below from being zero.
                if ((a.Y <= yc && b.Y > yc) || (b.Y <= yc && a.Y > yc))
                {
                    float x = a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x);
                }
            }
            // The right end is left out: crossings at 2.3 and 5.6 fill pixels 2 to 5. A polygon
            // sharing that right edge starts at 6, so no column is blended twice.
            for (int x = Math.Max(0, (int)MathF.Round(left)); x <= Math.Min(Width - 1, (int)MathF.Round(right) - 1); x++) Blend(x, y, c);
        }
    }

    /// <summary>
    /// Takes a pixel index, not a byte index, and checks nothing; callers pass one already in
    /// range. Alpha is dropped.
    /// </summary>
    private void Put(int pixel, Color c)
    {
        int i = pixel * 3;
        _rgb[i] = c.R;
        _rgb[i + 1] = c.G;
        _rgb[i + 2] = c.B;
    }

    // ---- writing ------------------------------------------------------------------------------

    public void Save(string path)
    {
        // The full path is taken first so that a bare file name also yields a folder; a null
        // folder means the path is a root.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, Encode());
    }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which in PNG means deflate compression, the standard filter
        // method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        WriteChunk(output, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // This stream must be closed before data is read, because closing it writes the last
            // compressed block and the checksum; leaveOpen keeps data usable after that.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = Width * 3;
                for (int y = 0; y < Height; y++)
                {
                    // PNG wants a filter byte in front of every row, so each row adds 1 + Width *
                    // 3 bytes to the uncompressed data.
                    z.WriteByte(0); // no filter
                    z.Write(_rgb, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", data.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        // One four-byte buffer serves for the length and then the checksum; the length must be
        // written out before it is reused.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data but not the length. The inner call's result is
        // carried into the outer one as running state, so the final inversion is done once, after
        // both.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
