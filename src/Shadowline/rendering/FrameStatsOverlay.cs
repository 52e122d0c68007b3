using System.Buffers.Text;
using Raylib_cs;

namespace Shadowline.Rendering;

/// <summary>
/// The frame time and frames per second, averaged over half a second, with the renderer's draw
/// counts, at the middle of the bottom edge (clear of the health bar and the ammunition) while switched on (F2). Writes its text into a fixed buffer:
/// showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameStatsOverlay
{
    private const int FontSize = 20;
    private readonly byte[] _text = new byte[128];
    private double _sum;
    private int _frames;
    private double _shownMs;
    private int _length;

    public bool Visible { get; set; }

    /// <summary>Takes one frame's real length in seconds and draws the overlay if it is visible.</summary>
    public void Draw(float frameSeconds, FrameCounters counters, int screenHeight)
    {
        _sum += frameSeconds;
        _frames++;
        if (_sum >= 0.5 || _length == 0)
        {
            _shownMs = _frames > 0 ? _sum * 1000 / _frames : 0;
            _sum = 0;
            _frames = 0;
            Format(counters);
        }
        if (!Visible) return;
        fixed (byte* p = _text)
        {
            int width = Raylib.MeasureText((sbyte*)p, FontSize);
            int x = (Raylib.GetScreenWidth() - width) / 2, y = screenHeight - FontSize - 6;
            Raylib.DrawRectangle(x - 6, y - 4, width + 12, FontSize + 8, new Color(0, 0, 0, 160));
            Raylib.DrawText((sbyte*)p, x, y, FontSize, new Color(240, 240, 240, 255));
        }
    }

    /// <summary>"16.7 ms  60 fps  draws 42 (+7 shadow)  culled 300".</summary>
    private void Format(FrameCounters c)
    {
        var span = _text.AsSpan(0, _text.Length - 1);
        int n = 0;
        Put(ref n, span, Math.Round(_shownMs, 1));
        Text(ref n, span, " ms  "u8);
        Put(ref n, span, _shownMs > 0 ? Math.Round(1000 / _shownMs) : 0);
        Text(ref n, span, " fps  draws "u8);
        Put(ref n, span, c.Draws);
        Text(ref n, span, " (+"u8);
        Put(ref n, span, c.ShadowDraws);
        Text(ref n, span, " shadow)  culled "u8);
        Put(ref n, span, c.Culled);
        _text[n] = 0;
        _length = n;
    }

    private static void Put(ref int n, Span<byte> span, double value)
    {
        if (Utf8Formatter.TryFormat(value, span[n..], out int written)) n += written;
    }

    private static void Text(ref int n, Span<byte> span, ReadOnlySpan<byte> text)
    {
        if (text.TryCopyTo(span[n..])) n += text.Length;
    }
}
