using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;
using Shadowline.Kit;

namespace Shadowline.Game.Screens;

/// <summary>
/// The settings screen: the two sound switches the menu keeps, and the desktop options in three
/// columns (sound levels; look and display; keys).
/// </summary>
public static class SettingsScreen
{
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The actions a player may give a key of their own, in the order shown.</summary>
    public static readonly GameAction[] RebindableActions =
    {
        GameAction.Fire, GameAction.Aim, GameAction.Reload, GameAction.Use,
        GameAction.Jump, GameAction.Crouch, GameAction.SwitchWeapon, GameAction.Pause,
    };

    public static void Build(SceneObject root, Menu menu)
    {
        var screen = Screen(root, "Settings Screen", Backdrop);
        menu.settingScreen = screen;
        Label(screen, "Heading", new Vector2(0.5f, 0), -450, 24, 900, 60, "Settings", 50, HorizontalAlign.Center, AccentColor);
        var back = Button(screen, "Back", TopLeft, 24, 24, 150, 52, "Back", menu.Back, 26);
        var options = screen.AddComponent<DesktopOptions>();

        var sound = Column(screen, "Sound", 40, 400);
        menu.MenuMusicToggleBtn = Toggle(sound, "Menu Music", TopLeft, 0, 50, 400, "Menu music");
        menu.MenuMusicToggleBtn.ValueChanged += menu.MenuMusicSoundToggle;
        menu.GamePlaySoundToggleBtn = Toggle(sound, "Gameplay Sound", TopLeft, 0, 98, 400, "Gameplay sound");
        menu.GamePlaySoundToggleBtn.ValueChanged += menu.GamePlaySoundToggle;
        (options.MasterVolume, options.MasterVolumeText) = Slider(sound, "Master Volume", TopLeft, 0, 160, 400, "Master");
        (options.MusicVolume, options.MusicVolumeText) = Slider(sound, "Music Volume", TopLeft, 0, 208, 400, "Music");
        (options.EffectsVolume, options.EffectsVolumeText) = Slider(sound, "Effects Volume", TopLeft, 0, 256, 400, "Effects");

        var look = Column(screen, "Look and Display", 460, 400);
        (options.Sensitivity, options.SensitivityText) = Slider(look, "Sensitivity", TopLeft, 0, 50, 400, "Mouse speed");
        options.InvertY = Toggle(look, "Invert Y", TopLeft, 0, 98, 400, "Invert look up and down");
        (options.FieldOfView, options.FieldOfViewText) = Slider(look, "Field Of View", TopLeft, 0, 146, 400, "Field of view");
        options.Fullscreen = Toggle(look, "Fullscreen", TopLeft, 0, 200, 400, "Fullscreen");
        Label(look, "Resolution Label", TopLeft, 4, 250, 150, 40, "Window size", 22);
        options.Resolution = Button(look, "Resolution", TopLeft, 160, 248, 240, 44, "", null, 22);
        options.ResolutionText = options.Resolution.Object.GetChild(0).GetComponent<Text>();
        options.Shadows = Toggle(look, "Shadows", TopLeft, 0, 306, 400, "Shadows");
        options.Fog = Toggle(look, "Fog", TopLeft, 0, 354, 400, "Fog");
        Label(look, "Anti-aliasing Label", TopLeft, 4, 404, 150, 40, "Smoothing", 22);
        options.AntiAliasing = Button(look, "Anti-aliasing", TopLeft, 160, 402, 240, 44, "", null, 22);
        options.AntiAliasingText = options.AntiAliasing.Object.GetChild(0).GetComponent<Text>();

        var keys = Column(screen, "Keys", 880, 360);
        for (int i = 0; i < RebindableActions.Length; i++)
        {
            var action = RebindableActions[i];
            float y = 50 + i * 48;
            Label(keys, action + " Label", TopLeft, 4, y + 2, 160, 38, Caption(action), 22);
            var button = Button(keys, action.ToString(), TopLeft, 170, y, 190, 42, "", null, 22);
            options.Bindings.Add(new KeyBindingRow { Action = action, Button = button, KeyText = button.Object.GetChild(0).GetComponent<Text>() });
        }
        options.ResetKeys = Button(keys, "Reset Keys", TopLeft, 170, 50 + RebindableActions.Length * 48 + 8, 190, 42, "Default keys", null, 22, PanelColor);

        var nav = screen.GetComponent<NavigationScreen>()!;
        nav.Back = back;
        nav.First = menu.MenuMusicToggleBtn;
        screen.SetActive(false);
    }

    private static SceneObject Column(SceneObject screen, string title, float x, float w)
    {
        var column = Rect(screen, title, TopLeft, x, 110, w, 520).Object;
        Label(column, "Title", TopLeft, 4, 0, w, 40, title, 28, HorizontalAlign.Left, DimTextColor);
        return column;
    }

    private static string Caption(GameAction action) => action switch
    {
        GameAction.SwitchWeapon => "Switch weapon",
        _ => action.ToString(),
    };
}
