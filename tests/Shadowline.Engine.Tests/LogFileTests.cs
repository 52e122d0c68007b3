/*
 * These tests write real files and read them back, first through LineFile alone and then through
 * an engine whose DataDirectory makes it log to shadowline.log. LineFile rotates by size into
 * numbered files, where a higher number is older. The engine's log keeps every line in memory but
 * shortens a line repeated each frame to counts in the file. Files are mostly read after the
 * writer is disposed, since the last counts are written by then.
 */
namespace Shadowline.Engine.Tests;

/// <summary>The log and analytics files: bounded, whole lines, and a line written every frame kept to a few.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory, and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shadowline-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_file_past_its_size_is_rotated_keeping_the_newest_lines_whole_and_in_order()
    {
        var path = Path.Combine(_dir, "game.log");
        // A line takes 11 to 50 bytes with its line end, about 15,000 for all 500, so three files
        // of 1000 bytes must drop the oldest lines.
        using (var file = new LineFile(path, maxBytes: 1000, keptFiles: 2))
            for (int i = 0; i < 500; i++) Assert.True(file.TryWriteLine($"line {i:D4} {new string('x', i % 40)}"));

        Assert.False(File.Exists(path + ".3"));
        var files = new[] { path + ".2", path + ".1", path };
        foreach (var f in files)
        {
            Assert.InRange(new FileInfo(f).Length, 1, 1000);
            Assert.EndsWith("\n", File.ReadAllText(f));
        }
        // Oldest to newest, the kept lines are one unbroken run ending with the last line written.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l.Split(' ')[1])).ToList();
        Assert.Equal(499, kept[^1]);
        // Starting from the oldest number kept, a line that was lost, doubled or moved in a
        // rotation would break the run.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void A_reopened_file_goes_on_after_its_last_line_and_still_rotates_at_the_size()
    {
        var path = Path.Combine(_dir, "game.log");
        File.WriteAllText(path, new string('a', 900) + "\n");
        using (var file = new LineFile(path, maxBytes: 1000, keptFiles: 1))
        {
            file.TryWriteLine("short");
            // 901 bytes were there and "short" adds 6. The length is read while the file is open,
            // so the line must have reached it when the call returns.
            Assert.Equal(907, new FileInfo(path).Length);
            // 907 + 201 would pass 1000, so the file is rotated before the write and the new line
            // stands alone in a fresh file.
            file.TryWriteLine(new string('b', 200));
        }
        Assert.Equal(new string('b', 200) + "\n", File.ReadAllText(path));
        Assert.Equal(new string('a', 900) + "\nshort\n", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_device_that_refuses_every_write_is_reported_not_raised()
    {
        if (!File.Exists("/dev/full")) return; // the always-full device is Linux's
        using var file = new LineFile("/dev/full");
        Assert.False(file.TryWriteLine("lost"));
        Assert.NotNull(file.Problem);
    }

    /// <summary>Logs two lines every frame for <paramref name="seconds"/>, as the tips screen did while it waited.</summary>
    private static void LogEveryFrame(GameEngine engine, double seconds)
    {
        var host = new HeadlessHost(engine);
        // Rounded because the frame length is slightly above a sixtieth: 12 s divides to just
        // under 720, which a plain cast would cut to 719.
        int frames = (int)Math.Round(seconds / HeadlessHost.FrameLength);
        for (int i = 0; i < frames; i++)
        {
            engine.Log.Info("waitForAds: True");
            engine.Log.Info("allowSceneStartAd: False");
            host.RunFrames(1);
        }
    }

    [Fact]
    public void A_line_written_every_frame_reaches_the_file_once_then_as_counts_and_memory_keeps_every_one()
    {
        var logPath = Path.Combine(_dir, "shadowline.log");
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = _dir }))
        {
            LogEveryFrame(engine, 12);
            engine.Log.Info("scene loaded");
            // Two seconds without the repeated lines let the log see that they have stopped and
            // write the remaining count.
            new HeadlessHost(engine).RunSeconds(2);
            Assert.Equal(720, engine.Log.Lines.Count(l => l.Message == "waitForAds: True"));
        }
        // Cuts off everything up to and including " INFO ", which is 6 characters long, and leaves
        // the bare message.
        var lines = File.ReadAllLines(logPath).Select(l => l[(l.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..]).ToList();
        var waits = lines.Where(l => l.StartsWith("waitForAds: True", StringComparison.Ordinal)).ToList();
        // Once, a count every 5 s while it goes on, and the rest when it stops.
        Assert.Equal("waitForAds: True", waits[0]);
        Assert.Matches(@"^waitForAds: True \(repeated \d+ more times, goes on\)$", waits[1]);
        Assert.Matches(@"^waitForAds: True \(repeated \d+ more times\)$", waits[^1]);
        Assert.InRange(waits.Count, 3, 4);
        // Split at spaces, the count is the fourth piece: "waitForAds:", "True", "(repeated", then
        // the number. The counts add up to 719, the 720 lines less the one written in full.
        int counted = waits.Skip(1).Sum(w => int.Parse(w.Split(' ')[3]));
        Assert.Equal(719, counted);
        // The two lines alternate in every frame, so each has to be followed on its own and not
        // just against the line before it.
        Assert.Equal(waits.Count, lines.Count(l => l.StartsWith("allowSceneStartAd: False", StringComparison.Ordinal)));
        Assert.Contains("scene loaded", lines);
    }

    [Fact]
    public void A_line_written_again_after_a_quiet_second_is_written_again()
    {
        using (var engine = new GameEngine(new EngineOptions { DataDirectory = _dir }))
        {
            var host = new HeadlessHost(engine);
            engine.Log.Info("LevelStart");
            host.RunSeconds(1.5);
            engine.Log.Info("LevelStart");
            host.RunFrames(1);
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, "shadowline.log"));
        Assert.Equal(2, lines.Count(l => l.EndsWith(" INFO LevelStart", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("repeated"));
    }
}
