using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>Every shipped level gives a player who has not moved yet a fair start.</summary>
public sealed class FairStartTests : ScratchFolderTest
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        // The soldiers spawned at the dynamic markers are drawn at random from all six templates,
        // so each level is tried with a few draws, the long-sighted marksman among them.
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 12; level++)
            foreach (int seed in new[] { 1, 2, 3 }) data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void A_player_standing_still_at_the_start_for_20_seconds_is_not_spotted_and_does_not_fail(int level, int seed)
    {
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--data-dir", Data, "--seed", seed.ToString(),
            "--level", level.ToString(), "--seconds", "20" }, new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());

        var log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        Assert.Contains("run ended: 20 s run", log);
        var alerts = log.Split('\n').Where(line => line.Contains("raised the alert") || line.Contains("caught the player")
            || line.Contains("alert: every enemy")).ToList();
        Assert.True(alerts.Count == 0, $"level {level}, seed {seed}: {string.Join(" | ", alerts)}");

        var events = File.ReadAllText(Path.Combine(Data, "analytics.jsonl"));
        Assert.Contains("\"LevelStart\"", events);
        Assert.DoesNotContain("\"LevelFailed\"", events);
    }
}
