/*
 * Brings a ten-level menu to its level select headless, then draws it in a window and compares
 * tile pixels with colours worked out here. Over repeats the alpha blending layer by layer from
 * the bottom up, Sample reads the drawn pixel, and AssertNear allows for small differences. The
 * menu's state is settled before the window opens, so the drawing only has to show it.
 */
using LevelDataType;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Tests.Support;
using EColor = Shadowline.Engine.Color;

namespace Shadowline.Tests;

/// <summary>The level select of a ten-level catalogue drawn in a real window at 720p and 1080p.</summary>
[Collection(DesktopCollection.Name)]
public class MenuWindowTests
{
    private readonly VirtualDisplay _display;

    public MenuWindowTests(VirtualDisplay display) => _display = display;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Open_levels_are_tinted_the_chosen_one_marked_and_locked_ones_darkened_at_either_size(int width, int height)
    {
        _display.UseInProcess();

        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        var host = new HeadlessHost(engine);
        engine.Scenes.Register("Setup", s => s.CreateObject("GameData").AddComponent(new GameData
        {
            allLevelInformation = Enumerable.Range(1, 10).Select(n => new LevelInformation { levelTitle = "Operation " + n }).ToArray(),
        }));
        MenuScene.Register(engine);
        engine.Scenes.Load("Setup");
        // Stored before the menu scene is loaded, so that it starts with this progress. The tiles
        // sampled below then cover three states: 2 is open, 3 is chosen and 6 is locked.
        engine.Store.SetInt(StaticKey.LevelCompleteByUser, 4);
        engine.Store.SetInt(StaticKey.LastLevelSelected, 3);
        engine.Store.SetInt(StaticKey.RateGame, 1);
        engine.Scenes.Load(MenuScene.Name);
        engine.UI.SetScreenSize(width, height);
        host.RunFrames(2);
        var menu = Menu.instance!;
        menu.GoToLevel();
        host.RunSeconds(1.5);
        Assert.Equal("Operation 3", menu.levelDescriptionText!.Content);

        _display.OpenWindowInProcess(width, height, "menu window test");
        try
        {
            using var renderer = new UiRenderer(engine.Log);
            ScreenCapture.CheckInterface(engine, renderer, Raylib_cs.Color.Black, $"level-select-{width}x{height}", shot =>
            {
                var view = new EColor(20, 26, 36, 200);
                var behind = Over(view, MenuWidgets.Backdrop);
                // Sampled in the middle of each tile, right of its number.
                var open = Sample(shot, Tile(menu, 2));
                var chosen = Sample(shot, Tile(menu, 3));
                var locked = Sample(shot, Tile(menu, 6));
                AssertNear(Over(Menu.LevelTint, behind), open, "open level 2");
                AssertNear(Over(Menu.ChosenLevelTint, behind), chosen, "chosen level 3");
                // The lock's black layer has alpha 150, so about 41 % of the tinted tile shows
                // through: a channel of 100 comes out near 41.
                AssertNear(Over(new EColor(0, 0, 0, 150), Over(Menu.LevelTint, behind)), locked, "locked level 6");
                // The mark is read at the middle of the tile's top edge, 2 % down, and is given a
                // wider tolerance than the tile faces.
                var mark = Sample(shot, Tile(menu, 3), 0.5f, 0.02f);
                AssertNear(Over(new EColor(240, 170, 40, 230), Over(Menu.ChosenLevelTint, behind)), mark, "chosen mark", 25);
                // The pixels asked for grow with the width: 100 at 1280 and 150 at 1920.
                Assert.True(CountLight(shot, menu.levelDescriptionText.Object.GetComponent<LayoutRect>()!.ScreenBounds) > 100 * width / 1280, "the title is drawn");
            });
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Levels count from 1 and the children from 0, so level 3 is child 2.
    /// </summary>
    private static RectF Tile(Menu menu, int level) => menu.levelScreenContent!.GetChild(level - 1).GetComponent<LayoutRect>()!.ScreenBounds;

    /// <summary>
    /// The fractions are measured from the tile's top left corner, so the same spot is read at
    /// either window size.
    /// </summary>
    private static EColor Sample(Raylib_cs.Image shot, RectF r, float fx = 0.85f, float fy = 0.5f)
    {
        var c = Raylib.GetImageColor(shot, (int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));
        return new EColor(c.R, c.G, c.B);
    }

    private static EColor Over(EColor c, EColor under)
    {
        // Only the upper colour's alpha counts; the lower one is treated as opaque. The casts drop
        // fractions, an error of less than one step per layer that the tolerance absorbs.
        float a = c.A / 255f;
        return new((byte)(c.R * a + under.R * (1 - a)), (byte)(c.G * a + under.G * (1 - a)), (byte)(c.B * a + under.B * (1 - a)));
    }

    private static void AssertNear(EColor expected, EColor got, string what, int tolerance = 12) =>
        Assert.True(Math.Abs(got.R - expected.R) <= tolerance && Math.Abs(got.G - expected.G) <= tolerance && Math.Abs(got.B - expected.B) <= tolerance,
            $"{what}: drawn {got}, expected {expected}");

    private static int CountLight(Raylib_cs.Image shot, RectF rect)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // The sum is compared with 480, which means an average channel above 160, without
                // a division.
                if (c.R + c.G + c.B > 3 * 160) n++;
            }
        return n;
    }
}
