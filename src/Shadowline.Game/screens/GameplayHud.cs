using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using static Shadowline.Game.Screens.MenuWidgets;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Screens;

/// <summary>
/// The gameplay scene's heads-up display, laid out on a 1280 x 720 canvas that scales with the
/// window: the task panel and counters at the top left, the ammunition and the reload and
/// automatic-fire buttons at the bottom right, the pause and objective buttons at the top, the
/// timed zones' counter and bar under the crosshair, the camera overlay, and the screens of the
/// level's flow (objective, pause, complete, failed, rate, loading, tips).
/// </summary>
public static class GameplayHud
{
    public const string CanvasName = "GameplayHUD";
    public const int TaskEntries = 8;

    private static readonly Color PendingColor = new(230, 180, 60);
    private static readonly Color DoneColor = new(90, 210, 110);
    private static readonly Color CctvColor = new(230, 40, 40, 200);
    private static readonly Color WarningBacking = new(10, 8, 10, 235);
    private static readonly Color AutoOffColor = new(120, 60, 40);
    private static readonly Color AutoOnColor = new(50, 130, 70);

    /// <summary>The parts of the HUD the level's objects and the task manager are wired to.</summary>
    public sealed record Parts(SceneObject Canvas, SceneObject TaskPanel, Text Remaining, LevelContent LevelContent);

