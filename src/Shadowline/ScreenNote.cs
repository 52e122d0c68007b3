using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Shadowline;

/// <summary>
/// A short line at the top of the window for a moment ("Saved screenshot NAME"), drawn over
/// everything after the frame's picture has been taken, so it is never in a screenshot. The text
/// is encoded once when shown: drawing it allocates nothing.
/// </summary>
internal sealed unsafe class ScreenNote
{
    private const int FontSize = 22;
    private static readonly double ShownSeconds = 2.5;

    private byte[] _text = new byte[1];
    private long _until;

    public bool Showing => Stopwatch.GetTimestamp() < _until;

    public void Show(string text)
    {
        _text = Encoding.UTF8.GetBytes(text + "\0");
        _until = Stopwatch.GetTimestamp() + (long)(ShownSeconds * Stopwatch.Frequency);
    }

    public void Draw()
    {
        if (!Showing) return;
        fixed (byte* p = _text)
        {
            int width = Raylib.MeasureText((sbyte*)p, FontSize);
            int x = (Raylib.GetScreenWidth() - width) / 2, y = 64;
            Raylib.DrawRectangle(x - 10, y - 6, width + 20, FontSize + 12, new Color(0, 0, 0, 190));
            Raylib.DrawText((sbyte*)p, x, y, FontSize, new Color(250, 250, 250, 255));
        }
    }
}
