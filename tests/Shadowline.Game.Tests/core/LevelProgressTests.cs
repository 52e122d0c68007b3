/*
 * Pins how LevelProgress reads, writes and limits a player's progress through the numbered levels.
 * Most tests fill a fresh in-memory SettingsStore, call one static method and look at the stored
 * values or the result, so no test depends on another. The stored progress is the highest level
 * completed, and the level after it is open too: a progress of 5 opens levels 1 to 6. The level
 * count is passed in by the caller and caps each such result, so the tables probe both sides of
 * the last level as well as negative and huge stored values.
 */
using Shadowline.Engine;
using Shadowline.Game.Core;

namespace Shadowline.Game.Tests.Core;

public class LevelProgressTests
{
    [Theory]
    [InlineData("7", 7)]
    [InlineData("07", 7)]
    [InlineData("01", 1)]
    [InlineData("12", 12)]
    [InlineData("007", 7)]
    public void Level_number_text_is_read_as_a_decimal_number_whatever_its_zero_padding(string text, int expected)
    {
        Assert.True(LevelProgress.TryParseLevelNumber(text, out var n));
        Assert.Equal(expected, n);
    }

    /// <summary>
    /// A sign, a space or a decimal point is refused even where a lenient integer parse would
    /// accept it. The last row has digits only but exceeds the int range, so the method must return
    /// false there and not throw or wrap round.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("seven")]
    [InlineData("-1")]
    [InlineData("+7")]
    [InlineData(" 7")]
    [InlineData("7.0")]
    [InlineData("99999999999")]
    public void Text_that_is_not_plain_decimal_digits_is_no_level_number(string text) =>
        Assert.False(LevelProgress.TryParseLevelNumber(text, out _));

    /// <summary>
    /// Two digits is a minimum width, not a fixed one: 1 is padded to 01, while 123 keeps its three
    /// digits.
    /// </summary>
    [Fact]
    public void The_gameplay_side_writes_level_numbers_with_at_least_two_digits()
    {
        Assert.Equal("01", LevelProgress.FormatLevelNumber(1));
        Assert.Equal("12", LevelProgress.FormatLevelNumber(12));
        Assert.Equal("123", LevelProgress.FormatLevelNumber(123));
    }

    /// <summary>
    /// With 10 levels, 10 is the last text accepted and 11 falls back to level 1. A missing key
    /// falls back silently because nothing wrong was stored, while an empty string is a stored
    /// value and is reported.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)]   // missing key: "01"
    [InlineData("7", 7, false)]
    [InlineData("07", 7, false)]
    [InlineData("10", 10, false)]
    [InlineData("11", 1, true)]    // beyond the last level
    [InlineData("0", 1, true)]
    [InlineData("abc", 1, true)]
    [InlineData("", 1, true)]
    public void The_level_to_play_falls_back_to_level_1_with_an_error_naming_the_text(string? stored, int expected, bool error)
    {
        var log = new Log();
        var store = new SettingsStore();
        // Null leaves the key out of the store altogether, which is how the first row differs from
        // the empty-string row.
        if (stored != null) store.SetString(StaticKey.LevelToPlay, stored);

        Assert.Equal(expected, LevelProgress.ReadLevelToPlay(store, log, levelCount: 10));

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(error ? 1 : 0, errors.Count);
        // The message must hold the offending text in quotes, so even an empty value shows up as a
        // pair of quotes.
        if (error) Assert.Contains($"\"{stored}\"", errors[0].Message);
    }

    [Fact]
    public void A_fresh_store_gets_the_first_run_defaults_and_a_run_count_of_1()
    {
        var store = new SettingsStore();
        LevelProgress.RecordRun(store);

        // The keys are written out as literals so that a change to a constant's text fails here;
        // values already saved under the old spelling would no longer be found.
        Assert.Equal(1, store.GetInt("FirstRun"));
        Assert.Equal(1, store.GetInt("MenuMusicToggle"));
        Assert.Equal(1, store.GetInt("GamePlaySoundToggle"));
        Assert.Equal(500, store.GetInt("GameCash"));
        Assert.Equal(1, store.GetInt("GameRunCount"));
        // RecordRun writes no progress, so this reads the missing key's default, and level 1 must
        // still be open.
        Assert.Equal(1, LevelProgress.HighestOpenLevel(store.GetInt(StaticKey.LevelCompleteByUser), levelCount: 12));
    }

    [Fact]
    public void A_later_run_only_counts_itself_and_keeps_the_players_switches()
    {
        var store = new SettingsStore();
        LevelProgress.RecordRun(store);
        // Both values now differ from the first-run defaults of 1 and 500, so a second run that
        // wrote the defaults again would be caught.
        store.SetInt(StaticKey.MenuMusicToggle, 0);
        store.SetInt(StaticKey.GameCash, 120);

        LevelProgress.RecordRun(store);

        Assert.Equal(2, store.GetInt("GameRunCount"));
        Assert.Equal(0, store.GetInt("MenuMusicToggle"));
        Assert.Equal(1, store.GetInt("GamePlaySoundToggle"));
        Assert.Equal(120, store.GetInt("GameCash"));
        // The five are the first-run mark, the two sound switches, the cash and the run count; a
        // later run must add no other key.
        Assert.Equal(5, store.Count);
    }

    [Fact]
    public void A_store_holding_only_the_cash_still_gets_the_first_run_switches()
    {
        var store = new SettingsStore();
        // Cash alone does not mark the store as used: the missing defaults are still written, but
        // the 7 is kept and not replaced by 500.
        store.SetInt(StaticKey.GameCash, 7);
        LevelProgress.RecordRun(store);
        Assert.Equal(7, store.GetInt("GameCash"));
        Assert.Equal(1, store.GetInt("FirstRun"));
        Assert.Equal(1, store.GetInt("MenuMusicToggle"));
    }

