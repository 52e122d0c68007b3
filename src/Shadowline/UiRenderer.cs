using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;
using UiImage = Shadowline.Engine.UI.Image;

namespace Shadowline;

/// <summary>
/// Draws every canvas of an engine through Raylib, after the 3D pass: images as solid (possibly
/// partly filled, possibly turned) rectangles, texts in a system font where one is found, Raylib's
/// built-in font otherwise. Create it once the window is open; drawing allocates nothing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Pixel height the font's glyphs are rasterised at; other sizes are scaled from it.</summary>
    public const int FontBasePixels = 64;

    private static readonly string[] KnownFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly float _spacingPerPixel;

    /// <summary>Opens the font (rasterised ahead by <see cref="BeginLoadingFont"/>, or now); <paramref name="log"/> hears which one.</summary>
    public UiRenderer(Log? log = null)
    {
        var fallback = Raylib.GetFontDefault();
        var rasterised = (Interlocked.Exchange(ref _ahead, null) ?? Task.Run(Rasterise)).GetAwaiter().GetResult();
        if (rasterised != null)
        {
            var font = rasterised.Font;
            font.Texture = Raylib.LoadTextureFromImage(rasterised.Atlas);
            Raylib.UnloadImage(rasterised.Atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                FontPath = rasterised.Path;
            }
            else Raylib.UnloadFont(font);
        }
        if (!_ownsFont)
        {
            _font = fallback;
            // The built-in font is a small bitmap font that wants a gap between letters.
            _spacingPerPixel = 0.1f;
        }
        if (log != null) SayFont(log);
    }

    /// <summary>Writes which font is in use to <paramref name="log"/>.</summary>
    public void SayFont(Log log) => log.Info(FontPath != null ? $"ui font: {FontPath}" : "ui font: no system font found, using the built-in one");

    /// <summary>
    /// Draws a panel and a letter into the bottom-left pixel and flushes them: a software GL driver
    /// builds its machine code for the interface's draws then (tens of milliseconds), so that the
    /// first frame does not. The pixel goes back to black.
    /// </summary>
    public void WarmUp(int height)
    {
        Raylib.BeginScissorMode(0, height - 1, 1, 1);
        Raylib.DrawRectangle(0, height - 1, 1, 1, RColor.White);
        Raylib.DrawTextEx(_font, "A", new Vector2(0, height - 1), 16, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(RColor.Black);
        Raylib.EndScissorMode();
    }

    /// <summary>A font's glyphs and their atlas, all of loading it but the upload, which needs the window.</summary>
    private sealed record RasterisedFont(string Path, Font Font, Raylib_cs.Image Atlas);

    private static Task<RasterisedFont?>? _ahead;

    /// <summary>
    /// Starts finding the system font and rasterising its glyphs on a worker, for the next renderer
    /// made: tens of milliseconds that the window's opening hides.
    /// </summary>
    public static void BeginLoadingFont() => _ahead ??= Task.Run(Rasterise);

    /// <summary>The system font's glyphs as the library's own loading makes them (its padding and packing), or null.</summary>
    private static RasterisedFont? Rasterise()
    {
        var path = FindSystemFont();
        if (path == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        const int padding = 4;
        var codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, FontBasePixels, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBasePixels, padding, 0);
        // Each glyph's own picture is cut from the atlas, as the library does for drawing into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        var font = new Font { BaseSize = FontBasePixels, GlyphCount = codepoints.Length, GlyphPadding = padding, Recs = recs, Glyphs = glyphs };
        return new RasterisedFont(path, font, atlas);
    }

    /// <summary>The system font file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>A sans-serif system font file: SHADOWLINE_FONT, a few well-known places, then fontconfig.</summary>
    public static string? FindSystemFont()
    {
        var forced = Environment.GetEnvironmentVariable("SHADOWLINE_FONT");
        if (!string.IsNullOrEmpty(forced)) return File.Exists(forced) ? forced : null;
        foreach (var p in KnownFonts)
            if (File.Exists(p)) return p;
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif:style=Regular")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            _ = p.StandardError.ReadToEndAsync();
            var read = p.StandardOutput.ReadToEndAsync();
            // A hung fontconfig must not hold up the window: give up and use the built-in font.
            if (!p.WaitForExit(3000) || !read.Wait(1000)) { p.Kill(); return null; }
            var output = read.Result.Trim();
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException or AggregateException)
        {
            return null;
        }
    }

    /// <summary>The renderer's target textures, for images that show one.</summary>
    internal Rendering.RenderTargets? Targets { get; set; }

    /// <summary>Lays the canvases out for the current window size and draws them.</summary>
    public void Draw(GameEngine engine)
    {
        var ui = engine.UI;
        ui.PrepareDraw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ScrollView? clip = null;
        bool scissor = false;
        for (int i = 0, n = ui.DrawCount; i < n; i++)
        {
            var item = ui.DrawItem(i);
            var graphic = item.Graphic;
            if (graphic == null) continue;
            if (item.Clip != clip)
            {
                if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                clip = item.Clip;
                if (item.ClipBounds is { } b)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
                    scissor = true;
                }
            }
            var color = graphic.DrawColor;
            if (color.A == 0) continue;
            if (graphic is UiImage { Texture: { } texture } shown) DrawTextureImage(item, shown, texture, ToRaylib(color));
            else if (graphic is UiImage image) DrawImage(item, image, ToRaylib(color));
            else if (graphic is Text text) DrawText(item, text, ToRaylib(color));
        }
        if (scissor) Raylib.EndScissorMode();
    }

    private static void DrawImage(in UiDrawItem item, UiImage image, RColor color)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        var size = item.Size;
        // The drawn part in the rectangle's own frame, pixels from its top-left corner.
        var part = image.FillOrigin switch
        {
            FillOrigin.Right => new Vector4(size.X * (1 - f), 0, size.X * f, size.Y),
            FillOrigin.Top => new Vector4(0, 0, size.X, size.Y * f),
            FillOrigin.Bottom => new Vector4(0, size.Y * (1 - f), size.X, size.Y * f),
            _ => new Vector4(0, 0, size.X * f, size.Y),
        };
        if (item.Rotation == 0)
        {
            var corner = item.TopLeft;
            Raylib.DrawRectangleRec(new Rectangle(corner.X + part.X, corner.Y + part.Y, part.Z, part.W), color);
        }
        else
        {
            var pivot = item.Pivot;
            var origin = item.PivotInRect - new Vector2(part.X, part.Y);
            // Raylib turns clockwise on screen; ours is counter-clockwise.
            Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, part.Z, part.W), origin, -item.Rotation, color);
        }
    }

    /// <summary>A render texture stretched over the rectangle; turned with it, not partly filled.</summary>
    private void DrawTextureImage(in UiDrawItem item, UiImage image, Engine.RenderTexture texture, RColor color)
    {
        if (Targets == null || !Targets.TryGetDrawn(texture, out var drawn)) return;
        var size = item.Size;
        var pivot = item.Pivot;
        // Render textures are stored bottom row first: read them upside down.
        var source = new Rectangle(0, 0, drawn.Width, -drawn.Height);
        Raylib.DrawTexturePro(drawn, source, new Rectangle(pivot.X, pivot.Y, size.X, size.Y), item.PivotInRect, -item.Rotation, color);
    }

    /// <summary>A text's measured size for this renderer's font, kept until its content or size changes.</summary>
    private sealed class Measure
    {
        public int Version = -1;
        public float Pixels;
        public Vector2 Size;
    }

    // Weak: a text that goes with its scene takes its measure with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Measure> _measures = new();

    private void DrawText(in UiDrawItem item, Text text, RColor color)
    {
        var content = text.Content;
        if (content.Length == 0) return;
        float px = text.FontSize * item.Scale;
        if (px < 1) return;
        float spacing = px * _spacingPerPixel;
        fixed (byte* utf8 = text.Utf8Content)
        {
            var measure = _measures.GetValue(text, static _ => new Measure());
            if (measure.Version != text.Version || measure.Pixels != px)
            {
                measure.Size = Raylib.MeasureTextEx(_font, (sbyte*)utf8, px, spacing);
                measure.Version = text.Version;
                measure.Pixels = px;
            }
            var size = item.Size;
            var m = measure.Size;
            float ox = text.Alignment switch
            {
                HorizontalAlign.Center => (size.X - m.X) * 0.5f,
                HorizontalAlign.Right => size.X - m.X,
                _ => 0,
            };
            float oy = text.VerticalAlignment switch
            {
                VerticalAlign.Middle => (size.Y - m.Y) * 0.5f,
                VerticalAlign.Bottom => size.Y - m.Y,
                _ => 0,
            };
            if (item.Rotation == 0)
            {
                var corner = item.TopLeft;
                // Whole pixels keep small text sharp.
                var at = new Vector2(MathF.Round(corner.X + ox), MathF.Round(corner.Y + oy));
                if (text.Outline.A > 0) DrawOutline(utf8, at, px, spacing, text.Outline, color.A);
                Raylib.DrawTextEx(_font, (sbyte*)utf8, at, px, spacing, color);
            }
            else
            {
                var origin = item.PivotInRect - new Vector2(ox, oy);
                Raylib.DrawTextPro(_font, (sbyte*)utf8, item.Pivot, origin, -item.Rotation, px, spacing, color);
            }
        }
    }

    /// <summary>The text eight times round its place in the outline's colour, about a fifteenth of its height away.</summary>
    private void DrawOutline(byte* utf8, Vector2 at, float px, float spacing, EColor outline, byte textAlpha)
    {
        var rim = new RColor(outline.R, outline.G, outline.B, (byte)(outline.A * textAlpha / 255));
        float d = MathF.Max(1f, MathF.Round(px / 15f));
        for (int i = 0; i < 8; i++)
        {
            var (dx, dy) = i switch { 0 => (-1, -1), 1 => (0, -1), 2 => (1, -1), 3 => (-1, 0), 4 => (1, 0), 5 => (-1, 1), 6 => (0, 1), _ => (1, 1) };
            Raylib.DrawTextEx(_font, (sbyte*)utf8, at + new Vector2(dx * d, dy * d), px, spacing, rim);
        }
    }

    private static RColor ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
