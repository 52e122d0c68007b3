using System.Text;
using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using YamlDotNet.RepresentationModel;

namespace Shadowline.Bench;

/// <summary>
/// Reading a level file of campaign size (a few hundred pieces of geometry, a dozen cameras and
/// tasks) against YamlDotNet alone loading the same text into its own node tree, and building the
/// parsed level into a level root.
/// </summary>
[MemoryDiagnoser]
public class LevelFileBench
{
    private string _text = "";
    private LevelDefinition _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _text = CampaignSizedLevel();
        var load = LevelFile.Parse(_text, "bench.yaml");
        _level = load.Level ?? throw new InvalidOperationException(string.Join("\n", load.Problems));
    }

    [Benchmark(Baseline = true)]
    public int YamlDotNetLoadsTheText()
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(_text));
        return stream.Documents.Count;
    }

    [Benchmark]
    public int ParseReadAndCheck() => LevelFile.Parse(_text, "bench.yaml").Problems.Count;

    [Benchmark]
    public int BuildTheLevelRoot() => LevelBuilder.Build(_level, new SceneObject("allLevels")).ChildCount;

    internal static string CampaignSizedLevel()
    {
        var sb = new StringBuilder();
        sb.AppendLine("level:\n  levelNo: \"01\"\n  levelTitle: Bench\n  TypesOfTasks: [SecurityCard, UnlockGate, HackDevice, SetBomb, ReachPoint, DestroyAllCctv]");
        sb.AppendLine("  levelTaskDescription: [a, b, c, d, e, f]\n  knife: true\n  m1911SlientGun: true\n  m1911SlientAmmo: 36");
        sb.AppendLine("PlayerTransform: { position: [0, 0, 0] }");
        sb.AppendLine("Enemies:\n  DynamicEnemies:");
        for (int i = 0; i < 12; i++) sb.AppendLine($"    - {{ position: [{i * 3}, 0, 10], rotation: [0, {i * 30}, 0] }}");
        sb.AppendLine("  StaticEnemies:");
        for (int i = 0; i < 8; i++) sb.AppendLine($"    - {{ name: Guard {i}, position: [{i * 4}, 0, -10], waypoints: Route {i % 4}, delayOnWayPoint: true }}");
        sb.AppendLine("Waypoints:");
        for (int i = 0; i < 4; i++) sb.AppendLine($"  - {{ name: Route {i}, points: [[{i}, 0, 0], [{i + 5}, 0, 0], [{i + 5}, 0, 5], [{i}, 0, 5]] }}");
        sb.AppendLine("CameraCCTV:");
        for (int i = 0; i < 12; i++) sb.AppendLine($"  - {{ name: Cam {i}, position: [{i * 5}, 3, 0], facing: {i * 20}, rotateAmount: 40 }}");
        sb.AppendLine("PickUp:\n  Health: [{ position: [1, 0, 1] }, { position: [2, 0, 1] }]\n  Gun: [{ position: [3, 0, 1] }]\n  Ammo: [{ position: [4, 0, 1] }]\n  Grenade: []");
        sb.AppendLine("Objects:\n  MineExplosive:");
        for (int i = 0; i < 10; i++) sb.AppendLine($"    - {{ position: [{i}, 0, 20] }}");
        sb.AppendLine("  BarrelExplosive:");
        for (int i = 0; i < 10; i++) sb.AppendLine($"    - {{ position: [{i}, 0, 22] }}");
        sb.AppendLine("SecurityCard: { position: [0, 1, 5] }\nGates:\n  - { name: Gate, position: [0, 0, -30] }");
        sb.AppendLine("Tasks:");
        sb.AppendLine("  - { type: TaskWorking, taskNo: 2, thisTaskName: UnlockGate, position: [2, 0, -28] }");
        sb.AppendLine("  - { type: TaskHackDevice, taskNo: 3, thisTaskName: HackDevice, position: [10, 0, -28] }");
        sb.AppendLine("  - { type: TaskSetBomb, taskNo: 4, thisTaskName: SetBomb, position: [20, 0, -28] }");
        sb.AppendLine("  - { type: TaskReachPoint, taskNo: 5, thisTaskName: ReachPoint, position: [30, 0, -28] }");
        sb.AppendLine("DestinationPoint: { position: [0, 0, 40] }");
        sb.AppendLine("Geometry:\n  - { type: floor, position: [0, -0.1, 0], size: [120, 0.2, 120] }");
        for (int i = 0; i < 300; i++)
            sb.AppendLine($"  - {{ type: {(i % 3 == 0 ? "crate" : "wall")}, name: Piece {i}, position: [{i % 20 * 5 - 50}, 1.5, {i / 20 * 7 - 50}], size: [4, 3, 0.3], rotation: [0, {i * 7 % 360}, 0], material: brick }}");
        for (int i = 0; i < 10; i++) sb.AppendLine($"  - {{ type: stairs, position: [{i * 8}, 0, 50], steps: 8 }}");
        sb.AppendLine("Lights:\n  - { type: directional }");
        for (int i = 0; i < 12; i++) sb.AppendLine($"  - {{ type: point, position: [{i * 8}, 3, 0], range: 8 }}");
        return sb.ToString();
    }
}
