using Shadowline.Game.Levels;
using Shadowline.Game.Replays;

namespace Shadowline.Tests;

/// <summary>
/// The runs kept under replays/: the bot's run and a player's run (real X input in the window) of
/// every shipped level, each played headless and held to what it came to when it was recorded.
/// A run that no longer plays so means a level or the game changed since; if on purpose, record
/// them again with one command.
/// </summary>
public class StoredRunTests
{
    public const string RecordAgain = "bash tests/Shadowline.Tests/replays/record";

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "replays");

    public static TheoryData<string> Runs()
    {
        var runs = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.slreplay", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            runs.Add(Path.GetRelativePath(Folder, file));
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_stored_run_plays_to_what_it_came_to_when_recorded(string run)
    {
        string? verdict;
        try
        {
            using var session = ReplaySession.Open(ReplayFile.Read(Path.Combine(Folder, run)));
            while (session.Step()) { }
            verdict = session.Verdict();
        }
        catch (ReplayRefused ex) { verdict = ex.Message; }
        Assert.True(verdict == null,
            $"replays/{run} no longer plays as it was recorded: {verdict}\nIf the level or the game changed on purpose, record the stored runs again: {RecordAgain}");
    }

    /// <summary>The players' runs that play their level to its end (the record command's sessions for these levels); the others play a while and quit.</summary>
    public static readonly int[] PlayedThrough = { 1, 2 };

    [Fact]
    public void The_bots_runs_and_the_players_runs_of_the_levels_played_through_end_completed()
    {
        var runs = Enumerable.Range(1, LevelLibrary.Shipped.LevelCount).Select(n => $"bot/level{n:00}")
            .Concat(PlayedThrough.Select(n => $"human/level{n:00}"));
        foreach (var run in runs)
        {
            var end = ReplayFile.Read(Path.Combine(Folder, run + ReplayFolder.Extension)).End;
            Assert.True(end?.Outcome == ReplayOutcome.Completed,
                $"replays/{run} was recorded as {end?.Outcome.ToString() ?? "unfinished"}, not completed: {RecordAgain}");
        }
    }

    [Fact]
    public void Every_shipped_level_has_a_stored_run_of_the_bot_and_one_of_a_player_at_the_window()
    {
        for (int n = 1; n <= LevelLibrary.Shipped.LevelCount; n++)
        {
            foreach (var (folder, source) in new[] { ("bot", "bot"), ("human", "window") })
            {
                var path = Path.Combine(Folder, folder, $"level{n:00}{ReplayFolder.Extension}");
                Assert.True(File.Exists(path), $"no replays/{folder}/level{n:00}.slreplay: {RecordAgain} {n}");
                var header = ReplayFile.Read(path).Header;
                Assert.Equal((source, n, true), (header.Source, header.Level, header.Shipped));
            }
        }
    }
}
