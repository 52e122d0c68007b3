/*
 * Runs three emitters until they are well under way, copies the live particles once into fixed
 * quads, and times several ways of drawing that copy beside the pool's own step and drawer. Setup
 * opens the window first, because the texture, mesh and material need its GL context, and calls
 * BuildMesh last, because it reads the copied quads and the spot texture. Each drawing benchmark
 * works between Begin and End, which share one off-screen target; StepOnly issues no drawing at
 * all.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Rendering;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Shadowline.Bench;

/// <summary>
/// One frame of about 300 live particles (three emitters at 100 a second, a second's life):
/// the pool's step and the particle drawer, against bare Raylib-cs drawing the same 300 soft
/// quads from corners worked out beforehand, in one rlgl batch and as a dynamic mesh. Each op
/// draws into an off-screen target and reads one pixel back, so the software rasteriser's work
/// is inside the op. Needs an X display: DISPLAY, or Xvfb on PATH (started for the run).
/// </summary>
[MemoryDiagnoser]
public unsafe class ParticleBench
{
    private const int Width = 1280, Height = 720;

    private PrivateDisplay? _xvfb;
    private GameEngine _engine = null!;
    private ParticleDrawer _drawer = null!;
    private Shadowline.Engine.Camera _camera = null!;
    private Camera3D _view;
    private RenderTexture2D _target;
    private Texture2D _spot;
    /// <summary>
    /// Four world-space corners a quad, against one entry a quad in _colors: quad q owns corners
    /// q*4 to q*4+3.
    /// </summary>
    private Vector3[] _corners = null!;
    private RColor[] _colors = null!;
    /// <summary>
    /// Live particles at the moment of the copy. It sizes the loops, the mesh and the buffer
    /// uploads, so it must not change after BuildMesh.
    /// </summary>
    private int _quads;
    private RMesh _mesh;
    private RMaterial _material;

    [GlobalSetup]
    public void Setup()
    {
        (_xvfb, _target) = HudBenchmarks.OpenHiddenWindow(Width, Height, "particle bench");

        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        _engine.Scenes.Register("Particles", scene =>
        {
            var eye = scene.CreateObject("Eye");
            eye.AddComponent<Shadowline.Engine.Camera>();
            eye.Transform.Position = new Vector3(0, 2, 8);
            eye.Transform.LookAt(new Vector3(0, 1, 0));
            for (int i = 0; i < 3; i++)
            {
                var o = scene.CreateObject($"Emitter {i}");
                o.Transform.Position = new Vector3(-3 + 3 * i, 0.5f, 0);
                o.Transform.LookAt(o.Transform.Position + Vector3.UnitY);
                // Only the middle emitter is additive, so the drawer has both kinds of blending to
                // handle in one frame.
                o.AddComponent(new ParticleEmitter
                {
                    Rate = 100, Lifetime = 1f, Speed = 3f, SpeedVariation = 0.5f, Spread = 35f, Gravity = 3f,
                    StartSize = 0.25f, EndSize = 0.6f, StartColor = new EColor(255, 190, 80), EndColor = new EColor(120, 40, 20, 0),
                    Additive = i == 1,
                });
            }
        });
        _engine.Scenes.Load("Particles");
        // At 60 frames a second this is two seconds, twice a particle's life, so births and deaths
        // balance before the copy is taken.
        new Engine.HeadlessHost(_engine).RunFrames(120);
        _camera = _engine.Rendering.MainCamera!;
        var t = _camera.Transform;
        // Camera3D wants a point to look at and not a direction, hence position plus forward.
        _view = new Camera3D(t.Position, t.Position + t.Forward, t.Up, _camera.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        _drawer = new ParticleDrawer();

        // The same quads, worked out once, for the bare drawing.
        var right = t.Right;
        var up = t.Up;
        var corners = new List<Vector3>();
        var colors = new List<RColor>();
        // The pool hands out its slots in two runs with dead ones among them, so both runs are
        // walked and slots not alive are skipped.
        _engine.Rendering.Particles.GetSlots(out var first, out var second);
        foreach (var run in new[] { first.ToArray(), second.ToArray() })
            foreach (var p in run)
            {
                if (!p.Alive) continue;
                // Half the size each way from the centre: a particle of size 0.4 reaches 0.2 to
                // either side. Using the camera's right and up turns every quad to face the view
                // plane.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                // The order is lower left, lower right, upper right, upper left. The texture
                // coordinates and the triangle indices below both rely on it.
                corners.AddRange(new[] { p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u });
                colors.Add(new RColor(p.Color.R, p.Color.G, p.Color.B, p.Color.A));
            }
        _corners = corners.ToArray();
        _colors = colors.ToArray();
        _quads = _colors.Length;
        Console.WriteLine($"// live particles: {_quads}");

        var image = Raylib.GenImageGradientRadial(32, 32, 0.35f, RColor.White, new RColor(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(image);
        // The pixels are in the texture by now, so the copy in main memory can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
        BuildMesh();
    }

    private void BuildMesh()
    {
        // Four vertices and two triangles a quad: 300 quads make 1200 vertices and 600 triangles.
        _mesh = new RMesh(_quads * 4, _quads * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        for (int q = 0; q < _quads; q++)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = _corners[q * 4 + k];
                int i = q * 4 + k;
                _mesh.Vertices[i * 3] = v.X; _mesh.Vertices[i * 3 + 1] = v.Y; _mesh.Vertices[i * 3 + 2] = v.Z;
                // Corners 0 to 3 get (0,1), (1,1), (1,0) and (0,0), so the image's top row lands
                // on the quad's upper edge.
                _mesh.TexCoords[i * 2] = k is 1 or 2 ? 1 : 0;
                _mesh.TexCoords[i * 2 + 1] = k is 0 or 1 ? 1 : 0;
                var c = _colors[q];
                _mesh.Colors[i * 4] = c.R; _mesh.Colors[i * 4 + 1] = c.G; _mesh.Colors[i * 4 + 2] = c.B; _mesh.Colors[i * 4 + 3] = c.A;
            }
            // Indices are 16 bits wide, which covers 16384 quads. Quad 2 starts at vertex 8 and
            // gives triangles 8, 9, 10 and 8, 10, 11.
            ushort b = (ushort)(q * 4);
            ushort* idx = _mesh.Indices + q * 6;
            idx[0] = b; idx[1] = (ushort)(b + 1); idx[2] = (ushort)(b + 2); idx[3] = b; idx[4] = (ushort)(b + 2); idx[5] = (ushort)(b + 3);
        }
        // True asks for dynamic buffers, as BareDynamicMesh sends positions and colours again on
        // each call. It reads them from the mesh's own arrays, which therefore have to stay
        // allocated.
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _spot);
    }

    private void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RColor(20, 20, 24, 255));
        Raylib.BeginMode3D(_view);
        // Off, so that a see-through quad doesn't hide those drawn behind it later. It has to
        // follow the clear, because OpenGL leaves the depth buffer uncleared while depth writes
        // are off; End turns them on again for the next Begin.
        Rlgl.DisableDepthMask();
    }

    private static void End()
    {
        // rlgl queues vertices, so they are flushed here, while the 3D view and the disabled depth
        // writes still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // One pixel read back waits for the rasteriser to finish the frame.
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        // The pixel lies in native memory that the garbage collector doesn't know of, so each call
        // has to free it.
        Raylib.MemFree(pixel);
        Raylib.EndTextureMode();
    }

    [Benchmark(Baseline = true)]
    public void BareRlglQuads()
    {
        Begin();
        Rlgl.SetTexture(_spot.Id);
        Rlgl.Begin(DrawMode.Quads);
        var corners = _corners;
        for (int q = 0; q < _quads; q++)
        {
            var c = _colors[q];
            // The colour stays in force for the vertices that follow, so once a quad is enough.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < 4; k++)
            {
                var v = corners[q * 4 + k];
                Rlgl.TexCoord2f(k is 1 or 2 ? 1 : 0, k is 0 or 1 ? 1 : 0);
                Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
        }
        Rlgl.End();
        // Puts rlgl back on its default texture, so later untextured drawing doesn't sample the
        // spot.
        Rlgl.SetTexture(0);
        End();
    }

    /// <summary>The same quads already in a dynamic mesh: the vertices re-sent and one draw.</summary>
    [Benchmark]
    public void BareDynamicMesh()
    {
        Begin();
        // Buffer 0 holds positions and buffer 3 colours in raylib's mesh layout. For 300 quads
        // that is 14400 bytes here and 4800 on the next line.
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _quads * 4 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _quads * 4 * 4, 0);
        // The corners are already in world space, hence the identity. DrawMesh draws at once and
        // doesn't go through the rlgl batch.
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        End();
    }

    [Benchmark]
    public void StepAndDraw()
    {
        // Advances the pool alone, without running an engine frame, so scene and component updates
        // stay out of the figure.
        _engine.Rendering.Particles.Advance(1f / 60f);
        Begin();
        _drawer.Draw(_engine.Rendering, _camera);
        End();
    }

    /// <summary>The clear and the read-back alone: what every op above pays before drawing anything.</summary>
    [Benchmark]
    public void EmptyFrame()
    {
        Begin();
        End();
    }

    /// <summary>As the baseline with plain quads: what sampling the soft spot costs the rasteriser.</summary>
    [Benchmark]
    public void BareRlglQuadsUntextured()
    {
        // No texture is set and no coordinates are sent, so the quads take rlgl's default white
        // texture; the geometry and colours match the baseline's.
        Begin();
        Rlgl.Begin(DrawMode.Quads);
        var corners = _corners;
        for (int q = 0; q < _quads; q++)
        {
            var c = _colors[q];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < 4; k++)
            {
                var v = corners[q * 4 + k];
                Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
        }
        Rlgl.End();
        End();
    }

    [Benchmark]
    public void StepOnly() => _engine.Rendering.Particles.Advance(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Everything held on the GPU goes before CloseWindow destroys the GL context, and the
        // display stops last because the window lives on it.
        _drawer.Dispose();
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadTexture(_spot);
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _engine.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }
}
