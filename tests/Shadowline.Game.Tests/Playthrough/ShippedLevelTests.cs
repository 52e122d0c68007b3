using Shadowline.Game.Levels;
using Shadowline.Playthrough;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>Every shipped level, played by the automated player from its start to the completion screen.</summary>
public class ShippedLevelTests
{
    /// <summary>Every shipped level, so that a level added to the set is played too.</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        for (int n = 1; n <= LevelLibrary.Shipped.LevelCount; n++) levels.Add(n);
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_bot_completes_the_shipped_level_alive_and_without_errors(int level)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 600 }.Play(LevelLibrary.Shipped, level);

        Assert.True(run.Completed, $"level {level}: {run.Outcome}");
        Assert.Empty(run.Errors);
    }
}
