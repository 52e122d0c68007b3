using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;
using RColor = Raylib_cs.Color;
using Mesh = Shadowline.Engine.Mesh;

namespace Shadowline.Rendering;

/// <summary>
/// Draws the engine's views. A frame, in order:
/// <list type="number">
/// <item>the settings are read if they changed; while the programs are not all warm, a few more
/// are compiled and run once (<see cref="ShaderWarmup"/>);</item>
/// <item>merges a level's rehearsal left for its start are uploaded (once a set); static batches
/// that changed are merged again, or take those merges; now and then the uploaded copies of
/// meshes and targets that no longer exist are freed;</item>
/// <item>the shadow map, from the first shadow-casting directional light, around the main camera;</item>
/// <item>the cameras with a target texture, then, into the frame target of the anti-aliasing
/// chosen (<see cref="FrameTarget"/>), the screen's cameras by draw order, each in its viewport:
///   <list type="bullet">
///   <item>clear to the sky's horizon colour or the background (a flat camera: the background,
///   and no light, shadow, fog or back-face culling in what follows);</item>
///   <item>opaque pass: static batches, then single shapes, culled by their bounds;</item>
///   <item>the sky, where no opaque shape was drawn (<see cref="SkyPass"/>);</item>
///   <item>transparent pass: translucent shapes back to front, then particles, billboards and
///   lines, with the depth test on and depth writes off;</item>
///   <item>overlay pass: the overlay layer with its own field of view, over a cleared depth;</item>
///   </list></item>
/// <item>the frame target is put onto the screen.</item>
/// </list>
/// The UI is drawn after this by the host. Everything is made once or while the window opens; a
/// steady frame allocates nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Frames between sweeps for meshes and targets whose owners are gone.</summary>
    private const int SweepFrames = 300;

    private readonly GpuMeshes _meshes = new();
    private readonly ShadowMap _shadow = new();
    private readonly SurfaceTextures _textures = new();
    private readonly SkyPass _sky = new();
    private readonly FrameTarget _frame = new();
    private readonly ShaderWarmup _warmup;
    private readonly Action<Mesh, Surface?> _uploadPrepared;
    private int _preparedSeen;
    private readonly LitPass _lit;
    private readonly ParticleDrawer _particles = new();
    private readonly ViewQueue _queue = new();
    private readonly ViewQueue _shadowQueue = new();
    private Camera[] _views = new Camera[8];
    private long[] _groupKeys = new long[256];
    private ShapeRenderer[] _grouped = new ShapeRenderer[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private Mesh?[] _batchMeshes = new Mesh?[64];
    private int _frames;
    private float _frameSeconds = 1f / 60;

    public SceneRenderer()
    {
        _lit = new LitPass(_shadow, _meshes, _textures, Counters, Costs);
        _warmup = new ShaderWarmup(_lit, _shadow, _sky, _textures);
        _uploadPrepared = (mesh, surface) =>
        {
            _meshes.Get(mesh);
            if (surface != null) _textures.Get(surface);
        };
        // Painted on worker threads while the window opens; uploaded when first drawn.
        _ = Surfaces.PrepareAll();
        SkyPass.Prepare();
    }

    /// <summary>Where the renderer reports what it cannot draw.</summary>
    public Log? Log { get; set; }

    public FrameCounters Counters { get; } = new();

    /// <summary>Parts of the frame a benchmark may switch off to see what they cost.</summary>
    internal RenderCosts Costs { get; } = new();

    public RenderTargets Targets { get; } = new();

    /// <summary>True when the lit shader compiled; without it shapes draw unlit in raylib's default shader.</summary>
    public bool ShaderReady => _lit.ShaderReady;

    /// <summary>True once every program has been compiled and run once.</summary>
    public bool WarmedUp => _warmup.Done;

    /// <summary>The anti-aliasing the last frame was drawn with (after any stand-in for a mode this machine lacks).</summary>
    public AntiAliasing AntiAliasingDrawn => _frame.Drawn;

    /// <summary>The real length of the frame being drawn, for the sky's drift.</summary>
    public float FrameSeconds
    {
        get => _frameSeconds;
        set => _frameSeconds = float.IsFinite(value) && value > 0 ? MathF.Min(value, 0.1f) : 1f / 60;
    }

    /// <summary>
    /// The anti-aliasing a machine draws with until the player chooses: none on a software
    /// renderer (every sample is paid for by the CPU; measured, 4x multisampling cost about two
    /// fifths of a frame), 4x multisampling on a GPU.
    /// </summary>
    public static AntiAliasing DefaultAntiAliasing(string glRenderer) =>
        IsSoftware(glRenderer) ? AntiAliasing.Off : AntiAliasing.Multisample4x;

    /// <summary>Whether the GL renderer's name is one of Mesa's CPU rasterisers (or another that names itself so).</summary>
    public static bool IsSoftware(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || glRenderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("lavapipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>Frees now the uploaded copies of meshes and targets whose owners are gone (as every few hundred frames do).</summary>
    public void FreeUnused()
    {
        _meshes.Sweep();
        Targets.Sweep();
    }

    /// <summary>Uploaded mesh copies alive (for the memory benchmark).</summary>
    public int LiveMeshes => _meshes.Live;

    /// <summary>Render target textures alive.</summary>
    public int LiveTargets => Targets.Count;


    /// <summary>
    /// Draws every view of <paramref name="world"/> to a screen (or texture) of this size.
    /// <paramref name="worldPass"/> runs inside each screen view's 3D pass after the opaque
    /// shapes, for debug lines drawn in the world. Shadows, fog and sky follow
    /// <paramref name="world"/>'s <see cref="RenderWorld.Settings"/>.
    /// </summary>
    public void Draw(RenderWorld world, int width, int height, Action? worldPass)
    {
        Counters.Clear();
        // Merges a level's rehearsal left for its start go up now, while the loading screen shows.
        if (StaticBatcher.PreparedVersion != _preparedSeen)
        {
            _preparedSeen = StaticBatcher.PreparedVersion;
            StaticBatcher.ForEachPrepared(_uploadPrepared);
        }
        if (world.Preview.Take() is { } preview) DrawPreview(preview, world, width, height);
        world.StaticBatches.Update();
        ReleaseOldBatchMeshes(world.StaticBatches);
        if (++_frames % SweepFrames == 0) FreeUnused();
        DrawViews(world, width, height, worldPass);
    }

    /// <summary>The shadow map, the target views, then the screen's views into the frame target and onto the screen.</summary>
    private void DrawViews(RenderWorld world, int width, int height, Action? worldPass)
    {
        Costs.Done(0);
        int views = CollectViews(world);
        var main = world.MainCamera;
        bool shadow = main != null && RenderShadow(world, main);
        Costs.Done(1);
        for (int i = 0; i < views; i++)
        {
            var cam = _views[i];
            if (cam.Target is not { } target || !Costs.TargetViews) continue;
            if (target.DrawnFrames > 0 && _frames % cam.DrawEvery != 0) continue;
            var rt = Targets.Get(target);
            Raylib.BeginTextureMode(rt);
            DrawView(world, cam, target.Width, target.Height, shadow, null, effects: false);
            Raylib.EndTextureMode();
            target.DrawnFrames++;
        }
        Costs.Done(2);
        // Into the window itself, where software GL (which is what pays for it) draws with no anti-aliasing.
        // Not in the first frame: the window shows its first picture at once, the programs follow.
        if (!_warmup.Done && _frames > 1) _warmup.Step(2, width, height);
        _frame.Begin(world.Settings.AntiAliasing, width, height);
        if (views == 0 || main == null) Raylib.ClearBackground(RColor.Black);
        for (int i = 0; i < views; i++)
            if (_views[i].Target == null && Costs.ScreenViews) DrawView(world, _views[i], width, height, shadow, worldPass, effects: true);
        Costs.Done(3);
        _frame.End();
        Costs.Done(4);
        if (_frame.Problem is { } problem)
        {
            Log?.Error(problem);
            _frame.Problem = null;
        }
        Array.Clear(_views, 0, views);
        Rlgl.Viewport(0, 0, width, height);
    }

    private int CollectViews(RenderWorld world)
    {
        var cameras = world.Cameras.Packed();
        int n = cameras.Length;
        if (_views.Length < n) _views = new Camera[Math.Max(n, _views.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            // Insertion sort, stable: target cameras first, then by draw order, then activation.
            var c = cameras[i];
            int j = i;
            while (j > 0 && Before(c, _views[j - 1])) { _views[j] = _views[j - 1]; j--; }
            _views[j] = c;
        }
        return n;
    }

    private static bool Before(Camera a, Camera b)
    {
        bool at = a.Target != null, bt = b.Target != null;
        if (at != bt) return at;
        return a.DrawOrder < b.DrawOrder;
    }

    private bool RenderShadow(RenderWorld world, Camera main)
    {
        if (!world.Settings.Shadows) return false;
        var lights = world.Lights.Packed();
        int n = lights.Length;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Directional || !l.CastsShadows || !(l.Intensity > 0)) continue;
            return _shadow.Render(world, l, main, _shadowQueue, _meshes, Counters);
        }
        return false;
    }

    private void DrawView(RenderWorld world, Camera cam, int targetWidth, int targetHeight, bool shadowReady, Action? worldPass, bool effects)
    {
        Counters.Views++;
        var vp = cam.Viewport;
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0, 1) * targetWidth);
        int y = (int)MathF.Round(Math.Clamp(vp.Y, 0, 1) * targetHeight);
        int w = Math.Max(1, Math.Min(targetWidth - x, (int)MathF.Round(Math.Clamp(vp.Width, 0, 1) * targetWidth)));
        int h = Math.Max(1, Math.Min(targetHeight - y, (int)MathF.Round(Math.Clamp(vp.Height, 0, 1) * targetHeight)));
        bool partial = x != 0 || y != 0 || w != targetWidth || h != targetHeight;
        float aspect = (float)w / h;
        var settings = world.Settings;

        // The whole target for the 2D sky (the shadow pass left its own viewport behind).
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        if (partial) Raylib.BeginScissorMode(x, y, w, h);
        bool flat = cam.Flat;
        bool sky = cam.ClearsBackground && settings.Sky && !flat && SkyReady() && Costs.Sky;
        if (cam.ClearsBackground) Raylib.ClearBackground(ToRaylib(sky ? settings.SkyHorizon : cam.Background));

        var t = cam.Transform;
        var eye = t.Position;
        Raylib.BeginMode3D(new Camera3D(eye, eye + t.Forward, t.Up, cam.FieldOfView, Raylib_cs.CameraProjection.Perspective));
        // Our viewport and planes replace what the 3D mode assumed (the whole target, its own near and far).
        Rlgl.Viewport(x, targetHeight - y - h, w, h);
        Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect));

        // A flat view is a map: where its near plane cuts a wall, the wall's far faces show the cut.
        if (flat) Rlgl.DisableBackfaceCulling();
        _lit.BeginView(world, eye, shadowReady, flat);

        _queue.Build(world, cam, aspect);
        Counters.Culled += _queue.Culled;

        // The overlay's opaque shapes first, nearest of all in a sliver of the depth range of their
        // own: the world behind a weapon in hand then fails the depth test before it is shaded.
        var overlay = _queue.Overlay;
        bool overlayFirst = overlay.Length > 0 && Costs.Overlay && GlCalls.HasDepthRange;
        if (overlayFirst)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rlgl.SetMatrixProjection(Projection(cam, cam.OverlayFieldOfView, aspect));
            GlCalls.DepthRange(0, OverlayDepth);
            _lit.SetAmbientFloor(OverlayAmbientFloor);
            foreach (var s in overlay)
                if (!s.Material.IsTransparent) DrawShape(s);
            _lit.SetAmbientFloor(Vector3.Zero);
            GlCalls.DepthRange(OverlayDepth, 1);
            Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect));
        }

        // Opaque, with no blending: software GL would read every pixel back to blend it with
        // nothing. A flat view (a map) draws the faces turned to it, then those turned away, as if
        // a little nearer: where its near plane cuts a solid, the solid's far side (its bottom,
        // on or just under the floor it stands on) shows the cut, over that floor.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (flat)
        {
            Rlgl.EnableBackfaceCulling();
            DrawOpaque();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect, CutFacesNearer));
            // Only what the near plane can cut shows its far side: looking straight down, that
            // is what rises above the cut (walls), never the floors that fill most of a map.
            var down = cam.Transform.Forward;
            float cut = down.Y < -0.999f ? eye.Y - MathF.Max(cam.Near, 0) - CutFacesNearer : float.NegativeInfinity;
            DrawOpaque(cut);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect));
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }
        else DrawOpaque();
        if (sky) _sky.Draw(cam, aspect, settings, _lit.SunToward, _lit.SunColour, _textures, _frameSeconds);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (worldPass != null)
        {
            worldPass();
            Rlgl.DrawRenderBatchActive();
        }

        // Transparent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (Costs.Transparent) foreach (var s in _queue.Transparent) DrawShape(s);
        if (effects)
        {
            // effects: particles, billboards, lines
            BillboardDrawer.Draw(world, cam);
            LineDrawer.Draw(world);
            _particles.Draw(world, cam);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        // Overlay: its own lens, and nothing of the world in front of it.
        if (overlayFirst)
        {
            // Only its translucent shapes are left (a muzzle flash), over everything.
            Rlgl.SetMatrixProjection(Projection(cam, cam.OverlayFieldOfView, aspect));
            GlCalls.DepthRange(0, OverlayDepth);
            Rlgl.DisableDepthMask();
            foreach (var s in overlay)
                if (s.Material.IsTransparent) DrawShape(s);
            Rlgl.EnableDepthMask();
            GlCalls.DepthRange(0, 1);
        }
        else if (overlay.Length > 0 && Costs.Overlay)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.SetMatrixProjection(Projection(cam, cam.OverlayFieldOfView, aspect));
            Rlgl.DisableColorBlend();
            _lit.SetAmbientFloor(OverlayAmbientFloor);
            foreach (var s in overlay)
            {
                bool clear = s.Material.IsTransparent;
                if (clear)
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                }
                DrawShape(s);
                if (clear) Rlgl.EnableDepthMask();
            }
            _lit.SetAmbientFloor(Vector3.Zero);
            Rlgl.EnableColorBlend();
        }
        if (flat) Rlgl.EnableBackfaceCulling();
        _lit.EndView();
        Raylib.EndMode3D();
        if (partial) Raylib.EndScissorMode();
    }

    /// <summary>The share of the depth buffer, at its near end, the overlay's shapes are drawn into.</summary>
    private const double OverlayDepth = 0.002;

    /// <summary>The least ambient light the overlay (the weapon in hand) is drawn in: at night it would be a black shape.</summary>
    private static readonly Vector3 OverlayAmbientFloor = new(0.5f, 0.5f, 0.52f);

    private bool _skyReported;

    private bool SkyReady()
    {
        if (_sky.Ready) return true;
        if (!_skyReported) Log?.Error("the sky's shader did not compile: views clear to their background colour");
        _skyReported = true;
        return false;
    }

    /// <summary>
    /// How much nearer a flat parallel view takes the faces turned away from it: enough for the
    /// bottom of a cut solid to win over a floor a few centimetres above it (a road laid on the
    /// verge under a van), little enough not to rise through the things lying on a solid.
    /// </summary>
    private const float CutFacesNearer = 0.2f;

    /// <summary>The camera's projection; <paramref name="nearer"/> (parallel views only) takes every depth that many metres nearer, so its near plane cuts that much deeper.</summary>
    private static Matrix4x4 Projection(Camera cam, float fieldOfView, float aspect, float nearer = 0)
    {
        float near = cam.Near > 0 ? cam.Near : 0.05f;
        float far = cam.Far > near ? cam.Far : near + 1;
        if (cam.ParallelHeight > 0)
        {
            float top = cam.ParallelHeight * 0.5f, right = top * aspect;
            return Raymath.MatrixOrtho(-right, right, -top, top, near + nearer, far + nearer);
        }
        return Raymath.MatrixPerspective(Math.Clamp(fieldOfView, 1f, 179f) * Euler.Deg2Rad, aspect, near, far);
    }

    /// <summary>
    /// Opaque single shapes, those sharing a mesh and a material drawn as instances of one call
    /// (crates, soldiers' parts, pickups), the others one by one.
    /// </summary>
    private void DrawOpaque(float reaching = float.NegativeInfinity)
    {
        foreach (var b in _queue.Batches)
            if (b.Bounds.Max.Y >= reaching) _lit.Draw(b.Merged!, b.Material, Costs.Textures ? b.Surface : null, Matrix4x4.Identity, b.Bounds);
        DrawGrouped(_queue.Opaque, reaching);
    }

    /// <summary>Opaque single shapes whose top is at <paramref name="reaching"/> or above; see <see cref="DrawOpaque"/>.</summary>
    private void DrawGrouped(ReadOnlySpan<ShapeRenderer> shapes, float reaching = float.NegativeInfinity)
    {
        int n = shapes.Length;
        if (_grouped.Length < n)
        {
            int size = Math.Max(n, _grouped.Length * 2);
            Array.Resize(ref _grouped, size);
            Array.Resize(ref _groupKeys, size);
            Array.Resize(ref _instances, size);
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var s = shapes[i];
            var mesh = MeshToDraw(s);
            if (mesh == null || s.WorldBounds.Max.Y < reaching) continue;
            _meshes.Get(mesh); // gives it its slot
            // Equal keys may still hold different materials (a hash); the walk below splits those.
            _groupKeys[k] = ((long)mesh.HostSlot << 32) | (uint)s.Material.GetHashCode();
            _grouped[k++] = s;
        }
        if (k > 1) Array.Sort(_groupKeys, _grouped, 0, k);
        for (int a = 0; a < k;)
        {
            var first = _grouped[a];
            var mesh = MeshToDraw(first)!;
            var material = first.Material;
            int b = a + 1;
            while (b < k && ReferenceEquals(MeshToDraw(_grouped[b]), mesh) && _grouped[b].Material == material) b++;
            if (b - a == 1) DrawShape(first);
            else
            {
                var bounds = first.WorldBounds;
                for (int i = a; i < b; i++)
                {
                    var s = _grouped[i];
                    bounds = bounds.Union(s.WorldBounds);
                    _instances[i - a] = Matrix4x4.Transpose(s.Transform.LocalToWorld);
                }
                _lit.DrawInstanced(mesh, material, Costs.Textures ? first.DrawnSurface : null, _instances, b - a, bounds);
            }
            a = b;
        }
        Array.Clear(_grouped, 0, k); // hold no shape past the frame
    }

    private void DrawShape(ShapeRenderer s)
    {
        var mesh = MeshToDraw(s);
        if (mesh == null) return;
        // Raylib keeps matrices for column vectors; ours are for row vectors.
        _lit.Draw(mesh, s.Material, Costs.Textures ? s.DrawnSurface : null, Matrix4x4.Transpose(s.Transform.LocalToWorld), s.WorldBounds);
    }

    /// <summary>
    /// The mesh a moving shape is drawn with: lit at its vertices, a large box or plane takes the
    /// finer mesh of its shape, and a small round one the coarse mesh.
    /// </summary>
    internal static Mesh? MeshToDraw(ShapeRenderer s)
    {
        var shape = s.Shape;
        if (shape == Shape.Mesh) return s.Mesh;
        var e = s.WorldBounds.Extents;
        float size = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (shape is Shape.Box or Shape.Plane) return size > FineAbove && !s.Material.Unlit ? Primitives.Fine(shape) : s.DrawnMesh;
        return size < CoarseBelow ? Primitives.Coarse(shape) : s.DrawnMesh;
    }

    /// <summary>Half the size, in metres, above which a moving box or plane is drawn with its finer mesh.</summary>
    private const float FineAbove = 2f;

    /// <summary>Half the size, in metres, below which a moving round shape is drawn with its coarse mesh.</summary>
    private const float CoarseBelow = 0.3f;

    /// <summary>Frees the uploaded copy of a batch's previous merge once a new one replaced it.</summary>
    private void ReleaseOldBatchMeshes(StaticBatcher batches)
    {
        int n = batches.Count;
        if (_batchMeshes.Length < n) Array.Resize(ref _batchMeshes, Math.Max(n, _batchMeshes.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var merged = batches[i].Merged;
            var old = _batchMeshes[i];
            if (ReferenceEquals(old, merged)) continue;
            if (old != null) _meshes.Release(old);
            _batchMeshes[i] = merged;
        }
    }

    private static RColor ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _meshes.Dispose();
        _particles.Dispose();
        _lit.Dispose();
        _shadow.Dispose();
        _sky.Dispose();
        _frame.Dispose();
        _textures.Dispose();
        Targets.Dispose();
    }
}
