using System.Text;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Scenes;
using Shadowline.Game.Levels;

namespace Shadowline.Bench;

/// <summary>
/// Level files generated for the gameplay benchmarks, and a headless engine playing one of them in
/// the real gameplay scene.
/// </summary>
internal static class GameplayLevels
{
    private const string Groups = """
        PickUp: { Health: [], Gun: [], Ammo: [], Grenade: [] }
        DestinationPoint: { position: [0, 0, 60] }
        Geometry:
          - { type: floor, position: [0, -0.1, 0], size: [120, 0.2, 120] }

        """;

    /// <summary>The smallest playable level: one reach point, a floor. The gameplay scene's floor cost.</summary>
    public static string Empty(int number = 1) => $"""
        level:
          levelNo: "{number:00}"
          levelTitle: Empty
          TypesOfTasks: [ReachPoint]
          levelTaskDescription: [Reach]
        PlayerTransform: {"{"} position: [0, 0, 0] {"}"}
        Enemies: {"{"} DynamicEnemies: [], StaticEnemies: [] {"}"}
        CameraCCTV: []
        Objects: {"{"} MineExplosive: [], BarrelExplosive: [] {"}"}
        Tasks:
          - {"{"} type: TaskReachPoint, taskNo: 1, thisTaskName: ReachPoint, position: [0, 0, -40] {"}"}

        """ + Groups;

    /// <summary>A level of the campaign's size (a few hundred pieces, a dozen cameras, 20 soldiers), numbered.</summary>
    public static string Campaign(int number) =>
        LevelFileBench.CampaignSizedLevel().Replace("levelNo: \"01\"", $"levelNo: \"{number:00}\"");

    /// <summary>
    /// 30 task objects all shown at once: 10 timed hack zones round the player's start (a stay far
    /// longer than any run, so they count down every step) 19 reach points further off, shown with them, and the next task's reach point, hidden.
    /// </summary>
    public static string Tasks()
    {
        var sb = new StringBuilder("""
            level:
              levelNo: "01"
              levelTitle: Tasks
              TypesOfTasks: [HackDevice, ReachPoint]
              levelTaskDescription: [Hack, Reach]
            PlayerTransform: { position: [0, 0, 0] }
            Enemies: { DynamicEnemies: [], StaticEnemies: [] }
            CameraCCTV: []
            Objects: { MineExplosive: [], BarrelExplosive: [] }
            Tasks:

            """);
        for (int i = 0; i < 10; i++)
            sb.AppendLine($"  - {{ type: TaskHackDevice, name: Zone {i}, taskNo: 1, thisTaskName: HackDevice, position: [{i * 0.1f}, 0, 0], zone: [4, 4, 4], taskTime: 10000, viewFillBar: true }}");
        for (int i = 0; i < 19; i++)
            sb.AppendLine($"  - {{ type: TaskReachPoint, name: Point {i}, taskNo: 1, thisTaskName: HackDevice, position: [{i % 5 * 8 - 16}, 0, {-10 - i / 5 * 8}] }}");
        sb.AppendLine("  - { type: TaskReachPoint, name: Last, taskNo: 2, thisTaskName: ReachPoint, position: [0, 0, -50] }");
        return sb.Append(Groups).ToString();
    }

