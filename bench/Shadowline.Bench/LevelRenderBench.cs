using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Rendering;

namespace Shadowline.Bench;

/// <summary>
/// The frame of the largest shipped level (the most shapes) in a hidden 1280x720 window, two
/// seconds into play, from the player's start: bare Raylib-cs drawing the level's shapes one
/// DrawMesh each with their surfaces' textures through a fixed two-light shader (the floor), the
/// scene renderer drawing the same view with its shadows, surfaces, sky, fog, lights,
/// translucent cones, weapon and minimap, the same with shadows off, and a whole game frame
/// (routines, physics, soldiers) with that drawing. Each waits for the GPU (glFinish).
/// <see cref="Dressing"/> off switches off the level's set dressing (the props made in code)
/// before the first frame, so the two runs give the dressing's cost.
/// </summary>
[MemoryDiagnoser]
public class LevelRenderBench
{
    private const int Width = 1280, Height = 720;

    private PrivateDisplay? _xvfb;
    private GameEngine _engine = null!;
    private SceneRenderer _renderer = null!;
    private BareShapes _bare = null!;
    private RenderTexture2D _target;

    [Params(true, false)]
    public bool Dressing { get; set; }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        (_xvfb, _target) = HudBenchmarks.OpenHiddenWindow(Width, Height, "level bench");

        var library = LevelLibrary.Shipped;
        int largest = 1, most = -1;
        for (int n = 1; n <= library.LevelCount; n++)
        {
            using var probe = GameplayLevels.Playing(library, n, frames: 2);
            int shapes = probe.Rendering.Shapes.Count;
            if (shapes > most) (largest, most) = (n, shapes);
        }
        _engine = GameplayLevels.Playing(library, largest);
        if (!Dressing) SwitchOffDressing(_engine, largest);
        _renderer = new SceneRenderer();
        var eye = _engine.Rendering.MainCamera!;
        _bare = new BareShapes(_engine.Rendering, eye.FieldOfView, textured: true);
        // Every program compiled and run once, as while the window opens.
        while (!_renderer.WarmedUp) Draw();
        var c = _renderer.Counters;
        Console.WriteLine($"// level {largest}: {most} shapes; renderer {c.Draws} draws, {c.ShadowDraws} shadow draws, {c.Culled} culled, {c.Lights} lights; bare {_bare.Count} draws");
    }

    /// <summary>Every prop of the level drawn as a mesh made in code (the dressing, not the primitive props).</summary>
    private static void SwitchOffDressing(GameEngine engine, int level)
    {
        var props = engine.FindByPath($"Levels/{LevelBuilder.RootName(level)}/Props");
        if (props == null) return;
        foreach (var prop in props.Children.ToArray())
            if (prop.GetComponent<ShapeRenderer>() is { Mesh: not null }) prop.SetActive(false);
        engine.RunFrame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        _bare.Draw(_target);
        glFinish();
    }

    [Benchmark]
    public void Draw()
    {
        Raylib.BeginTextureMode(_target);
        _renderer.Draw(_engine.Rendering, Width, Height, null);
        Raylib.EndTextureMode();
        glFinish();
    }

    [Benchmark]
    public void DrawShadowsOff()
    {
        _engine.Rendering.Settings.Shadows = false;
        Draw();
        _engine.Rendering.Settings.Shadows = true;
    }

    [Benchmark]
    public void FrameAndDraw()
    {
        _engine.RunFrame(1f / 60);
        Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameplayLevels.EnsurePlaying(_engine);
        _renderer.Dispose();
        _bare.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _engine.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }
}
