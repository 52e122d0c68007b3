/*
 * Covers the object tree and what hangs on it: copying with Spawn, lookup by name, path and
 * component, messages, transforms, Euler angles, layers and the list of drawable shapes. The spawn
 * tests build a template with new, outside any scene, so it never runs, and then compare it with
 * its copies. References to objects inside the template must point into the copy, while those to
 * outside objects stay as they are. The transform tests work on loose objects without an engine
 * and compare through AssertNear, because rotations bring rounding errors.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class SceneGraphTests
{
    private sealed class Guard : Component, ILoad
    {
        public SceneObject? Weapon;           // inside the template: must follow the copy
        public SceneObject? Waypoint;         // outside it: must stay
        /// <summary>
        /// Holds an inner and an outer reference together, so the copy needs a list of its own with
        /// each element treated separately.
        /// </summary>
        public List<Transform> Route = new();
        public int Health = 100;
        /// <summary>
        /// Counts per instance, which shows apart whether the copy loaded once and the template not
        /// at all.
        /// </summary>
        public int Loads;
        public void OnLoad() => Loads++;
    }

    [Fact]
    public void Spawn_copies_components_and_children_and_points_inner_references_at_the_copy()
    {
        SceneObject? template = null, waypoint = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            waypoint = s.CreateObject("Waypoint");
            template = new SceneObject("Soldier") { Tag = "Enemy", Layer = TestLayers.Enemy };
            var gun = template.CreateChild("Gun");
            gun.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0);
            var guard = template.AddComponent(new Guard { Health = 70, Waypoint = waypoint, Weapon = gun });
            guard.Route.Add(gun.Transform);
            guard.Route.Add(waypoint.Transform);
        });
        var rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        var copy = engine.Spawn(template!, new Vector3(5, 0, 2), rotation);

        Assert.Equal("Soldier(Clone)", copy.Name);
        Assert.Null(copy.Parent);
        Assert.Contains(copy, engine.Scenes.ActiveScene!.Roots);
        Assert.Equal(("Enemy", TestLayers.Enemy), (copy.Tag, copy.Layer));
        var g = copy.GetComponent<Guard>()!;
        Assert.Equal(1, g.Loads);
        Assert.Equal(70, g.Health);
        Assert.Same(copy.FindChild("Gun"), g.Weapon);
        Assert.Same(waypoint, g.Waypoint);
        Assert.Same(copy.FindChild("Gun")!.Transform, g.Route[0]);
        Assert.Same(waypoint!.Transform, g.Route[1]);
        Assert.NotSame(template!.GetComponent<Guard>()!.Route, g.Route);
        // Under a 90 degree yaw, the gun's local +X turns to -Z, so its offset (0.3, 1.2, 0)
        // becomes (0, 1.2, -0.3). Added to (5, 0, 2), that gives (5, 1.2, 1.7).
        AssertNear(new Vector3(5, 1.2f, 1.7f), copy.FindChild("Gun")!.Transform.Position);

        // The template is a template: it never ran.
        Assert.Equal(0, template.GetComponent<Guard>()!.Loads);
        // Redirecting the copy's references must not have changed those of the template.
        Assert.Same(template.FindChild("Gun"), template.GetComponent<Guard>()!.Weapon);
    }

    private sealed class Patrol : Component
    {
        // Filled once by content and never reassigned, so naturally readonly.
        private readonly List<Transform> _points = new();
        /// <summary>
        /// Readonly fixes only the field, not the contents. If copies kept the template's array,
        /// writing an element in one would change it in the others.
        /// </summary>
        public readonly SceneObject[] Lamps = new SceneObject[1];
        public IReadOnlyList<Transform> Points => _points;
        public void Add(Transform t) => _points.Add(t);
    }

    [Fact]
    public void Spawn_points_readonly_lists_and_arrays_at_the_copy_and_shares_none_with_the_template()
    {
        SceneObject? template = null;
        var (engine, _) = TestWorld.Create(s =>
        {
            template = new SceneObject("Guard");
            var post = template.CreateChild("Post");
            var patrol = template.AddComponent<Patrol>();
            patrol.Add(post.Transform);
            patrol.Lamps[0] = post;
        });
        var a = engine.Spawn(template!).GetComponent<Patrol>()!;
        var b = engine.Spawn(template!).GetComponent<Patrol>()!;

        Assert.Same(a.Object.FindChild("Post")!.Transform, Assert.Single(a.Points));
        Assert.Same(a.Object.FindChild("Post"), a.Lamps[0]);
        // Points returns the list itself and no wrapper, so this compares the actual lists of the
        // two copies.
        Assert.NotSame(a.Points, b.Points);
        Assert.NotSame(a.Lamps, b.Lamps);
        // Only a grows to two entries; b and the template must keep their single one.
        a.Add(a.Transform);
        Assert.Single(b.Points);
        Assert.Single(template!.GetComponent<Patrol>()!.Points);
    }

    [Fact]
    public void A_rotation_left_at_its_zero_default_reads_as_no_rotation()
    {
        var (engine, _) = TestWorld.Create(_ => { });
        var template = new SceneObject("Bullet");
        template.CreateChild("Tracer").Transform.LocalPosition = new Vector3(0, 0, -1);

        // A default Quaternion is (0, 0, 0, 0), not the identity (0, 0, 0, 1). Used as it stands,
        // it is no valid rotation.
        var copy = engine.Spawn(template, new Vector3(1, 2, 3), default);

        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(-Vector3.UnitZ, copy.Transform.Forward);
        // With no rotation, the offsets simply add up: (1, 2, 3) + (0, 0, -1).
        AssertNear(new Vector3(1, 2, 2), copy.FindChild("Tracer")!.Transform.Position);

        // Turning the parent makes the world setter below do real work: the tracer needs a local
        // rotation that cancels the parent's yaw before its world rotation reads as identity.
        copy.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var tracer = copy.FindChild("Tracer")!.Transform;
        tracer.Rotation = default;
        Assert.Equal(Quaternion.Identity, tracer.Rotation);
    }

    [Fact]
    public void Find_by_name_sees_active_objects_and_by_path_sees_all()
    {
        var (engine, _) = TestWorld.Create(s =>
        {
            var level = s.CreateObject("Levels").CreateChild("Level 1");
            level.CreateChild("Tasks").CreateChild("Card");
            // Switches off the branch from its middle. Tasks and Card keep their own switch on but
            // are inactive through this ancestor, which is what separates ActiveSelf from
            // ActiveInHierarchy below.
            level.SetActive(false);
            s.CreateObject("GameManager");
        });
        Assert.NotNull(engine.Find("GameManager"));
        Assert.Null(engine.Find("Card"));
        Assert.Equal("Levels/Level 1/Tasks/Card", engine.FindByPath("Levels/Level 1/Tasks/Card")!.Path);
        Assert.Null(engine.FindByPath("Levels/Level 2"));
        Assert.Equal("Level 1", engine.FindByPath("Levels")!.GetChild(0).Name);
        Assert.False(engine.FindByPath("Levels/Level 1/Tasks")!.ActiveInHierarchy);
        Assert.True(engine.FindByPath("Levels/Level 1/Tasks")!.ActiveSelf);
    }

    private sealed class Item : Component { }
    private sealed class Taker : Component, IMessageReceiver<PickUp>
    {
        public List<string> Got = new();
        /// <summary>
        /// Stores the receiver's name along with the sender, so the lists show which object took
        /// the message.
        /// </summary>
        public void OnMessage(in PickUp message) => Got.Add($"{Object.Name}<-{message.By}");
    }
    private readonly record struct PickUp(string By);

    [Fact]
    public void Components_are_found_up_and_down_and_messages_climb_without_requiring_a_receiver()
    {
        Taker? top = null, mid = null;
        SceneObject? leaf = null;
        TestWorld.Create(s =>
        {
            var root = s.CreateObject("Root");
            top = root.AddComponent<Taker>();
            var middle = root.CreateChild("Middle");
            mid = middle.AddComponent<Taker>();
            leaf = middle.CreateChild("Leaf");
            var hidden = leaf.CreateChild("Hidden");
            hidden.AddComponent<Item>();
            hidden.SetActive(false);
        });
        // The nearest ancestor wins: Middle is met before Root.
        Assert.Same(mid, leaf!.GetComponentInParent<Taker>());
        // The only Item sits on the switched-off Hidden, so the search finds it only when told to
        // include inactive objects.
        Assert.Null(top!.Object.GetComponentInChildren<Item>());
        Assert.NotNull(top.Object.GetComponentInChildren<Item>(includeInactive: true));
        // The search includes the object it starts from: the two are Root's own Taker and
        // Middle's.
        Assert.Equal(2, top.Object.GetComponentsInChildren<Taker>().Count);

        // The climb doesn't stop at the first receiver, so Middle and Root each get the message
        // once.
        leaf.SendMessageUpwards(new PickUp("player"));
        leaf.FindChild("Hidden")!.SendMessageUpwards(42); // nobody takes ints: nothing happens
        Assert.Equal(new[] { "Middle<-player" }, mid!.Got);
        Assert.Equal(new[] { "Root<-player" }, top.Got);
    }

    /// <summary>
    /// The cases take no turn, each axis alone, mixed angles, angles beyond 180 and a steep 80
    /// degree pitch.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 20, 130, 10 }, { 350, 200, 300 }, { 80, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_through_rotations(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation.
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // q and -q are the same rotation, hence the absolute value: a dot product near 1 or near
        // -1 both count as equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.FromQuaternion(q)}");
    }

    [Fact]
    public void Directions_follow_the_documented_conventions()
    {
        var o = new SceneObject("o");
        AssertNear(-Vector3.UnitZ, o.Transform.Forward);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);   // positive yaw turns left
        AssertNear(-Vector3.UnitX, o.Transform.Forward);
        o.Transform.EulerAngles = new Vector3(30, 0, 0);   // positive pitch looks up
        // A pitch of 30 degrees gives a Y of sin 30 = 0.5; the limit of 0.49 leaves room for
        // rounding.
        Assert.True(o.Transform.Forward.Y > 0.49f);
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target differs from the position only in Z (3 to 10), so forward must be exactly +Z,
        // with nothing left of the earlier pitch.
        o.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        // A left turn of 90 degrees takes +Z to +X, just as it took -Z to -X above.
        o.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        AssertNear(-o.Transform.Right, o.Transform.Left);
    }

    [Fact]
    public void Children_follow_their_parent_and_world_setters_round_trip()
    {
        var parent = new SceneObject("p");
        var child = parent.CreateChild("c");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);   // forward of a yawed parent is -X, scaled by 2
        // The child's local values stay untouched when its parent moves, yet its stamp must
        // change, because its world position does.
        int stamp = child.Transform.ChangeStamp;
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(stamp, child.Transform.ChangeStamp);
        // The child's offset of (-2, 0, 0) from the parent is unchanged and now starts at (0, 5,
        // 0).
        AssertNear(new Vector3(-2, 5, 0), child.Transform.Position);

        // The world setter has to go back through the parent's move, turn and scale to find the
        // local position.
        child.Transform.Position = new Vector3(1, 1, 1);
        AssertNear(new Vector3(1, 1, 1), child.Transform.Position);
        var rot = Euler.ToQuaternion(new Vector3(10, 20, 30));
        child.Transform.Rotation = rot;
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Transform.Rotation)) > 0.9999f);
        AssertNear(new Vector3(1, 1, 1), parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(new Vector3(1, 1, 1))));

        // Leaving the parent keeps the world position, so the local values must be recomputed.
        child.SetParent(null);
        AssertNear(new Vector3(1, 1, 1), child.Transform.Position);
    }

    [Fact]
    public void Layers_are_named_and_checked()
    {
        Assert.Equal("Overlay", Layers.NameOf(Layers.Overlay));
        Assert.Equal(Layers.UI, Layers.FromName("UI"));
        Assert.Equal(-1, Layers.FromName("Nope"));
        Assert.Equal("", Layers.NameOf(11)); // the kit names its own
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
        // A mask is built from layer numbers: 0 and 13 are in it, 11 is not.
        Assert.True(Layers.Contains(Layers.Mask(0, 13), 13));
        Assert.False(Layers.Contains(Layers.Mask(0, 13), 11));
    }

    /// <summary>
    /// The distance measures the error over the three axes together. A NaN in the actual value
    /// fails too, as no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// Follows the renderer's list of drawable shapes as objects are copied, disabled, switched off and
/// destroyed.
/// </summary>
public class RenderWorldTests
{
    [Fact]
    public void Shapes_are_drawn_while_active_and_enabled_and_copies_of_live_objects_join_them()
    {
        ShapeRenderer? crate = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            crate = s.CreateObject("Crate").AddComponent(new ShapeRenderer { Shape = Shape.Box });
            s.CreateObject("Cam").AddComponent<Camera>();
        });
        Assert.Equal(1, engine.Rendering.Shapes.Packed().Length);
        // Copies a live object instead of a template; the copy must register itself and not
        // inherit the crate's entry.
        var copy = engine.Spawn(crate!.Object);
        Assert.Equal(2, engine.Rendering.Shapes.Packed().Length);
        crate.Enabled = false;
        Assert.Equal(1, engine.Rendering.Shapes.Packed().Length);
        // With crate out, the copy must sit at index 0: the packed list closes gaps, whichever
        // entry leaves.
        Assert.Same(copy.GetComponent<ShapeRenderer>(), engine.Rendering.Shapes.Packed()[0]);
        copy.SetActive(false);
        Assert.Equal(0, engine.Rendering.Shapes.Packed().Length);
        // Disabling the component and switching off the object both take a shape out, and undoing
        // each brings it back exactly once.
        crate.Enabled = true;
        copy.SetActive(true);
        Assert.Equal(2, engine.Rendering.Shapes.Packed().Length);
        copy.Destroy();
        host.RunFrames(1);
        Assert.Equal(1, engine.Rendering.Shapes.Packed().Length);
        Assert.Equal("Cam", engine.Rendering.MainCamera!.Object.Name);
    }
}
