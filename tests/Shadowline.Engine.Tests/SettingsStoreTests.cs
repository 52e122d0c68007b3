/*
 * Tests how SettingsStore keeps its values in a JSON file and what it does when that file, or the
 * disk, lets it down. SettingsFolderTest gives each case its own folder, and the classes built on
 * it cover ordinary use, damaged files, single unreadable values and refused writes. A typical
 * test prepares the file, opens a store, changes it and flushes, then opens a second store on the
 * same path to see what really reached the disk. BeforeReplace is the hook for failures: it runs
 * when the temporary file is written but has not yet replaced the main one.
 */
namespace Shadowline.Engine.Tests;

/// <summary>A folder of the test's own, with the settings file's place in it.</summary>
public abstract class SettingsFolderTest : IDisposable
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory("shadowline-store-").FullName;
    protected string FilePath => Path.Combine(Folder, "settings.json");

    /// <summary>
    /// Recursive because tests leave more than the settings file here: files moved aside, kept
    /// copies and the engine's own files. An engine must be disposed before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class SettingsStoreTests : SettingsFolderTest
{
    [Fact]
    public void Values_round_trip_through_the_file_and_defaults_cover_missing_or_mistyped_keys()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("LevelCompleteByUser", 3);
        store.SetString("LevelToPlay", "07");
        // The quotes, the line break and the non-ASCII letter need correct escaping and encoding,
        // in the key as well as in the value.
        store.SetString("Odd \"key\" ü", "line\nbreak");
        store.SetInt("Negative", int.MinValue);
        store.Flush();

        // A second store knows only what is on disk, so these checks cannot be met from the first
        // one's memory.
        var again = new SettingsStore(FilePath);
        Assert.Equal(3, again.GetInt("LevelCompleteByUser"));
        Assert.Equal("07", again.GetString("LevelToPlay"));
        Assert.Equal("line\nbreak", again.GetString("Odd \"key\" ü"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        Assert.True(again.HasKey("LevelToPlay"));
        Assert.False(again.HasKey("RateOurGame"));
        Assert.Equal(0, again.GetInt("RateOurGame"));
        Assert.Equal(1, again.GetInt("LastLevelSelected", 1));
        Assert.Equal("", again.GetString("Missing"));
        Assert.Equal("01", again.GetString("Missing", "01"));
        // Decimal text reads as its number; other text, or a number read as text, yields the default.
        Assert.Equal(7, again.GetInt("LevelToPlay", 5));
        Assert.Equal(5, again.GetInt("Odd \"key\" ü", 5));
        Assert.Equal("x", again.GetString("LevelCompleteByUser", "x"));
    }

    [Fact]
    public void The_engine_writes_changes_within_the_frame_they_happen()
    {
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = Folder }))
        {
            engine.Store.SetInt("GameRunCount", 1);
            // Setting a value changes memory only; the file first appears when a frame runs.
            Assert.False(File.Exists(FilePath));
            engine.RunFrame(1f / 60);
            Assert.Equal(1, new SettingsStore(FilePath).GetInt("GameRunCount"));
            // No frame follows this change, so only disposing the engine can write it.
            engine.Store.SetInt("GameRunCount", 2);
        }
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("GameRunCount")); // and on exit
    }

    [Theory]
    [InlineData("{\"a\": 1,", "line 1")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("{} {}", "line 1")]
    [InlineData("{\"a\": 1,\n\"b\": 2", "line 2")]
    [InlineData("{\"a\": 1,\n\"b\" 2}", "line 2")]
    [InlineData("\u0000\u0001garbage", "line 1")]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_store_starts_empty(string content, string problem)
    {
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!)); // nothing saved is lost
        // The file was moved, not copied, so its place is free for the write below.
        Assert.False(File.Exists(FilePath));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, error.Message);
        Assert.Contains(problem, error.Message);

        store.SetInt("FirstRun", 1);
        store.Flush();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("FirstRun"));
    }

    [Fact]
    public void A_crash_between_writing_and_replacing_leaves_the_old_file_whole()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("LevelCompleteByUser", 4);
        store.Flush();
        var before = File.ReadAllBytes(FilePath);

        store.SetInt("LevelCompleteByUser", 5);
        // Throwing here stands for a crash after the new file is written and before it takes the
        // old one's place. Flush must absorb the exception, or the test would end here.
        store.BeforeReplace = () => throw new IOException("power cut");
        store.Flush();
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // What a crash mid-write leaves behind: a truncated temporary file. It is ignored and cleared.
        File.WriteAllText(FilePath + ".tmp", "{\"LevelCompleteByUser\": 5");
        // Opening the store does the clearing. The temporary file lacks its closing brace, so the
        // older but complete main file counts and the level is 4, not 5.
        var reopened = new SettingsStore(FilePath);
        Assert.Equal(4, reopened.GetInt("LevelCompleteByUser"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Null(reopened.QuarantinedPath);
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_per_change_not_every_frame()
    {
        // A folder under the file's name makes the write fail for real, without the BeforeReplace
        // hook.
        Directory.CreateDirectory(FilePath); // something has taken the file's place
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = Folder }))
        {
            var host = new HeadlessHost(engine);
            engine.Store.SetInt("LevelCompleteByUser", 1);
            host.RunFrames(30);
            Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot write settings"));

            // The next change tries again, and succeeds once the way is clear.
            Directory.Delete(FilePath);
            engine.Store.SetInt("LevelCompleteByUser", 2);
            host.RunFrames(1);
            Assert.Equal(2, new SettingsStore(FilePath).GetInt("LevelCompleteByUser"));
        }
    }

    [Fact]
    public void A_change_that_failed_to_save_is_written_on_exit()
    {
        Directory.CreateDirectory(FilePath);
        var engine = new GameEngine(new EngineOptions { DataDirectory = Folder });
        engine.Store.SetInt("GameRunCount", 4);
        engine.RunFrame(1f / 60);
        // The way is cleared after the failed frame and nothing is changed again, so the value 4
        // is saved only if the store still remembers it as unsaved when the engine is disposed.
        Directory.Delete(FilePath);
        engine.Dispose();
        Assert.Equal(4, new SettingsStore(FilePath).GetInt("GameRunCount"));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_is_read_not_moved_aside()
    {
        // This encoding puts the three bytes EF BB BF before the opening brace, which a strict
        // JSON reader would take for garbage.
        File.WriteAllText(FilePath, "{\"LevelCompleteByUser\": 6}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(6, store.GetInt("LevelCompleteByUser"));
        Assert.Null(store.QuarantinedPath);
        Assert.Empty(log.Lines);
    }
}

/// <summary>Files that a crash, another program or a second writer can leave behind.</summary>
public sealed class SettingsFileDamageTests : SettingsFolderTest
{
    /// <summary>
    /// In UTF-8, 0xE9 opens a three-byte sequence that the quote after it cannot continue, and 0xFF
    /// never occurs at all. The error is expected to name the first bad byte.
    /// </summary>
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { [.. "{\"Name\": \"Ren"u8, 0xE9, .. "\"}"u8], "not UTF-8 text (byte 0xE9)" }, // saved as Latin-1
        { new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0 }, "not UTF-8 text (byte 0xFF)" }, // UTF-16
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Text_the_reader_cannot_decode_takes_the_corrupt_file_path(byte[] content, string problem)
    {
        File.WriteAllBytes(FilePath, content);
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.Count);
        // Compared as bytes, because reading these files as text would replace the very bytes that
        // matter.
        Assert.Equal(content, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Contains(problem, Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
        store.SetInt("FirstRun", 1);
        store.Flush();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("FirstRun"));
    }

    /// <summary>
    /// The level 9 stands only in temporary files, so reading it back proves that one was
    /// recovered.
    /// </summary>
    private const string Complete = "{\"LevelCompleteByUser\": 9}";

    // main file (null: none), temporary file, the level read back, whether the main file was moved aside
    [Theory]
    [InlineData(null, Complete, 9, false)]
    [InlineData("", Complete, 9, false)]
    [InlineData("  \n", Complete, 9, false)]
    [InlineData("{\"LevelCompleteBy", Complete, 9, true)]
    [InlineData("{\"LevelCompleteByUser\": 4}", Complete, 4, false)]
    [InlineData("", "{\"LevelCompleteByUser\": 9", 0, true)]
    [InlineData(null, "", 0, false)]
    public void A_complete_temporary_file_replaces_an_empty_missing_or_corrupt_main_file(string? main, string temp, int level, bool movedAside)
    {
        if (main != null) File.WriteAllText(FilePath, main);
        // Characters follow .tmp in the name, so the store has to look for leftovers by the start
        // of their name and not by one fixed name.
        var tempPath = FilePath + ".tmp4242-0123abcd";
        File.WriteAllText(tempPath, temp);
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(level, store.GetInt("LevelCompleteByUser"));
        // An empty main file is moved aside only when nothing can replace it: with a complete
        // temporary file it is simply overwritten, with a cut-off one it counts as corrupt. A
        // corrupt main file with text in it is moved aside even when recovery succeeds.
        Assert.Equal(movedAside, store.QuarantinedPath != null);
        // The temporary file goes in every case, whether it was used, unneeded or unreadable.
        Assert.False(File.Exists(tempPath));
        if (level == 9)
        {
            Assert.Contains(log.Lines, l => l.Message.Contains("recovered 1 setting(s)"));
            Assert.Equal(9, new SettingsStore(FilePath).GetInt("LevelCompleteByUser")); // and it is the main file now
        }
    }

    [Fact]
    public void Of_several_complete_temporary_files_the_newest_is_taken()
    {
        File.WriteAllText(FilePath, "");
        File.WriteAllText(FilePath + ".tmp1-a", "{\"Level\": 1}");
        File.WriteAllText(FilePath + ".tmp2-b", "{\"Level\": 2}");
        // Two files written one after the other may get the same time, so the first is set back
        // five minutes to leave no doubt which is newer.
        File.SetLastWriteTimeUtc(FilePath + ".tmp1-a", DateTime.UtcNow.AddMinutes(-5));
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("Level"));
        // The older file is cleared too, or a later start could take it up.
        Assert.Empty(Directory.GetFiles(Folder, "settings.json.tmp*"));
    }

    [Fact]
    public void Two_writers_on_one_file_never_share_a_temporary_file()
    {
        var first = new SettingsStore(FilePath);
        // Both stores are opened before either writes, so neither knows of the other's change.
        var second = new SettingsStore(FilePath);
        first.SetInt("From", 1);
        second.SetInt("From", 2);
        var log = new Log();
        // The second writer saves while the first is between writing and renaming.
        first.BeforeReplace = second.Flush;
        first.Flush();
        Assert.False(first.IsDirty, "the first writer's rename failed");
        Assert.False(second.IsDirty);
        // The first store renames last, so its 1 replaces the 2 that was saved in between.
        Assert.Equal(1, new SettingsStore(FilePath, log).GetInt("From"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(Folder, "settings.json.tmp*"));
    }
}

