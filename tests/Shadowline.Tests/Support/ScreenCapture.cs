using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests.Support;

/// <summary>Ends a frame drawn in-process and reads it back, keeping a copy when SHADOWLINE_TEST_SHOTS names a folder.</summary>
internal static class ScreenCapture
{
    /// <summary>Flushes what was drawn, reads the screen, ends the frame and returns its pixels, row by row.</summary>
    public static unsafe RColor[] EndFrame(string name, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var keep = Environment.GetEnvironmentVariable("SHADOWLINE_TEST_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                Raylib.ExportImage(image, Path.Combine(keep, name + ".png"));
            }
            Assert.Equal((width, height), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Span<RColor>(colors, width * height).ToArray();
            Raylib.UnloadImageColors(colors);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
