/*
 * Builds the good fixture level into scene objects and checks the resulting tree: group names and
 * child counts, poses, triggers, links between objects, and game components wired to one another.
 * World runs LevelBuilder inside a StrictWorld and hands back the root, At walks to an object by
 * path or fails with that path, and Near compares positions with a small tolerance. The expected
 * numbers repeat what good.yaml says, so an edit to that fixture has to be followed here.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using TaskManagment;
using Shadowline.Testing;
using Shadowline.Kit;

namespace Shadowline.Game.Tests.Levels;

public class LevelBuilderTests
{
    /// <summary>
    /// Parsed once and shared by the tests, so a build must not change the definition. A fixture
    /// that fails to load shows up as a null level in the tests that use it.
    /// </summary>
    private static readonly LevelDefinition Good = LevelFile.Load(Fixtures.PathOf("good.yaml")).Level!;

    /// <summary>The fixture level built under "allLevels" in a running scene.</summary>
    private static StrictWorld World(out SceneObject root)
    {
        // Filled by the callback, which must have run by the time the constructor returns, because
        // root is read straight after.
        SceneObject? built = null;
        var world = new StrictWorld(s => built = LevelBuilder.Build(Good, s.CreateObject("allLevels")));
        root = built!;
        return world;
    }

    private static SceneObject At(SceneObject root, string path) =>
        root.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no \"{path}\" under {root.Name}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows with 0 children matter as well: At throws when the group object is absent, so an
    /// empty group still has to exist.
    /// </summary>
    [Theory]
    [InlineData("Enemies/DynamicEnemies", 3)]
    [InlineData("Enemies/StaticEnemies", 2)]
    [InlineData("CameraCCTV", 1)]
    [InlineData("PickUp/Health", 1)]
    [InlineData("PickUp/Gun", 0)]
    [InlineData("PickUp/Ammo", 0)]
    [InlineData("PickUp/Grenade", 0)]
    [InlineData("Objects/MineExplosive", 1)]
    [InlineData("Objects/BarrelExplosive", 0)]
    [InlineData("Tasks", 3)]
    [InlineData("Triggers", 2)]
    [InlineData("Props", 1)]
    public void Every_named_group_is_built_with_one_child_per_item_empty_ones_included(string group, int children)
    {
        using var world = World(out var root);
        Assert.Equal("Level 01", root.Name);
        Assert.Equal(children, At(root, group).ChildCount);
    }

    /// <summary>Every row of the kit's soldier templates, placed by number; the checker's bound is the table's length.</summary>
    public static TheoryData<int> TemplateRows => new(Enumerable.Range(0, Kit.Soldiers.SoldierTemplates.Count));

    [Theory]
    [MemberData(nameof(TemplateRows))]
    public void A_soldier_placed_by_template_is_that_template_with_its_own_eyes_and_ears_unless_the_file_gives_them(int template)
    {
        var t = Kit.Soldiers.SoldierTemplates.All[template];
        // Sentry gets a template and nothing else, so its senses must come from the template;
        // Listener gets the same template but states its own. The text to replace must match the
        // fixture exactly, or neither soldier is changed or added.
        var text = Fixtures.Text("good.yaml").Replace("{ name: Sentry, position: [2, 0, -5], stayOnPosition: true }",
            $"{{ name: Sentry, position: [2, 0, -5], stayOnPosition: true, template: {template} }}\n    - {{ name: Listener, template: {template}, eyeHeight: 1.2, listenRange: 7 }}");
        var level = Fixtures.LibraryOf(text).Levels[0];
        SceneObject? built = null;
        using var world = new StrictWorld(s => built = LevelBuilder.Build(level, s.CreateObject("allLevels")));

        var sentry = At(built!, "Enemies/StaticEnemies/Sentry").GetComponent<Shadowline.Game.Mission.AI>()!;
        // Eye height scales with the template's build: a Look.Height of 1.1 gives 1.66 * 1.1 =
        // 1.826. The comparison is exact, with no tolerance, so the builder has to reach the same
        // float.
        Assert.Equal((1.66f * t.Look.Height, t.ListenRange), (sentry.eyeHeight, sentry.listenRange));
        var listener = At(built!, "Enemies/StaticEnemies/Listener").GetComponent<Shadowline.Game.Mission.AI>()!;
        Assert.Equal((1.2f, 7f), (listener.eyeHeight, listener.listenRange));

        // The closing brace in the search text singles out Sentry, since Listener's template is
        // followed by a comma. The number put in is the count itself, one past the last row: with
        // 10 templates, 0 to 9 are valid and 10 is refused.
        var beyond = LevelFile.Parse(text.Replace($"template: {template} }}", $"template: {Kit.Soldiers.SoldierTemplates.Count} }}"), "beyond.yaml");
        Assert.Contains(beyond.Problems, p => p.Message.Contains($"soldiers come in {Kit.Soldiers.SoldierTemplates.Count} templates", StringComparison.Ordinal));
    }

    [Fact]
    public void Markers_and_the_player_start_carry_the_pose_the_file_gives()
    {
        using var world = World(out var root);
        var start = At(root, "PlayerTransform").Transform;
        Near(new Vector3(1, 0, 2), start.Position);
        Near(new Vector3(0, 90, 0), start.EulerAngles);
        Near(new Vector3(1, 1.5f, 1), start.LocalScale);
        Near(new Vector3(4, 0, 0), At(root, "Enemies/DynamicEnemies").GetChild(1).Transform.Position);
        // A dynamic enemy's marker is a bare pose, with no components built onto it.
        Assert.Empty(At(root, "Enemies/DynamicEnemies").GetChild(1).Components);
    }

    [Fact]
    public void Task_objects_carry_their_number_and_kind_a_trigger_zone_and_an_indicator_as_child_0()
    {
        using var world = World(out var root);
        var tasks = At(root, "Tasks");
        // Tasks are looked up by child index, so this also fixes that they are built in the order
        // listed here.
        var expected = new[] { ("Keypad", 2, TaskType.UnlockGate), ("Gate Switch", 3, TaskType.OpenGate), ("Point", 4, TaskType.ReachPoint) };
        for (int i = 0; i < expected.Length; i++)
        {
            var o = tasks.GetChild(i);
            Assert.Equal(expected[i].Item1, o.Name);
            var number = o.GetComponent<TaskNumber>()!;
            Assert.Equal(expected[i].Item2, number.taskNumber);
            Assert.Equal(expected[i].Item3, number.taskName);
            Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal("Indicator", o.GetChild(0).Name);
        }
        // The zone is 2 high and its centre is raised by half of that, 2 / 2 = 1, so the box runs
        // from y = 0 to y = 2 instead of sinking half into the floor.
        var zone = tasks.GetChild(2).GetComponent<BoxCollider>()!;
        Near(new Vector3(3, 2, 3), zone.Size);
        Near(new Vector3(0, 1, 0), zone.Center); // stands on the object's origin
    }

    [Fact]
    public void Reference_fields_link_to_the_objects_they_name()
    {
        using var world = World(out var root);
        var gateTask = At(root, "Tasks/Gate Switch").GetComponent<LevelItemData>()!;
        // Same asks for the very object built under this root, so a link to an equal gate
        // elsewhere would fail.
        Assert.Same(At(root, "Gates/Gate"), gateTask.Links["gate"]);
        Assert.NotNull(gateTask.Links["gate"].FindChild("LeftLeaf"));
        Assert.NotNull(gateTask.Links["gate"].FindChild("RightLeaf"));

        var guard = At(root, "Enemies/StaticEnemies/Guard");
        Assert.Equal(KitLayers.Enemy, guard.Layer);
        var data = guard.GetComponent<LevelItemData>()!;
        Assert.True(data.Item.Bool("delayOnWayPoint"));
        Assert.Equal(5f, data.Item.Float("waitTime"));
        // The route's two points, [0, 0, -5] and [5, 0, -5], become two children in that order, so
        // child 1 stands at the second point.
        var route = data.Links["waypoints"];
        Assert.Equal(2, route.ChildCount);
        Near(new Vector3(5, 0, -5), route.GetChild(1).Transform.Position);
        // A reference the file leaves out has no entry in Links, so code reading an optional link
        // has to test for the key first.
        Assert.False(At(root, "Enemies/StaticEnemies/Sentry").GetComponent<LevelItemData>()!.Links.ContainsKey("waypoints"));
    }

    [Fact]
    public void The_destination_node_holds_its_goal_as_a_hidden_first_child_with_a_trigger()
    {
        using var world = World(out var root);
        var node = At(root, "DestinationPoint");
        Near(new Vector3(0, 0, 8), node.Transform.Position);
        var goal = node.GetChild(0);
        // The goal starts inactive and is still reached through GetChild, so its place as child 0
        // is part of what is checked.
        Assert.False(goal.ActiveSelf);
        Assert.True(goal.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_camera_is_a_head_with_a_lamp_its_two_indicators_and_a_view_trigger_under_the_lamp()
    {
        using var world = World(out var root);
        var cam = At(root, "CameraCCTV/Cam");
        var lamp = At(cam, "Head/Lamp");
        Assert.NotNull(lamp.GetComponent<Light>());
        // The camera starts calm: green is shown and red is hidden.
        Assert.True(lamp.FindChild("GreenSphere")!.ActiveSelf);
        Assert.False(lamp.FindChild("RedSphere")!.ActiveSelf);
        var view = lamp.FindChild("ViewArea")!;
        Assert.True(view.GetComponent<ConeCollider>()!.IsTrigger);
        Assert.NotNull(view.GetComponent<SoundPlayer>());
        Assert.Equal(0.5f, cam.GetComponent<LevelItemData>()!.Item.Float("speed"));
        // Facing 90 turns the view to the left (-X) of a camera looking down -Z.
        Assert.True(view.Transform.Forward.X < -0.8f, $"view forward {view.Transform.Forward}");
        // Destructible by default: the root is a camera explosive that stays, with a collider to shoot.
        var explosive = cam.GetComponent<Shadowline.Game.Mission.ExplosiveObject>()!;
        Assert.True(explosive.CCTV);
        Assert.False(explosive.RemoveAfterExplosion);
        Assert.NotNull(cam.GetComponent<Collider>());
    }

    [Fact]
    public void The_security_card_is_a_usable_item_with_a_collider()
    {
        using var world = World(out var root);
        var card = At(root, "SecurityCard");
        Assert.Equal("Usable", card.Tag);
        Assert.NotNull(card.GetComponent<Collider>());
        Assert.True(card.GetComponent<LevelItemData>()!.Item.Bool("removeOnUse"));
        Assert.True(card.GetComponent<Shadowline.Game.World.SCardPickup>()!.removeOnUse);
    }

    [Fact]
    public void A_ramp_climbs_its_rise_over_its_length_and_stairs_stand_step_on_step()
    {
        using var world = World(out var root);
        // Drop rays onto the ramp: it starts at the floor and tops out at its rise.
        var physics = world.Engine.Physics;
        // A frame is run first, so the rays meet the level as a running scene has it.
        world.RunFrames(1);
        // The ray starts at y = 10 and reaches down to -10. A miss gives NaN, which lies in no
        // range and so fails the checks below.
        float HeightAt(float x, float z) =>
            physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20) ? hit.Point.Y : float.NaN;
        // The three ranges centre on 0.05, 0.5 and 0.95 at z = -0.2, -2 and -3.8, a slope of one
        // in four: it starts at z = 0 and reaches 1 at z = -4.
        Assert.InRange(HeightAt(10, -0.2f), 0.0f, 0.1f);
        Assert.InRange(HeightAt(10, -2f), 0.45f, 0.55f);
        Assert.InRange(HeightAt(10, -3.8f), 0.9f, 1.0f);

        var stairs = At(root, "Geometry/Stairs");
        Assert.Equal(4, stairs.ChildCount);
        // Four steps of 0.25 stand on each other: the first is met at 0.25 and the last at 4 *
        // 0.25 = 1.
        Assert.InRange(HeightAt(-10, -0.15f), 0.24f, 0.26f);
        Assert.InRange(HeightAt(-10, -1.05f), 0.99f, 1.01f);
    }

    [Fact]
    public void One_parse_builds_any_number_of_independent_level_roots()
    {
        var parent = new SceneObject("allLevels");
        var a = LevelBuilder.Build(Good, parent);
        var b = LevelBuilder.Build(Good, parent);
        Assert.Equal(2, parent.ChildCount);
        Assert.NotSame(a.FindPath("Tasks/Point"), b.FindPath("Tasks/Point"));
        // Moving one root's start must leave the other's at (1, 0, 2), which shows that the two
        // builds share no transform.
        a.FindPath("PlayerTransform")!.Transform.Position = new Vector3(99, 0, 0);
        Near(new Vector3(1, 0, 2), b.FindPath("PlayerTransform")!.Transform.Position);
    }

    [Fact]
    public void Task_objects_cameras_and_the_destination_get_their_game_components_wired_to_the_shared_parts()
    {
        var counter = new SceneObject("Counter").AddComponent<Shadowline.Engine.UI.Text>();
        // The clip and the counter are compared by identity, so what they contain doesn't matter.
        var door = new SoundClip("door", new float[100]);
        SceneObject? root = null;
        // Parts shared by the whole game reach the builder through LevelContent, and it has to
        // pass these same instances on to the task components.
        using var world = new StrictWorld(s => root = LevelBuilder.Build(Good, s.CreateObject("allLevels"),
            new LevelContent { ZoneCounter = counter, DoorSound = door }));

        var open = At(root!, "Tasks/Gate Switch").GetComponent<TaskOpenGate>()!;
        // Number and kind are copied from the file onto the task component, beside the TaskNumber
        // that the object also carries.
        Assert.Equal((3, TaskType.OpenGate), (open.taskNo, open.thisTaskName));
        Assert.Same(At(root!, "Gates/Gate/LeftLeaf"), open.gateAnimLeft);
        Assert.Same(At(root!, "Gates/Gate/RightLeaf"), open.gateAnimRight);
        Assert.Same(counter, open.taskCounter);
        Assert.Same(door, open.DoorOpenAudio);
        var point = At(root!, "Tasks/Point").GetComponent<TaskReachPoint>()!;
        Assert.Equal(0.5f, point.taskTimeResposne);
        Assert.NotNull(At(root!, "Tasks/Keypad").GetComponent<TaskWorking>());
        Assert.NotNull(At(root!, "DestinationPoint/Destination").GetComponent<TaskDestination>());

        var head = At(root!, "CameraCCTV/Cam/Head");
        // The file gives the speed on the camera item, but the component that uses it sits on the
        // head below the root.
        Assert.Equal(0.5f, head.GetComponent<Shadowline.Game.World.scr_camera>()!.speed);
        // The view area lies two levels below the head and must refer back up to it.
        Assert.Same(head, At(root!, "CameraCCTV/Cam/Head/Lamp/ViewArea").GetComponent<Shadowline.Game.World.cctv_view_area>()!.rortator);
    }
}
