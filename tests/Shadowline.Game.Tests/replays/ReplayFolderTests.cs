/*
 * Checks on real files in a scratch directory which attempts a replay folder keeps and which one
 * it holds as a level's best. Both tests go through Save, which asks the folder for a path, writes
 * a composed replay there and hands it to Keep, then look at what is left on disk. Start times are
 * fixed, so file names can be compared exactly.
 */
using Shadowline.Engine;
using Shadowline.Game.Replays;

namespace Shadowline.Game.Tests.Replays;

public class ReplayFolderTests
{
    private static readonly ReplayHeader Level3 = new() { Level = 3, Shipped = true, LevelFile = "level03.yaml", LevelHash = "sha256:aa" };

    private static ReplayEnd Completed(double seconds) => new() { Frames = 10, Outcome = ReplayOutcome.Completed, OutcomeFrame = 9, OutcomeSeconds = seconds, Ended = "quit" };

    /// <summary>Writes an attempt's file into the folder as the recording would, then keeps the folder.</summary>
    private static string Save(ReplayFolder folder, ReplayHeader header, ReplayEnd end, DateTime at, Log log)
    {
        var path = folder.NewPath(header, at);
        // File.WriteAllBytes does not create a missing directory, and creating one that exists
        // does nothing, so every save can do this.
        Directory.CreateDirectory(folder.Folder);
        File.WriteAllBytes(path, ReplayFile.Compose(header, new byte[] { 0x82, 0x06 }, end));
        folder.Keep(path, header, end, log);
        return path;
    }

    [Fact]
    public void The_last_twenty_attempts_are_kept_and_the_oldest_go()
    {
        using var scratch = new Scratch();
        var folder = new ReplayFolder(scratch.PathOf("replays"));
        var log = new Log();
        var start = new DateTime(2030, 1, 1, 12, 0, 0);
        // ToList makes the saves happen here, once; a lazy query would write nothing before the
        // directory is listed.
        var paths = Enumerable.Range(0, 23).Select(i => Save(folder, Level3, new ReplayEnd { Ended = "quit" }, start.AddMinutes(i), log)).ToList();

        var left = Directory.GetFiles(folder.Folder, "*.slreplay").Order().ToList();
        // Of 23 attempts, numbers 0 to 2 go and 20 stay; names begin with the start time, so name
        // order is age order.
        Assert.Equal(paths.Skip(3), left);
        Assert.Equal("20300101-122200-level03.slreplay", Path.GetFileName(left[^1]));
        // Two attempts begun in the same second keep both, in the order they began.
        var second = Save(folder, Level3, new ReplayEnd { Ended = "quit" }, start.AddMinutes(22), log);
        Assert.Equal("20300101-122200.2-level03.slreplay", Path.GetFileName(second));
        // Ordinal order puts '-' before '.', so the plain name comes before the one with ".2".
        Assert.Equal(new[] { left[^1], second }, Directory.GetFiles(folder.Folder, "*.slreplay").Order(StringComparer.Ordinal).TakeLast(2));
    }

    [Fact]
    public void A_completion_is_the_levels_best_until_one_in_less_game_time_beats_it()
    {
        using var scratch = new Scratch();
        var folder = new ReplayFolder(scratch.PathOf("replays"));
        var log = new Log();
        var at = new DateTime(2030, 1, 1);
        // Reads the file afresh at each call, so each assertion sees what the latest save left.
        double Best() => ReplayFile.Read(folder.BestPath(Level3)).End!.OutcomeSeconds;

        Save(folder, Level3, new ReplayEnd { Outcome = ReplayOutcome.Failed, Ended = "quit" }, at, log);
        Assert.False(File.Exists(folder.BestPath(Level3)));
        Save(folder, Level3, Completed(80), at.AddMinutes(1), log);
        Assert.Equal(80, Best());
        Save(folder, Level3, Completed(95), at.AddMinutes(2), log);
        Assert.Equal(80, Best());
        Save(folder, Level3, Completed(70), at.AddMinutes(3), log);
        Assert.Equal(70, Best());
        // A best of the level before it changed is no measure.
        Save(folder, Level3 with { LevelHash = "sha256:bb" }, Completed(90), at.AddMinutes(4), log);
        // 90 s replaces the faster 70 s because the hash differs, and the old header still finds
        // it: the best's path does not depend on the hash.
        Assert.Equal(90, Best());
        Assert.Equal(Path.Combine(folder.Folder, "best", "level03.slreplay"), folder.BestPath(Level3));
    }
}
