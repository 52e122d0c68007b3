/*
 * Tests recording and the replay subcommand by exit code, messages and what ReplayFile.Read finds.
 * Replay goes through Program.Run inside the test process, while the killed-game test starts the
 * real executable, since it needs a process it can kill. Recordings are made first, in the test's
 * scratch folder, and then played back with --headless; Pieces looks into a file still being
 * written to tell when enough of it is there.
 */
using System.Diagnostics;
using Shadowline.Game.Replays;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>The replay subcommand and the recording of runs, through the executable.</summary>
public sealed class ReplayCommandTests : ScratchFolderTest
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixture-levels", name);

    /// <summary>
    /// Prepends the subcommand and captures both streams, so a test can check the exit code and
    /// messages without a child process.
    /// </summary>
    private static (int Code, string Out, string Err) Replay(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "replay" }.Concat(args).ToList(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_headless_run_records_its_attempt_into_the_data_folder_and_the_recording_replays_as_it_went()
    {
        var script = Path.Combine(Root, "walk.script");
        // Input only (keys, the mouse, clicks by path): what a recording keeps.
        File.WriteAllText(script, "frames 2\nclick GameplayHUD/GameUI/Objective/Close\nkey W down\nmouse-move 40 0\nwait 1.5\nkey W up\nkey Escape tap\nframes 3\nclick GameplayHUD/PauseScreen/Menu\nwait-real 1\n");
        int code = Program.Run(new[] { "--headless", "--data-dir", Data, "--level-file", Fixture("reach.yaml"), "--script", script }, new StringWriter(), new StringWriter());
        Assert.Equal(0, code);

        // Single throws unless the run left exactly one recording, so a missing or a second file
        // fails here.
        var saved = Directory.GetFiles(Path.Combine(Data, "replays"), "*.slreplay").Single();
        Assert.EndsWith("-reach.slreplay", saved, StringComparison.Ordinal);
        var (replayed, output, err) = Replay("--headless", saved);
        Assert.True(replayed == 0, err);
        Assert.Contains("no outcome, as recorded", output);
        Assert.Contains("(script, fixed frames)", output);
    }

    [Fact]
    public void A_game_killed_during_an_attempt_leaves_a_recording_that_replays_up_to_its_last_flush()
    {
        var file = Path.Combine(Root, "killed.slreplay");
        var script = Path.Combine(Root, "long.script");
        // The long wait at the end keeps the attempt unfinished, so the kill comes while it is
        // still being recorded.
        File.WriteAllText(script, "frames 2\nclick GameplayHUD/GameUI/Objective/Close\nkey W down\nkey A down\nwait 3600\n");
        var psi = new ProcessStartInfo(Devices.GameExecutable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--data-dir", Data, "--level-file", Fixture("reach.yaml"), "--record", file, "--script", script }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        try
        {
            // Every two seconds of its frames a recording hands a piece of its track to the system.
            var deadline = DateTime.UtcNow + Devices.Patience;
            while (Pieces(file) < 4 && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // Checked again, since the loop also ends when the game exits or patience runs out.
            Assert.True(Pieces(file) >= 4, "the recording was not written as the attempt went");
        }
        finally
        {
            game.Kill(); // SIGKILL: no chance to finish anything
            // Once the exit is awaited, the game can no longer be writing to the file that is read
            // below.
            game.WaitForExit();
        }

        var read = ReplayFile.Read(file);
        Assert.Null(read.End);
        var (code, output, err) = Replay("--headless", file);
        Assert.True(code == 0, err);
        Assert.Matches(@"the recording stops at frame \d+ \(its game stopped while recording it\); its \d+ digests agree", output);
    }

    /// <summary>The track pieces in a replay being written, as far as it reads now.</summary>
    private static int Pieces(string file)
    {
        if (!File.Exists(file)) return 0;
        try
        {
            // The game still has the file open, so sharing must allow its writes. ReadExactly's
            // end-of-stream exception is an IOException too: a failed read counts as no pieces and
            // the caller polls again.
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            int n = 0;
            // Chunks follow the magic and two more bytes: one byte of kind, four of length, the
            // payload, then four more, hence the step of 9 plus the length. With a length of 100
            // the next chunk starts 109 bytes on. A chunk reaching past the bytes read is half
            // written and is not counted.
            for (int at = ReplayFile.Magic.Length + 2; at + 5 <= bytes.Length; at += 9 + BitConverter.ToInt32(bytes, at + 1))
                if (bytes[at] == ReplayFile.FramesChunk && at + 9 + BitConverter.ToInt32(bytes, at + 1) <= bytes.Length) n++;
            return n;
        }
        catch (IOException) { return 0; }
    }

    [Theory]
    [InlineData(new string[] { }, "replay: which file?")]
    [InlineData(new[] { "--headless", "a.slreplay", "b.slreplay" }, "one file at a time")]
    [InlineData(new[] { "--slow", "a.slreplay" }, "unknown option '--slow'")]
    [InlineData(new[] { "--headless", "missing.slreplay" }, "missing.slreplay: ")]
    public void Bad_arguments_and_missing_files_exit_2_saying_why(string[] args, string says)
    {
        var (code, _, err) = Replay(args);
        Assert.Equal(2, code);
        Assert.Contains(says, err);
    }

    [Fact]
    public void A_file_that_is_not_a_replay_is_refused_with_exit_2()
    {
        // A level under a replay's extension: the refusal has to come from the content, not the
        // name.
        var file = Path.Combine(Root, "level.slreplay");
        File.Copy(Fixture("reach.yaml"), file);
        var (code, _, err) = Replay("--headless", file);
        Assert.Equal(2, code);
        Assert.Contains($"{file}: not a replay file", err);
    }
}
