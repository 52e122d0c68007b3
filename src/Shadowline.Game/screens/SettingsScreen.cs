/*
 * Builds the settings screen and the controls page beside it under one root, and wires the buttons
 * that swap the two. The overload that takes only a menu calls the full one with that menu's Back,
 * then stores the result on the menu. The full one creates the widgets and hands the desktop ones
 * to the DesktopOptions component through its fields, so no setting is read or applied here. The
 * screen is returned inactive, and whoever asked for it has to activate it.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>
/// The settings screen: in the menu the two sound switches it keeps, then the desktop options in
/// three columns (sound levels; look and display; controls, which opens the controls page). The
/// pause screen opens the same screen over the level, without the menu's switches.
/// </summary>
public static class SettingsScreen
{
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The settings screen and the controls page it opens, as built.</summary>
    public sealed record Built(SceneObject Screen, SceneObject Controls, DesktopOptions Options, KeyBindings Keys);

    /// <summary>The menu's settings screen, with its sound switches; Back is the menu's.</summary>
    public static Built Build(SceneObject root, Menu menu)
    {
        var built = Build(root, menu.Back, menu);
        // Set only after the full build returns, so the menu's reference points at a finished,
        // hidden screen.
        menu.settingScreen = built.Screen;
        return built;
    }

    /// <summary>A settings screen whose Back runs <paramref name="back"/>; with <paramref name="menu"/>, the menu's sound switches too.</summary>
    public static Built Build(SceneObject root, Action back, Menu? menu)
    {
        var screen = Screen(root, "Settings Screen", Backdrop);
        // Starting 450 left of the middle with a width of 900 centres the heading: 190 to 1090 on
        // a 1280 canvas, clear of the Back button, which ends at 174.
        Label(screen, "Heading", new Vector2(0.5f, 0), -450, 24, 900, 60, "Settings", 50, HorizontalAlign.Center, AccentColor);
        var backButton = Button(screen, "Back", TopLeft, 24, 24, 150, 52, "Back", back, 26);
        var options = screen.AddComponent<DesktopOptions>();

        var sound = Column(screen, "Sound", 40, 400);
        // Top of the first volume slider within the column. It stays 50 without a menu; with one,
        // the second toggle ends at 98 + 40 = 138, so the sliders move down to 160, 208 and 256.
        float y = 50;
        if (menu != null)
        {
            menu.MenuMusicToggleBtn = Toggle(sound, "Menu Music", TopLeft, 0, 50, 400, "Menu music");
            // The menu's own methods handle its two switches; they do not pass through
            // DesktopOptions.
            menu.MenuMusicToggleBtn.ValueChanged += menu.MenuMusicSoundToggle;
            menu.GamePlaySoundToggleBtn = Toggle(sound, "Gameplay Sound", TopLeft, 0, 98, 400, "Gameplay sound");
            menu.GamePlaySoundToggleBtn.ValueChanged += menu.GamePlaySoundToggle;
            y = 160;
        }
        (options.MasterVolume, options.MasterVolumeText) = Slider(sound, "Master Volume", TopLeft, 0, y, 400, "Master");
        (options.MusicVolume, options.MusicVolumeText) = Slider(sound, "Music Volume", TopLeft, 0, y + 48, 400, "Music");
        (options.EffectsVolume, options.EffectsVolumeText) = Slider(sound, "Effects Volume", TopLeft, 0, y + 96, 400, "Effects");

        var look = Column(screen, "Look and Display", 460, 400);
        (options.Sensitivity, options.SensitivityText) = Slider(look, "Sensitivity", TopLeft, 0, 50, 400, "Mouse speed");
        options.InvertY = Toggle(look, "Invert Y", TopLeft, 0, 98, 400, "Invert look up and down");
        (options.FieldOfView, options.FieldOfViewText) = Slider(look, "Field Of View", TopLeft, 0, 146, 400, "Field of view");
        options.Fullscreen = Toggle(look, "Fullscreen", TopLeft, 0, 200, 400, "Fullscreen (F11)");
        Label(look, "Resolution Label", TopLeft, 4, 250, 150, 40, "Window size", 22);
        // The caption starts empty and no click handler is given; DesktopOptions receives both the
        // button and its text.
        options.Resolution = Button(look, "Resolution", TopLeft, 160, 248, 240, 44, "", null, 22);
        // Relies on MenuWidgets.Button adding its caption as the button's first child. Another
        // child created before it would make this lookup miss the text.
        options.ResolutionText = options.Resolution.Object.GetChild(0).GetComponent<Text>();
        options.Shadows = Toggle(look, "Shadows", TopLeft, 0, 306, 400, "Shadows");
        options.Fog = Toggle(look, "Fog", TopLeft, 0, 354, 400, "Fog");
        Label(look, "Anti-aliasing Label", TopLeft, 4, 404, 150, 40, "Smoothing", 22);
        options.AntiAliasing = Button(look, "Anti-aliasing", TopLeft, 160, 402, 240, 44, "", null, 22);
        options.AntiAliasingText = options.AntiAliasing.Object.GetChild(0).GetComponent<Text>();

        var controlsColumn = Column(screen, "Controls", 880, 360);
        Label(controlsColumn, "Note", TopLeft, 4, 50, 356, 34, "Keys, mouse and gamepad", 22, color: DimTextColor);
        var open = Button(controlsColumn, "Open", TopLeft, 4, 92, 300, 52, "Controls and keys", null, 24);

        SceneObject? settingsScreen = screen;
        // This callback is the controls page's way back: it hides that page through the shared
        // root, then shows this screen again.
        var (controls, keys) = ControlsScreen.Build(root, () =>
        {
            Click();
            ControlsScreen.Hide(root);
            settingsScreen!.SetActive(true);
        });
        open.Clicked += () =>
        {
            Click();
            // The settings go off before the controls come on, so the two pages do not overlap.
            screen.SetActive(false);
            controls.SetActive(true);
        };

        // Focus starts on the topmost control of the sound column: the menu music toggle if there
        // is a menu, otherwise the master volume slider.
        Navigate(screen, menu?.MenuMusicToggleBtn ?? (Control?)options.MasterVolume, backButton);
        screen.SetActive(false);
        return new Built(screen, controls, options, keys);
    }

    /// <summary>
    /// Silent when no SoundController instance exists.
    /// </summary>
    private static void Click() => SoundController.instance?.soundButtonClick();

    /// <summary>
    /// Makes a titled column 110 below the screen's top. Children are placed relative to it, and
    /// the title fills the first 40, so content starts at 50. The three calls span 40 to 440, 460
    /// to 860 and 880 to 1240, so widening one means moving its neighbours.
    /// </summary>
    private static SceneObject Column(SceneObject screen, string title, float x, float w)
    {
        var column = Rect(screen, title, TopLeft, x, 110, w, 520).Object;
        Label(column, "Title", TopLeft, 4, 0, w, 40, title, 28, HorizontalAlign.Left, DimTextColor);
        return column;
    }
}