/// <summary>One value of another kind in an otherwise good file, as a hand edit or another program leaves it.</summary>
public sealed class SettingsValueTests : SettingsFolderTest
{
    /// <summary>Progress and settings, with <paramref name="line"/> as the file's line 6.</summary>
    private static string FileWith(string line) => $$"""
        {
          "FirstRun": 1,
          "GameRunCount": 12,
          "LevelCompleteByUser": 7,
          "LevelToPlay": "07",
          {{line}},
          "RVLLU": 2
        }
        """;

    /// <summary>
    /// These values must match the ones in FileWith. RVLLU comes after the odd line, so finding it
    /// shows that reading went on past the bad value.
    /// </summary>
    private static void AssertTheOthersAreKept(SettingsStore store)
    {
        Assert.Equal(1, store.GetInt("FirstRun"));
        Assert.Equal(12, store.GetInt("GameRunCount"));
        Assert.Equal(7, store.GetInt("LevelCompleteByUser"));
        Assert.Equal("07", store.GetString("LevelToPlay"));
        Assert.Equal(2, store.GetInt("RVLLU"));
    }

    [Theory]
    [InlineData("\"opt.fov\": 75.5", "\"opt.fov\" holds 75.5, which is not a whole number")]
    [InlineData("\"opt.fov\": true", "\"opt.fov\" holds true, which is neither a whole number nor text")]
    [InlineData("\"opt.fov\": null", "\"opt.fov\" holds null, which is neither")]
    [InlineData("\"opt.fov\": [1]", "\"opt.fov\" holds a list")]
    [InlineData("\"opt.fov\": {}", "\"opt.fov\" holds an object")]
    [InlineData("\"opt.fov\": {\"x\": [1, {\"y\": [2]}]}", "\"opt.fov\" holds an object")]
    [InlineData("\"opt.fov\": 3000000000", "\"opt.fov\" holds 3000000000, beyond the whole numbers kept (-2147483648 to 2147483647)")]
    [InlineData("\"opt.fov\": -3e9", "\"opt.fov\" holds -3e9, beyond")]
    [InlineData("\"opt.fov\": 1e400", "\"opt.fov\" holds 1e400, a number too large to read")]
    [InlineData("\"opt.fov\": \"\\uD800x\"", "\"opt.fov\" holds text that is not valid Unicode")]
    [InlineData("\"\\uDC00\": 1", "a key that is not valid Unicode")]
    public void A_value_that_cannot_be_read_costs_its_own_key_only_and_the_file_is_kept_as_it_was(string line, string why)
    {
        var content = FileWith(line);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var store = new SettingsStore(FilePath, log);

        Assert.False(store.HasKey("opt.fov"));
        Assert.Equal(70, store.GetInt("opt.fov", 70));
        AssertTheOthersAreKept(store);
        Assert.Equal(5, store.Count);
        // One bad value does not condemn the file: it stays in place and a copy is kept, whereas a
        // corrupt file is moved away.
        Assert.Null(store.QuarantinedPath);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains($"{FilePath}: line 6: {why}", error);
        Assert.Contains("left out", error);
        Assert.Equal(content, File.ReadAllText(store.KeptCopyPath!));
        Assert.Contains(log.Lines, l => l.Message.Contains(store.KeptCopyPath!));

        // The next write keeps every key that was read; the copy stays for the player.
        store.SetInt("GameRunCount", 13);
        store.Flush();
        var after = new Log();
        var again = new SettingsStore(FilePath, after);
        Assert.Equal(13, again.GetInt("GameRunCount"));
        Assert.Equal(7, again.GetInt("LevelCompleteByUser"));
        // The write dropped the unreadable entry from the main file, so the next load has nothing
        // to report.
        Assert.Empty(after.Lines);
        Assert.Equal(content, File.ReadAllText(store.KeptCopyPath!));
    }

