using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>The shipped levels are fair: a quiet start, and walls that hide the player.</summary>
public sealed class FairStartTests : ScratchFolderTest
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        // The soldiers spawned at the dynamic markers are drawn at random from all six templates,
        // so each level is tried with a few draws, the long-sighted marksman among them.
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= Shadowline.Game.Levels.LevelLibrary.Shipped.LevelCount; level++)
            foreach (int seed in new[] { 1, 2, 3 }) data.Add(level, seed);
        return data;
    }

    private string Run(string levelArg, string level, int seed, double seconds)
    {
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--data-dir", Data, "--seed", seed.ToString(),
            levelArg, level, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }, new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        return File.ReadAllText(Path.Combine(Data, "shadowline.log"));
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void A_player_standing_still_at_the_start_for_20_seconds_is_not_spotted_and_does_not_fail(int level, int seed)
    {
        var log = Run("--level", level.ToString(), seed, 20);
        Assert.Contains("run ended: 20 s run", log);
        var alerts = log.Split('\n').Where(line => line.Contains("raised the alert") || line.Contains("caught the player")
            || line.Contains("alert: every enemy")).ToList();
        Assert.True(alerts.Count == 0, $"level {level}, seed {seed}: {string.Join(" | ", alerts)}");

        var events = File.ReadAllText(Path.Combine(Data, "analytics.jsonl"));
        Assert.Contains("\"LevelStart\"", events);
        Assert.DoesNotContain("\"LevelFailed\"", events);
    }

    // A shipped level with the player put just behind one of its walls, in front of a guard who
    // faces that wall; with the wall taken out, the same guard spots the player within a second.
    [Theory]
    [InlineData("level09.yaml", "[-8, 0, -12]", "Office East", "Office Guard")]
    [InlineData("level10.yaml", "[-3.8, 0, -10]", "Office East", "Office Watch")]
    public void A_guard_does_not_see_the_player_through_a_level_wall(string file, string spot, string wall, string guard)
    {
        var lines = File.ReadAllLines(Path.Combine(Shadowline.Game.Levels.LevelLibrary.ShippedFolder, file)).ToList();
        int start = lines.IndexOf("PlayerTransform:");
        Assert.StartsWith("  position: ", lines[start + 1]);
        lines[start + 1] = $"  position: {spot}";
        var behind = Path.Combine(Root, "behind.yaml");
        File.WriteAllLines(behind, lines);
        var open = Path.Combine(Root, "open.yaml");
        Assert.Equal(1, lines.RemoveAll(l => l.Contains($"name: {wall},")));
        File.WriteAllLines(open, lines);

        Assert.DoesNotContain($"{guard} raised the alert", Run("--level-file", behind, 1, 4));
        Directory.Delete(Data, recursive: true);
        Assert.Contains($"{guard} raised the alert", Run("--level-file", open, 1, 4));
    }
}
