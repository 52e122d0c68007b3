using LevelDataType;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Sound;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Kit.Ads;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Frontend;

/// <summary>
/// Worlds for the front end's tests: a setup scene holding the run-long objects with a catalogue
/// of <c>levels</c> made-up levels ("Level 1" ...), the store set as the test says, then the scene
/// under test loaded as the game would load it.
/// </summary>
internal static class FrontendFixture
{
    public const string SetupScene = "Setup";
    public const string GamePlayPlaceholder = "placeholder gameplay";

    public static LevelInformation[] Catalogue(int levels) =>
        Enumerable.Range(1, levels).Select(n => new LevelInformation { levelNo = n.ToString("00"), levelTitle = "Level " + n }).ToArray();

    public static StrictWorld World(int levels = 10, UnlockPath unlock = UnlockPath.RewardedVideo)
    {
        var world = new StrictWorld(s =>
        {
            s.CreateObject("GameData").AddComponent(new GameData { allLevelInformation = Catalogue(levels) });
            s.CreateObject("AdvertisementManager").AddComponent<AdvertisementManager>();
            var sound = s.CreateObject("SoundController");
            sound.AddComponent(new SoundController
            {
                bgAudioSource = sound.AddComponent(new SoundPlayer { Loop = true }),
                btnAudioSource = sound.AddComponent(new SoundPlayer()),
                otherAudioSource = sound.AddComponent(new SoundPlayer()),
                ambienceAudioSource = sound.AddComponent(new SoundPlayer()),
                bgAudioClip = GameSounds.MenuMusic,
                gamePlayClip = GameSounds.GameplayMusic,
                alertAudioClip = GameSounds.AlertSiren,
                uiBtnClickAudioClip = GameSounds.ButtonClick,
            });
        }, SetupScene);
        BootScene.Register(world.Engine);
        MenuScene.Register(world.Engine, unlock);
        world.Engine.Scenes.Register(Menu.GamePlaySceneName, s => s.CreateObject(GamePlayPlaceholder));
        return world;
    }

    /// <summary>A world on the menu scene after its first frame, with the store preset.</summary>
    public static (StrictWorld World, Menu Menu) AtMenu(int levels = 10, Action<SettingsStore>? preset = null, bool adsStarted = false,
        UnlockPath unlock = UnlockPath.RewardedVideo)
    {
        var world = World(levels, unlock);
        preset?.Invoke(world.Engine.Store);
        if (adsStarted) AdMediation.Of(world.Engine).Start();
        world.Engine.Scenes.Load(MenuScene.Name);
        world.RunFrames(2);
        return (world, Menu.instance!);
    }

    public static SceneObject Find(StrictWorld world, string path) =>
        world.Engine.FindByPath(path) ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>Closes a promo the ads package is showing, as the player would.</summary>
    public static void CloseAds(StrictWorld world)
    {
        var ads = AdMediation.Of(world.Engine);
        if (ads.IsShowingPromo) world.Engine.UI.Click(ads.Screens.Close.Object);
    }

    public static SceneObject LevelButton(Menu menu, int level) => menu.levelScreenContent!.GetChild(level - 1);

    public static IEnumerable<string> Events(StrictWorld world) => world.Engine.Analytics.Sent.Select(e => e.Name);

    public static int Lines(StrictWorld world, string text) => world.Engine.Log.Lines.Count(l => l.Message == text);
}
