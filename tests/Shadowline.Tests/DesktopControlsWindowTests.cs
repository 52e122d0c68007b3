using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Levels;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Tests.Support;
using static Shadowline.Tests.Support.PictureFile;

namespace Shadowline.Tests;

/// <summary>
/// What a desktop player does with the keyboard and mouse, through real X input in the window:
/// the HUD's actions by their keys with the pointer held for looking, a pickup taken by walking
/// into it, a key rebound from the pause screen, Tab through the first screens, and F11 kept.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DesktopControlsWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public DesktopControlsWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// A bare yard: the player facing -Z with a silenced rifle and automatic fire, grenades lying
    /// just ahead at the feet, ammunition three metres to the right, and nothing that fights.
    /// </summary>
    private const string Yard = """
        level:
          levelNo: "01"
          levelTitle: Drill Yard
          TypesOfTasks: [ReachPoint]
          levelTaskDescription: [Reach the point]
          m4SlientGun: true
          m4SlientAmmo: 90
          autoFireMode: true
        PlayerTransform:
          position: [0, 0, 0]
        Enemies:
          DynamicEnemies: []
          StaticEnemies: []
        CameraCCTV: []
        PickUp:
          Health: []
          Gun: []
          Ammo: [{ position: [3, 0, 0] }]
          Grenade: [{ position: [0, 0, -1.2] }]
        Objects:
          MineExplosive: []
          BarrelExplosive: []
        Tasks:
          - { type: TaskReachPoint, name: Point, taskNo: 1, thisTaskName: ReachPoint, position: [-20, 0, -30], zone: [3, 2, 3] }
        DestinationPoint: { position: [20, 0, -30] }
        Geometry:
          - { type: floor, position: [0, -0.1, -10], size: [60, 0.2, 60], material: concrete }
        Lights:
          - { type: directional }
        """;

    private string WriteYard()
    {
        var path = Path.Combine(Root, "drill-yard.yaml");
        File.WriteAllText(path, Yard);
        return path;
    }

    /// <summary>Where the widgets of the yard's HUD screens sit in a 1280 x 720 window, laid out headless.</summary>
    private sealed class HudLayout : IDisposable
    {
        private readonly GameEngine _engine = new(new EngineOptions { Seed = 1 });

        public HudLayout(string level)
        {
            var host = new HeadlessHost(_engine);
            var library = LevelLibrary.Load(new[] { level }, wholeSet: false);
            _engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, library));
            _engine.Store.SetString(StaticKey.LevelToPlay, "01");
            _engine.Scenes.Load(GameplayScene.Name);
            host.RunFrames(2);
            var hud = _engine.Scenes.Find(GameplayHud.CanvasName)!;
            // Every screen shown at once: their places do not depend on one another.
            foreach (var name in new[] { "PauseScreen", "Settings Screen", ControlsScreen.Name }) hud.FindChild(name)!.SetActive(true);
        }

        public Vector2 At(string path) => Rect(path).Center;

        public RectF Rect(string path)
        {
            _engine.UI.ForceLayoutUpdate();
            var o = _engine.FindByPath(GameplayHud.CanvasName + "/" + path) ?? throw new InvalidOperationException(path);
            return o.GetComponent<LayoutRect>()!.ScreenBounds;
        }

        public void Dispose() => _engine.Dispose();
    }

    [SkippableFact]
    public void With_the_pointer_held_for_looking_every_hud_action_is_reached_by_its_key_and_walking_into_a_pickup_takes_it()
    {
        var (display, xdotool) = _display.WithXdotool();
        var level = WriteYard();
        using var layout = new HudLayout(level);
        using var game = new GameWindow(display, xdotool, Data, Root, "--level-file", level);
        game.WaitForWindow();
        game.WaitForLog("LevelStart: ");

        // BRIEFING: the briefing that opens the level closes with its key, opens again, closes again.
        game.Key("Tab", "ObjectiveHide");
        game.Key("Tab", "ObjectiveShow");
        var briefing = layout.Rect("GameUI/Objective");
        Near(Pixel(game.Picture(), new Vector2(briefing.X + 8, briefing.Y + briefing.Height - 8)), MenuWidgets.PanelColor, "the briefing opened by its key");
        game.Key("Tab", "ObjectiveHide");
        Assert.Equal(2, GameWindow.Count(game.RunLog, "ObjectiveHide"));

        // AUTO: the level has automatic fire; its key switches it.
        game.Key("f", "automatic fire off");
        game.Key("f", "automatic fire on");

        // A click fires the rifle (the pointer is held for looking), and RELOAD's key reloads it.
        game.Xdotool("click", "1");
        game.Frames(10);
        game.Key("r", "reloading");

        // TAKE: looking down at the grenades at the feet, the use key takes them.
        for (int i = 0; i < 8; i++) game.Xdotool("mousemove_relative", "--", "0", "50");
        game.WaitForLog("pickupReticle active");
        game.Key("e", "Pickup_Grenade(Clone): taken by");
        game.WaitForLog("pickupReticle not active");

        // Walking sideways into the ammunition takes it.
        game.Xdotool("keydown", "d");
        game.Frames(240, () => game.RunLog.Contains("Pickup_Ammo(Clone): taken by", StringComparison.Ordinal));
        game.Xdotool("keyup", "d");
        game.WaitForLog("Pickup_Ammo(Clone): taken by", thisRun: true);

        // PAUSE: its key pauses.
        game.Key("Escape", "paused: the pause key");
        Assert.DoesNotContain("ERROR", game.RunLog);
    }

    [SkippableFact]
    public void A_key_rebound_on_the_controls_page_from_the_pause_screen_works_in_the_level_at_once()
    {
        var (display, xdotool) = _display.WithXdotool();
        var level = WriteYard();
        using var layout = new HudLayout(level);
        using var game = new GameWindow(display, xdotool, Data, Root, "--level-file", level);
        game.WaitForWindow();
        game.WaitForLog("LevelStart: ");
        game.Key("Return", "ObjectiveHide");

        game.Key("Escape", "paused: the pause key");
        game.Click(layout.At("PauseScreen/Settings"), null);
        game.Click(layout.At("Settings Screen/Controls/Open"), null);
        game.Click(layout.At(ControlsScreen.Name + "/Keys/Briefing"), null);
        game.Key("b", "key for Briefing: B");
        game.Key("Escape", "Controls Screen/Back: clicked");
        game.Key("Escape", "Settings Screen/Back: clicked");
        game.Click(layout.At("PauseScreen/Continue"), null);
        game.Frames(10);

        // The briefing now opens and closes with B, and no longer with Tab.
        int before = GameWindow.Count(game.RunLog, "ObjectiveHide");
        game.Xdotool("key", "Tab");
        game.Frames(20);
        Assert.Equal(before, GameWindow.Count(game.RunLog, "ObjectiveHide"));
        game.Xdotool("key", "b");
        game.Frames(20);
        game.Key("b", "ObjectiveHide");
        Assert.Contains("\"" + GameSettings.BindingsKey + "\"", File.ReadAllText(Path.Combine(Data, "settings.json")));
    }

    /// <summary>Taps a key that is its own effect's only proof later; waits a few frames for it to be read.</summary>
    private static void Tap(GameWindow game, string key)
    {
        game.Xdotool("key", key);
        game.Frames(5);
    }

    [SkippableFact]
    public void Tab_takes_the_privacy_question_and_the_main_menu_in_order_and_shift_tab_takes_the_menu_back()
    {
        var (display, xdotool) = _display.WithXdotool();
        using var game = new GameWindow(display, xdotool, Data, Root);
        game.WaitForWindow();
        game.WaitForLog("scene '01-Boot' loaded");
        game.Frames(10);

        // Personalised has the focus first; Tab gives it to Non-personalised.
        Tap(game, "Tab");
        game.Key("Return", "ads: consent recorded: non-personalised");
        game.WaitForLog("Banner Show");
        game.Frames(10);

        // Play, Multiplayer, Settings, Exit: the third Tab lands on Exit, which asks first.
        for (int i = 0; i < 3; i++) Tap(game, "Tab");
        LandOnExitAndSayNo(game, 1);

        // Backwards from Play: Privacy policy, More games, Exit. Shift is held down across the
        // frames, as a hand holds it: a tap of both at once could be gone before the frame reads it.
        game.Xdotool("keydown", "shift");
        game.Frames(5);
        for (int i = 0; i < 3; i++) Tap(game, "Tab");
        game.Xdotool("keyup", "shift");
        LandOnExitAndSayNo(game, 2);
        Assert.DoesNotContain("open url", game.RunLog);
    }

    /// <summary>Enter on the focused control must open the exit question (the <paramref name="times"/>-th time); No closes it.</summary>
    private void LandOnExitAndSayNo(GameWindow game, int times)
    {
        int shown = GameWindow.Count(game.RunLog, "ads: interstitial shown");
        game.Key("Return", "Banner Hide");
        game.Frames(20);
        Assert.Equal(times, GameWindow.Count(File.ReadAllText(Path.Combine(Data, "analytics.jsonl")), "\"ExitScreen\""));
        // The question asks for an interstitial; one shown is closed first, as a player would.
        if (GameWindow.Count(game.RunLog, "ads: interstitial shown") > shown) game.Key("Return", "ads: interstitial closed");
        game.Key("Return", "Banner Show");
        game.Frames(10);
    }

    [SkippableFact]
    public void F11_makes_the_window_fullscreen_and_the_next_start_keeps_it()
    {
        var (display, xdotool) = _display.WithXdotool();
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            $"{{ \"{Shadowline.Kit.Ads.AdMediation.ConsentKey}\": 1, \"{GameSettings.ResolutionKey}\": \"960x540\" }}");
        (int Width, int Height) screen;
        using (var game = new GameWindow(display, xdotool, Data, Root, "--scene", MenuScene.Name))
        {
            game.WaitForWindow("960x540");
            game.WaitForLog("scene '02-Menu' loaded");
            screen = game.ScreenSize();
            Assert.NotEqual((960, 540), screen);
            game.Key("F11", $"setting {GameSettings.FullscreenKey} changed");
            Assert.Equal(screen, SizeOf(game.Picture()));
        }
        Assert.Contains($"\"{GameSettings.FullscreenKey}\": 1", File.ReadAllText(Path.Combine(Data, "settings.json")));
        using (var game = new GameWindow(display, xdotool, Data, Root, "--scene", MenuScene.Name))
        {
            game.WaitForWindow(null);
            game.WaitForLog("scene '02-Menu' loaded", thisRun: true);
            Assert.Equal(screen, SizeOf(game.Picture()));
        }
    }
}
