using Shadowline.Engine;
using Shadowline.Game.Scenes;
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

    /// <summary>Whether <see cref="Library"/> is the game's whole set of levels.</summary>
    public bool WholeSet;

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
        var fresh = LevelLibrary.Load(files, WholeSet);
        int playing = engine.Scenes.Find("GameManager")?.GetComponent<Mission.GameManager>()?.levelNo ?? 0;
        // A file played on its own may have been given another number.
        int level = WholeSet ? playing : (fresh.Files.Count > 0 ? fresh.Files[0].Number : 0);
        fresh.WriteProblemsTo(engine.Log);
        if (level < 1 || fresh.Get(level) == null)
        {
            engine.Log.Info($"level {level} not reloaded: its file has problems; playing on");
            return;
        }
        engine.Log.Info($"level {level} reloaded from {fresh.Get(level)!.File}");
        // The catalogue holder lives across scenes; the rebuilt scene's copy of it would remove itself.
        if (GameData.instance is { } data) data.allLevelInformation = fresh.Catalogue();
        engine.Store.SetString(StaticKey.LevelToPlay, LevelProgress.FormatLevelNumber(level));
        bool whole = WholeSet;
        engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, fresh, whole));
        engine.Scenes.Load(GameplayScene.Name);
    }
}
