using System.Collections.Concurrent;
using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// Streamed level parts: scenery kept in <c>streamed/NAME.yaml</c> beside the level files (the
/// groups Geometry, Lights and Props) and loaded as the scene NAME beside a level by its scene
/// streamer. The parts a set of levels may load are the files in the folder <c>streamed</c> beside
/// each of its level files, then the game's own; a part beside the files takes the place of a
/// shipped one of its name. Each file is read once per run; a broken one logs its problems and
/// builds an empty scene.
/// </summary>
public sealed class LevelParts
{
    /// <summary>The folder of parts beside a folder of level files.</summary>
    public const string FolderName = "streamed";

    private static readonly ConcurrentDictionary<string, LevelLoad> Loaded = new(StringComparer.Ordinal);
    private static readonly Lazy<LevelParts> ShippedParts = new(() => new LevelParts(new[] { ShippedFolder }));

    private readonly Dictionary<string, string> _fileByName = new(StringComparer.Ordinal);
    private readonly List<string> _besideFiles = new();

    private LevelParts(IEnumerable<string> folders)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!seen.Add(Path.GetFullPath(folder))) continue;
            foreach (var file in LevelLibrary.YamlFilesIn(folder))
                if (_fileByName.TryAdd(Path.GetFileNameWithoutExtension(file), file)) _besideFiles.Add(file);
        }
        if (seen.Contains(Path.GetFullPath(ShippedFolder))) return;
        foreach (var file in LevelLibrary.YamlFilesIn(ShippedFolder))
            _fileByName.TryAdd(Path.GetFileNameWithoutExtension(file), file);
    }

    /// <summary>The folder of the game's own parts.</summary>
    public static string ShippedFolder => Path.Combine(LevelLibrary.ShippedFolder, FolderName);

    /// <summary>The game's own parts.</summary>
    public static LevelParts Shipped => ShippedParts.Value;

    /// <summary>The parts <paramref name="levelFiles"/> may load: those beside them, then the game's own.</summary>
    public static LevelParts For(IEnumerable<string> levelFiles) =>
        new(levelFiles.Select(f => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(f)) ?? "", FolderName)));

    /// <summary>The part names, in name order: the scene names streaming zones may load.</summary>
    public IEnumerable<string> Names => _fileByName.Keys.Order(StringComparer.Ordinal);

    public bool Contains(string name) => _fileByName.ContainsKey(name);

    /// <summary>The file the part <paramref name="name"/> is read from, or null when there is none.</summary>
    public string? FileOf(string name) => _fileByName.TryGetValue(name, out var file) ? file : null;

    /// <summary>The part files beside the level files (the game's own, for the shipped set), in folder and name order: the ones a check of those files reads.</summary>
    public IReadOnlyList<string> BesideFiles => _besideFiles;

    /// <summary>The part <paramref name="name"/> as read; a broken load when there is no such part.</summary>
    public LevelLoad Get(string name) =>
        Loaded.GetOrAdd(_fileByName.TryGetValue(name, out var file) ? file : Path.Combine(ShippedFolder, name + ".yaml"), LevelFile.LoadPart);

    /// <summary>The scene builder of the part <paramref name="name"/>: one root of that name holding its scenery.</summary>
    public void Build(string name, Scene scene)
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
