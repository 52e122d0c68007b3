using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;

namespace Shadowline.Rendering;

/// <summary>
/// The depth of the scene seen from the shadow-casting directional light, over a square of
/// ground around the camera. The static batches' depth is kept in a map of its own and drawn
/// again only when the square moves on (in steps of a few metres), the light turns or a batch
/// is merged anew; each frame copies it and adds the moving shapes. Two such maps are kept, the
/// last used: a level's rehearsal, drawn behind the loading screen while the old level still
/// shows, leaves the new level's first frame the static depth it needs. Made on first use; the
/// lit shader compares against it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;
    private const float DepthRange = 200f;

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;
    /// <summary>The square steps by this part of its side, and reaches this much further each way, so a step never uncovers the camera's surroundings.</summary>
    private const float StepFraction = 0.125f;

    private uint _framebuffer, _depth;
    private readonly StaticDepth[] _statics = { new(), new() };
    private long _staticUses;
    private Shader _depthShader, _instancedShader;
    private Raylib_cs.Material _material, _instanced;
    private long[] _keys = new long[64];
    private ShapeRenderer[] _grouped = new ShapeRenderer[64];
    private Matrix4x4[] _matrices = new Matrix4x4[64];
    private bool _made, _failed;

    // The binding's own BlitFramebuffer takes no arguments; this is raylib's function as it is.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    internal static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>World to the light's clip space (raylib's column-vector order), for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>One texel in texture units, and the depth bias, for the lit shader.</summary>
    public Vector2 Params => new(1f / Size, 0.04f / DepthRange);

    /// <summary>The map to sample this frame: the static one alone when nothing moving casts into it.</summary>
    public uint Texture { get; private set; }

    /// <summary>Draws the casters into the map; false when the map cannot be had on this machine.</summary>
    public bool Render(RenderWorld world, Light light, Camera camera, ViewQueue queue, GpuMeshes meshes, FrameCounters counters)
    {
        if (!Ready) return false;

        float reach = Math.Max(world.Settings.ShadowDistance, 1f) * 0.5f;
        float step = reach * 2 * StepFraction;
        float half = reach + step;
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        var centre = t.Position + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * reach * 0.8f : Vector3.Zero);
        var dir = Vector3.Normalize(light.Transform.Forward);
        // Whole steps across the light's view: the square stands still between steps, so the static
        // depth can be kept, and shadow edges do not crawl as the camera moves.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(centre, view);
        c = new Vector3(MathF.Round(c.X / step) * step, MathF.Round(c.Y / step) * step, MathF.Round(c.Z / step) * step);
        Matrix4x4.Invert(view, out var inverse);
        centre = Vector3.Transform(c, inverse);
        var eye = centre - dir * (DepthRange * 0.5f);

        var lightView = Raymath.MatrixLookAt(eye, centre, up);
        var lightProjection = Raymath.MatrixOrtho(-half, half, -half, half, 0.1, DepthRange);
        LightViewProjection = Raymath.MatrixMultiply(lightView, lightProjection);

        // Culling with the same box, in System.Numerics' row-vector form.
        var frustum = new Frustum(Matrix4x4.CreateLookAt(eye, centre, up) * Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, 0.1f, DepthRange));
        queue.Build(world, frustum, eye, Layers.All & ~((1 << Layers.Overlay) | (1 << Layers.Minimap)), shadowCasters: true);

        Rlgl.DrawRenderBatchActive();
        var batches = queue.Batches;
        var statics = _statics[0].Holds(world.StaticBatches, batches, centre, dir, half) ? _statics[0]
            : _statics[1].Holds(world.StaticBatches, batches, centre, dir, half) ? _statics[1] : null;
        if (statics == null)
        {
            statics = _statics[0].Used <= _statics[1].Used ? _statics[0] : _statics[1];
            statics.Keep(world.StaticBatches, batches, centre, dir, half);
            Begin(statics.Framebuffer, lightView, lightProjection);
            Rlgl.ClearScreenBuffers();
            foreach (var b in queue.Batches)
            {
                Raylib.DrawMesh(meshes.Get(b.Merged!), _material, Matrix4x4.Identity);
                counters.ShadowDraws++;
            }
            End();
        }
        statics.Used = ++_staticUses;
        if (queue.Opaque.Length == 0)
        {
            Texture = statics.Depth;
            return true;
        }
        Texture = _depth;
        Rlgl.BindFramebuffer(ReadFramebuffer, statics.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, _framebuffer);
        BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, (int)DepthBufferBit);
        Rlgl.DisableFramebuffer();

        Begin(_framebuffer, lightView, lightProjection);
        DrawMoving(queue.Opaque, meshes, counters);
        End();
        return true;
    }

    /// <summary>Runs both depth programs once on a small mesh, so that the first real map does not build them; the map is drawn anew after.</summary>
    public void WarmUp(GpuMeshes meshes, Engine.Mesh mesh)
    {
        if (!Ready) return;
        var view = Raymath.MatrixLookAt(new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitY);
        var projection = Raymath.MatrixOrtho(-1, 1, -1, 1, 0.1, 10);
        var statics = _statics[0];
        Begin(statics.Framebuffer, view, projection);
        var gpu = meshes.Get(mesh);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
        if (Raylib.IsShaderValid(_instancedShader))
        {
            var m = Matrix4x4.Identity;
            GpuMeshes.DrawInstanced(gpu, _instanced, &m, 1);
        }
        End();
        statics.Count = -1;
    }

    /// <summary>A map of the static batches' depth, and what it was drawn from.</summary>
    private sealed class StaticDepth
    {
        public uint Framebuffer, Depth;
        public long Used;
        public int Count = -1;
        private Vector3 _centre, _direction;
        private float _half;
        private int _merges;
        private StaticBatcher? _batcher;
        // The merged meshes drawn, in order, and their versions then: another world's batches (a
        // rehearsal's) give the same depth where they are the very meshes this world took over.
        private Engine.Mesh?[] _meshes = new Engine.Mesh?[64];
        private int[] _versions = new int[64];

        public bool Holds(StaticBatcher batcher, ReadOnlySpan<StaticBatch> batches, Vector3 centre, Vector3 direction, float half)
        {
            if (batches.Length != Count || centre != _centre || direction != _direction || half != _half) return false;
            if (ReferenceEquals(batcher, _batcher) && batcher.MergesDone != _merges) return false;
            for (int i = 0; i < batches.Length; i++)
                if (!ReferenceEquals(batches[i].Merged, _meshes[i]) || (batches[i].Merged?.Version ?? 0) != _versions[i]) return false;
            return true;
        }

        public void Keep(StaticBatcher batcher, ReadOnlySpan<StaticBatch> batches, Vector3 centre, Vector3 direction, float half)
        {
            _batcher = batcher;
            _merges = batcher.MergesDone;
            _centre = centre;
            _direction = direction;
            _half = half;
            if (_meshes.Length < batches.Length)
            {
                _meshes = new Engine.Mesh?[Math.Max(batches.Length, _meshes.Length * 2)];
                _versions = new int[_meshes.Length];
            }
            else Array.Clear(_meshes, batches.Length, _meshes.Length - batches.Length);
            for (int i = 0; i < batches.Length; i++)
            {
                _meshes[i] = batches[i].Merged;
                _versions[i] = batches[i].Merged?.Version ?? 0;
            }
            Count = batches.Length;
        }
    }

    /// <summary>The moving casters, those sharing a mesh in one instanced call (depth needs no material).</summary>
    private void DrawMoving(ReadOnlySpan<ShapeRenderer> shapes, GpuMeshes meshes, FrameCounters counters)
    {
        int n = shapes.Length;
        if (_grouped.Length < n)
        {
            int size = Math.Max(n, _grouped.Length * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _grouped, size);
            Array.Resize(ref _matrices, size);
        }
        int k = 0;
        foreach (var s in shapes)
        {
            var mesh = CasterMesh(s);
            if (mesh == null) continue;
            meshes.Get(mesh);
            _keys[k] = mesh.HostSlot;
            _grouped[k++] = s;
        }
        if (k > 1) Array.Sort(_keys, _grouped, 0, k);
        bool instancing = Raylib.IsShaderValid(_instancedShader);
        for (int a = 0; a < k;)
        {
            var mesh = CasterMesh(_grouped[a])!;
            int b = a + 1;
            while (b < k && ReferenceEquals(CasterMesh(_grouped[b]), mesh)) b++;
            var gpu = meshes.Get(mesh);
            if (b - a == 1 || !instancing)
            {
                for (int i = a; i < b; i++) Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(_grouped[i].Transform.LocalToWorld));
                counters.ShadowDraws += b - a;
            }
            else
            {
                for (int i = a; i < b; i++) _matrices[i - a] = Matrix4x4.Transpose(_grouped[i].Transform.LocalToWorld);
                fixed (Matrix4x4* m = _matrices) GpuMeshes.DrawInstanced(gpu, _instanced, m, b - a);
                counters.ShadowDraws++;
            }
            a = b;
        }
        Array.Clear(_grouped, 0, k);
    }

    /// <summary>
    /// The mesh a moving shape casts its shadow with: depth needs no light at vertices, so a box or
    /// plane casts with its plain mesh, never the finer one it is lit with, and a round shape with
    /// its coarse mesh, whose outline the map's soft edge hides.
    /// </summary>
    private static Engine.Mesh? CasterMesh(ShapeRenderer s) => s.Shape switch
    {
        Shape.Mesh or Shape.Box or Shape.Plane => s.DrawnMesh,
        _ => Primitives.Coarse(s.Shape),
    };

    private static void Begin(uint framebuffer, Matrix4x4 lightView, Matrix4x4 lightProjection)
    {
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        // Back faces only: the front faces' own depth never shadows them (no acne on lit sides).
        Rlgl.SetCullFace(0);
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        // Last pushed, first popped: popped the other way round, the screen's projection would take
        // the model-view matrix, and whatever is drawn in 2D next (the UI, with no texture view
        // between to set the screen's projection again) would land off the screen.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Makes the map the first time; false when it cannot be had on this machine.</summary>
    public bool Ready
    {
        get
        {
            if (!_made) Make();
            return !_failed;
        }
    }

    private void Make()
    {
        _made = true;
        (_framebuffer, _depth) = DepthTarget();
        foreach (var statics in _statics) (statics.Framebuffer, statics.Depth) = DepthTarget();
        _failed = !GlCalls.HasTextureParameters || !Rlgl.FramebufferComplete(_framebuffer) || Array.Exists(_statics, m => !Rlgl.FramebufferComplete(m.Framebuffer));
        _depthShader = Raylib.LoadShaderFromMemory(
            "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
            "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
        if (!Raylib.IsShaderValid(_depthShader)) _failed = true;
        _instancedShader = Raylib.LoadShaderFromMemory(
            "#version 330\nin vec3 vertexPosition;\nlayout(location = " + GpuMeshes.InstanceLocation + ") in mat4 instanceTransform;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }\n",
            "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        if (Raylib.IsShaderValid(_instancedShader))
            _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = _instancedShader;
    }

    private static (uint Framebuffer, uint Depth) DepthTarget()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        if (GlCalls.HasTextureParameters)
        {
            // Compared by the hardware, the nearest texel a tap (software GL pays twice over for a
            // filtered compare; the lit shader's four taps soften the edge). Beyond the map's edge
            // counts as lit.
            GlCalls.TexParameter(depth, GlCalls.TextureCompareMode, GlCalls.CompareRefToTexture);
            GlCalls.TexParameter(depth, GlCalls.TextureCompareFunc, GlCalls.Lequal);
            GlCalls.TexParameter(depth, GlCalls.TextureWrapS, GlCalls.ClampToBorder);
            GlCalls.TexParameter(depth, GlCalls.TextureWrapT, GlCalls.ClampToBorder);
            GlCalls.TexParameter(depth, GlCalls.TextureBorderColor, stackalloc float[] { 1, 1, 1, 1 });
        }
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return (framebuffer, depth);
    }

    public void Dispose()
    {
        if (!_made) return;
        Rlgl.UnloadFramebuffer(_framebuffer); // and its attached depth texture
        foreach (var statics in _statics) Rlgl.UnloadFramebuffer(statics.Framebuffer);
        Raylib.UnloadMaterial(_instanced);
        Raylib.UnloadMaterial(_material);
    }
}
