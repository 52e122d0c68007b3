using System.Collections.Concurrent;
using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// Streamed level parts: scenery kept in <c>levels/streamed/NAME.yaml</c> (the groups Geometry,
/// Lights and Props) and loaded as the scene NAME beside a level by its scene streamer. Each file is
/// read once per run; a broken one logs its problems and builds an empty scene.
/// </summary>
public static class LevelParts
{
    private static readonly ConcurrentDictionary<string, LevelLoad> Loaded = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(LevelLibrary.ShippedFolder, "streamed");

    public static string PathOf(string name) => Path.Combine(Folder, name + ".yaml");

    /// <summary>The shipped part files, in name order; none when the folder is missing.</summary>
    public static IReadOnlyList<string> Files() => LevelLibrary.YamlFilesIn(Folder);

    /// <summary>The names of the shipped parts: the scene names streaming zones may load.</summary>
    public static IEnumerable<string> Names => Files().Select(f => Path.GetFileNameWithoutExtension(f));

    public static LevelLoad Get(string name) => Loaded.GetOrAdd(name, n => LevelFile.LoadPart(PathOf(n)));

    /// <summary>The scene builder of the part <paramref name="name"/>: one root of that name holding its scenery.</summary>
    public static void Build(string name, Scene scene)
    {
        var load = Get(name);
        var root = scene.CreateObject(name);
        if (!load.IsGood)
        {
            foreach (var p in load.Problems) scene.Engine.Log.Error("level part: " + p);
            return;
        }
        LevelBuilder.BuildPart(load.Level!, root);
    }
}
