/*
 * Registers and builds the game's first scene. The objects that outlive scene changes come first,
 * then one canvas whose LoadingManager is created before the parts it works with: the loading
 * indicator and the consent panel are both built hidden and handed to it as objects to show. The
 * consent buttons call the manager's own methods, so it must exist before that panel is built. The
 * focus frame is made last so that it draws over the rest.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Scenes;

/// <summary>
/// The first scene: the objects that live for the whole run, the boot controller, a title, the
/// loading indicator, the reachability line and the one-time consent panel.
/// </summary>
public static class BootScene
{
    public const string Name = "01-Boot";
    public const string CanvasName = "Boot Canvas";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        FrontendObjects.Build(scene);
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<Canvas>();
        LayoutRect.CreateFilling(root, "Backdrop").Object.AddComponent(new Image { Color = Backdrop });
        // Long enough to read the title, short enough that the menu is up within a second of the start.
        var manager = root.AddComponent(new LoadingManager { waitForSecond = 0.25f });

        var centre = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the rect's middle lets an offset of 0 centre the 900-wide label on
        // its anchor, 30% of the way down the canvas.
        Label(root, "Title", new Vector2(0.5f, 0.3f), 0, 0, 900, 90, "SHADOWLINE", 84, HorizontalAlign.Center, AccentColor)
            .Object.GetComponent<LayoutRect>()!.Pivot = centre;
        Label(root, "Subtitle", new Vector2(0.5f, 0.3f), 0, 70, 900, 40, "a stealth operation", 28, HorizontalAlign.Center, DimTextColor)
            .Object.GetComponent<LayoutRect>()!.Pivot = centre;

        manager.loading = BuildLoading(root);
        var network = root.AddComponent(new NetworkChecking { DebugLog = true });
        network.ConnectionText = Label(root, "Connection", new Vector2(0.5f, 1f), 0, -24, 800, 32, "", 22, HorizontalAlign.Center, DimTextColor);
        // With the pivot on the bottom edge, the offset of -24 leaves the line's lower edge 24
        // units above the bottom of the canvas.
        network.ConnectionText.Object.GetComponent<LayoutRect>()!.Pivot = new Vector2(0.5f, 1f);
        manager.GDPR = BuildConsent(root, manager);

        root.AddComponent(new MenuNavigation { Highlight = FocusFrame(root) });
    }

    private static SceneObject BuildLoading(SceneObject root)
    {
        var loading = Rect(root, "Loading", new Vector2(0.5f, 0.7f), 0, 0, 420, 60, new Vector2(0.5f, 0.5f)).Object;
        Label(loading, "Text", Vector2.Zero, 0, 0, 420, 40, "Loading...", 30, HorizontalAlign.Center);
        // The offset of -60 is half the width of 120, which centres the bar without changing its
        // pivot.
        var bar = Panel(loading, "Pulse", new Vector2(0.5f, 1f), -60, -8, 120, 6, AccentColor);
        bar.Object.AddComponent(new ImageFade { useThisImage = true, fadeIn = true, fadeOnStart = true, timeMultiplier = 1.5f });
        loading.SetActive(false);
        return loading;
    }

    private static SceneObject BuildConsent(SceneObject root, LoadingManager manager)
    {
        var (panel, card) = CardScreen(root, "GDPR", 200, 760, 440);
        Label(card, "Heading", Vector2.Zero, 40, 28, 680, 44, "Your privacy", 38, HorizontalAlign.Left, AccentColor);
        string[] lines =
        {
            "Shadowline shows its own announcements between missions.",
            "May we choose them from how you play (personalised),",
            "or should they be the same for everyone (non-personalised)?",
            "You can read how we handle data in our privacy policy.",
        };
        // Lines step down by 38 from 96, so the fourth starts at 210 and ends at 244, clear of the
        // buttons at 290. A sixth line would start at 286 and run into them.
        for (int i = 0; i < lines.Length; i++)
            Label(card, "Line " + (i + 1), Vector2.Zero, 40, 96 + i * 38, 680, 34, lines[i], 24, HorizontalAlign.Left, TextColor);
        // The two choices share the text's margins: 40 to 370 and 390 to 720 on a card 760 wide.
        var personal = Button(card, "Personal", Vector2.Zero, 40, 290, 330, 64, "Personalised", manager.Personal, 28, new Color(40, 110, 70));
        Button(card, "Random", Vector2.Zero, 390, 290, 330, 64, "Non-personalised", manager.Random, 28);
        Button(card, "Privacy Policy", Vector2.Zero, 250, 374, 260, 44, "Privacy policy", manager.PrivacyPolicy, 22, PanelColor);
        Navigate(panel, personal);
        panel.SetActive(false);
        return panel;
    }
}
