using Shadowline.Engine;
using Shadowline.Game.Content;

namespace Shadowline;

/// <summary>
/// Every scene the game can start in, by name: the one list the engine is given at start and the
/// command line checks --scene against. New scenes are added to <see cref="Entries"/>.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene a run starts in when --scene is not given.</summary>
    public const string DefaultScene = DemoScene.Name;

    private static readonly (string Name, Action<Scene> Build)[] Entries =
    {
        (DemoScene.Name, DemoScene.Build),
        (Shadowline.Kit.Soldiers.SoldierShowcase.Name, Shadowline.Kit.Soldiers.SoldierShowcase.Build),
        (ArenaScene.Name, ArenaScene.Build),
    };

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    public static bool Contains(string name) => Array.Exists(Entries, e => e.Name == name);

    public static void RegisterAll(GameEngine engine)
    {
        foreach (var (name, build) in Entries) engine.Scenes.Register(name, build);
    }
}
