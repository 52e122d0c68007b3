using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>
/// Level 9 (grenades, barrels, a fight with four soldiers) played by the bot in fresh processes of
/// the game, compared frame by frame on the state digest and the log lines the playthrough writes.
/// </summary>
public sealed class DeterminismTests : IClassFixture<DeterminismTests.AloneRun>
{
    private const int Level = 9;

    /// <summary>The level played alone in a process of its own, as the reference.</summary>
    public sealed class AloneRun : ScratchFolderTest
    {
        public AloneRun() => Lines = Play("alone", Root, new[] { Level.ToString() });

        public IReadOnlyList<string> Lines { get; }

        /// <summary>Where the other runs write their digests.</summary>
        public string Folder => Root;
    }

    private readonly AloneRun _alone;

    public DeterminismTests(AloneRun alone) => _alone = alone;

    /// <summary>Plays the levels in one process; the digests file's lines for <see cref="Level"/>.</summary>
    private static IReadOnlyList<string> Play(string name, string folder, string[] levels, IDictionary<string, string>? env = null)
    {
        var file = Path.Combine(folder, name + ".digests");
        var (code, output) = Devices.Run(Devices.GameExecutable, new[] { "playthrough", "--digests", file }.Concat(levels), env, timeoutMs: 900_000);
        Assert.True(code is 0 or 1, $"{name}: exit {code}\n{output}");
        var lines = File.ReadAllLines(file);
        int start = Array.IndexOf(lines, $"level {Level}");
        Assert.True(start >= 0, $"{name}: no level {Level} in the digests");
        int end = Array.FindIndex(lines, start + 1, l => l.StartsWith("level ", StringComparison.Ordinal));
        return lines[(start + 1)..(end < 0 ? lines.Length : end)];
    }

    private static void AssertSameGame(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        Assert.True(expected.Count > 1000, $"only {expected.Count} lines: the level did not get going");
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            if (expected[i] != actual[i])
                Assert.Fail($"line {i + 1} differs (frame, then digest or log line):\n  alone: {expected[i]}\n  here:  {actual[i]}\n  before: {(i > 0 ? expected[i - 1] : "")}");
        Assert.Equal(expected.Count, actual.Count);
    }

    [Fact]
    public void A_level_played_in_another_process_with_other_runtime_settings_is_the_same_game_frame_by_frame()
    {
        // Compiled fully at once rather than in tiers, server garbage collection, one worker thread to start with.
        var env = new Dictionary<string, string>
        {
            ["DOTNET_TieredCompilation"] = "0",
            ["DOTNET_gcServer"] = "1",
            ["DOTNET_ThreadPool_ForceMinWorkerThreads"] = "1",
        };
        AssertSameGame(_alone.Lines, Play("other-runtime", _alone.Folder, new[] { Level.ToString() }, env));
    }

    [Fact]
    public void A_level_played_after_other_levels_in_one_process_is_the_same_game_as_alone()
    {
        // Level 4 throws grenades too and level 8 streams parts in beside it.
        AssertSameGame(_alone.Lines, Play("after-others", _alone.Folder, new[] { "4", "8", Level.ToString() }));
    }
}