    /// <summary>
    /// 20 cameras sweeping, 40 mines, 30 soldiers (15 placed, 15 spawned), the player out of every
    /// camera's view; each kind can be left out, to see what it costs alone.
    /// </summary>
    public static string Hazards(int cameras = 20, int mines = 40, int soldiers = 30)
    {
        var sb = new StringBuilder("""
            level:
              levelNo: "01"
              levelTitle: Hazards
              TypesOfTasks: [ReachPoint]
              levelTaskDescription: [Reach]
            PlayerTransform: { position: [0, 0, 0] }
            Enemies:
              DynamicEnemies:

            """);
        for (int i = 0; i < soldiers / 2; i++) sb.AppendLine($"    - {{ position: [{i * 3 - 21}, 0, 30] }}");
        sb.AppendLine("  StaticEnemies:");
        for (int i = 0; i < soldiers - soldiers / 2; i++) sb.AppendLine($"    - {{ name: Guard {i}, position: [{i * 3 - 21}, 0, -30], waypoints: Route {i % 3} }}");
        sb.AppendLine("Waypoints:");
        for (int i = 0; i < 3; i++) sb.AppendLine($"  - {{ name: Route {i}, points: [[{i * 10 - 10}, 0, -30], [{i * 10 - 10}, 0, -45]] }}");
        sb.AppendLine(cameras == 0 ? "CameraCCTV: []" : "CameraCCTV:");
        // On a ring 40 m out, looking away from the middle.
        for (int i = 0; i < cameras; i++)
        {
            float a = i * MathF.Tau / 20;
            sb.AppendLine(FormattableString.Invariant($"  - {{ name: Cam {i}, position: [{40 * MathF.Sin(a):0.0}, 3, {40 * MathF.Cos(a):0.0}], facing: {i * 18 + 180}, rotateAmount: 30 }}"));
        }
        sb.AppendLine(mines == 0 ? "Objects:\n  MineExplosive: []" : "Objects:\n  MineExplosive:");
        for (int i = 0; i < mines; i++) sb.AppendLine($"    - {{ position: [{i % 10 * 3 - 15}, 0, {i / 10 * 3 + 10}] }}");
        sb.AppendLine("  BarrelExplosive: []");
        sb.AppendLine("Tasks:\n  - { type: TaskReachPoint, taskNo: 1, thisTaskName: ReachPoint, position: [0, 0, -50] }");
        return sb.Append(Groups).ToString();
    }

    /// <summary>Parses level texts as the game parses its files (written to a scratch folder and read back).</summary>
    public static LevelLibrary Library(params string[] texts)
    {
        var folder = Directory.CreateTempSubdirectory("shadowline-bench-").FullName;
        try
        {
            var files = new string[texts.Length];
            for (int i = 0; i < texts.Length; i++) File.WriteAllText(files[i] = Path.Combine(folder, $"level{i + 1:00}.yaml"), texts[i]);
            var library = LevelLibrary.Load(files, wholeSet: texts.Length > 1);
            if (library.Problems.Count > 0) throw new InvalidOperationException(string.Join("\n", library.Problems));
            return library;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>A headless engine at level <paramref name="level"/> of <paramref name="library"/>, started as the game starts a level; throws when it does not start.</summary>
    public static GameEngine Started(LevelLibrary library, int level)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        Start(engine, new GameModule(library), level);
        return engine;
    }

    public static void Start(GameEngine engine, GameModule game, int level)
    {
        if (!game.StartLevel(engine, level)) throw new InvalidOperationException(engine.Scenes.LastBuildFailure ?? "the gameplay scene did not load");
    }

    /// <summary>What the engine is playing: its scene, time scale and the player's health.</summary>
    public static string Describe(GameEngine engine) =>
        $"scene {engine.Scenes.ActiveSceneName}, time scale {engine.Clock.TimeScale}, player health {Shadowline.Kit.PlayerBody.Find(engine)?.Health.ToString() ?? "none"}";

    /// <summary>Loads the gameplay scene and runs <paramref name="frames"/> frames: the level is playing when it returns.</summary>
    public static GameEngine Playing(LevelLibrary library, int level, int frames = 120)
    {
        var engine = Started(library, level);
        engine.RunFrame(1f / 60);
        // Soldiers that shoot would end the level on the failure screen, where time stands still:
        // the player must outlive every measurement.
        var body = Shadowline.Kit.PlayerBody.Find(engine) ?? throw new InvalidOperationException("no player");
        body.MaxHealth = body.Health = 1e12f;
        for (int i = 1; i < frames; i++) engine.RunFrame(1f / 60);
        EnsurePlaying(engine);
        return engine;
    }

    /// <summary>
    /// Throws unless the level is still being played and has logged no error: a stopped level's
    /// frames measure nothing, and a level short of a part (a streamed scene not registered, say)
    /// measures less than players run.
    /// </summary>
    public static void EnsurePlaying(GameEngine engine)
    {
        if (engine.Scenes.ActiveSceneName != GameplayScene.Name || engine.Clock.TimeScale == 0 || Shadowline.Kit.PlayerBody.Find(engine) is not { Health: > 0 })
            throw new InvalidOperationException("the level is not being played: " + Describe(engine));
        var errors = engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("the level logged errors:\n" + string.Join("\n", errors));
    }
}
