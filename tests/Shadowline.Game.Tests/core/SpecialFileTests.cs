/*
 * Puts odd file system entries where the level, script and settings readers expect a file, and
 * checks how each one reports them. Make creates the entry, Read runs the chosen reader and turns
 * its problems, errors or error log lines into one list of strings, so a single theory covers all
 * three. A second theory goes on with the settings store, which must also recover and save again
 * at the same path. The entries rely on /dev/zero and the mkfifo command, so the tests need a
 * Unix-like system.
 */
using System.Diagnostics;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Core;

/// <summary>
/// What a player can hand the game in a file's place: a device that never ends, a pipe that
/// blocks its reader, a folder. Each reader answers at once, with one message naming the file.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and Dispose
    /// removes it with whatever Make put inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shadowline-special-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        // Three readers times four entries give twelve cases; the third value is the part of the
        // message that tells why the entry was refused.
        foreach (var reader in new[] { "level", "script", "settings" })
        {
            data.Add(reader, "link to /dev/zero", "not a regular file");
            data.Add(reader, "pipe", "not a regular file");
            data.Add(reader, "folder", "a folder, not a file");
            data.Add(reader, "one byte over the limit", "at most");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reader_given_what_is_not_a_small_regular_file_answers_at_once_with_one_message(string reader, string entry, string message)
    {
        var path = Path.Combine(_dir, reader == "settings" ? "settings.json" : "given");
        Make(entry, path, reader);

        // A reader that hangs fails the test instead of stopping the run.
        var read = Task.Run(() => Read(reader, path));
        // WhenAny returns the task that finished first, so the read has to beat the two-minute
        // delay. The await further down then rethrows whatever the reader itself threw.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromMinutes(2))));

        var problem = Assert.Single(await read);
        Assert.Contains(path, problem);
        Assert.Contains(message, problem);
    }

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("pipe")]
    [InlineData("one byte over the limit")]
    public void Settings_found_in_such_a_place_are_moved_aside_and_the_new_ones_saved_as_a_file(string entry)
    {
        var path = Path.Combine(_dir, "settings.json");
        Make(entry, path, "settings");
        var store = new SettingsStore(path, new Log());
        // The store starts empty once the old entry has been moved away, and QuarantinedPath tells
        // where it went.
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);

        store.SetInt("FirstRun", 1);
        store.Flush();
        // A second store built on the same path proves that Flush reached the disk and not just
        // the first store's memory.
        Assert.Equal(1, new SettingsStore(path).GetInt("FirstRun"));
        // A symbolic link would carry the ReparsePoint attribute here. ReadOnly is masked out
        // because it reflects permissions, not the kind of entry.
        Assert.Equal(FileAttributes.Normal, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
    }

    private static void Make(string entry, string path, string reader)
    {
        switch (entry)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                // Waiting for the command to exit makes sure the pipe exists before a reader opens
                // it; the check after it turns a failed command into a clear message.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "one byte over the limit":
                // Each reader has its own limit, and limit + 1 is the smallest size that must be
                // refused.
                int limit = reader switch { "level" => LevelFile.MaxBytes, "script" => ScriptParser.MaxBytes, _ => SettingsStore.MaxBytes };
                File.WriteAllBytes(path, Enumerable.Repeat((byte)' ', limit + 1).ToArray());
                break;
        }
    }

    /// <summary>What the reader reported: the level's problems, the script's errors or the store's error lines.</summary>
    private static List<string> Read(string reader, string path)
    {
        switch (reader)
        {
            case "level":
                return LevelFile.Load(path).Problems.Select(p => p.ToString()).ToList();
            case "script":
                return ScriptParser.ParseFile(path).Errors.ToList();
            default:
                var log = new Log();
                // The constructor does the reading, so the instance can be dropped: only the error
                // lines it left in the log matter.
                _ = new SettingsStore(path, log);
                return log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        }
    }
}