    public static Parts Build(Scene scene, GameManager gm)
    {
        var root = scene.CreateObject(CanvasName);
        root.AddComponent(new Canvas { SortOrder = 10 });

        // Everything shown while playing sits under gameUi, which the pause screen hides.
        var ui = LayoutRect.CreateFilling(root, "GameUI").Object;
        gm.gameUi = ui;

        var panel = Panel(ui, "TaskPanel", Vector2.Zero, 16, 16, 400, 56, new Color(12, 16, 24, 170));
        panel.Object.AddComponent<TaskPanelFit>();
        panel.Object.AddComponent(new ExitEntry { Manager = gm });
        Label(panel.Object, "Title", Vector2.Zero, 14, 8, 200, 30, "OBJECTIVES", 22, color: AccentColor);
        var remaining = Label(panel.Object, "Remaining", new Vector2(1, 0), -120, 8, 106, 30, "", 22, HorizontalAlign.Right, TextColor);
        var entries = LayoutRect.Create(panel.Object, "Tasks", Vector2.Zero, new Vector2(10, 44), new Vector2(380, TaskEntries * 34), Vector2.Zero).Object;
        for (int i = 0; i < TaskEntries; i++)
        {
            var entry = Rect(entries, "Task " + (i + 1), Vector2.Zero, 0, i * 34, 380, 30).Object;
            Panel(entry, "PendingImage", new Vector2(0, 0.5f), 4, -8, 16, 16, PendingColor);
            Panel(entry, "DoneImage", new Vector2(0, 0.5f), 4, -8, 16, 16, DoneColor).Object.SetActive(false);
            Label(entry, "Text", Vector2.Zero, 30, 0, 350, 30, "", 20);
            entry.SetActive(false);
        }

        // The counters hang under the task panel, wherever its height leaves them, each on a
        // backing of its own so that it reads on a pale sky as on a dark wall.
        var counters = Panel(panel.Object, "Counters", new Vector2(0, 1), 0, 8, 164, 34, new Color(12, 16, 24, 170)).Object;
        Label(counters, "EnemyLabel", Vector2.Zero, 12, 2, 110, 30, "Enemies", 21, color: TextColor);
        gm.levelEnemyCountText = Label(counters, "EnemyCount", Vector2.Zero, 108, 2, 50, 30, "0", 22);
        var cctv = Panel(counters, "CctvCounter", Vector2.Zero, 172, 0, 164, 34, new Color(12, 16, 24, 170)).Object;
        Label(cctv, "CctvLabel", Vector2.Zero, 12, 2, 110, 30, "Cameras", 21, color: TextColor);
        gm.levelCctvCountText = Label(cctv, "CctvCount", Vector2.Zero, 108, 2, 50, 30, "0", 22);
        cctv.SetActive(false);

        var ammo = Panel(ui, "Ammo", new Vector2(1, 1), -236, -96, 220, 80, new Color(12, 16, 24, 170));
        gm.bulletsLeftCountText = Label(ammo.Object, "Magazine", Vector2.Zero, 12, 6, 100, 64, "0", 52, HorizontalAlign.Right);
        Label(ammo.Object, "Slash", Vector2.Zero, 116, 22, 20, 40, "/", 30, color: DimTextColor);
        gm.bulletsAmmoCountText = Label(ammo.Object, "Reserve", Vector2.Zero, 138, 22, 76, 40, "0", 30, color: DimTextColor);
        var reload = Button(ui, "ReloadButton", new Vector2(1, 1), -236, -184, 104, 46, "RELOAD", gm.WeaponReload, 18);
        ui.AddComponent(new AmmoPanelShow { Panel = ammo.Object, Reload = reload.Object, Manager = gm });
        var autoFire = Button(ui, "AutoFireButton", new Vector2(1, 1), -120, -184, 104, 46, "AUTO", gm.AutoFireToggle, 18, AutoOffColor);
        autoFire.Object.AddComponent(new AutoFireLook { Manager = gm, Image = autoFire.GetComponent<Image>(), On = AutoOnColor, Off = AutoOffColor });
        // Shown only in levels with automatic fire; the loadout switches it on.
        autoFire.Object.SetActive(false);
        gm.autoFireButton = autoFire.Object;

        var pause = Button(ui, "PauseButton", new Vector2(0.5f, 0), 12, 12, 170, 40, "PAUSE", gm.PauseGame, 20);
        var briefing = Button(ui, "ObjectiveButton", new Vector2(0.5f, 0), -182, 12, 170, 40, "BRIEFING", () => gm.ObjectiveShow(true), 20);
        // Each button names its key: with the cursor held for looking, the key is the way to it.
        foreach (var (button, action, caption) in new[]
        {
            (reload, GameAction.Reload, "RELOAD"), (autoFire, GameAction.AutoFire, "AUTO"),
            (pause, GameAction.Pause, "PAUSE"), (briefing, GameAction.Briefing, "BRIEFING"),
        })
            button.Object.AddComponent(new KeyLabel { Text = button.Object.FindChild("Label")!.GetComponent<Text>(), Action = action, Caption = caption });

        KeyHints.Build(ui, gm);

        // The timed zones share one counter and one progress bar under the crosshair.
        var counter = Label(ui, "ZoneCounter", new Vector2(0.5f, 0.5f), -60, 40, 120, 60, "", 48, HorizontalAlign.Center, AccentColor);
        var zoneCanvas = Rect(ui, "ZoneProgress", new Vector2(0.5f, 0.5f), -160, 104, 320, 16).Object;
        zoneCanvas.AddComponent(new Image { Color = TrackColor });
        var bar = LayoutRect.CreateFilling(zoneCanvas, "Fill", 2).Object.AddComponent(new Image { Color = AccentColor, FillAmount = 0 });
        zoneCanvas.SetActive(false);

        // The briefing lies over the play, and the camera's warning over the briefing: both hide
        // with the rest of the play's interface while the game is paused.
        GameplayScreens.Objective(ui, gm);
        var cctvScreen = LayoutRect.CreateFilling(ui, "CctvScreen").Object;
        Edges(cctvScreen, 10, CctvColor);
        // On a dark backing of its own, so that it reads over the red of a wound and the briefing alike.
        var warning = Panel(cctvScreen, "Warning", new Vector2(0.5f, 0), -290, 232, 580, 48, WarningBacking);
        warning.BlocksPointer = false;
        Label(warning.Object, "Label", Vector2.Zero, 0, 4, 580, 40, "CAMERA HAS YOU - GET OUT OF SIGHT", 26, HorizontalAlign.Center, new Color(255, 90, 80));
        cctvScreen.SetActive(false);
        gm.cctvScreen = cctvScreen;

        var settings = GameplayScreens.Build(root, gm);
        var content = new LevelContent
        {
            ZoneCounter = counter, ZoneCanvas = zoneCanvas, ZoneBar = bar,
            TaskContinueButton = GameplayScreens.StartPanel(root, gm),
            WorkSound = GameSounds.WorkingHum, KeypadSound = GameSounds.Keypad, DoorSound = GameSounds.DoorSwing, AlarmSound = GameSounds.Alarm,
            PickupSound = Kit.Content.KitSounds.Pickup,
        };
        // The pause, completion and failure screens, and an ad over them, are worked from the keyboard too.
        var navigation = root.AddComponent(new Frontend.MenuNavigation { Highlight = FocusFrame(root) });
        settings.Keys.Navigation = navigation;
        GameplayScreens.Curtain(root);
        return new Parts(root, entries, remaining, content);
    }
}

