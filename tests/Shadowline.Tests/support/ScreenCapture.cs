using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests.Support;

/// <summary>Ends a frame drawn in-process and reads it back, keeping a copy when SHADOWLINE_TEST_SHOTS names a folder.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Draws the engine's interface over <paramref name="clear"/> for three frames (the layout
    /// settles), reads the third back, keeps a copy as NAME.png when asked, and hands it to <paramref name="check"/>.
    /// </summary>
    public static void CheckInterface(Shadowline.Engine.GameEngine engine, UiRenderer renderer, RColor clear, string name, Action<Image> check)
    {
        var shot = default(Image);
        for (int frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            renderer.Draw(engine);
            if (frame == 2)
            {
                Rlgl.DrawRenderBatchActive();
                shot = Raylib.LoadImageFromScreen();
            }
            Raylib.EndDrawing();
        }
        try
        {
            Keep(shot, name);
            check(shot);
        }
        finally { Raylib.UnloadImage(shot); }
    }

    private static void Keep(Image image, string name)
    {
        var keep = Environment.GetEnvironmentVariable("SHADOWLINE_TEST_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        Raylib.ExportImage(image, Path.Combine(keep, name + ".png"));
    }

    /// <summary>Flushes what was drawn, reads the screen, ends the frame and returns its pixels, row by row.</summary>
    public static unsafe RColor[] EndFrame(string name, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Keep(image, name);
            Assert.Equal((width, height), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Span<RColor>(colors, width * height).ToArray();
            Raylib.UnloadImageColors(colors);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
