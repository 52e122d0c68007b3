using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>
/// The level select: a sideways-scrolling row of level buttons, the typed title of the chosen
/// level, the start button, and the rewarded unlock with its counter.
/// </summary>
public static class LevelScreen
{
    public const float ButtonSize = 180, Gap = 24;

    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 LeftMiddle = new(0, 0.5f);

    /// <param name="root">The menu's canvas.</param>
    /// <param name="menu">The menu controller the screen's buttons call.</param>
    /// <param name="levelCount">One button a level.</param>
    /// <param name="unlock">What the unlock button does: a rewarded video (counted when watched to its end) or an interstitial (counted at the press).</param>
    public static void Build(SceneObject root, Menu menu, int levelCount, UnlockPath unlock = UnlockPath.RewardedVideo)
    {
        var screen = Screen(root, "Level Screen");
        menu.levelScreen = screen;
        Label(screen, "Heading", new Vector2(0.5f, 0), -450, 40, 900, 64, "Choose your mission", 50, HorizontalAlign.Center, AccentColor);
        var back = Button(screen, "Back", TopLeft, 24, 24, 150, 52, "Back", menu.Back, 26);

        var view = Rect(screen, "Levels", TopLeft, 90, 140, 1100, ButtonSize + 2 * Gap);
        view.Object.AddComponent(new Image { Color = new Color(20, 26, 36, 200) });
        var scroll = view.Object.AddComponent(new ScrollView { Horizontal = true, Vertical = false });
        // Content and buttons hang by their left middle, so the snap lines a button up with the
        // list's left edge and keeps it centred top to bottom.
        var content = Rect(view.Object, "Content", LeftMiddle, 0, 0, Gap + levelCount * (ButtonSize + Gap), ButtonSize + 2 * Gap, LeftMiddle);
        scroll.Content = content;
        var focus = view.Object.AddComponent(new ScrollRectFocus { scrollRect = view, contentPanel = content });
        menu.scrollRectFocus = focus;
        menu.levelScreenContent = content.Object;
        Button? first = null;
        for (int i = 0; i < levelCount; i++)
        {
            var button = LevelButton(content.Object, i + 1, menu);
            first ??= button;
        }

        menu.levelDescriptionText = Label(screen, "Level Title", new Vector2(0.5f, 0), -500, 400, 1000, 50, "", 36, HorizontalAlign.Center);

        Action onUnlock = unlock == UnlockPath.RewardedVideo
            ? () => AdvertisementManager.instance?.ShowRewardedVideo(AdvertisementManager.RewardType.Level)
            : menu.RVLevelUnlocked;
        var unlockButton = Button(screen, "Unlock Level", TopLeft, 90, 480, 360, 60, "Watch to unlock next", onUnlock, 24);
        menu.rVLevelButton = unlockButton.Object;
        menu.UnlockButtonPath = unlock;
        menu.RVLevelUnlockedCounter = Label(screen, "Views Left", TopLeft, 90, 544, 360, 34, "", 22, HorizontalAlign.Center, DimTextColor);
        var start = Button(screen, "Start", new Vector2(1, 0), -450, 476, 360, 68, "Start mission", menu.StartGame, 32, new Color(40, 110, 70));

        Navigate(screen, start, back);
        screen.SetActive(false);
    }

    /// <summary>
    /// One level's button: named with its number in two digits, tagged "Level No"; child 0 holds
    /// the number label, child 1 the open mark, child 2 the chosen mark, child 3 the lock.
    /// </summary>
    private static Button LevelButton(SceneObject content, int number, Menu menu)
    {
        var rect = Rect(content, LevelProgress.FormatLevelNumber(number), LeftMiddle, Gap + (number - 1) * (ButtonSize + Gap), 0, ButtonSize, ButtonSize, LeftMiddle);
        var o = rect.Object;
        o.Tag = Menu.LevelButtonTag;
        o.AddComponent(new Image { Color = Menu.LevelTint });
        var button = o.AddComponent<Button>();
        button.DisabledTint = Color.White;
        button.Clicked += menu.LevelSelect;

        var number0 = LayoutRect.CreateFilling(o, "Number");
        number0.Object.CreateChild("Label").AddComponent<LayoutRect>().Fill();
        var label = number0.Object.GetChild(0).AddComponent(new Text { FontSize = 72, Alignment = HorizontalAlign.Center, Color = TextColor });
        label.Content = number.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var open = Rect(o, "Open", new Vector2(0, 1), 0, -30, ButtonSize, 30);
        open.Object.AddComponent(new Image { Color = new Color(40, 110, 70, 220), BlocksPointer = false });
        LayoutRect.CreateFilling(open.Object, "Text").Object.AddComponent(new Text { Content = "OPEN", FontSize = 20, Alignment = HorizontalAlign.Center, Color = TextColor });
        open.Object.SetActive(false);

        var chosen = Rect(o, "Chosen", TopLeft, 0, 0, ButtonSize, 30);
        chosen.Object.AddComponent(new Image { Color = new Color(240, 170, 40, 230), BlocksPointer = false });
        LayoutRect.CreateFilling(chosen.Object, "Text").Object.AddComponent(new Text { Content = "CHOSEN", FontSize = 20, Alignment = HorizontalAlign.Center, Color = Backdrop });
        chosen.Object.SetActive(false);

        var locked = LayoutRect.CreateFilling(o, "Lock");
        locked.Object.AddComponent(new Image { Color = new Color(0, 0, 0, 150), BlocksPointer = false });
        Rect(locked.Object, "Text", new Vector2(0, 1), 0, -34, ButtonSize, 34).Object
            .AddComponent(new Text { Content = "LOCKED", FontSize = 22, Alignment = HorizontalAlign.Center, Color = DimTextColor });
        return button;
    }
}
