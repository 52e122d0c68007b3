/*
 * Walks agents through small levels built by Level and checks where their feet end up. Most cases
 * in AgentTests create an agent inside the build callback, order it about with MoveTo or Follow
 * once Built has run the first frame, which builds the navigation, and then step the world until
 * HasPath drops or a time has passed. HasPath only says that walking has ended, so the position is
 * asserted separately. AgentNeighbourTests orders no walking: it compares the area's neighbour
 * query with a plain search over the agents.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// Gives the same answer for whichever agent asks, so a test can forbid or allow moves midway
    /// by flipping On.
    /// </summary>
    private sealed class Switch : IMoveVeto
    {
        public bool On;
        public bool VetoesMove(NavAgent agent) => On;
    }

    /// <summary>
    /// Drops Y, so a small difference between the height of the feet and that of the goal does not
    /// count as distance.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_point_and_stops_there()
    {
        NavAgent? agent = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            // The wall leaves gaps from 5 to 10 at either end of the floor, and the straight line
            // at x = 1 runs into it, so the goal can only be reached by a detour.
            Level.WallAlongX(s, "Wall", -5, 5, 0);
            agent = Level.Agent(s, "Soldier", new Vector3(1, 0, -4));
        }, out _);

        Assert.True(agent!.MoveTo(new Vector3(1, 0, 4)));
        Assert.True(world.RunUntil(() => !agent.HasPath, 60 * 10), "never arrived");
        Assert.True(FlatDistance(agent.Feet, new Vector3(1, 0, 4)) < 0.4f, $"stopped at {agent.Feet}");
        // Thirty more frames show that the agent rests once its path is gone, rather than drifting
        // on.
        var stoppedAt = agent.Feet;
        world.RunFrames(30);
        Assert.True(FlatDistance(agent.Feet, stoppedAt) < 0.01f);
    }

    [Fact]
    public void An_agent_walks_up_the_ramp_onto_the_platform()
    {
        NavAgent? agent = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            Level.Platform(s, ramp: true);
            agent = Level.Agent(s, "Soldier", new Vector3(0, 0, 6));
        }, out _);

        Assert.True(agent!.MoveTo(new Vector3(6, 1, 0)));
        Assert.True(world.RunUntil(() => !agent.HasPath, 60 * 10), $"never arrived, at {agent.Feet}");
        // Height counts here: an agent standing on the floor under the goal would be 1 m away and
        // fail.
        Assert.True(Vector3.Distance(agent.Feet, new Vector3(6, 1, 0)) < 0.45f, $"stopped at {agent.Feet}");
    }

    [Fact]
    public void A_veto_refuses_a_move_and_stops_an_agent_that_is_walking()
    {
        NavAgent? agent = null;
        var veto = new Switch { On = true };
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            agent = Level.Agent(s, "Soldier", new Vector3(-6, 0, 0));
            agent.Veto = veto;
        }, out _);

        Assert.False(agent!.MoveTo(new Vector3(6, 0, 0)));
        // Any transform will do as a target, so the navigation object's own is borrowed; the point
        // is that Follow is refused just as MoveTo is.
        Assert.False(agent.Follow(world.Engine.Find("Navigation")!.Transform));
        world.RunSeconds(1);
        Assert.True(FlatDistance(agent.Feet, new Vector3(-6, 0, 0)) < 0.01f);

        veto.On = false;
        Assert.True(agent.MoveTo(new Vector3(6, 0, 0)));
        world.RunSeconds(1);
        var walking = agent.Feet;
        // At the default speed of 3 a second's walk from x = -6 ends near -3; passing -4.5 asks
        // for only half of that, leaving room for starting up.
        Assert.True(walking.X > -4.5f, $"should be walking, is at {walking}");

        veto.On = true;
        // The veto gets two frames to take hold before the resting place is noted; noting it at
        // once could count the last step as movement.
        world.RunFrames(2);
        var held = agent.Feet;
        world.RunSeconds(1);
        Assert.True(FlatDistance(agent.Feet, held) < 0.01f, "a vetoed agent keeps still");
        Assert.False(agent.HasPath);

        // Lifting the veto does not bring the old walk back.
        veto.On = false;
        world.RunSeconds(1);
        Assert.True(FlatDistance(agent.Feet, held) < 0.01f);
    }

    [Fact]
    public void Agents_spawned_from_one_template_each_walk_their_own_path()
    {
        NavAgent? template = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            template = Level.Agent(s, "Template", new Vector3(0, 0, -8));
        }, out _);
        // The template is switched off first, so only the two copies walk. They are then switched
        // on by hand and given a frame before their first order.
        template!.Object.SetActive(false);
        // Spawn places the object's centre, so Y is 0.92, the height Level.Agent puts above the
        // feet.
        var a = world.Engine.Spawn(template.Object, new Vector3(-4, 0.92f, -4), Quaternion.Identity).GetComponent<NavAgent>()!;
        var b = world.Engine.Spawn(template.Object, new Vector3(4, 0.92f, -4), Quaternion.Identity).GetComponent<NavAgent>()!;
        a.Object.SetActive(true);
        b.Object.SetActive(true);
        world.RunFrames(1);

        // The goals lie 8 m apart, so copies sharing one path could not both end within 0.4 m of
        // their own.
        Assert.True(a.MoveTo(new Vector3(-4, 0, 4)));
        Assert.True(b.MoveTo(new Vector3(4, 0, 4)));
        Assert.True(world.RunUntil(() => !a.HasPath && !b.HasPath, 60 * 8));
        Assert.True(FlatDistance(a.Feet, new Vector3(-4, 0, 4)) < 0.4f, $"a at {a.Feet}");
        Assert.True(FlatDistance(b.Feet, new Vector3(4, 0, 4)) < 0.4f, $"b at {b.Feet}");
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other_without_overlapping()
    {
        NavAgent? a = null, b = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            a = Level.Agent(s, "A", new Vector3(-5, 0, 0));
            b = Level.Agent(s, "B", new Vector3(5, 0, 0));
        }, out _);
        a!.MoveTo(new Vector3(5, 0, 0));
        b!.MoveTo(new Vector3(-5, 0, 0));

        float closest = float.PositiveInfinity;
        // Distance is sampled after every frame because an overlap may be brief. If neither agent
        // had a path, the loop would end at once and the position checks below would fail.
        for (int i = 0; i < 60 * 12 && (a.HasPath || b.HasPath); i++)
        {
            world.RunFrames(1);
            closest = MathF.Min(closest, FlatDistance(a.Feet, b.Feet));
        }
        Assert.False(a.HasPath || b.HasPath, $"stuck at {a.Feet} and {b.Feet}");
        // Two capsules of radius 0.3 touch at 0.6 m between centres; 3 cm of contact is tolerated.
        Assert.True(closest >= 0.6f - 0.03f, $"came within {closest} m");
        Assert.True(FlatDistance(a.Feet, new Vector3(5, 0, 0)) < 0.4f);
        Assert.True(FlatDistance(b.Feet, new Vector3(-5, 0, 0)) < 0.4f);
    }

    [Fact]
    public void A_follower_plans_again_when_its_target_moves_behind_a_wall_but_no_more_than_twice_a_second()
    {
        NavAgent? agent = null;
        SceneObject? target = null;
        using var world = Level.Built(s =>
        {
            Level.Floor(s);
            Level.WallAlongX(s, "Wall", -8, 5, 0);
            agent = Level.Agent(s, "Soldier", new Vector3(-6, 0, -3), speed: 4f);
            target = s.CreateObject("Target");
            target.Transform.Position = new Vector3(-6, 0, -8);
        }, out _);
        Assert.True(agent!.Follow(target!.Transform));

        // The target slides along the far side of the wall for two seconds, moving every frame.
        int plansBefore = agent.PlanCount;
        for (int i = 0; i < 120; i++)
        {
            // Z grows by 0.12 a frame from -8, so the target passes the wall's line at i = 67 and
            // ends near (-0.05, 6.28). It has no collider to stop it.
            target.Transform.Position = new Vector3(-6 + i * 0.05f, 0, -8 + i * 0.12f);
            world.RunFrames(1);
        }
        // Two plans a second over two seconds make four, and one more is allowed for where the
        // interval falls. The lower bound fails a follower that keeps its first path.
        Assert.InRange(agent.PlanCount - plansBefore, 2, 5);

        // Straight behind the wall from the agent's starting side, so it must round an end to come
        // near.
        target.Transform.Position = new Vector3(-6, 0, 5);
        Assert.True(world.RunUntil(() => FlatDistance(agent.Feet, target.Transform.Position) < 0.7f, 60 * 15),
            $"did not reach the target behind the wall, at {agent.Feet}");
    }

    [Fact]
    public void An_agent_headed_for_a_doorway_that_closes_stops_on_its_own_side()
    {
        NavAgent? agent = null;
        BoxCollider? door = null;
        using var world = Level.Built(s =>
        {
            door = Level.Doorway(s, closed: false);
            agent = Level.Agent(s, "Soldier", new Vector3(-3, 0, -5));
        }, out _);
        Assert.True(agent!.MoveTo(new Vector3(-3, 0, 5)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Half a second covers about 1.5 m of a route of more than 8 m to the doorway, so the door
        // closes well before the agent gets there.
        world.RunSeconds(0.5);

        door!.Enabled = true;
        world.RunSeconds(8);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The wall's near face is at z = -0.2, so feet beyond -0.3 would mean the agent had
        // entered the opening.
        Assert.True(agent.Feet.Z < -0.3f, $"at {agent.Feet}");
    }
}

/// <summary>The grid that tells an agent which others stand near it, against a look at every agent.</summary>
public class AgentNeighbourTests
{
    public static TheoryData<string> Layouts => new() { "crowd", "scattered", "on cell edges", "crowd and one far off" };

    private static IEnumerable<Vector3> Spots(string layout)
    {
        // The fixed seed gives the same spots each time the sequence is enumerated, so a failure
        // can be repeated.
        var rng = new Random(5);
        switch (layout)
        {
            case "crowd":
                for (int i = 0; i < 40; i++) yield return new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
                break;
            case "scattered":
                for (int i = 0; i < 40; i++) yield return new Vector3(rng.NextSingle() * 200 - 100, 0, rng.NextSingle() * 200 - 100);
                for (int i = 0; i < 5; i++) yield return new Vector3(-80 + i * 0.9f, 0, 80); // a few close together among them
                break;
            case "on cell edges":
                // X falls on whole multiples of the cell size and Z on whole and half ones, where
                // rounding to the wrong cell would lose a neighbour.
                for (int x = 0; x < 6; x++)
                    for (int z = 0; z < 6; z++) yield return new Vector3(x * AgentNeighbours.MinCellSize, 0, z * AgentNeighbours.MinCellSize * 0.5f);
                break;
            // Takes the remaining layout, "crowd and one far off"; a new name in Layouts without
            // its own case would land here too.
            default:
                for (int i = 0; i < 30; i++) yield return new Vector3(rng.NextSingle() * 5, 0, rng.NextSingle() * 5);
                yield return new Vector3(95, 0, -95);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_agent_is_told_of_exactly_the_agents_within_reach_in_the_order_they_joined(string layout)
    {
        var agents = new List<NavAgent>();
        using var world = Level.Built(s =>
        {
            // Reaches 105 m each way, enough to carry the scattered agents and the one at (95,
            // -95).
            Level.Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(210, 1, 210));
            int n = 0;
            foreach (var spot in Spots(layout)) agents.Add(Level.Agent(s, $"Agent {n++}", spot));
        }, out var area);
        const float radius = 1.2f;
        float reach = radius + AgentNeighbours.Slack;
        var near = new List<NavAgent>();
        foreach (var agent in agents)
        {
            // The list is reused for each agent, so Near has to replace its contents: leftovers
            // out of reach would fail the check below.
            area.Neighbours.Near(agent, agent.Feet, radius, step: 1000, near);
            // The plain search the grid must match. Agents within 0.1 mm of the limit may be
            // reported or not, since rounding can decide either way.
            var expected = agents.Where(o => o != agent && Flat(o.Feet - agent.Feet).Length() <= reach - 1e-4f).ToList();
            foreach (var o in expected) Assert.Contains(o, near);
            Assert.All(near, o => Assert.True(Flat(o.Feet - agent.Feet).Length() <= reach + 1e-4f, $"{o.Object.Name} is not near {agent.Object.Name}"));
            // Agents were added to the list as they were created, so sorting by index gives the
            // joining order and must change nothing.
            Assert.Equal(near.OrderBy(o => agents.IndexOf(o)), near);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
