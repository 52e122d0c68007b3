using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using EColor = Shadowline.Engine.Color;
using Material = Shadowline.Engine.Material;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>
/// A rehearsal's world drawn behind another's frame (<see cref="ScenePreview"/>): the frame shows
/// only its own world, and the level that takes over the rehearsal's merged batches starts with
/// the static shadow depth already drawn.
/// </summary>
[Collection(DesktopCollection.Name)]
public class ScenePreviewWindowTests
{
    private const int Width = 480, Height = 270;

    private readonly VirtualDisplay _display;

    public ScenePreviewWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>A lit floor under a slab in the sun's shadow; <paramref name="slabAt"/> moves the slab (and so what the static shadow holds).</summary>
    private static void Yard(Scene s, float slabAt)
    {
        var eye = s.CreateObject("Eye");
        eye.AddComponent(new Camera { FieldOfView = 60, Background = new EColor(10, 10, 12) });
        eye.Transform.Position = new Vector3(0, 6, 7);
        eye.Transform.LookAt(Vector3.Zero);
        var sun = s.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = 1, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-80, 0, 0);
        foreach (var (name, at, scale, colour) in new[]
        {
            ("Floor", Vector3.Zero, new Vector3(30, 1, 30), new EColor(160, 160, 160)),
            ("Slab", new Vector3(slabAt, 2, 0), new Vector3(2, 0.3f, 2), new EColor(60, 90, 160)),
        })
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = scale;
            o.AddComponent(new ShapeRenderer { Shape = name == "Floor" ? Shape.Plane : Shape.Box, Material = Material.Lit(colour) }).Static = true;
        }
    }

    private static GameEngine World(float slabAt, bool leaveMerges = false)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 5 });
        engine.Rendering.Settings.Sky = false;
        engine.Scenes.Register("Yard", s => Yard(s, slabAt));
        engine.Scenes.Load("Yard");
        if (leaveMerges) engine.Rendering.StaticBatches.MergeForAnother();
        new HeadlessHost(engine).RunFrames(2);
        return engine;
    }

    private static RColor[] Frame(SceneRenderer renderer, GameEngine shown, string name)
    {
        Raylib.BeginDrawing();
        renderer.Draw(shown.Rendering, Width, Height, null);
        return ScreenCapture.EndFrame(name, Width, Height);
    }

    /// <summary>Draws frames of <paramref name="shown"/> while a worker offers <paramref name="preview"/>, as a rehearsal does, until it has been drawn; returns those frames.</summary>
    private static List<RColor[]> FramesWhileOffered(SceneRenderer renderer, GameEngine shown, GameEngine preview)
    {
        var offer = Task.Run(() => shown.Rendering.Preview.Offer(preview.Rendering, TimeSpan.FromSeconds(20), CancellationToken.None));
        var frames = new List<RColor[]>();
        while (!offer.IsCompleted && frames.Count < 500) frames.Add(Frame(renderer, shown, "preview-old-with-rehearsal"));
        Assert.True(offer.Wait(TimeSpan.FromSeconds(10)) && offer.Result, "the preview was not drawn");
        return frames;
    }

    private static int Differing(RColor[] a, RColor[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 6) n++;
        return n;
    }

    [SkippableFact]
    public void A_world_previewed_behind_a_frame_leaves_that_frame_as_it_was_and_its_shadow_depth_serves_only_the_world_that_took_its_meshes()
    {
        _display.OpenWindowInProcess(Width, Height, "scene preview window test");
        try
        {
            using var renderer = new SceneRenderer();
            using var old = World(slabAt: -4);
            var before = Frame(renderer, old, "preview-old-alone");

            // The rehearsal's slab stands elsewhere: none of it shows, and the old world's own shadow stays.
            using var rehearsal = World(slabAt: 3, leaveMerges: true);
            foreach (var beside in FramesWhileOffered(renderer, old, rehearsal)) Assert.Equal(0, Differing(before, beside));
            Assert.Equal(before, Frame(renderer, old, "preview-old-after"), (a, b) => Differing(a, b) == 0);

            // The level takes over the rehearsal's merges: its first frame draws no static shadow.
            using var level = World(slabAt: 3);
            var first = Frame(renderer, level, "preview-level-first");
            Assert.Equal(0, renderer.Counters.ShadowDraws);
            // And it is the shadow of its own slab: as a renderer that never saw the rehearsal draws it.
            using (var fresh = new SceneRenderer())
            {
                using var again = World(slabAt: 3);
                var unaided = Frame(fresh, again, "preview-level-unaided");
                Assert.True(fresh.Counters.ShadowDraws > 0);
                Assert.Equal(0, Differing(unaided, first));
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
