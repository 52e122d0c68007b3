using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Rendering;
using Camera = Shadowline.Engine.Camera;
using EColor = Shadowline.Engine.Color;
using EMaterial = Shadowline.Engine.Material;
using Transform = Shadowline.Engine.Transform;

namespace Shadowline.Bench;

/// <summary>
/// One frame of a level of 3,000 shapes (2,500 static, 500 moving), 300 particles and 12 lights
/// (a shadow-casting sun, point and spot lamps) drawn by the scene renderer, against bare
/// Raylib-cs drawing the same shapes with the same meshes one DrawMesh each through a fixed
/// two-light shader. Both draw into an off-screen 1280x720 target and wait for the GPU
/// (glFinish) so the software rasteriser's work is counted. Needs an X display: DISPLAY, or Xvfb
/// on PATH (started for the run).
/// </summary>
[MemoryDiagnoser]
public unsafe class SceneRenderBench
{
    private const int Static = 2500, Moving = 500, Lamps = 11;
    private const int Width = 1280, Height = 720;

    private PrivateDisplay? _xvfb;
    private GameEngine _engine = null!;
    private SceneRenderer _renderer = null!;
    private RenderTexture2D _target;
    private readonly List<Transform> _movers = new();
    private Vector3[] _moverHome = null!;
    private int _tick;

    // The bare side: the same shapes' meshes and matrices, and one plain material.
    private BareShapes _bare = null!;

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        (_xvfb, _target) = HudBenchmarks.OpenHiddenWindow(Width, Height, "scene bench");

        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Level", Build);
        _engine.Scenes.Load("Level");
        new HeadlessHost(_engine).RunFrames(60); // particles reach their steady count
        _moverHome = _movers.Select(t => t.Position).ToArray();
        _renderer = new SceneRenderer();
        _bare = new BareShapes(_engine.Rendering, 60);

