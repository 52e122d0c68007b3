/*
 * Completes a level on a 1 MB file system filled to its last byte, then frees space and checks
 * that the progress is saved after all. The test mounts the disk and Play does the work. Settings,
 * engine and log are set up while there is still room, and only then does Fill take the rest. Play
 * disposes of the engine before it returns, so the log is complete when it is read the last time
 * and the disk is unmounted after that.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>
/// A level completed with the data folder on a disk that is full: a small memory file system,
/// mounted for the test (which needs the right to mount; elsewhere it is skipped).
/// </summary>
public sealed class FullDiskTests : ScratchFolderTest
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixture-levels", name);

    /// <summary>
    /// True only if the program started and exited with 0. A program that is not installed raises
    /// Win32Exception, which counts as a plain failure, so a machine without mount skips the test
    /// instead of breaking it.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Writes to <paramref name="path"/> until the disk takes no more, to the byte.</summary>
    private static void Fill(string path)
    {
        // Without a buffer each write goes straight to the disk, so a full disk is reported by the
        // write itself and not by a later flush.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[64 * 1024];
        // Each size is written until it is refused, then half of it is tried, down to single
        // bytes. With 100 bytes left, 64, 32 and 4 each fit once and the other sizes are refused.
        for (int size = chunk.Length; size >= 1; size /= 2)
        {
            try { while (true) fs.Write(chunk, 0, size); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The closing \S asks for at least one character of message, so an entry cut off right after
    /// its level does not match.
    /// </summary>
    private static readonly Regex Entry = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \d+ (INFO|ERROR) \S");

    /// <summary>
    /// A missing final newline means that the last entry was cut short, and a line that does not
    /// match means that one was torn in the middle. Returns the text for further checks.
    /// </summary>
    private static string AssertWholeLines(string path)
    {
        var log = File.ReadAllText(path);
        Assert.EndsWith("\n", log);
        foreach (var line in log.TrimEnd('\n').Split('\n')) Assert.Matches(Entry, line);
        return log;
    }

    [SkippableFact]
    public void A_progress_that_cannot_be_saved_is_shown_on_the_completion_screen_and_saved_once_space_is_freed()
    {
        var disk = Path.Combine(Root, "disk");
        Directory.CreateDirectory(disk);
        // The mount is tried on Linux only. The try block starts after it, so umount never runs
        // for a mount that failed.
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk), "no right to mount a small file system here");
        try { Play(disk); }
        finally { Run("umount", disk); }
    }

    private static void Play(string data)
    {
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, "{\"FirstRun\": 1, \"GameRunCount\": 3, \"LevelCompleteByUser\": 0, \"LastLevelSelected\": 1}");
        var before = File.ReadAllBytes(settings);
        var library = LevelLibrary.Load([Fixture("reach.yaml"), Fixture("next.yaml")], wholeSet: false);
        Assert.Empty(library.Problems);

        using (var engine = new GameEngine(new EngineOptions { DataDirectory = data, Seed = 7 }))
        {
            engine.Log.Info(new string('.', 3000)); // the log has part of a page of its own, as a long run's has
            var filler = Path.Combine(data, "filler");
            Fill(filler);

            engine.Scenes.Register(GameplayScene.Name, s => GameplayScene.Build(s, library));
            engine.Store.SetString(StaticKey.LevelToPlay, "01");
            Assert.True(engine.Scenes.Load(GameplayScene.Name));
            // The first warp does the level's task and the second reaches the destination, which
            // completes it. The wait after that is in real time, since game time stands still on
            // the completion screen.
            var script = ScriptParser.Parse("full-disk", """
                wait 1
                warp Levels/Level 01/Tasks/Point
                wait 1
                warp Levels/Level 01/DestinationPoint/Destination
                wait-real 3
                expect-log LevelCompleteByUser:- 1
                """, Shadowline.Game.GameModule.ScriptCommands());
            Assert.True(script.Ok, string.Join("\n", script.Errors));
            var runner = new ScriptRunner(engine, script.Script!, null);
            new HostLoop(engine, new RunLimits(Frames: 2000), runner).Run();
            Assert.Empty(runner.Failures);

            var complete = engine.FindByPath("GameplayHUD/LevelCompleteScreen")!;
            Assert.True(complete.ActiveInHierarchy);
            var title = engine.FindByPath("GameplayHUD/LevelCompleteScreen/SaveWarning/Title")!.GetComponent<Text>()!;
            var detail = engine.FindByPath("GameplayHUD/LevelCompleteScreen/SaveWarning/Detail")!.GetComponent<Text>()!;
            Assert.Equal(SaveWarning.NotSavedTitle, title.Content);
            Assert.Equal(SaveWarning.NotSavedDetail, detail.Content);
            Assert.True(engine.Store.SaveFailing);
            // A failed save must leave the old file as it was, byte for byte, not empty or half
            // written.
            Assert.Equal(before, File.ReadAllBytes(settings));

            AssertWholeLines(Path.Combine(data, "shadowline.log"));

            // The player frees space; the screen is still up, time stopped, and the game saves by itself.
            File.Delete(filler);
            // Half a second more than the retry interval, so that a retry falls within the run.
            new HeadlessHost(engine).RunSeconds(SettingsStore.RetrySeconds + 0.5);
            Assert.False(engine.Store.SaveFailing);
            Assert.Equal(SaveWarning.SavedTitle, title.Content);
            Assert.Equal("", detail.Content);
            // A new store reads the file from the disk, so the engine's values in memory cannot
            // hide a save that did not happen.
            var saved = new SettingsStore(settings);
            Assert.Equal(1, saved.GetInt(StaticKey.LevelCompleteByUser));
            // The file began with a count of 3 and must still hold it: 3 + 1 = 4.
            Assert.Equal(4, saved.GetInt(StaticKey.GameRunCount) + 1); // nothing else was lost
        }

        // The log says what it could not hold.
        var log = AssertWholeLines(Path.Combine(data, "shadowline.log"));
        Assert.Matches(@"ERROR log: \d+ line\(s\) could not be written to this file: ", log);
        Assert.Contains("settings written after", log);
    }
}
