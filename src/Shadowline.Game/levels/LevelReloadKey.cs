using Shadowline.Engine;
using Shadowline.Game.Core;

namespace Shadowline.Game.Levels;

/// <summary>
/// For whoever writes levels: F5 in the gameplay scene reads the level files again (the one file of
/// a <c>--level-file</c> run, else the shipped set beside the game) and rebuilds the gameplay scene
/// at the same level. A file that no longer reads well is reported, line by line, and play goes on
/// in the level as it was.
/// </summary>
public sealed class LevelReloadKey : Component, IEveryFrame
{
    public const Key ReloadKey = Key.F5;

    /// <summary>The files the scene was built from.</summary>
    public LevelLibrary? Library;

    public void EveryFrame()
    {
        if (Engine!.Input.WasPressed(ReloadKey)) Reload();
    }

    public void Reload()
    {
        var engine = Engine!;
        if (Library == null) return;
        var files = new List<string>();
        foreach (var load in Library.Files) files.Add(load.File);
        var fresh = LevelLibrary.Load(files, Library.WholeSet);
        int playing = engine.Scenes.Find("GameManager")?.GetComponent<Mission.GameManager>()?.levelNo ?? 0;
        // A file of a set given to the run may have been given another number: follow the file.
        int level = playing;
        if (!Library.WholeSet && Library.Get(playing)?.File is { } file)
            level = fresh.Files.FirstOrDefault(f => f.File == file)?.Number ?? 0;
        fresh.WriteProblemsTo(engine.Log);
        if (level < 1 || fresh.Get(level) == null)
        {
            engine.Log.Info($"level {level} not reloaded: its file has problems; playing on");
            return;
        }
        engine.Log.Info($"level {level} reloaded from {fresh.Get(level)!.File}");
        // The catalogue holder lives across scenes; the rebuilt scene's copy of it would remove itself.
        if (GameData.instance is { } data) data.allLevelInformation = fresh.Catalogue();
        new GameModule(fresh).StartLevel(engine, level);
    }
}
