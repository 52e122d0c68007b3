using System.Numerics;
using Raylib_cs;

namespace Shadowline.Tests.Support;

/// <summary>Reads a picture a game saved (a PNG): one pixel, its size, a colour near enough; keeps a copy when asked.</summary>
internal static class PictureFile
{
    /// <summary>Copies the picture to NAME.png in the folder SHADOWLINE_TEST_SHOTS names, if it names one.</summary>
    public static void Keep(string picture, string name)
    {
        var keep = Environment.GetEnvironmentVariable("SHADOWLINE_TEST_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        File.Copy(picture, Path.Combine(keep, name + ".png"), overwrite: true);
    }

    public static Raylib_cs.Color Pixel(string picture, Vector2 at)
    {
        var image = Raylib.LoadImage(picture);
        try { return Raylib.GetImageColor(image, (int)at.X, (int)at.Y); }
        finally { Raylib.UnloadImage(image); }
    }

    public static (int Width, int Height) SizeOf(string picture)
    {
        var image = Raylib.LoadImage(picture);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Fails unless each channel of <paramref name="got"/> is within <paramref name="tolerance"/> of <paramref name="expected"/>'s.</summary>
    public static void Near(Raylib_cs.Color got, Shadowline.Engine.Color expected, string what, int tolerance = 14) =>
        Assert.True(Math.Abs(got.R - expected.R) <= tolerance && Math.Abs(got.G - expected.G) <= tolerance && Math.Abs(got.B - expected.B) <= tolerance,
            $"{what}: ({got.R}, {got.G}, {got.B}), expected {expected}");
}
