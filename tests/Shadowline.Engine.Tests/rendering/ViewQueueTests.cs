/*
 * Checks how ViewQueue sorts a scene's shapes into its opaque, transparent, overlay and batch
 * lists, and what it leaves out. A test builds a small world, calls Build with a camera or a
 * frustum, and reads the lists by shape name or by count. Build can be called again on the same
 * queue, and the lists then describe the latest call. Where static shapes matter,
 * StaticBatches.Update has to run before Build, since the queue takes its batches from what that
 * call prepared. Further tests hold the frame loop to zero allocations and compare the view's
 * shapes with the shadow map's.
 */
using Shadowline.Testing;
using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class ViewQueueTests
{
    /// <summary>
    /// Alpha decides the pass a shape is expected in: the default 255 is opaque, while the tests
    /// pass 128 or 100 to get a translucent one.
    /// </summary>
    private static ShapeRenderer Add(Scene scene, string name, Vector3 at, byte alpha = 255, int layer = Layers.Default)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        return o.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = new Color(200, 100, 50, alpha) });
    }

    /// <summary>A camera at the origin looking down -Z.</summary>
    private static (GameEngine Engine, Camera Camera) World(Action<Scene> build)
    {
        Camera? camera = null;
        // The camera is made before the test's own objects and is never moved here, so it keeps
        // the default position and direction that the expected results rely on. The local is
        // filled inside the callback, hence the null-forgiving return.
        var (engine, _) = TestWorld.Create(s =>
        {
            camera = s.CreateObject("Cam").AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 100 });
            build(s);
        });
        return (engine, camera!);
    }

    /// <summary>
    /// A span cannot be used with LINQ's Select, so the names are copied out in a loop. The order
    /// is kept, because the sorting tests compare it.
    /// </summary>
    private static string[] Names(ReadOnlySpan<ShapeRenderer> shapes)
    {
        var names = new string[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) names[i] = shapes[i].Object.Name;
        return names;
    }

    [Fact]
    public void Translucent_shapes_are_drawn_farthest_first_whatever_their_order_of_activation()
    {
        var (engine, camera) = World(s =>
        {
            // Activation order is near, far, middle, which matches neither expected result, so a
            // queue that did not sort would fail. Distances from the eye are about 3, 20 and 8.1.
            Add(s, "near", new Vector3(0, 0, -3), 128);
            Add(s, "far", new Vector3(1, 0, -20), 128);
            Add(s, "solid", new Vector3(0, 0, -5));
            Add(s, "middle", new Vector3(-1, 0, -8), 128);
        });
        var q = new ViewQueue();
        q.Build(engine.Rendering, camera, 16f / 9);
        Assert.Equal(new[] { "far", "middle", "near" }, Names(q.Transparent));
        Assert.Equal(new[] { "solid" }, Names(q.Opaque));

        // The order follows the eye: turned round and moved past them, the nearest is now "far".
        camera.Transform.Position = new Vector3(0, 0, -30);
        // The half turn makes the camera look down +Z from z = -30. Without it the shapes would
        // lie behind the eye and be culled. "near" is now 27 units away, "middle" about 22 and
        // "far" about 10, which reverses the order.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        q.Build(engine.Rendering, camera, 16f / 9);
        Assert.Equal(new[] { "near", "middle", "far" }, Names(q.Transparent));
        engine.Dispose();
    }

    /// <summary>
    /// With a 60 degree field of view and an aspect of 1, the view is 10 * tan 30 = 5.77 wide to
    /// either side at depth 10. A centre at x = 6.2 is about 0.37 outside the slanted side plane,
    /// so a test of centres alone would drop it. Likewise z = 0.3 is 0.4 behind the near plane at z
    /// = -0.1, and only the sphere's extent reaches across.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, true)]     // straight ahead
    [InlineData(0, 0, 10, false)]     // behind
    [InlineData(30, 0, -10, false)]   // far off to the right
    [InlineData(0, 0, -150, false)]   // beyond the far plane
    [InlineData(6.2f, 0, -10, true)]  // centre just outside the side plane, its edge inside
    [InlineData(0, 0, 0.3f, true)]    // round the eye, behind the near plane but touching it
    public void Shapes_outside_the_view_are_culled_by_their_bounds(float x, float y, float z, bool drawn)
    {
        var (engine, camera) = World(s => Add(s, "ball", new Vector3(x, y, z)));
        var q = new ViewQueue();
        q.Build(engine.Rendering, camera, 1f);
        // The scene holds a single shape, so it must turn up either in Opaque or in the Culled
        // count, and never in both.
        Assert.Equal(drawn ? 1 : 0, q.Opaque.Length);
        Assert.Equal(drawn ? 0 : 1, q.Culled);
        engine.Dispose();
    }

    [Fact]
    public void The_camera_sees_only_its_layers_and_overlay_shapes_come_in_their_own_pass_unculled()
    {
        var (engine, camera) = World(s =>
        {
            Add(s, "world", new Vector3(0, 0, -5));
            Add(s, "enemy", new Vector3(0, 0, -6), layer: TestLayers.Enemy);
            // The translucent overlay shape is added before the solid one but expected after it:
            // within the overlay pass, solid shapes come first. It must stay out of Transparent
            // too, or it would be drawn twice.
            Add(s, "gun glass", new Vector3(0.3f, -0.2f, -0.1f), alpha: 100, layer: Layers.Overlay);
            Add(s, "gun", new Vector3(0.3f, -0.2f, 0.5f), layer: Layers.Overlay); // behind the eye: still drawn
        });
        var q = new ViewQueue();
        q.Build(engine.Rendering, camera, 1f);
        Assert.Equal(new[] { "world", "enemy" }, Names(q.Opaque));
        Assert.Equal(new[] { "gun", "gun glass" }, Names(q.Overlay));
        Assert.Empty(q.Transparent.ToArray());

        // Layers.Mask combines the two layers into bits, and the complement removes them from the
        // full set. Overlay shapes skip culling but still obey the mask, so both overlay shapes
        // vanish along with the enemy.
        camera.LayerMask = Layers.All & ~Layers.Mask(TestLayers.Enemy, Layers.Overlay);
        q.Build(engine.Rendering, camera, 1f);
        Assert.Equal(new[] { "world" }, Names(q.Opaque));
        Assert.Empty(q.Overlay.ToArray());
        engine.Dispose();
    }

    [Fact]
    public void A_shape_that_turns_translucent_leaves_its_static_batch_for_the_sorted_pass_and_back()
    {
        ShapeRenderer? wall = null;
        var (engine, camera) = World(s =>
        {
            wall = Add(s, "wall", new Vector3(0, 0, -5));
            wall.Static = true;
        });
        var q = new ViewQueue();
        // Update puts the static wall into a batch before Build looks for it. The wall must then
        // be missing from Opaque, since being in both lists would draw it twice.
        engine.Rendering.StaticBatches.Update();
        q.Build(engine.Rendering, camera, 1f);
        Assert.Equal(1, q.Batches.Length);
        Assert.Empty(q.Opaque.ToArray());

        // A batch is drawn as one piece and cannot be sorted shape by shape, so a translucent wall
        // has to leave it. The colour change takes effect in the lists after another Update and
        // Build.
        wall!.Color = wall.Color.WithAlpha(0.5f);
        engine.Rendering.StaticBatches.Update();
        q.Build(engine.Rendering, camera, 1f);
        Assert.Empty(q.Batches.ToArray());
        Assert.Equal(new[] { "wall" }, Names(q.Transparent));

        // Full alpha must bring the wall back into a batch, which shows that leaving it is not
        // permanent.
        wall.Color = wall.Color.WithAlpha(1f);
        engine.Rendering.StaticBatches.Update();
        q.Build(engine.Rendering, camera, 1f);
        Assert.Equal(1, q.Batches.Length);
        Assert.Empty(q.Transparent.ToArray());
        engine.Dispose();
    }
}

