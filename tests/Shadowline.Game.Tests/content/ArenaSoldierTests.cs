/*
 * Runs the arena for 12 s without input and checks that its three guards keep to their duties,
 * judging them by brain state, distance from their start and awareness.
 */
using System.Numerics;
using Shadowline.Game.Showcase;
using Shadowline.Kit.Soldiers;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Content;

public class ArenaSoldierTests
{
    [Fact]
    public void The_arena_guards_patrol_and_watch_without_noticing_the_player_at_the_start()
    {
        using var world = new StrictWorld(ArenaScene.Build, ArenaScene.Name);
        world.RunFrames(1);
        var west = world.Engine.FindByPath("PatrolWest")!.GetComponent<SoldierBrain>()!;
        var north = world.Engine.FindByPath("PatrolNorth")!.GetComponent<SoldierBrain>()!;
        var watch = world.Engine.FindByPath("Watch")!.GetComponent<SoldierBrain>()!;
        // Taken after the first frame, so any shift while the scene settles does not count as
        // walking or as leaving the post.
        var northStart = north.Transform.Position;
        var watchStart = watch.Transform.Position;
        world.RunSeconds(12);
        Assert.Equal(SoldierState.Patrolling, west.State);
        Assert.Equal(SoldierState.Patrolling, north.State);
        Assert.Equal(SoldierState.Watching, watch.State);
        Assert.True(Vector3.Distance(northStart, north.Transform.Position) > 3, "the north patrol did not walk");
        Assert.True(Vector3.Distance(watchStart, watch.Transform.Position) < 0.2f, "the watch left its post");
        Assert.InRange(watch.Transform.Position.Y, 1.9f, 2.2f); // on the platform
        // The comparison is with exactly zero, so even a partly raised awareness at the end fails.
        Assert.All(new[] { west, north, watch }, b => Assert.Equal(0f, b.Awareness));
    }
}
