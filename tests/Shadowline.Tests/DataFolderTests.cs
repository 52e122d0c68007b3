/*
 * Checks that one data folder serves one game at a time, first between real processes and then
 * within a single one. The first test keeps a game running, has a second one refused, kills the
 * first and starts a third. The number stored under Progress tells whose settings survived: the
 * first game writes 7, and the refused one would have written 1.
 */
using System.Diagnostics;
using Shadowline.Engine;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>Two real games started on one data folder.</summary>
public sealed class DataFolderTests : ScratchFolderTest
{
    private string Script(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Opens a new store on each call, so the value comes from the file and not from an earlier
    /// read.
    /// </summary>
    private int StoredProgress() => new SettingsStore(Path.Combine(Data, "settings.json")).GetInt("Progress");

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_is_refused_and_the_first_keeps_its_settings()
    {
        var psi = new ProcessStartInfo(Devices.GameExecutable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Two billion frames keep the first game alive until the test kills it.
        foreach (var a in new[] { "--headless", "--data-dir", Data, "--script", Script("first.txt", "store-set Progress int 7\nframes 2000000000\n") })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // The output is read and thrown away, because a child process blocks once a redirected
        // pipe is full.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The appearance of settings.json shows that the first game is up and has stored its
            // value. An early exit ends the wait at once.
            var deadline = DateTime.UtcNow + Devices.Patience;
            while (DateTime.UtcNow < deadline && !first.HasExited && !File.Exists(Path.Combine(Data, "settings.json"))) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game ended early");
            Assert.Equal(7, StoredProgress());

            var (code, output) = Devices.Run(Devices.GameExecutable, new[] { "--headless", "--data-dir", Data, "--script", Script("second.txt", "store-set Progress int 1\nframes 1\n") });
            Assert.Equal(2, code);
            Assert.Contains($"shadowline: {Data}: another Shadowline is already running on this data folder", output);
            Assert.Equal(7, StoredProgress());
        }
        finally
        {
            // Killed, not closed: the lock must not outlive the process.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // A third start succeeds only if the killed game's lock went with it.
        var (after, text) = Devices.Run(Devices.GameExecutable, new[] { "--headless", "--data-dir", Data, "--frames", "1" });
        Assert.True(after == 0, text);
        Assert.Equal(7, StoredProgress());
        // No half-written temporary settings file may be left behind.
        Assert.Empty(Directory.GetFiles(Data, "settings.json.tmp*"));
    }

    [Fact]
    public void A_lock_is_one_holder_at_a_time_within_a_process_too()
    {
        using (var held = DataFolderLock.TryAcquire(Data, out _))
        {
            Assert.NotNull(held);
            Assert.Null(DataFolderLock.TryAcquire(Data, out var problem));
            Assert.Contains("another Shadowline is already running", problem);
            var stderr = new StringWriter();
            // The game run in this process meets the same lock and exits with 2, as a separate
            // process does.
            Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", Data }, new StringWriter(), stderr));
            Assert.Contains("close it first, or give another folder with --data-dir", stderr.ToString());
        }
        // Leaving the block above disposed the first holder, so the folder can be taken again.
        using var again = DataFolderLock.TryAcquire(Data, out _);
        Assert.NotNull(again);
    }
}