    /// <summary>
    /// A stored value of -1 stands for an absent key. With 2 stored, completing level 3 of 10
    /// writes 3, whereas completing level 10 of 10 leaves the 2, since no level follows to be
    /// opened.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 10, 3)]     // completing level 3 opens levels 1 to 4
    [InlineData(-1, 1, 10, 1)]    // a fresh store
    [InlineData(5, 3, 10, 5)]     // a replay keeps the larger progress
    [InlineData(2, 10, 10, 2)]    // the last level writes nothing
    [InlineData(-1, 3, 3, -1)]
    public void Completing_a_level_raises_progress_only_when_a_next_level_exists(int stored, int completed, int roots, int expected)
    {
        var store = new SettingsStore();
        if (stored >= 0) store.SetInt(StaticKey.LevelCompleteByUser, stored);

        LevelProgress.SaveLevelComplete(store, completed, roots);

        // GetInt alone could not tell an absent key from a default, so presence is checked first:
        // completing the last level on a fresh store must not create the key.
        Assert.Equal(expected >= 0, store.HasKey("LevelCompleteByUser"));
        if (expected >= 0) Assert.Equal(expected, store.GetInt("LevelCompleteByUser"));
    }

    /// <summary>
    /// A choice outside the open levels becomes the highest open one, not the nearest: with
    /// progress 5, both 12 and 0 give 6. The int.MaxValue rows matter because adding 1 to the
    /// progress before capping it would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(5, 3, 6, 3)]
    [InlineData(5, 12, 6, 6)]                    // a restored choice of a locked level is not played
    [InlineData(5, 0, 6, 6)]
    [InlineData(11, 12, 12, 12)]
    [InlineData(20, 13, 12, 12)]                 // progress beyond the last level opens them all, no more
    [InlineData(int.MaxValue, 12, 12, 12)]       // and never overflows
    [InlineData(int.MaxValue, int.MaxValue, 12, 12)]
    [InlineData(-4, 2, 1, 1)]                    // level 1 is open whatever the store holds
    [InlineData(int.MinValue, 1, 1, 1)]
    public void The_open_levels_run_from_1_to_one_past_the_progress_within_the_levels_and_a_restored_choice_stays_among_them(
        int progress, int lastSelected, int highestOpen, int restored)
    {
        Assert.Equal(highestOpen, LevelProgress.HighestOpenLevel(progress, levelCount: 12));
        Assert.Equal(restored, LevelProgress.RestoredChoice(lastSelected, progress, levelCount: 12));
        // The three methods must agree on the same border: the restored level is open and the one
        // just above the highest is not. At full progress that next level is 13 of 12, so IsOpen
        // has to respect the level count too.
        Assert.True(LevelProgress.IsOpen(restored, progress, 12));
        Assert.False(LevelProgress.IsOpen(highestOpen + 1, progress, 12));
    }

    /// <summary>
    /// With 12 levels, progress 10 becomes 11 and opens level 12; at 11 nothing is locked, so the
    /// call returns false and leaves the store alone. From -4 the result is 1, not -3, because
    /// level 1 counts as open already and level 2 is the one gained.
    /// </summary>
    [Theory]
    [InlineData(5, true, 6)]
    [InlineData(10, true, 11)]
    [InlineData(11, false, 11)]                  // every level open: nothing to unlock
    [InlineData(int.MaxValue, false, int.MaxValue)]
    [InlineData(-4, true, 1)]
    public void The_rewarded_unlock_opens_one_more_level_while_one_is_locked(int progress, bool unlocked, int after)
    {
        var store = new SettingsStore();
        store.SetInt(StaticKey.LevelCompleteByUser, progress);
        Assert.Equal(unlocked, LevelProgress.UnlockNextLevel(store, levelCount: 12));
        Assert.Equal(after, store.GetInt(StaticKey.LevelCompleteByUser));
    }

    /// <summary>
    /// Progress or runs alone is enough, and the bound is strict: 3 passes and 2 does not. What
    /// suppresses the prompt is the presence of the rating key, not its value.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 3, true)]
    [InlineData(null, 3, 0, true)]
    [InlineData(null, 2, 2, false)]
    [InlineData(0, 5, 5, false)]    // any stored value, 0 included, suppresses it
    [InlineData(1, 0, 3, false)]
    public void The_rate_prompt_needs_no_rating_yet_and_progress_or_runs_above_2(int? rated, int progress, int runs, bool eligible)
    {
        var store = new SettingsStore();
        if (rated is { } r) store.SetInt(StaticKey.RateGame, r);
        store.SetInt(StaticKey.GameRunCount, runs);
        Assert.Equal(eligible, LevelProgress.RatePromptEligible(store, progress));
    }

    [Fact]
    public void Every_key_is_spelt_once_and_the_games_page_carries_the_application_id()
    {
        var keys = new[]
        {
            StaticKey.FirstRun, StaticKey.GameRunCount, StaticKey.GameCash, StaticKey.LevelToPlay,
            StaticKey.LevelCompleteByUser, StaticKey.LastLevelSelected, StaticKey.MenuMusicToggle,
            StaticKey.GamePlaySoundToggle, StaticKey.RateGame, StaticKey.RVLevelUnlocked,
        };
        // Two constants with the same text would make two settings overwrite each other in the
        // store. A key added to StaticKey has to be added to this list to be covered.
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(StaticKey.StorePagePrefix + new EngineOptions().ApplicationId, StaticKey.Game_Link);
    }
}