/// <summary>The automatic-fire button in green while automatic fire is on, in brown while it is off.</summary>
public sealed class AutoFireLook : Component, IEveryFrame
{
    public GameManager? Manager;
    public Image? Image;
    public Color On, Off;

    public void EveryFrame()
    {
        if (Manager == null || Image == null) return;
        var c = Manager.AutoFireIsOn ? On : Off;
        if (Image.Color != c) Image.Color = c;
    }
}

/// <summary>
/// Shows the ammunition counters and the reload button only while the weapon in hand takes
/// ammunition: a knife or empty hands have no "0 / 0" to show and nothing to reload.
/// </summary>
public sealed class AmmoPanelShow : Component, IEveryFrame
{
    public SceneObject? Panel, Reload;
    public GameManager? Manager;
    private Kit.WeaponInventory? _inventory;

    public void EveryFrame()
    {
        _inventory ??= Manager?.fpsWeapons?.GetComponent<Kit.WeaponInventory>();
        bool armed = _inventory?.Current is { UsesAmmunition: true };
        if (Panel != null && Panel.ActiveSelf != armed) Panel.SetActive(armed);
        if (Reload != null && Reload.ActiveSelf != armed) Reload.SetActive(armed);
    }
}

/// <summary>
/// Once every task is done and the exit shows, the task list says where to go: "Reach the exit",
/// in the first free line of the panel.
/// </summary>
public sealed class ExitEntry : Component, IEveryFrame
{
    public const string Line = "Reach the exit";

    public GameManager? Manager;
    private SceneObject? _exit, _entries;
    private bool _shown;

    public void EveryFrame()
    {
        if (_shown) return;
        _exit ??= Manager?.levelGameObject?.FindChild("DestinationPoint")?.GetChildOrNull(0);
        _entries ??= Object.FindChild("Tasks");
        if (_exit is not { ActiveInHierarchy: true } || _entries == null) return;
        _shown = true;
        for (int i = 0; i < _entries.ChildCount; i++)
        {
            var entry = _entries.GetChild(i);
            if (entry.ActiveSelf) continue;
            if (entry.FindChild("Text")?.GetComponent<Text>() is { } text) text.Content = Line;
            entry.FindChild("PendingImage")?.SetActive(true);
            entry.FindChild("DoneImage")?.SetActive(false);
            entry.SetActive(true);
            Engine!.Log.Info("task panel: " + Line);
            return;
        }
    }
}

/// <summary>Keeps the task panel as tall as the entries the level shows, so an empty list takes no room.</summary>
public sealed class TaskPanelFit : Component, IEveryFrame
{
    /// <summary>The widest an entry's text may run, and its usual size.</summary>
    private const float TextWidth = 345, FontSize = 20, SmallestFont = 15;
    /// <summary>About how wide a character of the interface font is, in parts of its size.</summary>
    private const float CharacterWidth = 0.46f;

    private int _shown = -1;
    private SceneObject? _entries;

    public void EveryFrame()
    {
        var entries = _entries ??= Object.FindChild("Tasks");
        if (entries == null) return;
        int n = 0;
        for (int i = 0; i < entries.ChildCount; i++)
            if (entries.GetChild(i).ActiveSelf) n++;
        if (n == _shown) return;
        _shown = n;
        var rect = GetComponent<LayoutRect>()!;
        rect.Size = new Vector2(rect.Size.X, 52 + n * 34);
        // A long task line is set smaller rather than run out of the panel.
        for (int i = 0; i < entries.ChildCount; i++)
            if (entries.GetChild(i).FindChild("Text")?.GetComponent<Text>() is { } text)
                text.FontSize = FittedFontSize(text.Content.Length);
    }

    internal static float FittedFontSize(int characters) =>
        characters == 0 ? FontSize : Math.Clamp(TextWidth / (characters * CharacterWidth), SmallestFont, FontSize);
}
