using LevelDataType;

namespace Shadowline.Game.Levels;

/// <summary>
/// A level file as parsed and checked: its catalogue record and its items by group. Built into
/// scene objects by <see cref="LevelBuilder"/>; immutable once read, so one parse serves every
/// reload of the gameplay scene.
/// </summary>
public sealed class LevelDefinition
{
    private readonly Dictionary<string, List<LevelItem>> _groups;

    internal LevelDefinition(string file, LevelItem record, Dictionary<string, List<LevelItem>> groups)
    {
        File = file;
        Record = record;
        _groups = groups;
        Number = Core.LevelProgress.TryParseLevelNumber(record.Text("levelNo"), out var n) && n <= LevelLibrary.MaxLevelNumber ? n : 0;
    }

    /// <summary>A streamed part: scenery only. Its record is empty and its number 0, so it is never a level.</summary>
    internal static LevelDefinition Part(string file, Dictionary<string, List<LevelItem>> groups) =>
        new(file, new LevelItem(ContentKinds.Record, LevelLayout.Catalogue, LevelLayout.Catalogue, 1, new() { ["levelNo"] = new FieldValue("", 1, false) }), groups);

    public string File { get; }

    /// <summary>The "level" record as read, with the line of each field.</summary>
    public LevelItem Record { get; }

    /// <summary>The level number from the record's <c>levelNo</c>; 0 when it is not a level number (1 to <see cref="LevelLibrary.MaxLevelNumber"/>).</summary>
    public int Number { get; }

    /// <summary>The items of a group path ("Enemies/StaticEnemies"), in file order; empty when absent.</summary>
    public IReadOnlyList<LevelItem> Items(string groupPath) =>
        _groups.TryGetValue(groupPath, out var list) ? list : Array.Empty<LevelItem>();

    /// <summary>Every item of the level, group by group in layout order.</summary>
    public IEnumerable<LevelItem> AllItems()
    {
        foreach (var (path, _) in LevelLayout.AllPaths())
            foreach (var item in Items(path))
                yield return item;
    }

    /// <summary>A fresh catalogue record: the fields in their order, lists copied so no reader can change the parse.</summary>
    public LevelInformation ToLevelInformation() => new()
    {
        levelNo = Record.Text("levelNo"),
        levelTitle = Record.Text("levelTitle"),
        TypesOfTasks = new(Record.TaskKinds("TypesOfTasks")),
        levelTaskDescription = Record.Texts("levelTaskDescription").ToArray(),
        alertGameOver = Record.Bool("alertGameOver"),
        autoFireMode = Record.Bool("autoFireMode"),
        noWeapons = Record.Bool("noWeapons"),
        knife = Record.Bool("knife"),
        m1911SlientGun = Record.Bool("m1911SlientGun"),
        m1911SlientAmmo = Record.Int("m1911SlientAmmo"),
        m4SlientGun = Record.Bool("m4SlientGun"),
        m4SlientAmmo = Record.Int("m4SlientAmmo"),
        grenade = Record.Bool("grenade"),
        grenadeAmmo = Record.Int("grenadeAmmo"),
        lowHealth = Record.Bool("lowHealth"),
        escapeMode = Record.Bool("escapeMode"),
    };

}
