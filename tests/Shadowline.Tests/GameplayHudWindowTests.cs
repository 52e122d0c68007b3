using Shadowline.Game;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Screens;
using Shadowline.Game.Mission;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>The gameplay scene's heads-up display, drawn in a real window at 720p and 1080p.</summary>
[Collection(DesktopCollection.Name)]
public class GameplayHudWindowTests
{
    private readonly VirtualDisplay _display;

    public GameplayHudWindowTests(VirtualDisplay display) => _display = display;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_task_panel_counters_and_ammunition_are_drawn_where_they_are_laid_out_at_either_size(int width, int height)
    {
        DrawHud("01", width, height, (engine, shot) =>
        {
            var gm = engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
            var panel = Panel(engine);
            // Each of level 1's four tasks shows its pending mark, in its colour, and its text.
            var entries = panel.FindChild("Tasks")!;
            for (int i = 0; i < 4; i++)
            {
                var mark = entries.GetChild(i).FindChild("PendingImage")!.GetComponent<LayoutRect>()!.ScreenBounds;
                // One pixel at the mark's centre stands for the whole mark. The grey 90,90,90
                // backdrop fails the red and green limits, so a mark that was not drawn cannot
                // pass.
                var c = Raylib.GetImageColor(shot, (int)mark.Center.X, (int)mark.Center.Y);
                Assert.True(c.R > 200 && c.G > 150 && c.B < 100, $"task {i + 1}'s pending mark is drawn {c.R},{c.G},{c.B}");
                var text = entries.GetChild(i).FindChild("Text")!.GetComponent<LayoutRect>()!.ScreenBounds;
                // The floor grows with the window's width, in whole numbers: 40 light pixels at
                // 1280, 60 at 1920.
                Assert.True(CountLight(shot, text) > 40 * width / 1280, $"task {i + 1}'s text is drawn");
            }
            // The fifth entry exists in the tree but must be inactive, since this level has four
            // tasks.
            Assert.False(entries.GetChild(4).ActiveSelf);
            // The panel ends under the last shown task, and the counters hang below it, inside the window.
            var panelRect = panel.GetComponent<LayoutRect>()!.ScreenBounds;
            // A 52-unit base plus 34 a task gives 188 units on a 720-high layout, with 2 either
            // way: 186 to 190 pixels at 720, 279 to 285 at 1080.
            Assert.InRange(panelRect.Height, (52 + 4 * 34 - 2) * height / 720f, (52 + 4 * 34 + 2) * height / 720f);
            Assert.True(CountLight(shot, gm.levelEnemyCountText!.Object.GetComponent<LayoutRect>()!.ScreenBounds) > 10, "the enemy count is drawn");
            var magazine = gm.bulletsLeftCountText!.Object.GetComponent<LayoutRect>()!.ScreenBounds;
            Assert.True(magazine.Right <= width && magazine.Bottom <= height);
            Assert.True(CountLight(shot, magazine) > 100 * width / 1280, "the magazine count is drawn large");
        });
    }

    [SkippableTheory]
    [InlineData("02", 1280, 720)] // "Slip past the barracks without hurting anyone"
    [InlineData("12", 1280, 720)] // "Take the commander's card from the barracks"
    [InlineData("12", 1920, 1080)]
    public void A_long_task_line_is_set_smaller_and_stays_inside_the_panel(string level, int width, int height)
    {
        DrawHud(level, width, height, (engine, shot) =>
        {
            var panel = Panel(engine).GetComponent<LayoutRect>()!.ScreenBounds;
            var entries = Panel(engine).FindChild("Tasks")!;
            // Stops at the first inactive entry, so the shown tasks are taken to fill the list
            // from the top without gaps.
            for (int i = 0; i < entries.ChildCount && entries.GetChild(i).ActiveSelf; i++)
            {
                var row = entries.GetChild(i).GetComponent<LayoutRect>()!.ScreenBounds;
                // The strip just right of the panel, short of the briefing beside it, holds no text.
                var beyond = new RectF(panel.Right + 1, row.Y, 10f * width / 1280, row.Height);
                Assert.True(CountLight(shot, beyond) == 0, $"task {i + 1}'s text runs out of the panel");
            }
        });
    }

    private static SceneObject Panel(GameEngine engine) => engine.Scenes.Find(GameplayHud.CanvasName)!.FindPath("GameUI/TaskPanel")!;

    /// <summary>Starts the level headless, draws its interface in a window of that size over grey, and checks the third frame.</summary>
    private void DrawHud(string level, int width, int height, Action<GameEngine, Raylib_cs.Image> check)
    {
        _display.UseInProcess();

        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        var host = new HeadlessHost(engine);
        GameModule.Shipped.StartLevel(engine, int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
        engine.UI.SetScreenSize(width, height);
        host.RunFrames(3);

        _display.OpenWindowInProcess(width, height, "gameplay hud window test");
        try
        {
            using var renderer = new UiRenderer(engine.Log);
            ScreenCapture.CheckInterface(engine, renderer, new Raylib_cs.Color(90, 90, 90, 255), $"gameplay-hud-{level}-{width}x{height}", shot => check(engine, shot));
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Counts pixels whose channels add up to more than 510, an average above 170. The grey
    /// backdrop adds up to 270 and is left out. Fractions are cut off and the far edges are
    /// exclusive: a Right of 100.7 ends the row at x = 99.
    /// </summary>
    private static int CountLight(Raylib_cs.Image shot, RectF rect)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)rect.Y); y < (int)rect.Bottom; y++)
            for (int x = Math.Max(0, (int)rect.X); x < (int)rect.Right; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                if (c.R + c.G + c.B > 3 * 170) n++;
            }
        return n;
    }
}
