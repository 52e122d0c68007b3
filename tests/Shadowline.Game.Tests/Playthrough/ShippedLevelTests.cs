using Shadowline.Game.Levels;
using Shadowline.Game.Playthrough;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>The shipped levels the automated player gets through, played from start to completion screen.</summary>
public class ShippedLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(12)]
    public void The_bot_completes_the_shipped_level_alive_and_without_errors(int level)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 600 }.Play(LevelLibrary.Shipped, level);

        Assert.True(run.Completed, $"level {level}: {run.Outcome}");
        Assert.Empty(run.Errors);
    }
}
