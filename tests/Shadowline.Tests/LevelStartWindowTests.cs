/*
 * Starts each shipped level in an engine of its own, draws it with its HUD and judges the captured
 * pixels: variety of colour, share of sky, the first task's mark and the panel's title. One window
 * and one SceneRenderer serve the whole run, while CheckStart makes a new engine and UiRenderer
 * for each level. Findings go into a shared list instead of asserting at once, so one run reports
 * every level that fails.
 */
using Shadowline.Game;
using System.Diagnostics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Screens;
using Shadowline.Game.Levels;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>
/// Every shipped level's first frames in a real window, as a player sees them when it starts:
/// a drawn world under the level's own sky, and the HUD over it. SHADOWLINE_TEST_SHOTS=DIR keeps
/// each picture as level-start-NN.png.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class LevelStartWindowTests
{
    private const int Width = 1280, Height = 720;

    private readonly VirtualDisplay _display;

    public LevelStartWindowTests(VirtualDisplay display) => _display = display;

    [SkippableFact]
    public void Every_shipped_level_starts_on_a_drawn_world_under_its_own_sky_with_the_hud_over_it()
    {
        _display.UseInProcess();
        var library = LevelLibrary.Shipped;
        Assert.Empty(library.Problems);
        _display.OpenWindowInProcess(Width, Height, "level start window test");
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        try
        {
            using var renderer = new SceneRenderer();
            Assert.True(renderer.ShaderReady, "the lit shader did not compile");
            int levels = library.Catalogue().Length;
            // Pins the count, so a catalogue that came up short could not pass by checking fewer
            // levels.
            Assert.Equal(12, levels);
            for (int n = 1; n <= levels; n++)
            {
                // An exception becomes an entry for its level and the loop goes on. A
                // SkipException is let through, so a skip still ends the test as a skip and not as
                // a failure.
                try { CheckStart(renderer, library, n, failures); }
                catch (Exception ex) when (ex is not SkipException) { failures.Add($"level {n}: {ex.Message}"); }
            }
        }
        finally { Raylib.CloseWindow(); }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\n({clock.Elapsed.TotalSeconds:0.0} s)");
    }

    private static void CheckStart(SceneRenderer renderer, LevelLibrary library, int level, List<string> failures)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        var host = new HeadlessHost(engine);
        new GameModule(library).StartLevel(engine, level);
        // Set before the frames run, so the HUD is laid out at the picture's size; its screen
        // bounds are used below directly as pixel positions.
        engine.UI.SetScreenSize(Width, Height);
        host.RunFrames(3);

        RColor[] pixels = Array.Empty<RColor>();
        // The interface is drawn after the scene in each frame, so it lies on top. The first frame
        // is ended normally and the second by the capture, which hands back its pixels.
        using (var ui = new UiRenderer(engine.Log))
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(engine.Rendering, Width, Height, null);
                ui.Draw(engine);
                if (frame == 0) Raylib.EndDrawing();
                else pixels = ScreenCapture.EndFrame($"level-start-{level:00}", Width, Height);
            }

        var root = engine.Scenes.Find(GameplayHud.CanvasName)!;
        var hudRects = new[]
        {
            Bounds(root, "GameUI/TaskPanel"), Bounds(root, "GameUI/Ammo"),
            Bounds(root, "GameUI/PauseButton"), Bounds(root, "GameUI/ReloadButton"),
        };

        // A world drawn, not one flat fill: the frame below the HUD's top row holds many colours and light and dark.
        var (distinct, spread) = Variety(pixels, 0, Height / 3, Width, Height);
        if (distinct < 60 || spread < 25) failures.Add($"level {level}: a flat frame ({distinct} colours, a brightness spread of {spread})");

        // The level's sky: above the horizon, clear of the HUD, pixels of its gradient between horizon and top.
        var look = engine.Rendering.Settings;
        int sky = 0, looked = 0;
        // Every second pixel of the top half is looked at, 640 by 180 or 115,200 points, less
        // those under the HUD rectangles.
        for (int y = 0; y < Height / 2; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                if (Array.Exists(hudRects, r => r.Contains(new System.Numerics.Vector2(x, y)))) continue;
                looked++;
                if (NearSegment(pixels[y * Width + x], look.SkyHorizon, look.SkyTop, 14)) sky++;
            }
        // One point in twenty is enough, since walls may hide much of the sky: of 100,000 looked
        // at, 5,000 must match.
        if (sky < looked / 20) failures.Add($"level {level}: {sky} of {looked} pixels above the horizon have the sky's colours {Show(look.SkyHorizon)} to {Show(look.SkyTop)}");

        // The HUD: the first task's pending mark in its colour and the panel's title over it.
        var mark = Bounds(root, "GameUI/TaskPanel/Tasks/Task 1/PendingImage");
        // Pixels are stored row by row, so the index is y times the width plus x. A centre outside
        // the array would throw, which the caller records against this level.
        var c = pixels[(int)mark.Center.Y * Width + (int)mark.Center.X];
        if (!(c.R > 200 && c.G > 150 && c.B < 100)) failures.Add($"level {level}: the first task's mark is drawn {c.R},{c.G},{c.B}");
        var title = Bounds(root, "GameUI/TaskPanel/Title");
        if (CountWhere(pixels, title, p => p.R > 200 && p.G > 130 && p.B < 110) < 40) failures.Add($"level {level}: no OBJECTIVES title over the task panel");
    }

    private static string Show(Engine.Color c) => $"[{c.R}, {c.G}, {c.B}]";

    /// <summary>
    /// A missing path throws with its name, so the failure list tells which HUD element was not
    /// found.
    /// </summary>
    private static RectF Bounds(SceneObject root, string path) =>
        (root.FindPath(path) ?? throw new InvalidOperationException($"no {path} in the HUD")).GetComponent<LayoutRect>()!.ScreenBounds;

    /// <summary>
    /// Samples every third pixel each way and returns the number of different colours and the gap
    /// between the 5th and 95th percentiles of brightness. Cutting both ends keeps a few very
    /// bright or dark pixels from passing for contrast. The area must not be empty, as the
    /// percentiles index into the sorted list.
    /// </summary>
    private static (int Distinct, int Spread) Variety(RColor[] pixels, int x0, int y0, int x1, int y1)
    {
        var colours = new HashSet<int>();
        var brightness = new List<int>();
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var p = pixels[y * Width + x];
                colours.Add(p.R << 16 | p.G << 8 | p.B);
                brightness.Add((p.R + p.G + p.B) / 3);
            }
        brightness.Sort();
        return (colours.Count, brightness[brightness.Count * 95 / 100] - brightness[brightness.Count * 5 / 100]);
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="tolerance"/> of the colours between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static bool NearSegment(RColor p, Engine.Color a, Engine.Color b, float tolerance)
    {
        float dr = b.R - a.R, dg = b.G - a.G, db = b.B - a.B;
        float len = dr * dr + dg * dg + db * db;
        // Projects the pixel on the line from a to b and clamps it to the ends. From (100,100,100)
        // to (200,200,200), the pixel (160,150,140) gives t = 15000 / 30000 = 0.5, so its nearest
        // colour is (150,150,150). The squared distance is 200, just over 14 * 14 = 196, and it
        // does not match. Equal end colours take t = 0, which avoids dividing zero by zero.
        float t = len == 0 ? 0 : Math.Clamp(((p.R - a.R) * dr + (p.G - a.G) * dg + (p.B - a.B) * db) / len, 0, 1);
        float er = p.R - (a.R + t * dr), eg = p.G - (a.G + t * dg), eb = p.B - (a.B + t * db);
        return er * er + eg * eg + eb * eb <= tolerance * tolerance;
    }

    private static int CountWhere(RColor[] pixels, RectF rect, Func<RColor, bool> test)
    {
        int n = 0;
        // The rectangle is cut to the picture, so parts off screen are not counted and one wholly
        // outside gives 0.
        for (int y = Math.Max(0, (int)rect.Y); y < Math.Min(Height, (int)rect.Bottom); y++)
            for (int x = Math.Max(0, (int)rect.X); x < Math.Min(Width, (int)rect.Right); x++)
                if (test(pixels[y * Width + x])) n++;
        return n;
    }
}
