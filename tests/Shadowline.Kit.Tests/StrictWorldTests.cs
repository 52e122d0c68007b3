/*
 * Provokes errors in a StrictWorld and checks that each one fails the test. A callback throws, a
 * scene builder throws or the test writes to the log itself; the world collects the lines as they
 * are written, and Dispose or AssertNoUnexpectedErrors raises the FailException.
 */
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
        // Called by hand, not through a using, because the failure raised here is the result under
        // test.
        Assert.Throws<FailException>(world.Dispose);

        using var expecting = new StrictWorld(BuildThrower).ExpectError("boom");
        // The fragment was registered before any frame ran, so the using's closing Dispose must
        // pass quietly.
        expecting.RunFrames(2);
    }

    [Fact]
    public void A_scene_builder_that_throws_fails_the_test_too()
    {
        var world = new StrictWorld(_ => throw new InvalidOperationException("half a level"));
        Assert.Null(world.Engine.Scenes.ActiveScene);
        var failure = Assert.Throws<FailException>(world.Dispose);
        Assert.Contains("building failed: InvalidOperationException: half a level", failure.Message);
    }

    [Fact]
    public void An_error_logged_directly_rather_than_thrown_fails_the_test_as_well()
    {
        var world = new StrictWorld(s => s.CreateObject("Quiet"));
        world.Engine.Log.Error("a broken setup, written rather than raised");
        world.Engine.Log.Info("play goes on");
        Assert.Throws<FailException>(world.AssertNoUnexpectedErrors);
        world.ExpectError("broken setup");
        Assert.Throws<FailException>(world.Dispose); // already written: expecting it later does not excuse it
    }
}
