/*
 * Checks the renderer feature by feature: transparency, the overlay layer, render textures,
 * shadows, lights, viewports, instancing, fog, sky, anti-aliasing and distant surfaces. Each test
 * calls InWindow for a window and a fresh renderer, builds one or more engines with World, draws
 * them with Shoot and reads single pixels or counts from the returned array. Eye, Sun and Put keep
 * the scenes short. Most comparisons are relative, one picture or place against another, so they
 * survive small changes in shading. Settings are changed on a running engine between two pictures,
 * which makes the order of the steps matter.
 */
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using Camera = Shadowline.Engine.Camera;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;
using UiImage = Shadowline.Engine.UI.Image;
using Material = Shadowline.Engine.Material;

namespace Shadowline.Tests;

/// <summary>
/// The renderer's passes drawn in a real window, each in a small scene built here; pixels are
/// read back where the camera's projection puts the thing under test. SHADOWLINE_TEST_SHOTS=DIR
/// keeps the pictures.
/// </summary>
[Collection(DesktopCollection.Name)]
public class RenderPassWindowTests
{
    private const int Width = 640, Height = 360;
    private static readonly EColor WallGrey = new(150, 150, 150);

    private readonly VirtualDisplay _display;

    public RenderPassWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>Opens a window for the test, runs it and closes the window again.</summary>
    private void InWindow(Action<SceneRenderer> test)
    {
        _display.OpenWindowInProcess(Width, Height, "render pass window test");
        try
        {
            // Created once the window is open and disposed on leaving the try block, before the
            // finally closes the window and its context.
            using var renderer = new SceneRenderer();
            // Stops here with the real cause; otherwise a shader that failed to compile would
            // surface as a puzzling wrong colour in some later check.
            Assert.True(renderer.ShaderReady, "the lit shader did not compile");
            test(renderer);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Loads the built scene and runs two frames, so its objects are active and a main camera is
    /// there before the first picture. The caller owns the engine and disposes it. The fixed seed
    /// keeps runs alike.
    /// </summary>
    private static GameEngine World(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 5 });
        engine.Scenes.Register("Passes", build);
        engine.Scenes.Load("Passes");
        new HeadlessHost(engine).RunFrames(2);
        return engine;
    }

    /// <summary>Draws the engine's views (and its interface, when given a UI renderer) and reads the frame back.</summary>
    private static RColor[] Shoot(SceneRenderer renderer, GameEngine engine, string name, UiRenderer? ui = null)
    {
        // A null UI renderer leaves the interface out; given one, it is drawn after the views and
        // so lies over them.
        Raylib.BeginDrawing();
        renderer.Draw(engine.Rendering, Width, Height, null);
        ui?.Draw(engine);
        return ScreenCapture.EndFrame(name, Width, Height);
    }

    /// <summary>
    /// Finds the pixel by projecting a world point through the main camera. A point behind the
    /// camera fails the test, while one beyond the window's edge is clamped to the nearest border
    /// pixel. Nothing checks for objects in between: the pixel shows whatever was drawn in front
    /// there.
    /// </summary>
    private static RColor At(RColor[] pixels, GameEngine engine, Vector3 world)
    {
        Assert.True(engine.Rendering.MainCamera!.WorldToScreen(world, new Vector2(Width, Height), out var p), $"{world} is behind the camera");
        return pixels[Math.Clamp((int)p.Y, 0, Height - 1) * Width + Math.Clamp((int)p.X, 0, Width - 1)];
    }

    /// <summary>
    /// The plain average of the channels, from 0 to 255, with no weighting for the eye: (60, 90,
    /// 150) gives 100.
    /// </summary>
    private static float Brightness(RColor c) => (c.R + c.G + c.B) / 3f;

