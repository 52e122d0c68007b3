using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using static Shadowline.Game.Screens.MenuWidgets;
using Shadowline.Game.Screens;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Scenes;

/// <summary>
/// The menu scene "02-Menu": the menu controller with its typing tick, and one canvas holding the
/// screens in drawing order (main, multiplayer, settings, exit, level select, reward, rate prompt,
/// loading and tips), then the focus frame over everything.
/// </summary>
public static class MenuScene
{
    public const string Name = LoadingManager.MenuSceneName;
    public const string CanvasName = "Menu Canvas";

    /// <summary>Registers the scene; <paramref name="unlock"/> picks what the level screen's unlock button does.</summary>
    public static void Register(GameEngine engine, UnlockPath unlock = UnlockPath.RewardedVideo) =>
        engine.Scenes.Register(Name, scene => Build(scene, unlock));

    public static void Build(Scene scene) => Build(scene, UnlockPath.RewardedVideo);

    public static void Build(Scene scene, UnlockPath unlock)
    {
        FrontendObjects.Build(scene);
        var menuObject = scene.CreateObject("Menu");
        menuObject.AddComponent(new SoundPlayer { Clip = GameSounds.TypingTick, Volume = 0.5f });
        var menu = menuObject.AddComponent<Menu>();

        var root = scene.CreateObject(CanvasName);
        root.AddComponent<Canvas>();
        LayoutRect.CreateFilling(root, "Backdrop").Object.AddComponent(new Image { Color = Backdrop });

        MenuScreens.BuildMain(root, menu);
        MenuScreens.BuildMultiplayer(root, menu);
        var settings = SettingsScreen.Build(root, menu);
        MenuScreens.BuildExit(root, menu);
        LevelScreen.Build(root, menu, FrontendObjects.Catalogue(scene.Engine).Length, unlock);
        MenuScreens.BuildReward(root, menu);
        MenuScreens.BuildRate(root, menu);
        MenuScreens.BuildLoading(root, menu);

        var navigation = root.AddComponent(new MenuNavigation { Highlight = FocusFrame(root) });
        settings.Keys.Navigation = navigation;
    }
}
