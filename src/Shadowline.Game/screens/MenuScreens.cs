/*
 * Builds the menu's screens in code and connects them to one Menu. Each method creates its widgets
 * under the given root, stores in Menu the objects it will later switch or update, and passes
 * Menu's own methods as the button actions, so no flow logic lives here. Every screen except the
 * main one is switched off once built, which leaves the main menu as the one showing at the start.
 * The methods share only the two anchor constants and can run in any order, but Menu's references
 * stay unset until the matching method has run.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>The menu's smaller screens: main, multiplayer, exit confirmation, reward, rate prompt, loading and tips.</summary>
public static class MenuScreens
{
    private static readonly Vector2 TopLeft = Vector2.Zero;
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards. From this one, an x offset of
    /// minus half the width centres a widget: -450 with a width of 900.
    /// </summary>
    private static readonly Vector2 TopCentre = new(0.5f, 0);

    /// <summary>
    /// The column keeps 16 units between buttons: Play ends at 230 + 66 = 296 and the next starts
    /// at 312. A change to one height or offset means moving those below it.
    /// </summary>
    public static void BuildMain(SceneObject root, Menu menu)
    {
        var screen = Screen(root, "Main Menu");
        menu.menuScreen = screen;
        Label(screen, "Title", TopCentre, -450, 70, 900, 96, "SHADOWLINE", 88, HorizontalAlign.Center, AccentColor);
        var underline = Panel(screen, "Title Line", TopCentre, -220, 176, 440, 4, AccentColor);
        underline.Object.AddComponent(new ImageFade { useThisImage = true, fadeIn = true, fadeOnStart = true, timeMultiplier = 0.8f });
        var play = Button(screen, "Play", TopCentre, -180, 230, 360, 66, "Play", menu.GoToLevel, 32, new Color(40, 110, 70));
        Button(screen, "Multiplayer", TopCentre, -180, 312, 360, 60, "Multiplayer", menu.Multiplayer);
        Button(screen, "Settings", TopCentre, -180, 388, 360, 60, "Settings", menu.SettingScreen);
        var exit = Button(screen, "Exit", TopCentre, -180, 464, 360, 60, "Exit", menu.ExitScreen, 28, DangerColor);
        Button(screen, "More Games", new Vector2(0, 1), 32, -136, 220, 48, "More games", menu.MoreGame, 22, PanelColor);
        // Anchored to the bottom right corner: -252 + 220 leaves a margin of 32, mirroring the 32
        // at the left of More Games.
        Button(screen, "Privacy Policy", new Vector2(1, 1), -252, -136, 220, 48, "Privacy policy", menu.PrivacyPolicy, 22, PanelColor);
        // Exit is passed as the back button, so going back from the main menu opens the exit
        // confirmation instead of quitting.
        Navigate(screen, play, exit);
    }

    public static void BuildMultiplayer(SceneObject root, Menu menu)
    {
        var screen = Screen(root, "Multiplayer Screen", Backdrop);
        menu.multiplayerScreen = screen;
        Label(screen, "Heading", TopCentre, -450, 90, 900, 70, "Multiplayer", 60, HorizontalAlign.Center, AccentColor);
        Label(screen, "Note", TopCentre, -450, 260, 900, 44, "Squads are still in training. Check back after the next mission.", 28, HorizontalAlign.Center);
        var back = Button(screen, "Back", TopLeft, 24, 24, 150, 52, "Back", menu.Back, 26);
        // Back is the only button, so it serves both as the first choice and as the way back.
        Navigate(screen, back, back);
        screen.SetActive(false);
    }

    public static void BuildExit(SceneObject root, Menu menu)
    {
        var (screen, card) = CardScreen(root, "Exit Screen", 160, 600, 280);
        menu.exitScreen = screen;
        Label(card, "Question", TopLeft, 0, 40, 600, 50, "Leave Shadowline?", 40, HorizontalAlign.Center);
        Button(card, "Yes", TopLeft, 60, 170, 220, 64, "Yes", menu.Yes, 30, DangerColor);
        var no = Button(card, "No", TopLeft, 320, 170, 220, 64, "No", menu.No, 30);
        // No is both the first choice and the back button, so leaving takes a deliberate move to
        // Yes.
        Navigate(screen, no, no);
        screen.SetActive(false);
    }

    public static void BuildReward(SceneObject root, Menu menu)
    {
        var (screen, card) = CardScreen(root, "Reward Screen", 170, 640, 300);
        menu.rVLevelScreen = screen;
        Label(card, "Heading", TopLeft, 0, 40, 640, 50, "New level unlocked!", 42, HorizontalAlign.Center, AccentColor);
        Label(card, "Note", TopLeft, 0, 104, 640, 36, "Thanks for watching. The next mission is open.", 24, HorizontalAlign.Center);
        var ok = Button(card, "Confirm", TopLeft, 200, 190, 240, 64, "Play it", menu.RVLevelUnlockReward, 30, new Color(40, 110, 70));
        // There is no way to decline here: going back also runs RVLevelUnlockReward.
        Navigate(screen, ok, ok);
        screen.SetActive(false);
    }

    public static void BuildRate(SceneObject root, Menu menu)
    {
        var (screen, card) = CardScreen(root, "Rate Screen", 170, 640, 320);
        menu.rateGameScreen = screen;
        Label(card, "Heading", TopLeft, 0, 36, 640, 50, "Enjoying Shadowline?", 40, HorizontalAlign.Center, AccentColor);
        Label(card, "Note", TopLeft, 0, 100, 640, 36, "A rating helps other agents find the game.", 24, HorizontalAlign.Center);
        menu.rateGameButtom = Button(card, "Rate", TopLeft, 60, 190, 260, 64, "Rate the game", menu.RateGame, 28, new Color(40, 110, 70));
        // Lies on exactly the same rectangle as Rate and starts hidden, so only one of the two
        // should be active at a time. Pressing it closes the prompt, as Not now does.
        menu.rateDoneButtom = Button(card, "Rated", TopLeft, 60, 190, 260, 64, "Thank you!", menu.RateGameClose, 28);
        menu.rateDoneButtom.Object.SetActive(false);
        var close = Button(card, "Close", TopLeft, 340, 190, 240, 64, "Not now", menu.RateGameClose, 28);
        Navigate(screen, menu.rateGameButtom, close);
        screen.SetActive(false);
    }

    /// <summary>
    /// Tips is built as a child of the loading screen, so it can be seen only while that screen is
    /// active too.
    /// </summary>
    public static void BuildLoading(SceneObject root, Menu menu)
    {
        var screen = Screen(root, "Loading Screen", Backdrop);
        menu.loadingScreen = screen;
        Label(screen, "Heading", TopCentre, -450, 220, 900, 60, "Loading mission...", 48, HorizontalAlign.Center);
        var track = Rect(screen, "Bar", TopCentre, -300, 330, 600, 18);
        track.Object.AddComponent(new Image { Color = TrackColor });
        var slider = track.Object.AddComponent<Slider>();
        // The bar only reports progress, so the player must not be able to drag it.
        slider.Pressable = false;
        slider.DisabledTint = Color.White;
        var fill = track.Object.CreateChild("Fill").AddComponent<LayoutRect>();
        fill.AnchorMin = Vector2.Zero;
        // Both anchors have x = 0 and the size is zero, so the fill starts with no width, while y
        // from 0 to 1 makes it as tall as the track.
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.Size = Vector2.Zero;
        fill.Object.AddComponent(new Image { Color = AccentColor });
        slider.FillRect = fill;
        menu.slider = slider;
        menu.progressText = Label(screen, "Progress", TopCentre, -100, 360, 200, 40, "0 %", 28, HorizontalAlign.Center);

        var (tips, card) = CardScreen(screen, "Tips Screen", 190, 760, 340);
        menu.goTipsScreen = tips;
        Label(card, "Heading", TopLeft, 0, 32, 760, 50, "Field tip", 40, HorizontalAlign.Center, AccentColor);
        Label(card, "Tip", TopLeft, 0, 110, 760, 36, "Cameras sound the alarm only after watching you for a while:", 24, HorizontalAlign.Center);
        Label(card, "Tip 2", TopLeft, 0, 146, 760, 36, "keep moving, and break their line of sight.", 24, HorizontalAlign.Center);
        var go = Button(card, "Continue", TopLeft, 250, 230, 260, 64, "Continue", menu.StartSceneActivation, 30, new Color(40, 110, 70));
        var blink = Panel(card, "Ready", TopLeft, 250, 300, 260, 4, AccentColor);
        blink.Object.AddComponent(new ImageFade { useThisImage = true, fadeIn = false, fadeOnStart = true, timeMultiplier = 0.7f });
        // No back button is given: the tip is left through Continue, which calls
        // StartSceneActivation.
        Navigate(tips, go);
        tips.SetActive(false);
        screen.SetActive(false);
    }
}