    private static void Eye(Scene s, Vector3 at, Vector3 lookAt, float fov = 60)
    {
        var eye = s.CreateObject("Eye");
        eye.AddComponent(new Camera { FieldOfView = fov, Background = new EColor(10, 10, 12) });
        eye.Transform.Position = at;
        // Placed first and turned afterwards, because the direction to the target depends on where
        // the eye stands.
        eye.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Angles are in degrees. Unturned, the light shines along -Z; a negative X tips it downwards,
    /// so -80 is a sun almost overhead. Shadows are off unless a test asks for them.
    /// </summary>
    private static void Sun(Scene s, Vector3 euler, float intensity = 1f, bool shadows = false)
    {
        var sun = s.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = intensity, CastsShadows = shadows });
        sun.Transform.EulerAngles = euler;
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on to mark the shape static, turn it or hang it
    /// on a parent.
    /// </summary>
    private static ShapeRenderer Put(Scene s, string name, Shape shape, Material material, Vector3 at, Vector3 scale, int layer = Layers.Default)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        return o.AddComponent(new ShapeRenderer { Shape = shape, Material = material });
    }

    /// <summary>
    /// The same scene is drawn with and without the cone, and one pixel is compared. Everything
    /// else being equal, any difference comes from the cone.
    /// </summary>
    [SkippableFact]
    public void A_translucent_cone_tints_the_wall_behind_it_and_the_wall_still_shows_through()
    {
        InWindow(renderer =>
        {
            void Build(Scene s, bool cone)
            {
                Eye(s, new Vector3(0, 1.5f, 6), new Vector3(0, 1.5f, 0));
                Sun(s, new Vector3(-20, 0, 0));
                Put(s, "Wall", Shape.Box, Material.Lit(WallGrey), new Vector3(0, 1.5f, -1), new Vector3(8, 4, 0.2f)).Static = true;
                if (cone)
                    Put(s, "Cone", Shape.Cone, Material.Emissive(new EColor(255, 0, 0, 100)) with { DoubleSided = true }, new Vector3(0, 1.5f, 1), new Vector3(2, 2, 2));
            }
            using var bare = World(s => Build(s, cone: false));
            using var tinted = World(s => Build(s, cone: true));
            // The point lies inside the cone, on the line from the eye to the wall, so this pixel
            // blends the two.
            var point = new Vector3(0, 1.4f, 1);
            var before = At(Shoot(renderer, bare, "cone-none"), bare, point);
            var after = At(Shoot(renderer, tinted, "cone"), tinted, point);
            // Red minus green measures the tint alone; a mere change in brightness of the grey
            // wall would leave it near zero.
            Assert.True(after.R - after.G > before.R - before.G + 40, $"the wall {before} is hardly redder behind the cone: {after}");
            // With alpha 100 of 255, one layer lets about 0.61 of the wall's green through and two
            // layers, front and back, about 0.37. Both fall between the limits, while an opaque or
            // a missing cone falls outside.
            Assert.True(after.G > before.G * 0.35f && after.G < before.G * 0.9f, $"the wall should show through the cone: {before} became {after}");
        });
    }

    /// <summary>
    /// The held shape must cover the same pixels whether or not a wall cuts across it, which
    /// ordinary depth testing would not allow.
    /// </summary>
    [SkippableFact]
    public void The_overlay_shape_stays_whole_with_a_wall_right_in_front_of_the_camera()
    {
        InWindow(renderer =>
        {
            var green = new EColor(30, 220, 60);
            void Build(Scene s, bool wall)
            {
                Eye(s, new Vector3(0, 1.6f, 0), new Vector3(0, 1.6f, -1));
                Sun(s, new Vector3(-30, 20, 0));
                // Half a metre ahead, held by the eye like a weapon; the wall stands nearer than its muzzle.
                var gun = Put(s, "Gun", Shape.Box, Material.Emissive(green), Vector3.Zero, new Vector3(0.2f, 0.15f, 0.8f), Layers.Overlay);
                // The pose is not kept, so the position set next counts from the eye and the shape
                // goes where the eye goes.
                gun.Object.SetParent(s.Roots.First(o => o.Name == "Eye"), keepWorldPose: false);
                // The box reaches from 0.2 to 1.0 m ahead of the eye. The wall's near face is at
                // 0.25 m, so nearly all of the box lies behind it.
                gun.Transform.LocalPosition = new Vector3(0.15f, -0.15f, -0.6f);
                if (wall) Put(s, "Wall", Shape.Box, Material.Lit(WallGrey), new Vector3(0, 1.6f, -0.3f), new Vector3(4, 4, 0.1f));
            }
            using var open = World(s => Build(s, wall: false));
            using var blocked = World(s => Build(s, wall: true));
            // Counts pixels close to the emissive green; the grey wall and the dark background
            // both fail on green.
            static int Green(RColor[] px) => px.Count(c => c.G > 180 && c.R < 80 && c.B < 110);
            int free = Green(Shoot(renderer, open, "overlay-open"));
            var blockedShot = Shoot(renderer, blocked, "overlay-wall");
            int behindWall = Green(blockedShot);
            // Without this lower bound, a shape that was never drawn would pass the next check as
            // zero against zero.
            Assert.True(free > 2000, $"the overlay shape covers only {free} pixels");
            Assert.InRange(behindWall, free * 0.98, free * 1.02);
            // And the wall is really there, drawn round it.
            Assert.True(blockedShot.Count(c => Math.Abs(c.R - c.G) < 8 && c.R > 60) > Width * Height / 2, "the wall does not fill the view");
        });
    }

    /// <summary>
    /// A second camera draws into a texture that an interface image displays. The test looks at the
    /// image in the window, so the camera, the texture and the interface are checked together.
    /// </summary>
    [SkippableFact]
    public void The_minimap_image_shows_the_top_down_camera_and_changes_when_it_moves()
    {
        InWindow(renderer =>
        {
            var texture = new RenderTexture(128, 128);
            // Assigned inside the scene builder and kept out here, so the test can move this
            // camera later.
            Camera? top = null;
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 2, 8), new Vector3(0, 0, 0));
                Sun(s, new Vector3(-60, 30, 0));
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(90, 90, 90)) with { Pattern = Pattern.Checker, PatternColor = new EColor(40, 40, 40) }, Vector3.Zero, new Vector3(30, 1, 30)).Static = true;
                Put(s, "Red Crate", Shape.Box, Material.Lit(new EColor(220, 30, 30)), new Vector3(3, 0.5f, 0), Vector3.One);
                var o = s.CreateObject("Top Camera");
                o.Transform.Position = new Vector3(0, 12, 0);
                // Minus 90 degrees about X turns the camera from looking along -Z to looking
                // straight down.
                o.Transform.EulerAngles = new Vector3(-90, 0, 0);
                // With a target set, this camera draws into the texture and not into the window.
                top = o.AddComponent(new Camera { FieldOfView = 40, Target = texture });
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var rect = LayoutRect.Create(canvas, "Minimap", Vector2.Zero, new Vector2(10, 10), new Vector2(200, 200), Vector2.Zero);
                rect.Object.AddComponent(new UiImage { Texture = texture });
            });
            // The interface looks up the drawn texture through the renderer's targets, so the two
            // must share them.
            using var ui = new UiRenderer { Targets = renderer.Targets };
            var firstShot = Shoot(renderer, engine, "minimap-1", ui);
            // Laid out by that drawing, for the window's size.
            var b = engine.FindByPath("Canvas/Minimap")!.GetComponent<LayoutRect>()!.ScreenBounds;
            RColor[] Region(RColor[] px)
            {
                // Leaves out a margin of two pixels on each side, where the image's edge could mix
                // with what lies behind it. The pixel order is the same for each call, so regions
                // can be compared item by item.
                var r = new List<RColor>();
                for (int y = (int)b.Y + 2; y < (int)(b.Y + b.Height) - 2; y++)
                    for (int x = (int)b.X + 2; x < (int)(b.X + b.Width) - 2; x++) r.Add(px[y * Width + x]);
                return r.ToArray();
            }
            var first = Region(firstShot);
            // A blank image would hold one colour, or a few; the shaded checker floor and the
            // crate give many more.
            Assert.True(first.Select(c => (c.R, c.G, c.B)).Distinct().Count() > 20, "the minimap image is blank");
            Assert.True(first.Count(c => c.R > 120 && c.G < 60) > 30, "the red crate does not show on the minimap");

            top!.Transform.Position = new Vector3(3.5f, 12, 1.5f); // half a checker cell, so the floor moves too
            var moved = Region(Shoot(renderer, engine, "minimap-2", ui));
            // Sums the change in red and green and ignores up to 30, so slight shading differences
            // do not count as movement.
            int changed = first.Zip(moved).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) > 30);
            Assert.True(changed > first.Length / 10, $"only {changed} of {first.Length} minimap pixels changed when its camera moved");

            // Drawn every other frame, the picture holds in between.
            top.DrawEvery = 2;
            // Read before the loop, so the difference afterwards counts the draws made in its four
            // frames alone.
            int drawn = texture.DrawnFrames;
            var held = new List<RColor[]>();
            for (int i = 0; i < 4; i++)
            {
                // The camera moves by a metre before each picture, so a picture drawn anew cannot
                // equal the one before it.
                top.Transform.Position = new Vector3(3.5f - i, 12, 1.5f);
                held.Add(Region(Shoot(renderer, engine, $"minimap-every-other-{i}", ui)));
            }
            // Four frames at every other one make two draws, whichever frame the cycle starts on.
            Assert.Equal(drawn + 2, texture.DrawnFrames);
            int same = 0;
            for (int i = 0; i + 1 < 4; i++)
                if (held[i].SequenceEqual(held[i + 1])) same++;
            // Draws on pictures 0 and 2 leave two equal pairs, (0, 1) and (2, 3). Draws on 1 and 3
            // leave just (1, 2), hence at least one.
            Assert.True(same >= 1, "the picture was drawn anew on every frame");
            // In either rhythm a new draw falls between the first and the last picture, so those
            // two must differ.
            Assert.False(held[0].SequenceEqual(held[3]), "the picture never followed the camera");
        });
    }

    /// <summary>
    /// Compares two points of the same floor, one shaded by the slab and one clear of it, first
    /// with shadows on and then with them off.
    /// </summary>
    [SkippableFact]
    public void A_shadow_is_darker_than_the_floor_round_it_and_the_setting_switches_it_off()
    {
        InWindow(renderer =>
        {
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 6, 7), new Vector3(0, 0, 0));
                Sun(s, new Vector3(-80, 0, 0), shadows: true);
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(160, 160, 160)), Vector3.Zero, new Vector3(30, 1, 30)).Static = true;
                Put(s, "Slab", Shape.Box, Material.Lit(new EColor(60, 90, 160)), new Vector3(0, 2, 0), new Vector3(2, 0.3f, 2));
            });
            // The sun, nearly overhead, leans its light towards -Z: the slab's shadow reaches about
            // 0.35 m further back than the slab, and the eye sees that floor under the slab's near edge.
            var inShadow = new Vector3(0, 0, -1.2f);
            // At the same depth as the shaded point but 3.5 m to the side, well clear of the slab,
            // which ends 1 m from the middle.
            var open = new Vector3(3.5f, 0, -1.2f);
            var lit = Shoot(renderer, engine, "shadow");
            var dark = At(lit, engine, inShadow);
            var clear = At(lit, engine, open);
            Assert.True(Brightness(dark) < Brightness(clear) * 0.75f, $"shadow {dark} against floor {clear}");

            // The setting is changed on the live engine, so the second picture shows the same
            // scene and differs by the shadows alone.
            engine.Rendering.Settings.Shadows = false;
            var off = Shoot(renderer, engine, "shadow-off");
            // This also rules out another cause for the darkness: without shadows, the two places
            // must be nearly equal.
            Assert.True(Math.Abs(Brightness(At(off, engine, inShadow)) - Brightness(At(off, engine, open))) < 12, "with shadows off the floor should be even");
        });
    }

    /// <summary>
    /// Draws a plain rectangle by hand straight after the views. Were the shadow pass's projection
    /// still in force, the rectangle would land somewhere else or vanish.
    /// </summary>
    [SkippableFact]
    public void What_is_drawn_in_two_dimensions_after_a_frame_with_moving_shadow_casters_lands_where_it_is_put()
    {
        // No camera draws into a texture here: nothing between the shadow pass and the interface
        // sets the screen's own projection again (as a paused level, its minimap hidden).
        InWindow(renderer =>
        {
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 4, 8), Vector3.Zero);
                Sun(s, new Vector3(-60, 30, 0), shadows: true);
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(120, 120, 120)), Vector3.Zero, new Vector3(20, 1, 20)).Static = true;
                Put(s, "Crate", Shape.Box, Material.Lit(new EColor(150, 100, 60)), new Vector3(0, 0.5f, 0), Vector3.One);
            });
            // Shoot is not used, because the rectangle has to go in between drawing the views and
            // ending the frame.
            Raylib.BeginDrawing();
            renderer.Draw(engine.Rendering, Width, Height, null);
            Raylib.DrawRectangle(20, Height - 60, 100, 40, new RColor(230, 20, 200, 255));
            var px = ScreenCapture.EndFrame("interface-after-shadows", Width, Height);
            // The rectangle covers x 20 to 120 and y 300 to 340, so its middle is (70, 320).
            var c = px[(Height - 40) * Width + 70];
            Assert.True(c.R > 200 && c.G < 60 && c.B > 170, $"the rectangle's middle is {c}");
        });
    }

    /// <summary>
    /// The lamp and the ball share size, height and colour and differ in material alone, so the gap
    /// in brightness comes from the lighting.
    /// </summary>
    [SkippableFact]
    public void An_unlit_lamp_is_brighter_than_lit_shapes_beside_it_and_a_spot_light_lights_only_its_cone()
    {
        InWindow(renderer =>
        {
            var grey = new EColor(180, 180, 180);
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 2.5f, 7), new Vector3(0, 0.5f, 0));
                Sun(s, new Vector3(-40, 20, 0), intensity: 0.5f);
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(100, 100, 100)), Vector3.Zero, new Vector3(30, 1, 30));
                Put(s, "Lamp", Shape.Sphere, Material.Emissive(grey), new Vector3(-1, 1, 0), Vector3.One);
                Put(s, "Ball", Shape.Sphere, Material.Lit(grey), new Vector3(1, 1, 0), Vector3.One);
                var spot = s.CreateObject("Spot");
                spot.Transform.Position = new Vector3(3, 4, 2);
                // Aimed straight down at the floor below it, so that its pool of light is round.
                spot.Transform.LookAt(new Vector3(3, 0, 2));
                spot.AddComponent(new Light { Kind = LightKind.Spot, Color = new EColor(255, 255, 255), Intensity = 3, Range = 10, SpotAngle = 60 });
            });
            // Fog would mix its own colour into the lamp, whose brightness is checked to within 5
            // of 180.
            engine.Rendering.Settings.Fog = false;
            var px = Shoot(renderer, engine, "lamp");
            // The spheres have a radius of 0.5, so z = 0.5 is the point of the surface that faces
            // the eye.
            var lamp = At(px, engine, new Vector3(-1, 1, 0.5f));
            var ball = At(px, engine, new Vector3(1, 1, 0.5f));
            Assert.InRange(Brightness(lamp), 175, 185); // its own colour, whatever the light
            Assert.True(Brightness(lamp) > Brightness(ball) + 30, $"lamp {lamp} against lit ball {ball}");

            // 60 degrees across from 4 m up: about 2.3 m of radius on the floor (light is worked out
            // at the floor's vertices, a metre or so apart: a smaller pool would blur away).
            var underSpot = At(px, engine, new Vector3(3, 0, 2));
            var besideSpot = At(px, engine, new Vector3(3, 0, 5.5f));
            Assert.True(Brightness(underSpot) > Brightness(besideSpot) + 40, $"under the spot {underSpot}, beside it {besideSpot}");
        });
    }

    /// <summary>
    /// The small view has a loud background and nothing in sight, so its pixels can be counted
    /// exactly.
    /// </summary>
    [SkippableFact]
    public void A_later_camera_draws_over_the_first_in_its_viewport_only()
    {
        InWindow(renderer =>
        {
            using var engine = World(s =>
            {
                // Drawn second though activated first: draw order, not activation, decides.
                var inset = s.CreateObject("Inset");
                // The viewport is given in fractions of the window: it starts at x = 480 and is
                // 160 by 90 pixels, in the top-right corner.
                inset.AddComponent(new Camera { DrawOrder = 1, Viewport = new Viewport(0.75f, 0, 0.25f, 0.25f), Background = new EColor(250, 0, 250) });
                inset.Transform.Position = new Vector3(0, 50, 0);
                inset.Transform.EulerAngles = new Vector3(90, 0, 0); // looking at the empty sky
                Eye(s, new Vector3(0, 2, 6), new Vector3(0, 1, 0));
                Sun(s, new Vector3(-40, 20, 0));
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(90, 90, 90)), Vector3.Zero, new Vector3(30, 1, 30));
            });
            // The sky would otherwise be painted over the camera's background, and the magenta
            // would not appear.
            engine.Rendering.Settings.Sky = false;
            var px = Shoot(renderer, engine, "viewport");
            static bool Magenta(RColor c) => c.R > 240 && c.B > 240 && c.G < 10;
            int inside = 0, outside = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    bool inInset = x >= Width * 3 / 4 && y < Height / 4;
                    if (Magenta(px[y * Width + x])) { if (inInset) inside++; else outside++; }
                }
            // 160 * 90 = 14400: each pixel of the inset, its borders included. Together with zero
            // outside, this pins the viewport to the pixel.
            Assert.Equal(Width / 4 * (Height / 4), inside);
            Assert.Equal(0, outside);
        });
    }

    /// <summary>
    /// Draws ten boxes twice, once with a common material and once with ten slightly different
    /// ones. The renderer's counters show the grouping, and the pixels show that it does not alter
    /// the picture.
    /// </summary>
    [SkippableFact]
    public void Shapes_sharing_a_mesh_and_material_draw_in_one_call_and_look_and_shade_as_if_drawn_one_by_one()
    {
        InWindow(renderer =>
        {
            // Unshared, the blue channel runs from 40 to 49, which makes ten materials; shared,
            // each box gets 40.
            GameEngine Row(bool shared) => World(s =>
            {
                Eye(s, new Vector3(0, 3, 9), new Vector3(0, 0.5f, 0));
                Sun(s, new Vector3(-45, 30, 0), shadows: true);
                Put(s, "Floor", Shape.Plane, Material.Lit(new EColor(150, 150, 150)), Vector3.Zero, new Vector3(30, 1, 30)).Static = true;
                var lamp = s.CreateObject("Lamp");
                lamp.Transform.Position = new Vector3(-2, 2, 1);
                lamp.AddComponent(new Light { Kind = LightKind.Point, Intensity = 2, Range = 6, Color = new EColor(255, 180, 120) });
                for (int i = 0; i < 10; i++)
                {
                    // One step of blue apart is no difference to the eye, but it is another material.
                    var colour = new EColor(200, 120, (byte)(40 + (shared ? 0 : i)));
                    var box = Put(s, $"Box {i}", Shape.Box, Material.Lit(colour), new Vector3(-4.5f + i, 0.5f, 0), new Vector3(0.7f));
                    // Turned by 0 to 180 degrees in steps of 20, so a call that used one pose for
                    // the whole group would be noticed.
                    box.Transform.EulerAngles = new Vector3(0, i * 20, 0);
                }
            });
            using var grouped = Row(shared: true);
            var one = Shoot(renderer, grouped, "instanced");
            // Copied before the next picture, because the counters describe the latest drawing and
            // are replaced by it.
            int groupedDraws = renderer.Counters.Draws, groupedShadowDraws = renderer.Counters.ShadowDraws;
            using var single = Row(shared: false);
            var each = Shoot(renderer, single, "one-by-one");
            int singleDraws = renderer.Counters.Draws;
            // The floor's batch, and the boxes: in one call, or one each; in the shadow map the boxes' materials do not matter.
            Assert.Equal((2, 11), (groupedDraws, singleDraws));
            // The floor into the kept static map (new for each world), and the boxes in one call either way.
            Assert.Equal((2, 2), (groupedShadowDraws, renderer.Counters.ShadowDraws));
            // The blue steps add at most 9 to a pixel's difference, well under 24, so what is
            // counted comes from wrong poses, lighting or shadows.
            int differ = one.Zip(each).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 24);
            Assert.True(differ < 200, $"{differ} pixels differ between the instanced and the single drawing");
            // Two equal pictures could both be empty, so the orange boxes, (200, 120, 40) before
            // lighting, must really be there.
            Assert.True(one.Count(c => c.R > c.G + 40 && c.G > c.B + 30) > 3000, "the boxes do not show");
            // Looks for dark pixels with red and blue nearly equal, which is grey floor in shadow
            // and not the shaded side of an orange box.
            int shadowed = one.Count(c => c.R < 70 && Math.Abs(c.R - c.B) < 12);
            Assert.True(shadowed > 150, $"the boxes cast shadows on only {shadowed} pixels of floor");
        });
    }

    /// <summary>
    /// One picture has fog and sky on, the other both off. The wall far away shows the first
    /// setting, the top row of the picture the second.
    /// </summary>
    [SkippableFact]
    public void Fog_hides_the_far_wall_in_its_colour_and_the_sky_replaces_the_background_each_by_its_setting()
    {
        InWindow(renderer =>
        {
            var red = new EColor(200, 30, 30);
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 1.5f, 0), new Vector3(0, 3, -10));
                Sun(s, new Vector3(-30, 0, 0));
                // Emissive, so without fog its colour reaches the picture unlit and can be tested
                // directly.
                Put(s, "Far Wall", Shape.Box, Material.Emissive(red), new Vector3(0, 2, -85), new Vector3(200, 4, 1));
            });
            var settings = engine.Rendering.Settings;
            var fog = settings.FogColor;
            // The wall's front face is at z = -84.5; the point lies just before it and projects
            // onto it.
            var wallPoint = new Vector3(0, 2, -84.4f);
            // The sum of the three channel differences: 0 is pure fog, and a larger value means
            // that more of the wall shows.
            float FromFog(RColor c) => Math.Abs(c.R - fog.R) + Math.Abs(c.G - fog.G) + Math.Abs(c.B - fog.B);

            var on = Shoot(renderer, engine, "fog-on");
            Assert.True(FromFog(At(on, engine, wallPoint)) < 60, $"the wall 85 m off shows {At(on, engine, wallPoint)} through fog {fog}");
            // Index Width / 2 is in the first row, so this is the middle of the picture's top
            // edge.
            var top = on[Width / 2];
            Assert.True(Math.Abs(top.B - settings.SkyTop.B) < 40 && top.B > top.R, $"the top of the sky is {top}");

            engine.Rendering.Settings.Fog = false;
            engine.Rendering.Settings.Sky = false;
            var off = Shoot(renderer, engine, "fog-off");
            var wall = At(off, engine, wallPoint);
            Assert.True(wall.R > 190 && wall.G < 40, $"without fog the wall is {wall}");
            Assert.Equal(new RColor(10, 10, 12, 255), off[Width / 2]); // the camera's own background
        });
    }

    /// <summary>
    /// One scene holding nothing but an eye and a sun is drawn six times, with the sky's settings
    /// changed in between. Each part sets the values it depends on, since those from the part
    /// before remain in force.
    /// </summary>
    [SkippableFact]
    public void The_sky_shows_the_suns_disc_where_the_sun_is_and_stars_and_clouds_each_by_its_setting()
    {
        InWindow(renderer =>
        {
            using var engine = World(s =>
            {
                // Looking at the sun, 25 degrees up (it shines back towards the eye, along +z).
                Eye(s, new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f + MathF.Tan(25 * MathF.PI / 180) * 10, -10));
                // Yaw 180 makes the light shine along +Z and -25 tips it down, so the sun stands
                // exactly where the eye looks: in the middle of the picture.
                Sun(s, new Vector3(-25, 180, 0));
            });
            var look = engine.Rendering.Settings;
            // A cloud in front of the disc would dim it.
            look.Clouds = 0;
            var clear = Shoot(renderer, engine, "sky-clear");
            var disc = clear[(Height / 2) * Width + Width / 2];
            // A quarter of the width to the right, on the same row: plain sky, away from the disc.
            var beside = clear[(Height / 2) * Width + Width / 2 + Width / 4];
            Assert.True(Brightness(disc) > 240 && Brightness(disc) > Brightness(beside) + 60, $"the sun's disc {disc}, the sky beside it {beside}");

            // By night: no stars without the setting, some with it, in the upper sky away from the sun.
            look.SkyTop = new EColor(8, 10, 24);
            look.SkyHorizon = new EColor(30, 36, 60);
            // Counts pixels much brighter than the one two places to their left, in the upper-left
            // ninth of the picture. The smooth sky changes far too little over two pixels to
            // count. Starting at x = 2 keeps the neighbour on the same row.
            int Specks(RColor[] px)
            {
                int n = 0;
                for (int y = 2; y < Height / 3; y++)
                    for (int x = 2; x < Width / 3; x++)
                    {
                        var c = px[y * Width + x];
                        var around = px[y * Width + x - 2];
                        if (Brightness(c) > Brightness(around) + 25) n++;
                    }
                return n;
            }
            look.Stars = 0;
            int none = Specks(Shoot(renderer, engine, "sky-night-no-stars"));
            look.Stars = 1;
            int some = Specks(Shoot(renderer, engine, "sky-night-stars"));
            // Zero without stars shows that the gradient itself makes no specks, so those in the
            // second picture are stars.
            Assert.True(none == 0 && some > 20, $"{none} specks of light without stars, {some} with them");

            // By day, clouds break up the even gradient of a row of sky.
            look.SkyTop = new EColor(58, 92, 150);
            look.SkyHorizon = new EColor(150, 165, 185);
            look.Stars = 0;
            // Brightest minus darkest pixel along row 45. The clear sky has a small spread of its
            // own, so the cloudy one is compared with it and not with zero.
            float Spread(RColor[] px)
            {
                var row = Enumerable.Range(0, Width).Select(x => Brightness(px[(Height / 8) * Width + x])).ToArray();
                return row.Max() - row.Min();
            }
            look.Clouds = 0;
            float even = Spread(Shoot(renderer, engine, "sky-no-clouds"));
            look.Clouds = 0.6f;
            float cloudy = Spread(Shoot(renderer, engine, "sky-clouds"));
            Assert.True(cloudy > even + 8, $"a row of sky spans {even:0} in brightness without clouds, {cloudy:0} with them");
        });
    }

    /// <summary>
    /// Runs once for each mode on the same scene. Off must leave a hard edge, and the others must
    /// produce in-between shades along it.
    /// </summary>
    [SkippableTheory]
    [InlineData(AntiAliasing.Off)]
    [InlineData(AntiAliasing.PostPass)]
    [InlineData(AntiAliasing.Multisample2x)]
    [InlineData(AntiAliasing.Multisample4x)]
    public void Each_anti_aliasing_mode_draws_the_view_and_all_but_off_soften_a_slanted_edge(AntiAliasing mode)
    {
        InWindow(renderer =>
        {
            // A dark unlit panel turned on the view's axis against a bright background: a long slanted edge.
            using var engine = World(s =>
            {
                // Built by hand, because Eye gives a nearly black background and this test needs a
                // bright one.
                var eye = s.CreateObject("Eye");
                eye.AddComponent(new Camera { FieldOfView = 40, Background = new EColor(240, 240, 240) });
                eye.Transform.Position = new Vector3(0, 0, 6);
                var panel = Put(s, "Panel", Shape.Box, Material.Emissive(new EColor(20, 20, 20)), Vector3.Zero, new Vector3(3, 3, 0.1f));
                // At 17 degrees no edge runs along the pixel rows or columns, so the edges cut
                // pixels at many different fractions.
                panel.Transform.EulerAngles = new Vector3(0, 0, 17);
            });
            engine.Rendering.Settings.Sky = false;
            engine.Rendering.Settings.ChosenAntiAliasing = mode;
            var px = Shoot(renderer, engine, $"edge-{mode}");
            // Asks the renderer which mode it really drew with, so falling back to another one
            // fails here.
            Assert.Equal(mode, renderer.AntiAliasingDrawn);
            // Drawn at all: the middle is the panel, a corner the background.
            Assert.True(Brightness(px[(Height / 2) * Width + Width / 2]) < 40 && Brightness(px[10 * Width + 10]) > 220, $"{mode} draws no view");
            // The panel is 20 and the background 240, so a pixel half covered by each is about
            // 130. The limits of 60 and 200 leave out both plain areas.
            int between = 0;
            foreach (var c in px)
                if (Brightness(c) > 60 && Brightness(c) < 200) between++;
            if (mode == AntiAliasing.Off) Assert.True(between < 40, $"without anti-aliasing {between} pixels lie between the two colours");
            else Assert.True(between > 400, $"{mode} leaves {between} pixels between the two colours along the edge");
        });
    }

    /// <summary>
    /// Takes two pictures with the eye a centimetre apart and measures a band of distant gravel:
    /// how much it flickers between them, and how much neighbouring pixels differ within one.
    /// </summary>
    [SkippableFact]
    public void A_surface_far_off_shows_its_average_and_holds_still_as_the_eye_moves_a_little()
    {
        InWindow(renderer =>
        {
            var m = Material.Lit(EColor.White) with { Surface = Surfaces.Gravel };
            using var engine = World(s =>
            {
                Eye(s, new Vector3(0, 1.7f, 0), new Vector3(0, 0, -40));
                Sun(s, new Vector3(-60, 10, 0));
                Put(s, "Yard", Shape.Plane, m, new Vector3(0, 0, -60), new Vector3(40, 1, 120)).Static = true;
            });
            // Fog would even out the far ground, and the band would look calm for the wrong
            // reason.
            engine.Rendering.Settings.Fog = false;
            var camera = engine.Rendering.MainCamera!;
            var first = Shoot(renderer, engine, "mip-first");
            // A centimetre to the side: the near ground moves by pixels, the far ground by less than one.
            camera.Transform.Position += new Vector3(0.01f, 0, 0);
            var second = Shoot(renderer, engine, "mip-second");
            // The far band, some 40 to 60 m off, just under the horizon.
            Assert.True(engine.Rendering.MainCamera!.WorldToScreen(new Vector3(0, 0, -60), new Vector2(Width, Height), out var far));
            // Nine rows, from four above the point 60 m off to four below it, over the middle half
            // of the width: 9 * 320 = 2880 pixels.
            int y0 = (int)far.Y - 4, y1 = (int)far.Y + 4;
            float change = 0, detail = 0;
            int n = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = Width / 4; x < Width * 3 / 4; x++)
                {
                    // Change compares the same pixel in both pictures; detail compares a pixel
                    // with its right-hand neighbour in the first. The columns stop at three
                    // quarters of the width, so x + 1 stays on the row.
                    change += MathF.Abs(Brightness(first[y * Width + x]) - Brightness(second[y * Width + x]));
                    detail += MathF.Abs(Brightness(first[y * Width + x]) - Brightness(first[y * Width + x + 1]));
                    n++;
                }
            change /= n;
            detail /= n;
            Assert.True(change < 3, $"the far ground changes by {change:0.0} a pixel as the eye moves a centimetre");
            Assert.True(detail < 4, $"the far ground differs by {detail:0.0} from pixel to pixel: its small copies are not used");
            // Near, the stones are there to see.
            int nearY = Height - 40;
            float nearDetail = 0;
            // The same neighbour measure on a single row, 40 pixels above the bottom edge. It
            // guards against a surface that is flat everywhere, which would satisfy both limits
            // for the far band.
            for (int x = Width / 4; x < Width * 3 / 4; x++) nearDetail += MathF.Abs(Brightness(first[nearY * Width + x]) - Brightness(first[nearY * Width + x + 1]));
            // The loop takes Width / 2 = 320 samples, so this division gives the average per
            // pixel.
            Assert.True(nearDetail / (Width / 2) > 4, $"the near ground differs by only {nearDetail / (Width / 2):0.0} from pixel to pixel");
        });
    }
}
