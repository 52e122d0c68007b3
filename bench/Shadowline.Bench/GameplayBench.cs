using BenchmarkDotNet.Attributes;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Scenes;
using TaskManagment;

namespace Shadowline.Bench;

/// <summary>
/// Loading the gameplay scene "03-GamePlaying" and running its first frame: with twelve level roots
/// of the campaign's size against the same scene holding one empty level (the baseline).
/// </summary>
[MemoryDiagnoser]
public class GameplayLoadBench
{
    private GameEngine _engine = null!;
    private GameModule _game = null!;
    private int _level;

    [GlobalSetup(Target = nameof(OneEmptyLevel))]
    public void SetupEmpty() => Setup(GameplayLevels.Library(GameplayLevels.Empty()), 1);

    [GlobalSetup(Target = nameof(TwelveCampaignLevels))]
    public void SetupCampaign()
    {
        var texts = new string[12];
        for (int i = 0; i < texts.Length; i++) texts[i] = GameplayLevels.Campaign(i + 1);
        Setup(GameplayLevels.Library(texts), 12);
    }

    private void Setup(Game.Levels.LevelLibrary library, int level)
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _game = new GameModule(library);
        _level = level;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private int LoadAndStart()
    {
        GameplayLevels.Start(_engine, _game, _level);
        _engine.RunFrame(1f / 60);
        return _engine.Scenes.ActiveScene!.Roots.Count;
    }

    [Benchmark(Baseline = true, Description = "gameplay scene, 1 empty level: load + first frame")]
    public int OneEmptyLevel() => LoadAndStart();

    [Benchmark(Description = "gameplay scene, 12 campaign-sized levels: load + first frame")]
    public int TwelveCampaignLevels() => LoadAndStart();
}

/// <summary>
/// One steady frame (1/60 s) of the gameplay scene, level playing for two seconds before: a bare
/// engine frame with an empty scene, the gameplay scene on an empty level (the baseline), the
/// largest of twelve campaign-sized levels and the same level alone, a level of 30 task objects with the player in 10
/// counting timed zones, and a level of 20 cameras, 40 mines and 30 soldiers, idle and then after
/// the alert. Mines and soldiers are today's stand-ins (a mine is a shape; a soldier a capsule
/// with the game's alert hooks), so their rows hold the cost of those stand-ins only.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBench
{
    private GameEngine _engine = null!;

    [GlobalSetup(Target = nameof(BareEngine))]
    public void SetupBare()
    {
        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Empty", s => s.CreateObject("Nothing"));
        _engine.Scenes.Load("Empty");
        for (int i = 0; i < 120; i++) _engine.RunFrame(1f / 60);
    }

    [GlobalSetup(Target = nameof(EmptyLevel))]
    public void SetupEmpty() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Empty()), 1);

    [GlobalSetup(Target = nameof(LargestCampaignLevel))]
    public void SetupCampaign()
    {
        var texts = new string[12];
        for (int i = 0; i < texts.Length; i++) texts[i] = GameplayLevels.Campaign(i + 1);
        _engine = GameplayLevels.Playing(GameplayLevels.Library(texts), 12);
    }

    [GlobalSetup(Target = nameof(OneCampaignLevelAlone))]
    public void SetupCampaignAlone() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Campaign(1)), 1);

    [GlobalSetup(Target = nameof(TaskLevel))]
    public void SetupTasks() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Tasks()), 1);

    [GlobalSetup(Target = nameof(HazardsIdle))]
    public void SetupHazards() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards()), 1);

    [GlobalSetup(Target = nameof(CamerasOnly))]
    public void SetupCameras() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards(mines: 0, soldiers: 0)), 1);

    [GlobalSetup(Target = nameof(MinesOnly))]
    public void SetupMines() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards(cameras: 0, soldiers: 0)), 1);

    [GlobalSetup(Target = nameof(SoldiersOnly))]
    public void SetupSoldiers() => _engine = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards(cameras: 0, mines: 0)), 1);

    [GlobalSetup(Target = nameof(HazardsAlerted))]
    public void SetupAlerted()
    {
        SetupHazards();
        TaskManager.instance!.NpcOnAlertState(true);
        for (int i = 0; i < 120; i++) _engine.RunFrame(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bool gameplay = _engine.Scenes.ActiveSceneName == GameplayScene.Name;
        try { if (gameplay) GameplayLevels.EnsurePlaying(_engine); }
        finally { _engine.Dispose(); }
    }

    [Benchmark(Description = "bare engine, empty scene")]
    public void BareEngine() => _engine.RunFrame(1f / 60);

    [Benchmark(Baseline = true, Description = "gameplay, empty level")]
    public void EmptyLevel() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, largest of 12 campaign-sized levels")]
    public void LargestCampaignLevel() => _engine.RunFrame(1f / 60);

    /// <summary>The same level as the only root: what the eleven inactive roots beside it cost.</summary>
    [Benchmark(Description = "gameplay, one campaign-sized level alone")]
    public void OneCampaignLevelAlone() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, 30 task objects, player in 10 timed zones")]
    public void TaskLevel() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, 20 cameras 40 mines 30 soldiers, idle")]
    public void HazardsIdle() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, the 20 cameras alone")]
    public void CamerasOnly() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, the 40 mines alone")]
    public void MinesOnly() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, the 30 soldiers alone")]
    public void SoldiersOnly() => _engine.RunFrame(1f / 60);

    [Benchmark(Description = "gameplay, 20 cameras 40 mines 30 soldiers, alerted")]
    public void HazardsAlerted() => _engine.RunFrame(1f / 60);
}
