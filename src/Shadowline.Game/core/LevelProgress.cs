using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Game.Core;

/// <summary>
/// The rules by which the level to play, the run counter and the progress travel through the
/// settings store. Each rule lives here once so the boot scene, the menu and the gameplay scene agree.
/// </summary>
public static class LevelProgress
{
    /// <summary>What "LevelToPlay" reads as when the key is missing: level 1.</summary>
    public const string DefaultLevelText = "01";

    /// <summary>Reads decimal digits only ("7" and "07" are both 7); signs, spaces and overflow fail.</summary>
    public static bool TryParseLevelNumber(string? text, out int number)
    {
        number = 0;
        return !string.IsNullOrEmpty(text)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>The gameplay side's spelling: at least two digits, zero-padded.</summary>
    public static string FormatLevelNumber(int number) => number.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The level the gameplay scene plays, from 1 to <paramref name="levelCount"/>. Text that is not
    /// a decimal number, or a number with no level, plays level 1 and writes an error line naming the text.
    /// </summary>
    public static int ReadLevelToPlay(SettingsStore store, Log log, int levelCount)
    {
        var text = store.GetString(StaticKey.LevelToPlay, DefaultLevelText);
        if (!TryParseLevelNumber(text, out var number))
        {
            log.Error($"LevelToPlay \"{text}\" is not a level number; playing level 1");
            return 1;
        }
        if (number < 1 || number > levelCount)
        {
            log.Error($"LevelToPlay \"{text}\" names no level (there are {levelCount}); playing level 1");
            return 1;
        }
        return number;
    }

    /// <summary>
    /// The level the gameplay scene plays, checked against both the catalogue and the level roots
    /// under <paramref name="allLevels"/>, so every reader of the scene agrees on it. The scene's
    /// three readers (the mission controller, the task manager, the analyzer) share one reading, so
    /// an unusable text is logged once.
    /// </summary>
    public static int ReadLevelToPlay(GameEngine engine, SceneObject? allLevels)
    {
        var text = engine.Store.GetString(StaticKey.LevelToPlay, DefaultLevelText);
        if (allLevels != null && Readings.TryGetValue(allLevels, out var read) && read.Text == text) return read.Number;
        int catalogue = GameData.instance?.allLevelInformation.Length ?? 0;
        int roots = allLevels?.ChildCount ?? 0;
        int number = ReadLevelToPlay(engine.Store, engine.Log, Math.Min(catalogue, roots));
        if (allLevels != null) Readings.AddOrUpdate(allLevels, new Reading(text, number));
        return number;
    }

    private sealed record Reading(string Text, int Number);

    // Keyed by the scene's container of level roots: a scene loaded again has a new one, and reads afresh.
    private static readonly ConditionalWeakTable<SceneObject, Reading> Readings = new();

    /// <summary>
    /// The boot scene's writes, in their order: the starting cash if missing; the first-run flag and
    /// both sound switches on the first run only; then the run counter.
    /// </summary>
    public static void RecordRun(SettingsStore store)
    {
        if (!store.HasKey(StaticKey.GameCash)) store.SetInt(StaticKey.GameCash, 500);
        if (!store.HasKey(StaticKey.FirstRun))
        {
            store.SetInt(StaticKey.FirstRun, 1);
            store.SetInt(StaticKey.MenuMusicToggle, 1);
            store.SetInt(StaticKey.GamePlaySoundToggle, 1);
        }
        store.SetInt(StaticKey.GameRunCount,
            store.HasKey(StaticKey.GameRunCount) ? store.GetInt(StaticKey.GameRunCount) + 1 : 1);
    }

    /// <summary>
    /// Records that <paramref name="completedLevel"/> is done when a next level exists. A replay of
    /// an earlier level keeps the larger stored progress, so it never closes levels already opened.
    /// Returns whether a next level exists (the last level writes nothing).
    /// </summary>
    public static bool SaveLevelComplete(SettingsStore store, int completedLevel, int levelRootCount)
    {
        if (completedLevel >= levelRootCount) return false;
        if (completedLevel > store.GetInt(StaticKey.LevelCompleteByUser))
            store.SetInt(StaticKey.LevelCompleteByUser, completedLevel);
        return true;
    }

    /// <summary>
    /// The highest level the level select opens, of <paramref name="levelCount"/>: one past the
    /// progress, never beyond the last level, and level 1 whatever the store holds.
    /// </summary>
    public static int HighestOpenLevel(int progress, int levelCount) =>
        Math.Max(1, progress >= levelCount ? levelCount : progress + 1);

    /// <summary>Whether the level select lets <paramref name="level"/> be chosen.</summary>
    public static bool IsOpen(int level, int progress, int levelCount) => level >= 1 && level <= HighestOpenLevel(progress, levelCount);

    /// <summary>
    /// The level the level select preselects for a restored choice: the choice itself while it is
    /// open, else the highest open level, so Start never plays a locked level.
    /// </summary>
    public static int RestoredChoice(int lastSelected, int progress, int levelCount) =>
        IsOpen(lastSelected, progress, levelCount) ? lastSelected : HighestOpenLevel(progress, levelCount);

    /// <summary>
    /// The rewarded unlock: the progress raised by one, opening the next level. False, and nothing
    /// written, when every level is already open.
    /// </summary>
    public static bool UnlockNextLevel(SettingsStore store, int levelCount)
    {
        int progress = store.GetInt(StaticKey.LevelCompleteByUser);
        if (HighestOpenLevel(progress, levelCount) >= levelCount) return false;
        store.SetInt(StaticKey.LevelCompleteByUser, Math.Max(progress, 0) + 1);
        return true;
    }

    /// <summary>
    /// The rate prompt is offered while "RateOurGame" is absent and either the progress number or
    /// the run count is above 2.
    /// </summary>
    public static bool RatePromptEligible(SettingsStore store, int progressNumber) =>
        !store.HasKey(StaticKey.RateGame)
        && (progressNumber > 2 || store.GetInt(StaticKey.GameRunCount) > 2);
}
