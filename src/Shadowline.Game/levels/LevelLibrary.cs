using LevelDataType;

namespace Shadowline.Game.Levels;

/// <summary>
/// A set of level files read once and kept: the good levels in number order, for the catalogue and
/// the level roots, and every problem of the set. <see cref="Shipped"/> is the game's own set, read
/// the first time it is asked for in a run; every later reload builds from the same parse.
/// </summary>
public sealed class LevelLibrary
{
    private static readonly Lazy<LevelLibrary> ShippedSet = new(() => Load(ShippedFiles(), wholeSet: true));

    private readonly List<LevelLoad> _loads;
    private readonly Lazy<LevelParts> _parts;

    private LevelLibrary(List<LevelLoad> loads, List<LevelProblem> problems, bool wholeSet)
    {
        _loads = loads;
        Problems = problems;
        WholeSet = wholeSet;
        Levels = loads.Where(l => l.IsGood).Select(l => l.Level!).OrderBy(l => l.Number).ToList();
        _parts = new(() => LevelParts.For(loads.Select(l => l.File)));
    }

    /// <summary>
    /// The highest level number a file may give: the game keeps one level slot (a catalogue record
    /// and a level root) for every number up to the highest given.
    /// </summary>
    public const int MaxLevelNumber = 999;

    /// <summary>The folder beside the game's assemblies that holds the shipped level files.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    public static LevelLibrary Shipped => ShippedSet.Value;

    /// <summary>The good levels, by level number.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    /// <summary>Every problem of every file, warnings included, and of the set (duplicate or missing level numbers).</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>Whether some problem is more than a warning: a file or the set is broken.</summary>
    public bool HasErrors => LevelFile.AnyError(Problems);

    /// <summary>Writes every problem to the game's log, errors as error lines and warnings as info lines.</summary>
    public void WriteProblemsTo(Shadowline.Engine.Log log)
    {
        foreach (var p in Problems) p.WriteTo(log);
    }

    /// <summary>Every file read, in the order given.</summary>
    public IReadOnlyList<LevelLoad> Files => _loads;

    /// <summary>Whether this is a whole set of levels, numbered 1, 2, 3 ... without a gap (the game's own).</summary>
    public bool WholeSet { get; }

    /// <summary>The streamed parts these levels may load (see <see cref="LevelParts"/>).</summary>
    public LevelParts Parts => _parts.Value;

    /// <summary>The shipped level files, in name order; none when the folder is missing.</summary>
    public static IReadOnlyList<string> ShippedFiles() => YamlFilesIn(ShippedFolder);

    /// <summary>The *.yaml files directly in <paramref name="folder"/>, in name order; none when it is missing.</summary>
    internal static IReadOnlyList<string> YamlFilesIn(string folder)
    {
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var files = Directory.GetFiles(folder, "*.yaml");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Reads <paramref name="files"/>. Level numbers must not repeat; for a whole set (the game's
    /// levels) they must also run 1, 2, 3 ... without a gap, since level N is the Nth level root.
    /// </summary>
    public static LevelLibrary Load(IEnumerable<string> files, bool wholeSet)
    {
        var loads = files.Select(LevelFile.Load).ToList();
        var problems = loads.SelectMany(l => l.Problems).ToList();
        var byNumber = new Dictionary<int, LevelLoad>();
        foreach (var load in loads.Where(l => l.Number > 0))
        {
            if (byNumber.TryGetValue(load.Number, out var first))
                problems.Add(new LevelProblem(load.File, LineOfNumber(load), $"level number {load.Number} is also the level of {first.File}"));
            else
                byNumber[load.Number] = load;
        }
        if (wholeSet)
        {
            var numbers = byNumber.Keys.OrderBy(n => n).ToList();
            for (int i = 0; i < numbers.Count; i++)
                if (numbers[i] != i + 1)
                {
                    var load = byNumber[numbers[i]];
                    problems.Add(new LevelProblem(load.File, LineOfNumber(load), $"level {numbers[i]} follows level {i}: level numbers run 1, 2, 3 ... without a gap"));
                    break;
                }
        }
        return new LevelLibrary(loads, problems, wholeSet);
    }

    private static int LineOfNumber(LevelLoad load) => load.NumberLine;

    /// <summary>The good level of this number, or null when it is missing or broken.</summary>
    public LevelDefinition? Get(int number)
    {
        foreach (var l in Levels)
            if (l.Number == number) return l;
        return null;
    }

    /// <summary>The problems of the file that gives this level number: why the game refuses to play it.</summary>
    public IEnumerable<LevelProblem> ProblemsOf(int number)
    {
        foreach (var load in _loads)
            if (load.Number == number)
                foreach (var p in load.Problems) yield return p;
    }

    /// <summary>
    /// The number of level slots: the highest level number any file gives. Slot N holds level N,
    /// good or not, so catalogue entries and level roots stay in step.
    /// </summary>
    public int LevelCount => _loads.Count == 0 ? 0 : _loads.Max(l => l.Number);

    /// <summary>
    /// One fresh catalogue record per level slot, entry N - 1 for level N, for
    /// <see cref="Core.GameData.allLevelInformation"/>. A broken or missing level gets an empty
    /// record with its number, so the levels after it keep their places.
    /// </summary>
    public LevelInformation[] Catalogue()
    {
        var records = new LevelInformation[LevelCount];
        for (int n = 1; n <= records.Length; n++)
            records[n - 1] = Get(n)?.ToLevelInformation() ?? new LevelInformation { levelNo = Core.LevelProgress.FormatLevelNumber(n) };
        return records;
    }

    /// <summary>
    /// Builds one level root per slot under <paramref name="allLevels"/>, child N - 1 for level N.
    /// A broken or missing level's root is an empty, inactive node: the game refuses to play it.
    /// </summary>
    public void BuildLevelRoots(Shadowline.Engine.SceneObject allLevels, LevelContent? content = null)
    {
        for (int n = 1; n <= LevelCount; n++)
        {
            if (Get(n) is { } level) LevelBuilder.Build(level, allLevels, content);
            else
            {
                // A level the game must refuse keeps its slot, so the levels after it keep theirs.
                var refused = allLevels.CreateChild(LevelBuilder.RootName(n));
                refused.AddComponent(new RefusedLevel { Problems = ProblemsOf(n).Select(p => p.ToString()).ToArray() });
                refused.SetActive(false);
            }
        }
    }
}

/// <summary>Marks the empty root of a level that cannot be played, with the lines that say why.</summary>
public sealed class RefusedLevel : Shadowline.Engine.Component
{
    public string[] Problems { get; init; } = Array.Empty<string>();
}
