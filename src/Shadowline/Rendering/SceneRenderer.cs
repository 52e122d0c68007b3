using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;
using EMaterial = Shadowline.Engine.Material;
using RColor = Raylib_cs.Color;
using Mesh = Shadowline.Engine.Mesh;

namespace Shadowline.Rendering;

/// <summary>
/// Draws the engine's views. A frame, in order:
/// <list type="number">
/// <item>static batches that changed are merged again, and the settings are read if they changed;</item>
/// <item>the shadow map, from the first shadow-casting directional light, around the main camera;</item>
/// <item>every active camera, those with a target texture first, then the screen's by draw order;
/// each in its viewport:
///   <list type="bullet">
///   <item>clear to the sky gradient or the background (a flat camera: the background, and no
///   light, shadow, fog or back-face culling in what follows);</item>
///   <item>opaque pass: static batches, then single shapes, culled by their bounds;</item>
///   <item>transparent pass: translucent shapes back to front, then particles, billboards and
///   lines, with the depth test on and depth writes off;</item>
///   <item>overlay pass: the overlay layer with its own field of view, over a cleared depth;</item>
///   </list></item>
/// </list>
/// The UI is drawn after this by the host. Everything is made once or on first use; a steady
/// frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly ShadowMap _shadow = new();
    private readonly LitPass _lit;
    private readonly ParticleDrawer _particles = new();
    private readonly ViewQueue _queue = new();
    private readonly ViewQueue _shadowQueue = new();
    private Camera[] _views = new Camera[8];
    private long[] _groupKeys = new long[256];
    private ShapeRenderer[] _grouped = new ShapeRenderer[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private Mesh?[] _batchMeshes = new Mesh?[64];

    public SceneRenderer()
    {
        _lit = new LitPass(_shadow, _meshes, Counters);
    }

    /// <summary>Where the renderer reports what it cannot draw.</summary>
    public Log? Log { get; set; }

    public FrameCounters Counters { get; } = new();

    public RenderTargets Targets { get; } = new();

    /// <summary>True when the lit shader compiled; without it shapes draw unlit in raylib's default shader.</summary>
    public bool ShaderReady => _lit.ShaderReady;

    /// <summary>
    /// Draws every view of <paramref name="world"/> to a screen (or texture) of this size.
    /// <paramref name="worldPass"/> runs inside each screen view's 3D pass after the opaque
    /// shapes, for debug lines drawn in the world. Shadows, fog and sky follow
    /// <paramref name="world"/>'s <see cref="RenderWorld.Settings"/>.
    /// </summary>
    public void Draw(RenderWorld world, int width, int height, Action? worldPass)
    {
        Counters.Clear();
        world.StaticBatches.Update();
        ReleaseOldBatchMeshes(world.StaticBatches);

        int views = CollectViews(world);
        var main = world.MainCamera;
        if (views == 0 || main == null) Raylib.ClearBackground(RColor.Black);
        bool shadow = main != null && RenderShadow(world, main);
        for (int i = 0; i < views; i++)
        {
            var cam = _views[i];
            if (cam.Target is { } target)
            {
                var rt = Targets.Get(target);
                Raylib.BeginTextureMode(rt);
                DrawView(world, cam, target.Width, target.Height, shadow, null, effects: false);
                Raylib.EndTextureMode();
                target.DrawnFrames++;
            }
            else DrawView(world, cam, width, height, shadow, worldPass, effects: true);
        }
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
        if (cam.ClearsBackground)
        {
            if (settings.Sky && !flat) SkyGradient.Draw(cam, settings, x, y, w, h, aspect);
            else Raylib.ClearBackground(ToRaylib(cam.Background));
        }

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

        // Opaque. A flat view (a map) draws the faces turned to it, then those turned away, as if
        // a little nearer: where its near plane cuts a solid, the solid's far side (its bottom,
        // on or just under the floor it stands on) shows the cut, over that floor.
        if (flat)
        {
            Rlgl.EnableBackfaceCulling();
            DrawOpaque();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect, CutFacesNearer));
            DrawOpaque();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Projection(cam, cam.FieldOfView, aspect));
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }
        else DrawOpaque();
        if (worldPass != null)
        {
            worldPass();
            Rlgl.DrawRenderBatchActive();
        }

        // Transparent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var s in _queue.Transparent) DrawShape(s);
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
        var overlay = _queue.Overlay;
        if (overlay.Length > 0)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.SetMatrixProjection(Projection(cam, cam.OverlayFieldOfView, aspect));
            foreach (var s in overlay)
            {
                bool clear = s.Material.IsTransparent;
                if (clear) Rlgl.DisableDepthMask();
                DrawShape(s);
                if (clear) Rlgl.EnableDepthMask();
            }
        }
        if (flat) Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (partial) Raylib.EndScissorMode();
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
    private void DrawOpaque()
    {
        foreach (var b in _queue.Batches) _lit.Draw(b.Merged!, b.Material, Matrix4x4.Identity, b.Bounds);
        DrawGrouped(_queue.Opaque);
    }

    private void DrawGrouped(ReadOnlySpan<ShapeRenderer> shapes)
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
            var mesh = s.DrawnMesh;
            if (mesh == null) continue;
            _meshes.Get(mesh); // gives it its slot
            // Equal keys may still hold different materials (a hash); the walk below splits those.
            _groupKeys[k] = ((long)mesh.HostSlot << 32) | (uint)s.Material.GetHashCode();
            _grouped[k++] = s;
        }
        if (k > 1) Array.Sort(_groupKeys, _grouped, 0, k);
        for (int a = 0; a < k;)
        {
            var first = _grouped[a];
            var mesh = first.DrawnMesh!;
            var material = first.Material;
            int b = a + 1;
            while (b < k && ReferenceEquals(_grouped[b].DrawnMesh, mesh) && _grouped[b].Material == material) b++;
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
                _lit.DrawInstanced(mesh, material, _instances, b - a, bounds);
            }
            a = b;
        }
        Array.Clear(_grouped, 0, k); // hold no shape past the frame
    }

    private void DrawShape(ShapeRenderer s)
    {
        var mesh = s.DrawnMesh;
        if (mesh == null) return;
        // Raylib keeps matrices for column vectors; ours are for row vectors.
        _lit.Draw(mesh, s.Material, Matrix4x4.Transpose(s.Transform.LocalToWorld), s.WorldBounds);
    }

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
        Targets.Dispose();
    }
}
