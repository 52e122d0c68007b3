/*
 * Draws the gameplay scene in a real window and judges it by its pixels. InWindow opens the window
 * and the scene renderer, a Level made inside it runs the game headless, and Draw paints the
 * engine's present state without moving it on. A test therefore changes the game, lets the host
 * run some frames or seconds, and only then draws. The minimap test compares two such pictures,
 * and the warning test counts colours in one.
 */
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Scenes;
using Shadowline.Kit.Minimap;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>
/// The gameplay scene's screens drawn in a real window over the level: what lies over the play
/// hides what is beneath it, and what warns the player is never hidden.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class HudScreensWindowTests
{
    /// <summary>
    /// The window, the interface layout and the pixel arrays share this size. That is what lets a
    /// point of a ScreenBounds rectangle be looked up at y * Width + x.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private readonly VirtualDisplay _display;

    public HudScreensWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>Level 1 started and its briefing closed, the minimap's frame painted loud so that any of it shows.</summary>
    private sealed class Level : IDisposable
    {
        public readonly GameEngine Engine = new(new EngineOptions { Seed = 3 });
        public readonly HeadlessHost Host;
        public readonly GameManager Manager;
        public readonly MinimapView Minimap;

        /// <summary>
        /// The level to play is stored before the scene is loaded, and the screen size is set
        /// before the first frames run, so that the rectangles read later are in this window's
        /// pixels. The briefing is closed because it would lie over the play, and the last two
        /// frames let that and the new frame colour take effect.
        /// </summary>
        public Level()
        {
            Host = new HeadlessHost(Engine);
            Engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, LevelLibrary.Shipped));
            Engine.Store.SetString(StaticKey.LevelToPlay, "01");
            Engine.Scenes.Load(GameplayScene.Name);
            Engine.UI.SetScreenSize(Width, Height);
            Host.RunFrames(3);
            Manager = Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
            Minimap = Engine.Scenes.Find("Minimap")!.GetComponent<MinimapView>()!;
            Manager.ObjectiveHide();
            Engine.FindByPath("Minimap/Minimap HUD/Frame")!.GetComponent<Shadowline.Engine.UI.Image>()!.Color = new Shadowline.Engine.Color(255, 0, 255);
            Host.RunFrames(2);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Draws the same state twice and returns the pixels of the second frame, row by row from the
    /// top left. The engine does not advance between the two, so pictures taken one after the other
    /// differ only by what the test changed.
    /// </summary>
    private static RColor[] Draw(SceneRenderer renderer, GameEngine engine, string name)
    {
        RColor[] pixels = Array.Empty<RColor>();
        using var ui = new UiRenderer(engine.Log);
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(engine.Rendering, Width, Height, null);
            ui.Draw(engine);
            if (frame == 0) Raylib.EndDrawing();
            else pixels = ScreenCapture.EndFrame(name, Width, Height);
        }
        return pixels;
    }

    /// <summary>
    /// The renderer is made after the window because it needs the window's graphics context. The
    /// using disposes of it before the finally block closes the window, also when a test fails.
    /// </summary>
    private void InWindow(Action<SceneRenderer> test)
    {
        _display.OpenWindowInProcess(Width, Height, "hud screens window test");
        try
        {
            using var renderer = new SceneRenderer();
            test(renderer);
        }
        finally { if (Raylib.IsWindowReady()) Raylib.CloseWindow(); }
    }

    /// <summary>How each screen comes up in play, and how long to let it.</summary>
    public static TheoryData<string> Screens => new() { "pause", "complete", "failed", "loading", "tips" };

    /// <summary>
    /// Puts the level into the state named and runs it until the screen should be up, which the
    /// caller then asserts. Loading and tips start with the same call and differ only in the frames
    /// that follow, 1 against 12, so a change in loading time can upset either case.
    /// </summary>
    private static void Bring(Level level, string screen)
    {
        var gm = level.Manager;
        switch (screen)
        {
            case "pause": gm.PauseGame(); level.Host.RunFrames(3); break;
            case "complete": gm.LevelComplete(); level.Host.RunSeconds(2.3); break;
            case "failed": gm.LevelFaild(); level.Host.RunSeconds(2.3); break;
            // The loading screen comes at once, the tips screen when the next scene is nearly ready.
            case "loading": gm.LevelRestart(); level.Host.RunFrames(1); break;
            case "tips": gm.LevelRestart(); level.Host.RunFrames(12); break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void No_pixel_of_the_minimap_is_drawn_over_a_screen_laid_over_the_play(string screen)
    {
        InWindow(renderer =>
        {
            using var level = new Level();
            var mapRect = level.Engine.FindByPath("Minimap/Minimap HUD/Frame")!.GetComponent<LayoutRect>()!.ScreenBounds;
            var before = Draw(renderer, level.Engine, $"hud-screens-{screen}-before");
            // The control for the rest of the test: if the minimap were not drawn even in play,
            // finding none of it over the screen would prove nothing.
            Assert.True(Count(before, mapRect, IsLoud) > 100, "the painted minimap is drawn while playing");

            Bring(level, screen);
            var shown = screen switch
            {
                "pause" => level.Manager.pauseScreen, "complete" => level.Manager.levelCompleteScreen, "failed" => level.Manager.levelFaildScreen,
                "loading" => level.Manager.loadingScreen, _ => level.Manager.goTipsScreen,
            };
            Assert.True(shown!.ActiveInHierarchy, $"the {screen} screen is up");
            var over = Draw(renderer, level.Engine, $"hud-screens-{screen}");

            // The same frame without the minimap at all: where the map would be, nothing may differ.
            level.Minimap.Object.SetActive(false);
            var without = Draw(renderer, level.Engine, $"hud-screens-{screen}-without");
            int differ = 0;
            for (int y = (int)mapRect.Y; y < (int)mapRect.Bottom; y++)
                for (int x = (int)mapRect.X; x < (int)mapRect.Right; x++)
                {
                    RColor a = over[y * Width + x], b = without[y * Width + x];
                    // The differences of the three channels are added up and may reach 12. A pixel
                    // that is 4 off in each channel still passes, and one more step in any channel
                    // counts it as different.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 12) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels of the minimap show over the {screen} screen");
        });
    }

    [SkippableFact]
    public void The_camera_warning_reads_over_the_briefing_on_a_dark_backing()
    {
        InWindow(renderer =>
        {
            using var level = new Level();
            // The briefing is brought back first, so that the warning has something beneath it to
            // be read over.
            level.Manager.ObjectiveShow(false);
            level.Manager.cctvScreen!.SetActive(true);
            level.Host.RunSeconds(1);
            var pixels = Draw(renderer, level.Engine, "hud-camera-warning-over-briefing");

            var label = level.Manager.cctvScreen.FindPath("Warning/Label")!.GetComponent<LayoutRect>()!.ScreenBounds;
            var briefing = level.Manager.levelObjective!.GetComponent<LayoutRect>()!.ScreenBounds;
            // Both must have been laid out with some width, or there would be no overlay to judge.
            Assert.True(label.Width > 0 && briefing.Width > 0);
            // Its letters in their red, and a backing around them dark enough for them to stand out.
            int red = Count(pixels, label, p => p.R > 200 && p.G < 130 && p.B < 130);
            // No pixel can count as both red and dark, since red alone needs more than 200 in one
            // channel and dark needs less than 90 in all three together.
            int dark = Count(pixels, label, p => p.R + p.G + p.B < 90);
            int area = (int)label.Width * (int)label.Height;
            Assert.True(red > 400, $"{red} pixels of the warning's red letters");
            // The backing has to fill more than half of the label: for one of 200 by 30 pixels,
            // over 3000 of 6000.
            Assert.True(dark > area / 2, $"{dark} of {area} pixels around the letters are dark");
        });
    }

    /// <summary>
    /// Matches the magenta that Level paints on the minimap's frame, with some room for blending at
    /// its edges.
    /// </summary>
    private static bool IsLoud(RColor p) => p.R > 200 && p.G < 80 && p.B > 200;

    /// <summary>
    /// Counts the pixels that pass the test. The rectangle is clipped to the window, so one that
    /// hangs over an edge cannot index outside the array, and one wholly outside gives 0.
    /// </summary>
    private static int Count(RColor[] pixels, RectF rect, Func<RColor, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)rect.Y); y < Math.Min(Height, (int)rect.Bottom); y++)
            for (int x = Math.Max(0, (int)rect.X); x < Math.Min(Width, (int)rect.Right); x++)
                if (test(pixels[y * Width + x])) n++;
        return n;
    }
}
