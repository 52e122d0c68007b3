/*
 * Checks walking routes over navigation grids laid on small test levels with walls, doors, ramps
 * and ground to avoid. A test builds its level, through Level.Built or in one case a StrictWorld
 * of its own, and takes the NavigationArea that comes out of it. It then hands a start and a goal
 * to FindPath, which returns a NavPathStatus and writes the route's points into the shared list
 * _path. Assertions read the status together with those points, so they must run before the next
 * query refills the list.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests.Navigation;

public class PathTests
{
    /// <summary>
    /// Refilled by each FindPath call, and emptied when no path is found. xUnit creates a new
    /// PathTests for each test case, so points cannot leak from one test into another.
    /// </summary>
    private readonly List<Vector3> _path = new();

    [Fact]
    public void A_path_goes_round_the_end_of_a_wall_keeping_a_body_width_from_it()
    {
        // Assigned inside the level-building lambda, because the test needs the collider later to
        // measure the path's distance from it.
        BoxCollider? wall = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            wall = Level.WallAlongX(s, "Wall", -5, 5, 0);
        }, out var area);

        // Both ends are at x = 1, so the wall's east end at x = 5 is 4 m to the side and the west
        // end at x = -5 is 6 m, which makes east the shorter way.
        var status = area.Pathfinder!.FindPath(new Vector3(1, 0, -4), new Vector3(1, 0, 4), _path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(new Vector3(1, 0, -4), _path[0]);
        Assert.Equal(new Vector3(1, 0, 4), _path[^1]);
        Assert.False(Level.Touches(_path, wall!, 0.3f), string.Join(" ", _path));
        // Round the nearer (east) end, about as short as the taut string on the grid's half-metre
        // cells (12.6 m); the unpulled grid path would be 13.7 m.
        Assert.Contains(_path, p => p.X > 5.2f);
        // Bending exactly at the wall's end (5, 0) would take 2 x √(4² + 4²) = 11.3 m, so anything
        // under 11.5 m has cut the corner too close, while 13.2 m still rules out the unpulled
        // path.
        Assert.True(Level.Length(_path) is > 11.5f and < 13.2f, string.Join(" ", _path));
    }

    [Fact]
    public void Smoothing_leaves_a_straight_line_in_the_open_and_only_corners_a_walker_cannot_see_past()
    {
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            // An L: a wall along X and one along Z meeting at (3, 3).
            Level.WallAlongX(s, "WallX", -6, 3.2f, 3);
            // Centred at z = -1.5 and 9.4 m long, it spans z = -6.2 to 3.2 and so meets WallX
            // without leaving a gap at the corner.
            Level.Box(s, "WallZ", new Vector3(3, 1, -1.5f), new Vector3(0.4f, 2, 9.4f));
        }, out var area);
        var grid = area.Grid!;
        var finder = area.Pathfinder!;

        Assert.Equal(NavPathStatus.Complete, finder.FindPath(new Vector3(-7, 0, -7), new Vector3(1.5f, 0, 1), _path));
        // Start and goal are both on the inner side of the L with nothing between them, so only
        // the two end points may survive smoothing.
        Assert.Equal(2, _path.Count);

        // From one outer side of the L to the other: round its corner at (3, 3) and nowhere else.
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(new Vector3(6, 0, -3), new Vector3(0, 0, 6), _path));
        // Three or four points mean one or two corners between start and goal; a right angle
        // rounded at a distance can need two.
        Assert.True(_path.Count is >= 3 and <= 4, string.Join(" ", _path));
        for (int i = 1; i < _path.Count - 1; i++)
            Assert.True(Vector2.Distance(new Vector2(_path[i].X, _path[i].Z), new Vector2(3, 3)) < 1.5f, $"corner {_path[i]}");
        // Guards against smoothing that drops a corner it needed: the grid itself must agree that
        // each leg can be walked in a straight line.
        for (int i = 1; i < _path.Count; i++) Assert.True(grid.CanWalkStraight(_path[i - 1], _path[i]));
    }

    /// <summary>
    /// The last value is true exactly when the door ends up switched off. The two rows with a later
    /// switch cover a grid that has to change after the level started, once opening and once
    /// closing.
    /// </summary>
    public static TheoryData<bool, bool?, bool> DoorCases => new()
    {
        // door in place when the level starts, door switched afterwards (null: left) -> a way through
        { false, null, true },
        { true, null, false },
        { true, false, true },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(DoorCases))]
    public void A_doorway_is_passable_exactly_while_its_door_is_switched_off(bool closedAtStart, bool? closedLater, bool through)
    {
        BoxCollider? door = null;
        using var world = Level.Built(s => door = Level.Doorway(s, closedAtStart), out var area);
        if (closedLater is { } closed)
        {
            door!.Enabled = closed;
            // The query comes after a frame, so the area has had a chance to take in the switched
            // collider.
            world.RunFrames(1);
        }

        var status = area.Pathfinder!.FindPath(new Vector3(-3, 0, -5), new Vector3(-3, 0, 5), _path);

        if (through)
        {
            Assert.Equal(NavPathStatus.Complete, status);
            // Start and goal both lie at x = -3, so a point within half a metre of x = 4 shows
            // that the route went out of its way to the doorway.
            Assert.Contains(_path, p => MathF.Abs(p.X - 4) < 0.5f);
            Assert.True(area.Grid!.IsWalkable(new Vector3(4, 0, 0)));
        }
        else
        {
            // As near as it gets: this side of the wall.
            Assert.Equal(NavPathStatus.Partial, status);
            Assert.All(_path, p => Assert.True(p.Z < 0, $"{p} is past the wall"));
            // The partial path must end close to the wall, 0.3 to 1.2 m short of its line, and not
            // just anywhere on the starting side.
            Assert.InRange(_path[^1].Z, -1.2f, -0.3f);
            Assert.False(area.Grid!.IsWalkable(new Vector3(4, 0, 0)));
        }
    }

    [Theory]
    [InlineData(true, NavPathStatus.Complete)]
    [InlineData(false, NavPathStatus.Partial)]
    public void A_platform_a_metre_up_is_reached_by_its_ramp_and_not_without_it(bool ramp, NavPathStatus expected)
    {
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            Level.Platform(s, ramp);
        }, out var area);

        var status = area.Pathfinder!.FindPath(new Vector3(0, 0, 6), new Vector3(6, 1, 0), _path);

        Assert.Equal(expected, status);
        if (ramp)
        {
            Assert.Equal(1f, _path[^1].Y, 1);
            Assert.True(_path.Count >= 3, "the walk turns at the foot of the ramp");
        }
        else Assert.True(_path[^1].Y < 0.1f);
    }

    [Fact]
    public void A_roof_reached_by_a_ramp_is_walked_to_up_the_ramp_not_straight_from_the_ground_under_it()
    {
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            // A roof 2.2 m up with head room under it, and a ramp up to it from x = -1.
            Level.Box(s, "Roof", new Vector3(6, 2.1f, 0), new Vector3(4, 0.2f, 4));
            // The ramp rises 2.2 m over the 5 m from x = -1 to the roof's edge at x = 4, a slope
            // of 0.44 or about 24 degrees.
            float angle = MathF.Atan2(2.2f, 5);
            var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            var ramp = s.CreateObject("Ramp");
            // (1.5, 1.1) is the middle of the sloping surface. Moving the box back along the
            // normal by half its 0.2 m thickness puts its top face, not its centre, on that line.
            ramp.Transform.Position = new Vector3(1.5f, 1.1f, 0) - normal * 0.1f;
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            ramp.AddComponent(new BoxCollider { Size = new Vector3(5.6f, 0.2f, 2) });
        }, out var area);

        var status = area.Pathfinder!.FindPath(new Vector3(6, 0, 3), new Vector3(6, 2.2f, 0), _path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(2.2f, _path[^1].Y, 1);
        // No leg climbs steeper than the ramp: a leg from the ground under the roof up to its top would.
        for (int i = 1; i < _path.Count; i++)
        {
            var leg = _path[i] - _path[i - 1];
            float run = new Vector2(leg.X, leg.Z).Length();
            // The 0.45 is just above the ramp's slope of 0.44, and 0.35 m is slack for a step. A
            // direct leg from (6, 0, 3) to the goal has a run of 3 m and may climb 1.7 m, so its
            // 2.2 m fails.
            Assert.True(MathF.Abs(leg.Y) <= run * 0.45f + 0.35f, $"leg {i}: {_path[i - 1]} to {_path[i]}");
        }
    }

    [Fact]
    public void Ground_to_keep_out_of_is_walked_round_and_walked_out_of_by_a_walker_already_in_it()
    {
        using var world = Level.Built(s => Level.Floor(s), out var area);
        var centre = new Vector3(0, 0, 0);
        // A second finder on the same grid, so that Avoid does not touch the area's own finder,
        // which serves as the comparison below. Inside tests a radius of 2.9 m against the 3 m
        // avoided, leaving 0.1 m of tolerance at the rim.
        var finder = new NavPathfinder(area.Grid!) { Avoid = p => Vector2.Distance(new Vector2(p.X, p.Z), Vector2.Zero) < 3f };
        bool Inside(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Z), Vector2.Zero) < 2.9f;

        // Straight across the disc without it; round it, every stretch and not only the corners, with it.
        Assert.Equal(NavPathStatus.Complete, area.Pathfinder!.FindPath(new Vector3(0, 0, -7), new Vector3(0, 0, 7), _path));
        Assert.Equal(2, _path.Count);
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(new Vector3(0, 0, -7), new Vector3(0, 0, 7), _path));
        for (int i = 1; i < _path.Count; i++)
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.False(Inside(Vector3.Lerp(_path[i - 1], _path[i], t)), string.Join(" ", _path));
        // The taut route is two tangents of √(7² - 3²) = 6.3 m and 2.7 m of arc, about 15.3 m, so
        // 17 m leaves little room for a needless detour.
        Assert.True(Level.Length(_path) < 17f, string.Join(" ", _path));

        // From inside, out and on.
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(centre + new Vector3(1, 0, 0), new Vector3(7, 0, 0), _path));
        Assert.Equal(new Vector3(7, 0, 0), _path[^1]);
    }

    [Fact]
    public void A_point_inside_a_wall_or_off_the_floor_is_taken_to_the_nearest_walkable_node()
    {
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            Level.WallAlongX(s, "Wall", -5, 5, 0, thickness: 1f);
        }, out var area);
        var finder = area.Pathfinder!;

        // The wall is 1 m thick, so the goal at z = 0.2 lies inside it, nearer the far face at z =
        // 0.5. The path should therefore end beyond that face and still count as complete.
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(new Vector3(0, 0, -4), new Vector3(0, 1, 0.2f), _path));
        Assert.InRange(_path[^1].Z, 0.7f, 1.4f);
        // The list still holds the previous route here, so the empty check below also proves that
        // a failed query clears it.
        Assert.Equal(NavPathStatus.None, finder.FindPath(new Vector3(0, 0, -4), new Vector3(40, 0, 0), _path));
        Assert.Empty(_path);
    }

    [Fact]
    public void A_huge_ground_keeps_its_middle_within_the_column_limit_and_says_so()
    {
        NavigationArea? area = null;
        using var world = new StrictWorld(s =>
        {
            Level.Box(s, "Plain", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
            Level.WallAlongX(s, "Wall", -5, 5, 0);
            area = s.CreateObject("Navigation").AddComponent(new NavigationArea { Settings = new NavGridSettings { MaxColumns = 10_000 } });
        }).ExpectError("too large to walk all of it");
        world.RunFrames(1);

        var grid = area!.Grid!;
        Assert.True(grid.Clipped);
        // At half-metre cells the 1000 m plain would need 2000 x 2000 columns. The lower bound
        // shows that the allowance of 10,000 is used and not cut far below; about 100 x 100
        // columns cover only 50 m, which leaves x = 400 outside.
        Assert.InRange(grid.Width * grid.Depth, 9_000, 10_500);
        Assert.Equal(NavPathStatus.Complete, area.Pathfinder!.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), _path));
        Assert.False(grid.IsWalkable(new Vector3(400, 0, 0)));
    }

    [Fact]
    public void A_warm_path_query_allocates_nothing()
    {
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            Level.WallAlongX(s, "Wall", -5, 5, 0);
            Level.WallAlongX(s, "Wall2", -9, 2, 5);
        }, out var area);
        var finder = area.Pathfinder!;
        // The first goal moves from x = -8 to 6.7 over the loop, so the measured searches differ
        // in route and length and are not one query repeated.
        void Queries()
        {
            for (int i = 0; i < 50; i++)
            {
                finder.FindPath(new Vector3(-8, 0, -8), new Vector3(-8 + i * 0.3f, 0, 8), _path);
                finder.FindPath(new Vector3(8, 0, 8), new Vector3(-3, 0, -9), _path);
            }
        }

        Queries(); // the path list grows to the longest path once
        Assert.Equal(0, Allocations.Quietest(Queries));
    }
}