        Pipeline();
        var c = _renderer.Counters;
        Console.WriteLine($"// pipeline: {c.Draws} draws, {c.ShadowDraws} shadow draws, {c.Culled} culled, {c.Lights} lights, {_engine.Rendering.Particles.LiveCount} particles; bare: {Static + Moving} draws");
    }

    private void Build(Scene scene)
    {
        var rng = new Random(7);
        var materials = new[]
        {
            EMaterial.Lit(new EColor(120, 120, 125)) with { Pattern = Pattern.Checker, PatternColor = new EColor(90, 90, 95) },
            EMaterial.Lit(new EColor(150, 110, 80)),
            EMaterial.Lit(new EColor(90, 120, 150)) with { Pattern = Pattern.Stripes, PatternColor = new EColor(70, 95, 120), PatternScale = 0.5f },
            EMaterial.Lit(new EColor(110, 140, 90)),
            EMaterial.Lit(new EColor(160, 160, 150)) with { Pattern = Pattern.Noise, PatternColor = new EColor(120, 120, 110), PatternScale = 2f },
        };
        var shapes = new[] { Shape.Box, Shape.Box, Shape.Cylinder, Shape.Wedge, Shape.Box };

        var cam = scene.CreateObject("Eye");
        cam.AddComponent(new Camera { FieldOfView = 60 });
        cam.Transform.Position = new Vector3(0, 1.7f, 48);
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = 1f, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-55, 25, 0);
        for (int i = 0; i < Lamps; i++)
        {
            var lamp = scene.CreateObject($"Lamp {i}");
            lamp.Transform.Position = new Vector3(rng.Next(-50, 50), 3, rng.Next(-45, 45));
            lamp.Transform.EulerAngles = new Vector3(-90, 0, 0);
            lamp.AddComponent(new Light { Kind = i % 3 == 0 ? LightKind.Spot : LightKind.Point, Color = new EColor(255, 200, 150), Intensity = 2, Range = 12, SpotAngle = 60 });
        }

        var level = scene.CreateObject("Level");
        level.AddComponent<StaticGroup>();
        var floor = level.CreateChild("Floor");
        floor.Transform.LocalScale = new Vector3(130, 1, 110);
        floor.AddComponent(new ShapeRenderer { Shape = Shape.Plane, Material = materials[0] });
        for (int i = 0; i < Static - 1; i++)
        {
            var o = level.CreateChild($"Prop {i}");
            o.Transform.Position = new Vector3(-60 + (i % 50) * 2.4f, 0.75f, -50 + (i / 50) * 2f);
            o.Transform.EulerAngles = new Vector3(0, rng.Next(0, 360), 0);
            o.Transform.LocalScale = new Vector3(1, 1.5f, 1);
            o.AddComponent(new ShapeRenderer { Shape = shapes[i % shapes.Length], Material = materials[(i / 7) % materials.Length] });
        }
        for (int i = 0; i < Moving; i++)
        {
            var o = scene.CreateObject($"Mover {i}");
            o.Transform.Position = new Vector3(-59 + (i % 25) * 4.8f, 2.2f, -49 + (i / 25) * 5f);
            o.Transform.LocalScale = new Vector3(0.6f);
            o.AddComponent(new ShapeRenderer { Shape = i % 2 == 0 ? Shape.Box : Shape.Cylinder, Color = new EColor(200, 60, 60) });
            _movers.Add(o.Transform);
        }

        var sparks = scene.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0, 0.5f, 30);
        sparks.Transform.EulerAngles = new Vector3(90, 0, 0);
        sparks.AddComponent(new ParticleEmitter { Rate = 300, Lifetime = 1f, Speed = 3, Spread = 40, Gravity = 4, StartColor = new EColor(255, 200, 80), Additive = true });
    }

    private void MoveMovers()
    {
        float phase = (_tick++ % 120) / 120f * MathF.Tau;
        for (int i = 0; i < _movers.Count; i++)
            _movers[i].Position = _moverHome[i] + new Vector3(0, MathF.Sin(phase + i) * 0.5f, 0);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        float phase = (_tick++ % 120) / 120f * MathF.Tau;
        int first = _bare.Count - Moving;
        var matrices = _bare.Matrices;
        for (int i = 0; i < Moving; i++)
        {
            // Moving shapes are the last activated; move their matrices as the pipeline moves its transforms.
            ref var m = ref matrices[first + i];
            m.M24 = _moverHome[i].Y + MathF.Sin(phase + i) * 0.5f;
        }
        _bare.Draw(_target);
        glFinish();
    }

    [Benchmark]
    public void Pipeline()
    {
        MoveMovers();
        _engine.Rendering.Particles.Advance(1f / 60);
        Raylib.BeginTextureMode(_target);
        _renderer.Draw(_engine.Rendering, Width, Height, null);
        Raylib.EndTextureMode();
        glFinish();
    }

    /// <summary>As <see cref="Pipeline"/>, with shadows and fog switched off in the settings (slow machines).</summary>
    [Benchmark]
    public void PipelineNoShadowsNoFog()
    {
        var settings = _engine.Rendering.Settings;
        settings.Shadows = settings.Fog = false;
        try { Pipeline(); }
        finally { settings.Shadows = settings.Fog = true; }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _bare.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _engine.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }

    internal const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        #if TEXTURED
        uniform float tile;
        out vec2 uv;
        #endif
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #if TEXTURED
            // Laid by the world axes the face looks along.
            vec3 a = abs(worldNormal);
            uv = ((a.y >= a.x && a.y >= a.z) ? worldPosition.xz : (a.x >= a.z ? worldPosition.zy : worldPosition.xy)) * tile;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A fixed two-light shader: one directional light and one point light, nothing else (and, textured, the texture).
    internal const string BareFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        #if TEXTURED
        in vec2 uv;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            vec3 light = vec3(0.22) + vec3(1.0, 0.96, 0.9) * max(dot(n, normalize(vec3(0.3, 0.8, 0.4))), 0.0);
            vec3 toLamp = vec3(0.0, 3.0, 30.0) - worldPosition;
            float d = length(toLamp);
            float fade = clamp(1.0 - d / 12.0, 0.0, 1.0);
            light += vec3(1.0, 0.8, 0.6) * 2.0 * max(dot(n, toLamp / max(d, 0.0001)), 0.0) * fade * fade;
            vec3 albedo = colDiffuse.rgb;
        #if TEXTURED
            albedo *= texture(texture0, uv).rgb;
        #endif
            finalColor = vec4(albedo * light, colDiffuse.a);
        }
        """;

    /// <summary>The bare shader's program, with or without its texture.</summary>
    internal static Raylib_cs.Shader LoadBare(bool textured) =>
        Raylib.LoadShaderFromMemory(Bare(BareVertex, textured), Bare(BareFragment, textured));

    /// <summary>One of the bare shader's sources with or without its texture, decided after its version line.</summary>
    internal static string Bare(string source, bool textured)
    {
        int line = source.IndexOf('\n') + 1;
        return source[..line] + $"#define TEXTURED {(textured ? 1 : 0)}\n" + source[line..];
    }
}
