using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Game.Tests.Levels;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

/// <summary>A camera built from a level file in the real gameplay scene: its view cone, drawn and felt.</summary>
public class CameraConeTests
{
    /// <summary>
    /// The view's axis meets the ground 3 / tan 25° = 6.43 m out, 7.1 m along the axis. The cone is
    /// 7.1 * tan 20° = 2.58 m in radius there, so points 4 m or 6 m to the side lie outside.
    /// </summary>
    private const float Height = 3, Tilt = 25, HalfAngle = 20;

    /// <summary>The camera yard played in the gameplay scene, its camera line replaced.</summary>
    internal static StrictWorld Play(string camera) =>
        PlayText(Fixtures.Text("camera-yard.yaml")
            .Replace("{ name: Cam, position: [0, 3, 0], facing: 0, tilt: 25, viewAngle: 40, rotateAmount: 30, speed: 0 }", camera));

    private static StrictWorld PlayText(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), $"shadowline-camera-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, text);
        LevelLibrary library;
        try { library = LevelLibrary.Load(new[] { file }, wholeSet: false); }
        finally { File.Delete(file); }
        Assert.Empty(library.Problems);
        var world = new StrictWorld(_ => { }, "Boot", 7);
        new GameModule(library).StartLevel(world.Engine, 1);
        world.RunFrames(2);
        return world;
    }

    /// <summary>
    /// Speed 0 by default keeps the head still, so the cone stays at the facing.
    /// </summary>
    private static string Camera(float facing, float rotateAmount = 30, float speed = 0) =>
        $"{{ name: Cam, position: [0, {Height}, 0], facing: {facing}, tilt: {Tilt}, viewAngle: {2 * HalfAngle}, rotateAmount: {rotateAmount}, speed: {speed} }}";

    private static SceneObject Cam(StrictWorld w) => w.Engine.Scenes.Find("Levels")!.FindPath("Level 01/CameraCCTV/Cam")!;

    /// <summary>Where the view's axis meets the ground, for a view turned <paramref name="yaw"/> degrees from -Z, and a point <paramref name="side"/> metres to its right.</summary>
    private static Vector3 OnGround(float yaw, float side = 0)
    {
        float reach = Height / MathF.Tan(Tilt * Euler.Deg2Rad);
        // Positive yaw turns -Z towards -X: at 90 degrees the point is (-6.43, 0, 0).
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Euler.Deg2Rad);
        return Vector3.Transform(new Vector3(side, 0, -reach), turn);
    }

    private static void Walk(StrictWorld w, Vector3 to)
    {
        PlayerBody.Find(w.Engine)!.Teleport(to);
        // Gives the trigger and the camera's reaction a few frames to follow the teleport.
        w.RunFrames(4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(-135)]
    [InlineData(180)]
    public void A_camera_facing_any_way_sees_the_player_inside_its_cone_and_not_beside_it(float facing)
    {
        using var w = Play(Camera(facing));
        var view = Cam(w).GetComponentInChildren<cctv_view_area>()!;
        Assert.IsType<ConeCollider>(view.GetComponent<Collider>());

        Walk(w, OnGround(facing, side: 4));
        Assert.False(view.playerInCollider, "beside the cone");
        Walk(w, OnGround(facing + 180));
        Assert.False(view.playerInCollider, "behind the camera");

        Walk(w, OnGround(facing));
        Assert.True(view.playerInCollider, "on the cone's axis");
        // temStatus also needs a clear line of sight, which being inside the cone does not
        // guarantee.
        Assert.True(view.temStatus);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(-90)]
    public void The_head_sweeps_about_the_facing_and_the_drawn_cone_lies_on_the_trigger(float facing)
    {
        using var w = Play(Camera(facing, rotateAmount: 30, speed: 1));
        var view = Cam(w).FindPath("Head/Lamp/ViewArea")!;
        // Phase pi/2: the head is at the top of its swing, +30 degrees.
        w.RunSeconds(MathF.PI / 2 - 2 / 60.0);
        var forward = view.Transform.Forward;
        // Inverts the turn made in OnGround: a view along -Z gives 0 and one along -X gives 90.
        float yaw = MathF.Atan2(-forward.X, -forward.Z) * Euler.Rad2Deg;
        float off = Euler.Wrap(yaw - (facing + 30));
        // Measures the shorter way round, so a difference of 359.5 counts as 0.5.
        Assert.True(MathF.Min(off, 360 - off) < 1f, $"the view looks {yaw:0.0} degrees, not facing {facing} + 30");

        var cone = view.GetComponent<ConeCollider>()!;
        var drawn = view.FindChild("ViewCone")!.Transform;
        // The drawn shape is a unit cone with its tip at y 0.5, its base at y -0.5 and a base
        // radius of 0.5; its transform stretches it to the trigger's size.
        var tip = drawn.TransformPoint(new Vector3(0, 0.5f, 0));
        var baseCentre = drawn.TransformPoint(new Vector3(0, -0.5f, 0));
        var rim = drawn.TransformPoint(new Vector3(0.5f, -0.5f, 0));
        Near(view.Transform.Position, tip);
        Near(view.Transform.TransformPoint(new Vector3(0, 0, -cone.Length)), baseCentre);
        Assert.Equal(cone.Length * MathF.Tan(HalfAngle * Euler.Deg2Rad), Vector3.Distance(rim, baseCentre), 3);
        // The body looks where the view does.
        Assert.True(Vector3.Dot(Cam(w).FindPath("Head/Lamp/Body")!.Transform.Forward, Vector3.Normalize(forward with { Y = 0 })) > 0.99f);
    }

    /// <summary>
    /// The head sweeps onto a player standing 40 degrees off its facing, holds on them, raises the
    /// catch, and lets go when they step aside: at these frames since the player stood there, the
    /// ones the camera has always kept (its view volume is felt where the head has turned to).
    /// </summary>
    [Fact]
    public void A_sweeping_camera_sees_catches_and_loses_a_player_at_the_frames_it_always_has()
    {
        using var w = Play(Camera(0, rotateAmount: 30, speed: 1));
        var view = Cam(w).GetComponentInChildren<cctv_view_area>()!;
        var player = PlayerBody.Find(w.Engine)!;
        player.Teleport(OnGround(40));
        int frame = 0, seen = -1, caught = -1, lost = -1;
        for (; frame < 900 && caught < 0; frame++)
        {
            w.RunFrames(1);
            if (seen < 0 && view.temStatus) seen = frame;
            if (view.playerCaught) caught = frame;
        }
        player.Teleport(OnGround(40, side: 8));
        for (int start = frame; frame < start + 120 && lost < 0; frame++)
        {
            w.RunFrames(1);
            if (!view.temStatus) lost = frame;
        }
        Assert.Equal((32, 212, 213), (seen, caught, lost));
    }

    [Fact]
    public void The_drawn_cone_is_faint_green_while_watching_red_while_the_player_is_seen_and_green_again_once_lost()
    {
        using var w = Play(Camera(0));
        var shape = Cam(w).FindPath("Head/Lamp/ViewArea/ViewCone")!.GetComponent<ShapeRenderer>()!;
        Assert.True(shape.Material.Unlit && shape.Material.IsTransparent);
        Assert.Equal(ViewConeLook.Idle, shape.Color);
        Walk(w, OnGround(0));
        Assert.Equal(ViewConeLook.Alarmed, shape.Color);
        Walk(w, OnGround(0, side: 6));
        Assert.Equal(ViewConeLook.Idle, shape.Color);
    }

    // The player where the camera's axis meets the ground, 6.6 m from it, inside its 12 m cone.
    [Theory]
    [InlineData("  - { type: directional }", true)]                                         // daylight: the whole cone
    [InlineData("  []\nAtmosphere:\n  ambient: [10, 12, 20]", false)]                         // a dark night: only its nearest metres
    [InlineData("  - { type: point, position: [0, 3, -6.4], intensity: 1.5, range: 8 }\nAtmosphere:\n  ambient: [10, 12, 20]", true)] // under a lamp
    public void A_camera_sees_the_player_in_its_cone_in_light_and_in_the_dark_only_near(string lights, bool seen)
    {
        var text = Fixtures.Text("camera-yard.yaml").Replace("Lights:\n  - { type: directional }", "Lights:\n" + lights);
        using var w = PlayText(text.Replace("{ name: Cam, position: [0, 3, 0], facing: 0, tilt: 25, viewAngle: 40, rotateAmount: 30, speed: 0 }", Camera(0)));
        var view = Cam(w).GetComponentInChildren<cctv_view_area>()!;
        Walk(w, OnGround(0));
        Assert.True(view.playerInCollider);
        Assert.Equal(seen, view.temStatus);
    }

    [Theory]
    [InlineData("", 12, 4.368f)]                                  // 40 degrees across, 12 m
    [InlineData(", viewAngle: 90", 12, 12)]
    [InlineData(", viewSize: [6, 3, 10]", 10, 3)]                 // as wide as the larger side at its length
    [InlineData(", viewSize: [2, 8, 5], viewAngle: 60", 5, 2.887f)] // the angle wins; the size gives the length
    public void The_cone_takes_its_angle_from_viewAngle_or_else_from_an_older_viewSize_and_its_length_from_viewSize(string fields, float length, float radius)
    {
        using var w = Play($"{{ name: Cam, position: [0, 3, 0], speed: 0{fields} }}");
        var cone = Cam(w).FindPath("Head/Lamp/ViewArea")!.GetComponent<ConeCollider>()!;
        Assert.Equal(length, cone.Length, 3);
        Assert.Equal(radius, cone.Radius, 2);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