/// <summary>
/// Holds the per-frame render work to zero managed allocations, using a scene that fills the batch,
/// opaque and transparent lists at once.
/// </summary>
public class RenderFrameAllocationTests
{
    [Fact]
    public void Building_views_and_updating_quiet_static_batches_allocates_nothing_once_warm()
    {
        Camera? camera = null;
        var movers = new List<Transform>();
        var (engine, _) = TestWorld.Create(s =>
        {
            camera = s.CreateObject("Cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 2, 20);
            var level = s.CreateObject("Level");
            level.AddComponent<StaticGroup>();
            for (int i = 0; i < 300; i++)
            {
                var o = level.CreateChild($"Wall {i}");
                // Lays the walls out in 15 rows of 20, two units apart. For i = 45, the column is
                // 45 % 20 = 5, giving x = -10, and the integer division 45 / 20 = 2 gives z = -4.
                // Being children of the StaticGroup makes them static without setting a flag on
                // each.
                o.Transform.Position = new Vector3(i % 20 * 2 - 20, 0, -(i / 20) * 2);
                o.AddComponent(new ShapeRenderer { Shape = Shape.Box });
            }
            for (int i = 0; i < 50; i++)
            {
                var o = s.CreateObject($"Mover {i}");
                o.Transform.Position = new Vector3(i - 25, 1, -5);
                // Even movers are opaque and odd ones translucent, 25 of each, so both the plain
                // and the sorted list have work in every frame.
                o.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = new Color(200, 80, 80, (byte)(i % 2 == 0 ? 255 : 120)) });
                movers.Add(o.Transform);
            }
        });
        var q = new ViewQueue();
        // One frame's work in its required order: move, update the batches, build the view. Only
        // the movers change, by at most 0.01 units, so the batches stay quiet while the moving
        // shapes still need fresh data.
        void Frame(int f)
        {
            foreach (var t in movers) t.Position += new Vector3(0, MathF.Sin(f) * 0.01f, 0);
            engine.Rendering.StaticBatches.Update();
            q.Build(engine.Rendering, camera!, 16f / 9);
        }
        // Warm over the very frames measured, so every buffer has met its largest size.
        for (int f = 0; f < 100; f++) Frame(f);
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (int f = 0; f < 100; f++) Frame(f);
        }));
        // Guards against an empty success: if everything had been culled, the loop would allocate
        // nothing and prove nothing.
        Assert.True(q.Batches.Length >= 1 && q.Opaque.Length > 0 && q.Transparent.Length > 0);
        engine.Dispose();
    }
}

