using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Showcase;
using Shadowline.Game.Sound;
using Shadowline.Game.Levels;

namespace Shadowline;

/// <summary>
/// Every scene the game can start in, by name: the one list the engine is given at start and the
/// command line checks --scene against. New scenes are added to <see cref="Entries"/>.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene a run starts in when --scene is not given.</summary>
    public const string DefaultScene = BootScene.Name;

    /// <summary>Each scene, its builder, and the slow-to-make content it plays at once, made while the window opens.</summary>
    private static readonly (string Name, Action<Scene> Build, Action? Prepare)[] Entries =
    {
        (BootScene.Name, BootScene.Build, MakeMenuMusic),
        (MenuScene.Name, MenuScene.Build, MakeMenuMusic),
        (GameplayScene.Name, static s => GameplayScene.Build(s, Shadowline.Game.Levels.LevelLibrary.Shipped), MakeGameplayMusic),
        (DemoScene.Name, DemoScene.Build, MakeMenuMusic),
        (Shadowline.Kit.Soldiers.SoldierShowcase.Name, Shadowline.Kit.Soldiers.SoldierShowcase.Build, null),
        (ArenaScene.Name, ArenaScene.Build, null),
    };

    /// <summary>The streamed level parts a level's scene streamer loads beside it; never a scene to start in.</summary>
    private static readonly string[] StreamedParts = { "WallOuter", "Scene1", "Scene2" };

    private static void MakeMenuMusic() => GameSounds.Bank.Recipes.First(r => r.Name == "menu music").MakeInBackground();

    private static void MakeGameplayMusic() => GameSounds.Bank.Recipes.First(r => r.Name == "gameplay music").MakeInBackground();

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    public static bool Contains(string name) => Array.Exists(Entries, e => e.Name == name);

    public static void RegisterAll(GameEngine engine)
    {
        foreach (var (name, build, _) in Entries) engine.Scenes.Register(name, build);
        foreach (var part in StreamedParts) engine.Scenes.Register(part, s => LevelParts.Build(part, s));
    }

    /// <summary>Starts making what the scene will need first, on worker threads; returns at once.</summary>
    public static void Prepare(string name)
    {
        foreach (var entry in Entries)
            if (entry.Name == name) entry.Prepare?.Invoke();
    }
}