    /// <summary>
    /// A number counts as whole by its value, not its spelling: 7.5e1 is 75 and -0.0 is 0. Text may
    /// have spaces around the number, but if it is no whole number within an int's range, the
    /// default of 60 is read.
    /// </summary>
    [Theory]
    [InlineData("75", 75)]
    [InlineData("75.0", 75)]
    [InlineData("7.5e1", 75)]
    [InlineData("-0.0", 0)]
    [InlineData("\"75\"", 75)]
    [InlineData("\" -3 \"", -3)]
    [InlineData("\"75.5\"", 60)]
    [InlineData("\"seventy\"", 60)]
    [InlineData("\"3000000000\"", 60)]
    public void A_whole_number_written_as_a_float_or_as_text_is_read_as_that_number(string value, int read)
    {
        File.WriteAllText(FilePath, FileWith($"\"opt.fov\": {value}"));
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(read, store.GetInt("opt.fov", 60));
        AssertTheOthersAreKept(store);
        // Text is a valid kind of value, so even "seventy" loads without an error or a kept copy;
        // it merely cannot be read as a number. The bare number 75.5 in the test above is
        // reported.
        Assert.Empty(log.Lines);
        Assert.Null(store.KeptCopyPath);
    }
}

/// <summary>A disk that refuses writes (full, say): the old file stays, the game can tell the player, and space freed is used.</summary>
public sealed class SettingsSaveFailureTests : SettingsFolderTest
{
    [Fact]
    public void A_refused_write_keeps_the_old_file_says_so_and_is_retried_until_it_gets_through()
    {
        File.WriteAllText(FilePath, "{\"LevelCompleteByUser\": 4}");
        var before = File.ReadAllBytes(FilePath);
        using var engine = new GameEngine(new EngineOptions { DataDirectory = Folder });
        var host = new HeadlessHost(engine);
        var store = engine.Store;
        int attempts = 0, changes = 0;
        bool full = true;
        // Counts every try and throws only while the pretended disk is full, so clearing the flag
        // is enough to let the next try succeed.
        store.BeforeReplace = () => { attempts++; if (full) throw new IOException("No space left on device"); };
        store.SaveStateChanged += () => changes++;

        store.SetInt("LevelCompleteByUser", 5);
        host.RunFrames(1);
        Assert.True(store.SaveFailing);
        Assert.Equal(1, changes);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // A failed attempt removes its own temporary file, so retries do not pile up on a disk
        // that is already full.
        Assert.Empty(Directory.GetFiles(Folder, "settings.json.tmp*"));
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("No space left on device", error);

        // Not every frame: every few seconds, and at once for a new change.
        host.RunSeconds(SettingsStore.RetrySeconds * 0.9);
        // After 0.9 of the interval there is still only the first attempt; the next 0.2 brings the
        // total to 1.1, just past the point where the second is due.
        Assert.Equal(1, attempts);
        host.RunSeconds(SettingsStore.RetrySeconds * 0.2);
        Assert.Equal(2, attempts);
        store.SetInt("GameRunCount", 3);
        host.RunFrames(1);
        // The new change does not wait for the rest of the interval.
        Assert.Equal(3, attempts);
        Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error); // one line for the whole run of failures

        full = false;
        host.RunSeconds(SettingsStore.RetrySeconds * 1.1);
        Assert.False(store.SaveFailing);
        // Raised when saving starts to fail and again when it recovers, so three failures and one
        // success make two calls, not four.
        Assert.Equal(2, changes);
        Assert.Contains(engine.Log.Lines, l => l.Message.Contains("settings written after 3 failed attempt(s)"));
        var saved = new SettingsStore(FilePath);
        // Both changes arrive in one write, so a failed attempt loses none of what was waiting.
        Assert.Equal((5, 3), (saved.GetInt("LevelCompleteByUser"), saved.GetInt("GameRunCount")));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_store_goes_on()
    {
        var log = new Log();
        var store = new SettingsStore(FilePath, log);
        // The failing write changes the save state, which calls this listener from within Flush.
        // Its exception must neither leave Flush nor keep SaveFailing from being set.
        store.SaveStateChanged += () => throw new InvalidOperationException("bad listener");
        store.BeforeReplace = () => throw new IOException("No space left on device");
        store.SetInt("A", 1);
        store.Flush();
        Assert.True(store.SaveFailing);
        Assert.Contains(log.Lines, l => l.Message.Contains("bad listener"));
    }
}
