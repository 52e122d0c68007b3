using System.Reflection;
using Shadowline.Game.Levels;
using Shadowline.Playthrough;
using Xunit.Sdk;

namespace Shadowline.Game.Tests.Playthrough;

/// <summary>
/// Every shipped level, played by the automated player from its start to the completion screen,
/// with each of the first <see cref="Seeds"/> seeds (the soldiers spawned at the markers, and their
/// choices, follow the seed). xunit runs test classes side by side but the cases of one theory one
/// after another, and a level takes seconds to play, so the runs are dealt out over the classes
/// below by their number: a level added to the set is played by them.
/// </summary>
public abstract class ShippedLevelTests
{
    /// <summary>How many classes the runs are dealt out over.</summary>
    private const int Shares = 12;

    /// <summary>Each level is played with the seeds 1 to this.</summary>
    private const int Seeds = 3;

    [Theory]
    [LevelsOfClass]
    public void The_bot_completes_the_shipped_level_alive_and_without_errors(int level, int seed)
    {
        var run = new LevelPlaythrough { GameSecondsLimit = 600, Seed = seed }.Play(LevelLibrary.Shipped, level);

        Assert.True(run.Completed, $"level {level}, seed {seed}: {run.Outcome}");
        Assert.Empty(run.Errors);
    }

    /// <summary>The class's share: the runs (level and seed, numbered in that order) whose number leaves this remainder when divided by <see cref="Shares"/>.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    private sealed class ShareAttribute(int remainder) : Attribute
    {
        public int Remainder { get; } = remainder;
    }

    /// <summary>The runs of the class the theory runs in (its <see cref="ShareAttribute"/>): the seeds of one level fall to different classes.</summary>
    private sealed class LevelsOfClassAttribute : DataAttribute
    {
        public override IEnumerable<object[]> GetData(MethodInfo testMethod)
        {
            int share = testMethod.ReflectedType!.GetCustomAttribute<ShareAttribute>()!.Remainder;
            for (int n = 1; n <= LevelLibrary.Shipped.LevelCount; n++)
                for (int seed = 1; seed <= Seeds; seed++)
                    if (((n - 1) * Seeds + seed - 1) % Shares == share) yield return new object[] { n, seed };
        }
    }

    [Share(0)] public sealed class Remainder0 : ShippedLevelTests;
    [Share(1)] public sealed class Remainder1 : ShippedLevelTests;
    [Share(2)] public sealed class Remainder2 : ShippedLevelTests;
    [Share(3)] public sealed class Remainder3 : ShippedLevelTests;
    [Share(4)] public sealed class Remainder4 : ShippedLevelTests;
    [Share(5)] public sealed class Remainder5 : ShippedLevelTests;
    [Share(6)] public sealed class Remainder6 : ShippedLevelTests;
    [Share(7)] public sealed class Remainder7 : ShippedLevelTests;
    [Share(8)] public sealed class Remainder8 : ShippedLevelTests;
    [Share(9)] public sealed class Remainder9 : ShippedLevelTests;
    [Share(10)] public sealed class Remainder10 : ShippedLevelTests;
    [Share(11)] public sealed class Remainder11 : ShippedLevelTests;
}
