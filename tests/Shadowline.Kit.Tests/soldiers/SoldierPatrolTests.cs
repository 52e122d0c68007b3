/*
 * Checks how a soldier walks its waypoints, waits, watches and breaks off for a glimpsed player.
 * The turning rule is tested as a plain function; the other tests build a SoldierWorld, set hooks
 * or senses on its ProbeBrain, then advance simulated time and read back positions, states and
 * counters. Time passes only through Seconds and RunUntil, so a hook has to be set before the
 * stretch it should affect.
 */
using System.Numerics;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Kit.Tests.Soldiers;

public class SoldierPatrolTests
{
    /// <summary>
    /// Points 8 m apart. Patrol spawns its soldier on the first, so that literal position and
    /// Line[0] must stay equal.
    /// </summary>
    private static readonly Vector3[] Line = { new(-8, 0, 0), new(0, 0, 0), new(8, 0, 0) };

    // The player is far away behind a wall, so the patrol is undisturbed.
    private static SoldierWorld Patrol(Vector3[] waypoints) =>
        new(new Vector3(-8, 0, 0), -90, new Vector3(0, 0, 25), s => SoldierWorld.Wall(s, "Wall", -20, 20, 20), waypoints);

    [Theory]
    [InlineData(0, 1, 3, 1, 1)]
    [InlineData(1, 1, 3, 2, 1)]
    [InlineData(2, 1, 3, 1, -1)]  // turns back at the end
    [InlineData(1, -1, 3, 0, -1)]
    [InlineData(0, -1, 3, 1, 1)]  // and again at the start
    [InlineData(0, 1, 2, 1, 1)]
    [InlineData(1, 1, 2, 0, -1)]
    [InlineData(0, 1, 1, 0, 1)]   // a single waypoint has no next one
    public void The_next_waypoint_goes_forward_then_back(int index, int direction, int count, int next, int newDirection)
    {
        // The direction comes back with the index because the index alone is ambiguous: from 1 of
        // 3 the next is 2 going forward but 0 going back.
        Assert.Equal(next, SoldierPatrol.NextWaypointIndex(index, direction, count, out int d));
        Assert.Equal(newDirection, d);
    }

    [Fact]
    public void A_patroller_walks_its_waypoints_forward_then_back()
    {
        using var w = Patrol(Line);
        // Reached logs the waypoint being set out for, not the one arrived at. The fifth entry
        // therefore comes on the return to point 0, after four legs or about 32 m.
        Assert.True(w.RunUntil(() => w.Brain.Reached.Count >= 5, 40), $"reached only {string.Join(",", w.Brain.Reached)}");
        Assert.Equal(new[] { 1, 2, 1, 0, 1 }, w.Brain.Reached.Take(5));
        Assert.Equal(SoldierState.Patrolling, w.Brain.State);
        Assert.Equal(0, w.Brain.Alerts);
        Assert.True(w.Brain.Quiet > 10);
    }

    [Fact]
    public void A_patroller_whose_hook_holds_the_waypoint_waits_there_until_it_lets_go()
    {
        using var w = Patrol(Line);
        var brain = w.Brain;
        bool holding = true;
        var held = brain.WaypointGroup!.GetChild(1).Transform;
        brain.Holding = () => holding ? held : null; // as the game's delay holds it
        // CurrentWaypoint becomes the held point as soon as the soldier sets out for it, so only
        // the missing path shows that it has arrived.
        Assert.True(w.RunUntil(() => brain.CurrentWaypoint == held && !brain.Agent!.HasPath, 20), "never arrived");
        var at = brain.Transform.Position;
        w.Seconds(2);
        Assert.True(Flat(at, brain.Transform.Position) < 0.05f);
        Assert.True(Flat(at, Line[1]) < 0.5f, $"waiting at {at}");
        holding = false;
        w.Seconds(2);
        Assert.True(brain.Transform.Position.X > at.X + 1, "never went on");
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void A_vetoed_patroller_never_leaves_its_spot_and_walks_when_the_veto_lifts()
    {
        using var w = Patrol(Line);
        w.Brain.Vetoed = true;
        w.Seconds(3);
        Assert.True(Flat(w.Brain.Transform.Position, Line[0]) < 0.05f);
        Assert.False(w.Brain.MoveTo(Line[2], 2));
        Assert.False(w.Brain.Agent!.HasPath);
        w.Brain.Vetoed = false;
        w.Seconds(3);
        Assert.True(w.Brain.Transform.Position.X > -6, $"at {w.Brain.Transform.Position}");
    }

    [Fact]
    public void A_watcher_turns_between_its_directions()
    {
        using var w = new SoldierWorld(Vector3.Zero, 0, new Vector3(0, 0, 25), s => SoldierWorld.Wall(s, "Wall", -20, 20, 20));
        w.Brain.Patrol.WatchDirections = new[] { 0f, 90f };
        w.Brain.Patrol.WatchHoldTime = 1.5f;
        // With 1.5 s holds, the samples at 1, 2.5 and 4 s each fall late in a hold, leaving time
        // for the turn to finish.
        w.Seconds(1);
        Assert.Equal(SoldierState.Watching, w.Brain.State);
        Assert.InRange(w.Brain.Transform.EulerAngles.Y, 0, 1);
        w.Seconds(1.5);
        Assert.InRange(w.Brain.Transform.EulerAngles.Y, 89, 91);
        w.Seconds(1.5);
        float yaw = w.Brain.Transform.EulerAngles.Y;
        // Turning back to 0 may end on either side of the wrap, so 359.5 passes as well as 0.5.
        Assert.True(yaw < 1 || yaw > 359, $"yaw {yaw}");
    }

    [Fact]
    public void A_patroller_that_glimpses_the_player_stops_and_looks_there_and_goes_on_when_they_hide()
    {
        // The route runs along x; the player stands 20 m off it, seen only as the soldier passes the gap at x = 0.
        using var w = new SoldierWorld(new Vector3(-8, 0, 0), -90, new Vector3(-2, 0, -20), s =>
        {
            // The walls leave x -3 to -1 open at z = -6. Sight lines to the player pass through
            // while the soldier is between about x = -3.4 and -0.6.
            SoldierWorld.Wall(s, "WallWest", -20, -3, -6);
            SoldierWorld.Wall(s, "WallEast", -1, 20, -6);
        }, new[] { new Vector3(-8, 0, 0), new Vector3(14, 0, 0) });
        // The player is some 86 degrees off the walking direction when the gap opens, so the cone
        // must reach 90 to each side.
        w.Brain.Senses.FieldOfView = 180;
        Assert.True(w.RunUntil(() => w.Brain.Senses.Suspicious, 20), "never grew suspicious");
        Assert.Equal(0, w.Brain.Alerts);
        var at = w.Brain.Transform.Position;
        w.Seconds(0.4);
        Assert.True(Flat(at, w.Brain.Transform.Position) < 0.3f, "walked on while suspicious");
        // From here on the sight line meets the east wall along the rest of the route, so
        // suspicion can fade and not return.
        w.Player.Teleport(new Vector3(10, 0, -20)); // behind the east wall
        Assert.True(w.RunUntil(() => !w.Brain.Senses.Suspicious, 10), "stayed suspicious");
        w.Seconds(3);
        Assert.True(w.Brain.Transform.Position.X > at.X + 2, "never went on with its round");
        Assert.Equal(0, w.Brain.Alerts);
    }
}
