/*
 * Times four ways of lighting the same plane, so the results differ by shading cost. Setup opens
 * the window first, then builds the shared mesh, camera, shaders and two light scenes. Two
 * benchmarks pass a stored draw delegate to Frame, and two pass a light scene to Lit, which draws
 * through the renderer's own pass. Frame and Lit must keep the same target, clear, camera and
 * layer count, and both end in glFinish, or the timings stop being comparable.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Rendering;
using EColor = Shadowline.Engine.Color;
using EMaterial = Shadowline.Engine.Material;
using RColor = Raylib_cs.Color;

namespace Shadowline.Bench;

/// <summary>
/// What a lit pixel costs: a plane filling a 1280x720 target drawn eight times over itself
/// (so the fragment shader is all there is to measure), through a fixed two-light shader lit
/// per pixel (baseline), a shader that loops over uniform light counts per pixel, and the
/// renderer's lit program (its lights worked out at the vertices) with six and with two lights.
/// Waits for the GPU (glFinish) after each frame.
/// </summary>
[MemoryDiagnoser]
public unsafe class ShaderCostBench
{
    /// <summary>
    /// A frame shades up to 1280 x 720 x 8 = 7,372,800 pixels. The layers lie at one depth, and
    /// raylib's less-or-equal depth test lets an equal depth through, so later layers are shaded
    /// instead of rejected.
    /// </summary>
    private const int Width = 1280, Height = 720, Layers = 8;

    private PrivateDisplay? _xvfb;
    private RenderTexture2D _target;
    private Camera3D _camera;
    private Raylib_cs.Mesh _plane;
    private Matrix4x4 _model;
    private Raylib_cs.Material _bare, _loop;
    private GpuMeshes _meshes = null!;
    private ShadowMap _shadow = null!;
    private LitPass _lit = null!;
    private GameEngine _six = null!, _two = null!;
    private Engine.Mesh _planeMesh = null!;
    private Bounds _bounds;
    private Action _drawBare = null!, _drawLoop = null!;


    /// <summary>
    /// Blocks until the GPU has finished what was queued; without it a benchmark would time little
    /// more than the queuing. It needs the window's OpenGL context on the calling thread, and the
    /// library name is the Linux one.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        (_xvfb, _target) = HudBenchmarks.OpenHiddenWindow(Width, Height, "shader bench");
        // Looks straight down from 5 units up. A 60 degree vertical view covers 2 x 5 x tan 30,
        // about 5.8 units, by 10.3 at 16:9, against a plane scaled by 20.
        _camera = new Camera3D(new Vector3(0, 5, 0.001f), Vector3.Zero, -Vector3.UnitZ, 60, Raylib_cs.CameraProjection.Perspective);

        _meshes = new GpuMeshes();
        _planeMesh = Primitives.Of(Shape.Plane)!;
        _plane = _meshes.Get(_planeMesh);
        var world = Matrix4x4.CreateScale(20, 1, 20);
        // System.Numerics lays matrices out for row vectors and raylib for column vectors, so the
        // draws take the transpose, while the bounds come from the untransposed matrix.
        _model = Matrix4x4.Transpose(world);
        _bounds = _planeMesh.LocalBounds.Transformed(world);

        _bare = Raylib.LoadMaterialDefault();
        _bare.Shader = SceneRenderBench.LoadBare(textured: false);
        _loop = Raylib.LoadMaterialDefault();
        _loop.Shader = Raylib.LoadShaderFromMemory(SceneRenderBench.Bare(SceneRenderBench.BareVertex, textured: false), UniformLoopFragment);
        // Uniform values stay with the program, so one upload here serves every later draw with
        // it.
        SetLoopLights(_loop.Shader);
        _drawBare = () => Raylib.DrawMesh(_plane, _bare, _model);
        _drawLoop = () => Raylib.DrawMesh(_plane, _loop, _model);

        // The sun counts as one light: 5 points make six, 1 point makes two.
        _six = Lights(5);
        _two = Lights(1);
        _shadow = new ShadowMap();
        _lit = new LitPass(_shadow, _meshes, new SurfaceTextures(), new FrameCounters());
    }

    /// <summary>A sun and <paramref name="points"/> point lights, all reaching the whole plane.</summary>
    private static GameEngine Lights(int points)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Lights", scene =>
        {
            var sun = scene.CreateObject("Sun");
            sun.AddComponent(new Light { Kind = LightKind.Directional });
            sun.Transform.EulerAngles = new Vector3(-50, 30, 0);
            for (int i = 0; i < points; i++)
            {
                var lamp = scene.CreateObject($"Lamp {i}");
                // Lamps step 2 units along X and alternate in Z: lamp 0 at (-4, 2, -2), lamp 1 at
                // (-2, 2, 2), lamp 4 at (4, 2, -2). SetLoopLights repeats this formula, so change
                // both together.
                lamp.Transform.Position = new Vector3(-4 + i * 2, 2, i % 2 == 0 ? -2 : 2);
                lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new EColor(255, 200, 150), Intensity = 1.5f, Range = 40 });
            }
        });
        engine.Scenes.Load("Lights");
        return engine;
    }

    private static void SetLoopLights(Shader shader)
    {
        // These bound the shader's loops and must not pass its array sizes, 4 directional and 8
        // point; the 5 must also match the array lengths and upload counts below.
        int dirCount = 1, pointCount = 5;
        var toLight = Vector3.Normalize(new Vector3(0.3f, 0.8f, 0.4f));
        var dirColour = Vector3.One;
        var ambient = new Vector3(0.22f);
        var positions = new Vector3[5];
        var colours = new Vector3[5];
        var ranges = new float[5];
        for (int i = 0; i < 5; i++)
        {
            positions[i] = new Vector3(-4 + i * 2, 2, i % 2 == 0 ? -2 : 2);
            colours[i] = new Vector3(1, 0.8f, 0.6f) * 1.5f;
            ranges[i] = 40;
        }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "directionalCount"), &dirCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "pointCount"), &pointCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "directionalToLight"), &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "directionalColor"), &dirColour, ShaderUniformDataType.Vec3);
        // Pinned so the garbage collector can't move the arrays while native code reads them; the
        // locals above live on the stack and need no pinning.
        fixed (Vector3* p = positions, c = colours)
        fixed (float* r = ranges)
        {
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointPosition"), p, ShaderUniformDataType.Vec3, 5);
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointColor"), c, ShaderUniformDataType.Vec3, 5);
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointRange"), r, ShaderUniformDataType.Float, 5);
        }
    }

    private void Frame(Action draw)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < Layers; i++) draw();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        glFinish();
    }

    [Benchmark(Baseline = true)]
    public void FixedTwoLightShader() => Frame(_drawBare);

    [Benchmark]
    public void UniformLoopShaderSixLights() => Frame(_drawLoop);

    [Benchmark]
    public void RendererSixLights() => Lit(_six);

    [Benchmark]
    public void RendererTwoLights() => Lit(_two);

    private void Lit(GameEngine lights)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(_camera);
        // No shadow map is drawn in this benchmark, so the pass is told none is ready. The view
        // must begin before the draws, as it brings the lights and eye position.
        _lit.BeginView(lights.Rendering, _camera.Position, shadowReady: false);
        var material = EMaterial.Lit(new EColor(180, 180, 180));
        for (int i = 0; i < Layers; i++) _lit.Draw(_planeMesh, material, null, _model, _bounds);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        glFinish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU resources go while the window still holds the OpenGL context, and the display goes
        // last because the window lives on it. UnloadMaterial also frees the material's own
        // shader; the plane has no unload of its own, as it came from _meshes.
        _lit.Dispose();
        _shadow.Dispose();
        _meshes.Dispose();
        Raylib.UnloadMaterial(_bare);
        Raylib.UnloadMaterial(_loop);
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _six.Dispose();
        _two.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }

    /// <summary>The lit shader as it was before variants: loops bounded by uniform light counts.</summary>
    private const string UniformLoopFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int directionalCount;
        uniform vec3 directionalToLight[4];
        uniform vec3 directionalColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < directionalCount; i++)
                light += directionalColor[i] * max(dot(n, directionalToLight[i]), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - worldPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(d, 0.0001)), 0.0) * fade * fade;
            }
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;
}
