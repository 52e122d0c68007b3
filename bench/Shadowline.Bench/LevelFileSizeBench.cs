using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Shadowline.Game.Levels;
using YamlDotNet.RepresentationModel;

namespace Shadowline.Bench;

/// <summary>
/// Reading and checking level files of 1 MB and 4 MB against YamlDotNet alone loading the same
/// text into its own node tree: the ratio stays flat from one size to the other when the reader and
/// the checker are linear. Three shapes of a large file: one mapping of many keys (each an unknown
/// field, so every one is reported), many task objects (each checked against the task list), and
/// many pieces of geometry (a level of real items).
/// </summary>
[MemoryDiagnoser]
public class LevelFileSizeBench
{
    public enum Shape { Keys, Tasks, Items }

    [Params(1, 4)]
    public int Megabytes { get; set; }

    [ParamsAllValues]
    public Shape Of { get; set; }

    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        // Just under the reader's limit for the larger size, so the file is read, not refused.
        int bytes = Megabytes * 1024 * 1024 - 64 * 1024;
        _text = Of switch
        {
            Shape.Keys => ManyKeys(bytes),
            Shape.Tasks => ManyTasks(bytes),
            _ => ManyItems(bytes),
        };
        var load = LevelFile.Parse(_text, "bench.yaml");
        bool expectGood = Of != Shape.Keys;
        if (load.IsGood != expectGood)
            throw new InvalidOperationException($"{Of}: expected {(expectGood ? "a good level" : "problems")}: {string.Join("\n", load.Problems.Take(5))}");
    }

    [Benchmark(Baseline = true)]
    public int YamlDotNetLoadsTheText()
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(_text));
        return stream.Documents.Count;
    }

    [Benchmark]
    public int ReadAndCheck() => LevelFile.Parse(_text, "bench.yaml").Problems.Count;

    private const string Record =
        "level:\n  levelNo: \"01\"\n  levelTitle: Bench\n  TypesOfTasks: [ReachPoint]\n  levelTaskDescription: [Go]\n";

    private const string Groups =
        "PlayerTransform: { position: [0, 0, 0] }\nEnemies: { DynamicEnemies: [], StaticEnemies: [] }\nCameraCCTV: []\n"
        + "PickUp: { Health: [], Gun: [], Ammo: [], Grenade: [] }\nObjects: { MineExplosive: [], BarrelExplosive: [] }\n"
        + "DestinationPoint: { position: [0, 0, 40] }\n";

    /// <summary>The level record with as many distinct keys as fill the size: a mapping of many keys.</summary>
    internal static string ManyKeys(int bytes)
    {
        var sb = new StringBuilder(Record);
        for (int i = 0; sb.Length < bytes; i++) sb.Append("  key").Append(i.ToString(CultureInfo.InvariantCulture)).Append(": 1\n");
        sb.Append(Groups).Append("Tasks:\n  - { type: TaskReachPoint, taskNo: 1, thisTaskName: ReachPoint }\n");
        return sb.ToString();
    }

    /// <summary>
    /// A task list as long as fills the size, each task with its reach point and a long text: about
    /// 420 bytes a task, so the larger file holds the most tasks a level may number, 10000.
    /// </summary>
    internal static string ManyTasks(int bytes)
    {
        int count = bytes / 420;
        var text = new string('x', 200);
        var sb = new StringBuilder("level:\n  levelNo: \"01\"\n  levelTitle: Bench\n  TypesOfTasks:\n");
        for (int i = 0; i < count; i++) sb.Append("    - ReachPoint\n");
        sb.Append("  levelTaskDescription:\n");
        for (int i = 0; i < count; i++) sb.Append("    - Reach the point ").Append(text).Append('\n');
        sb.Append(Groups).Append("Tasks:\n");
        for (int i = 1; i <= count; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"  - {{ type: TaskReachPoint, name: Point {i}, taskNo: {i}, thisTaskName: ReachPoint, position: [{i % 100}, 0, {i / 100}], zone: [2, 2, 2], taskTime: 1 }}\n");
        return sb.ToString();
    }

    /// <summary>A level of as many walls as fill the size.</summary>
    internal static string ManyItems(int bytes)
    {
        var sb = new StringBuilder(Record).Append(Groups);
        sb.Append("Tasks:\n  - { type: TaskReachPoint, taskNo: 1, thisTaskName: ReachPoint }\nGeometry:\n");
        for (int i = 0; sb.Length < bytes; i++)
            sb.Append(CultureInfo.InvariantCulture,
                $"  - {{ type: wall, name: Wall {i}, position: [{i % 100}, 1.5, {i / 100 % 1000}], size: [4, 3, 0.3], rotation: [0, {i % 360}, 0], material: brick }}\n");
        return sb.ToString();
    }
}
