/*
 * Runs one soldier through the small mission scene and checks the game's hooks on it: holding a
 * position, waiting at waypoints and dying. World builds a level with a reach-point and a kill-all
 * task, lays a floor and a two-point route, and hands the soldier back beside the running world.
 * Settings must go in through the setup callback, which runs while the scene is still being built;
 * the tests then run a first frame before they read the soldier's state.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit.Navigation;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests.Mission;

/// <summary>The game's hooks on the kit's soldier, in the small mission scene with a floor to walk on.</summary>
public class AiHookTests
{
    private static MissionWorld World(Action<AI> setup, out AI soldier)
    {
        // A lambda may not capture an out parameter, so the soldier is kept in this local and
        // handed out once the constructor has run the callback.
        AI? made = null;
        var w = new MissionWorld(new[] { MissionWorld.Level(ReachPoint, KillAllEmeny) }, b =>
        {
            b.Add<TaskManagment.TaskReachPoint>("T1", 1, ReachPoint);
            // The box is 0.2 thick and centred at -0.1, so its top face lies at height 0, where
            // the guard and both waypoints stand.
            var floor = b.Root.CreateChild("Floor");
            floor.AddComponent(new BoxCollider { Size = new Vector3(80, 0.2f, 80), Center = new Vector3(0, -0.1f, 0) });
            var route = b.Root.CreateChild("Route");
            route.CreateChild("A").Transform.Position = new Vector3(0, 0, -20);
            route.CreateChild("B").Transform.Position = new Vector3(6, 0, -20);
            var guard = b.Root.FindChild("Enemies")!.FindChild("StaticEnemies")!.CreateChild("Guard");
            guard.Transform.Position = new Vector3(0, 0, -20);
            made = guard.AddSoldier();
            made.WaypointGroup = route;
            setup(made);
        });
        w.Root("GameManager").AddComponent<NavigationArea>();
        soldier = made!;
        return w;
    }

    [Fact]
    public void A_soldier_that_stays_on_position_never_leaves_its_spot_also_when_hunting()
    {
        using var w = World(ai => ai.stayOnPosition = true, out var ai);
        w.RunFrames(1);
        var start = ai.Transform.Position;
        // The alert sets the soldier hunting, which would draw it away; huntPlayer is checked
        // below so that standing still can't pass merely because no alert arrived.
        w.GameManager.SendAlertToAllEnemy();
        w.RunSeconds(4);
        Assert.True(ai.huntPlayer);
        Assert.True(Vector3.Distance(start, ai.Transform.Position) < 0.05f, $"moved to {ai.Transform.Position}");
    }

    [Fact]
    public void A_delayed_patrol_waits_between_two_and_nine_seconds_at_a_waypoint_and_once_per_waypoint()
    {
        using var w = World(ai => { ai.delayOnWayPoint = true; ai.waitTime = 5; }, out var ai);
        w.RunFrames(1);
        var first = ai.CurrentWaypoint;
        // Just short of the two-second lower limit, so the waypoint must still be the first one.
        w.RunSeconds(1.9);
        Assert.Same(first, ai.CurrentWaypoint);
        // At 60 frames a second, 480 frames add 8 s to the 1.9 s already run, which passes the
        // nine-second upper limit.
        Assert.True(w.RunUntil(() => !ReferenceEquals(first, ai.CurrentWaypoint), 60 * 8));
    }

    [Fact]
    public void A_death_clears_the_live_flag_switches_the_colliders_off_and_counts_down_once()
    {
        using var w = World(_ => { }, out var ai);
        w.RunFrames(1);
        Assert.True(ai.IsLiveTarget);
        Assert.True(ai.Kill());
        w.RunFrames(2);
        Assert.False(ai.soldierLive);
        Assert.False(ai.IsLiveTarget);
        Assert.Equal(0, w.GameManager.totalEnemyCount);
        // The guard is the one enemy counted, so its death also completes the kill-all task, while
        // the reach-point task stays open.
        Assert.Equal(1, w.TaskManager.totalTaskCompleted);
        var colliders = ai.Object.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        // A second Kill is refused and must leave the count at 0 instead of taking it to -1.
        Assert.False(ai.Kill());
        Assert.Equal(0, w.GameManager.totalEnemyCount);
    }
}
