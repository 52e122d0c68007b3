using Shadowline.Engine;
using Shadowline.Testing;
using Xunit.Sdk;

namespace Shadowline.Kit.Tests;

public class StrictWorldTests
{
    private sealed class Thrower : Component, IEveryFrame
    {
        public void EveryFrame() => throw new InvalidOperationException("boom");
    }

    private static void BuildThrower(Scene s) => s.CreateObject("Bad").AddComponent<Thrower>();

    [Fact]
    public void A_callback_that_throws_fails_the_test_unless_its_error_is_expected()
    {
        var world = new StrictWorld(BuildThrower);
        world.RunFrames(2);
        Assert.Throws<FailException>(world.Dispose);

        using var expecting = new StrictWorld(BuildThrower).ExpectError("boom");
        expecting.RunFrames(2);
    }
}
