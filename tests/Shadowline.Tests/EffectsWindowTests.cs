/*
 * Draws a small scene through the scene renderer into a real window on a virtual display, reads
 * the frame back as an array of pixels and looks for the effects by their hue. Shoot builds a
 * fresh engine, steps it headless and captures one frame, once without effects as the baseline and
 * once with them. The second engine's camera then projects known world points to pixels, which
 * CountNear and Index look up. A separate test checks that the engine's cursor lock reaches the
 * window. Each test closes the window in a finally block, because Raylib has a single window per
 * process and a failed assertion would otherwise leave it open for the next test.
 */
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using Camera = Shadowline.Engine.Camera;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>Particles, billboards and lines drawn through the scene renderer in a real window, found where the camera's projection puts them.</summary>
[Collection(DesktopCollection.Name)]
public class EffectsWindowTests
{
    /// <summary>
    /// These are also the row length and row count of a captured pixel array, so the window, the
    /// viewport used for projection and the index arithmetic must all share them.
    /// </summary>
    private const int Width = 960, Height = 540;
    private static readonly EColor Orange = new(255, 140, 0);
    private static readonly EColor Cyan = new(0, 200, 255);
    private static readonly EColor Magenta = new(255, 0, 255);

    private readonly VirtualDisplay _display;