/// <summary>
/// Compares what one material and shadow setting gives in a camera's view and in a shadow pass, for
/// a free shape and a static one together.
/// </summary>
public class ShadowCasterTests
{
    /// <summary>What the shadow map draws and what the view draws, by a shape's material and shadow switch.</summary>
    [Theory]
    [InlineData("lit", ShadowCasting.On, true, true)]
    [InlineData("lit", ShadowCasting.Off, false, true)]
    [InlineData("lit", ShadowCasting.Only, true, false)]
    [InlineData("unlit", ShadowCasting.On, false, true)]
    [InlineData("translucent", ShadowCasting.On, false, true)]
    public void A_shape_casts_and_shows_by_its_material_and_shadow_switch(string material, ShadowCasting shadows, bool casts, bool seen)
    {
        // "lit" has no arm of its own and falls to the default, so a misspelt material name in the
        // data would silently be tested as lit.
        var m = material switch
        {
            "unlit" => Material.Emissive(Color.Red),
            "translucent" => Material.Lit(new Color(200, 200, 200, 120)),
            _ => Material.Lit(Color.Red),
        };
        Camera? camera = null;
        var (engine, _) = TestWorld.Create(s =>
        {
            camera = s.CreateObject("Cam").AddComponent(new Camera());
            var moving = s.CreateObject("Moving");
            moving.Transform.Position = new Vector3(0, 0, -5);
            moving.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = m, Shadows = shadows });
            var level = s.CreateObject("Level");
            // The group makes the wall static, so the same material and switch are tested through
            // the batch path as well as through the moving box.
            level.AddComponent<StaticGroup>();
            var wall = level.CreateChild("Wall");
            wall.Transform.Position = new Vector3(2, 0, -5);
            wall.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = m, Shadows = shadows });
        });
        engine.Rendering.StaticBatches.Update();
        var view = new ViewQueue();
        view.Build(engine.Rendering, camera!, 16f / 9);
        var shadow = new ViewQueue();
        // An orthographic volume 100 units wide and high, reaching 100 units before and behind the
        // origin. Both boxes lie well inside, so culling cannot explain a shape missing from the
        // shadow queue.
        var all = new Frustum(Matrix4x4.CreateOrthographic(100, 100, -100, 100));
        shadow.Build(engine.Rendering, all, Vector3.Zero, Layers.All, shadowCasters: true);

        // The moving one alone, and the static one through its batch where it has one (a
        // translucent or shadow-only shape never has).
        static int Shapes(ViewQueue q) => q.Opaque.Length + q.Transparent.Length + q.Batches.ToArray().Sum(b => b.MemberCount);
        // Two means the moving box and the wall. Counting batch members instead of batches gives
        // the same total whether the wall is batched or listed alone.
        Assert.Equal(seen ? 2 : 0, Shapes(view));
        Assert.Equal(casts ? 2 : 0, Shapes(shadow));
        engine.Dispose();
    }
}
