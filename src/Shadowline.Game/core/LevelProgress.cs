using System.Globalization;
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
    /// </summary>
    public static void SaveLevelComplete(SettingsStore store, int completedLevel, int levelRootCount)
    {
        if (levelRootCount < completedLevel + 1) return;
        if (completedLevel > store.GetInt(StaticKey.LevelCompleteByUser))
            store.SetInt(StaticKey.LevelCompleteByUser, completedLevel);
    }

    /// <summary>Levels 1 to this number can be chosen in the level select.</summary>
    public static int HighestOpenLevel(SettingsStore store) => store.GetInt(StaticKey.LevelCompleteByUser) + 1;

    /// <summary>
    /// The rate prompt is offered while "RateOurGame" is absent and either the progress number or
    /// the run count is above 2.
    /// </summary>
    public static bool RatePromptEligible(SettingsStore store, int progressNumber) =>
        !store.HasKey(StaticKey.RateGame)
        && (progressNumber > 2 || store.GetInt(StaticKey.GameRunCount) > 2);
}
