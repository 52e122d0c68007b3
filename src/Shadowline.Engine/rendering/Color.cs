/*
 * Holds a colour as four bytes and converts float channels, where 1 is full, through one shared
 * rounding step.
 */
namespace Shadowline.Engine;

/// <summary>An RGBA colour, 0 to 255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamped before the cast so input out of range saturates instead of wrapping: 1.2 scales to
    /// 306 and gives 255, while 0.5 scales to 127.5 and rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 200, 70);
    public static readonly Color Blue = new(40, 90, 220);
    public static readonly Color Yellow = new(240, 210, 40);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