    public EffectsWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Both shots share the camera, light and floor, so any orange or cyan that shows in only one
    /// of them comes from the burst or the ring. The line is not built here; Shoot adds it to both.
    /// </summary>
    private static void Build(Scene scene, bool withEffects)
    {
        var eye = scene.CreateObject("Eye");
        eye.AddComponent(new Camera { Background = new EColor(20, 20, 24) });
        eye.Transform.Position = new Vector3(0, 2, 8);
        eye.Transform.LookAt(new Vector3(0, 1, 0));
        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional });
        sun.Transform.EulerAngles = new Vector3(-60, 20, 0);
        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new ShapeRenderer { Shape = Shape.Plane, Color = new EColor(80, 80, 80) });
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        if (!withEffects) return;

        var burst = scene.CreateObject("Burst");
        burst.Transform.Position = new Vector3(-2, 1.5f, 0);
        // Equal start and end values hold size and colour steady over a particle's life, so the
        // hue test does not depend on how old the particles are when the frame is captured.
        burst.AddComponent(new ParticleEmitter
        {
            Burst = 150, Spread = 180, Speed = 3f, SpeedVariation = 0.8f, Lifetime = 5f,
            StartSize = 0.35f, EndSize = 0.35f, StartColor = Orange, EndColor = Orange,
        });
        var ring = scene.CreateObject("Ring");
        ring.Transform.Position = new Vector3(2, 1.5f, 0);
        ring.AddComponent(new Billboard { Shape = BillboardShape.Ring, Color = Cyan, Size = new Vector2(1.2f, 1.2f), RingInner = 0.5f });
    }

    [SkippableFact]
    public void A_particle_burst_a_ring_billboard_and_a_line_show_in_their_colours_where_the_camera_projects_them()
    {
        _display.OpenWindowInProcess(Width, Height, "effects window test");
        try
        {
            using var renderer = new SceneRenderer();
            var plain = Shoot(renderer, withEffects: false, out _, "effects-none");
            var shot = Shoot(renderer, withEffects: true, out var engine, "effects");
            using (engine)
            {
                var camera = engine.Rendering.MainCamera!;
                var viewport = new Vector2(Width, Height);
                Assert.True(camera.WorldToScreen(new Vector3(-2, 1.5f, 0), viewport, out var burstAt));
                Assert.True(camera.WorldToScreen(new Vector3(2, 1.5f, 0), viewport, out var ringAt));
                // Lies 0.45 right of the ring's centre. A size of 1.2 gives an outer radius of 0.6
                // and the inner fraction of 0.5 a hole of radius 0.3, so this point falls midway
                // across the coloured band.
                Assert.True(camera.WorldToScreen(new Vector3(2.45f, 1.5f, 0), viewport, out var ringEdge));

                int orangeHere = CountNear(shot, burstAt, 70, IsOrange);
                // A radius of 2000 round the centre is cut to the window's edges, which makes this
                // a count over the whole frame.
                int orangeAnywhere = CountNear(shot, viewport / 2, 2000, IsOrange);
                Assert.True(orangeHere > 1500, $"only {orangeHere} orange pixels round the burst at {burstAt}");
                // At least nine tenths of the orange must lie round the burst: 2000 pixels here
                // allow at most 2222 in the frame.
                Assert.True(orangeHere > orangeAnywhere * 0.9f, $"{orangeAnywhere - orangeHere} orange pixels away from the burst");
                Assert.Equal(0, CountNear(plain, burstAt, 70, IsOrange));

                Assert.True(IsCyan(shot[Index(ringEdge)]), $"ring edge at {ringEdge} is {shot[Index(ringEdge)]}");
                Assert.False(IsCyan(shot[Index(ringAt)]), $"the ring's hole at {ringAt} is filled: {shot[Index(ringAt)]}");
                Assert.Equal(0, CountNear(plain, ringEdge, 40, IsCyan));

                // The line was drawn once and the batch is empty for the next frame.
                Assert.Equal(0, engine.Rendering.Lines.Count);
                // This is the midpoint of the line Shoot adds from x -3 to x 3. A few pixels of
                // tolerance allow for rounding of so thin a target.
                Assert.True(camera.WorldToScreen(new Vector3(0, 0.3f, 3), viewport, out var lineAt));
                Assert.True(CountNear(shot, lineAt, 4, IsMagenta) > 0, $"no line pixels at {lineAt}");

                var window = new DesktopWindowServices().Read();
                Assert.Equal((Width, Height, false), (window.Width, window.Height, window.Fullscreen));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [SkippableFact]
    public void Locking_the_cursor_through_the_engine_hides_it_in_the_window_and_releasing_shows_it()
    {
        _display.OpenWindowInProcess(Width, Height, "cursor window test");
        try
        {
            using var engine = new GameEngine(new EngineOptions { Seed = 1 });
            engine.Window.LockCursor(); // asked for before the window is handed over
            // Handing over the device must apply the lock requested earlier, as nothing asks for
            // it again before the check.
            engine.Window.Device = new DesktopWindowServices();
            Raylib.PollInputEvents();
            Assert.True(Raylib.IsCursorHidden());
            engine.Window.ReleaseCursor();
            Raylib.PollInputEvents();
            Assert.False(Raylib.IsCursorHidden());
            // The engine was given only a seed, so a matching size shows that it is read through
            // the device.
            Assert.Equal((Width, Height), (engine.Window.Width, engine.Window.Height));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Needs an open window. The caller receives the engine still alive, because its camera and
    /// line batch are examined after the capture.
    /// </summary>
    private static RColor[] Shoot(SceneRenderer renderer, bool withEffects, out GameEngine engine, string name)
    {
        engine = new GameEngine(new EngineOptions { Seed = 5 });
        engine.Scenes.Register("Effects", scene => Build(scene, withEffects));
        engine.Scenes.Load("Effects");
        // Steps the simulation first, so that the burst has been emitted and has begun to spread
        // when the frame is drawn.
        new HeadlessHost(engine).RunFrames(15);
        // Added right before drawing, since the batch is emptied once drawn.
        engine.Rendering.Lines.Add(new Vector3(-3, 0.3f, 3), new Vector3(3, 0.3f, 3), Magenta);
        Raylib.BeginDrawing();
        renderer.Draw(engine.Rendering, Width, Height, null);
        return ScreenCapture.EndFrame(name, Width, Height);
    }

    /// <summary>
    /// Drops fractions, clamps to the window and counts row by row: (2000, 10.7) becomes column 959
    /// of row 10, index 10 * 960 + 959 = 10559.
    /// </summary>
    private static int Index(Vector2 p) => Math.Clamp((int)p.Y, 0, Height - 1) * Width + Math.Clamp((int)p.X, 0, Width - 1);

    /// <summary>
    /// Searches a square, not a circle, with the far edges excluded: radius 4 covers 8 x 8 pixels.
    /// Parts outside the window are skipped, so a point near the border has fewer candidates.
    /// </summary>
    private static int CountNear(RColor[] pixels, Vector2 centre, int radius, Func<RColor, bool> like)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)centre.Y - radius); y < Math.Min(Height, (int)centre.Y + radius); y++)
            for (int x = Math.Max(0, (int)centre.X - radius); x < Math.Min(Width, (int)centre.X + radius); x++)
                if (like(pixels[y * Width + x])) n++;
        return n;
    }

    // Hue tests that survive blending with the dark background at a particle's soft rim.
    private static bool IsOrange(RColor c) => c.R > 90 && c.R > c.G * 1.3f && c.G > c.B * 2f && c.G > 30;
    private static bool IsCyan(RColor c) => c.B > 150 && c.G > 120 && c.R < 60;
    private static bool IsMagenta(RColor c) => c.R > 150 && c.B > 150 && c.G < 60;
}
