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
/// is merged anew; each frame copies it and adds the moving shapes. Made on first use; the lit
/// shader compares against it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;
    private const float DepthRange = 200f;

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;
    /// <summary>The square steps by this part of its side, and reaches this much further each way, so a step never uncovers the camera's surroundings.</summary>
    private const float StepFraction = 0.125f;

    private uint _framebuffer, _depth;
    private uint _staticFramebuffer, _staticDepth;
    private Vector3 _staticCentre, _staticDirection;
    private float _staticHalf;
    private int _staticMerges = -1;
    private StaticBatcher? _staticBatcher;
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
        int merges = world.StaticBatches.MergesDone;
        // Another world (an engine of its own) may have merged as many times: its batches are not these.
        if (merges != _staticMerges || !ReferenceEquals(world.StaticBatches, _staticBatcher) || centre != _staticCentre || dir != _staticDirection || half != _staticHalf)
        {
            _staticMerges = merges;
            _staticBatcher = world.StaticBatches;
            _staticCentre = centre;
            _staticDirection = dir;
            _staticHalf = half;
            Begin(_staticFramebuffer, lightView, lightProjection);
            Rlgl.ClearScreenBuffers();
            foreach (var b in queue.Batches)
            {
                Raylib.DrawMesh(meshes.Get(b.Merged!), _material, Matrix4x4.Identity);
                counters.ShadowDraws++;
            }
            End();
        }
        if (queue.Opaque.Length == 0)
        {
            Texture = _staticDepth;
            return true;
        }
        Texture = _depth;
        Rlgl.BindFramebuffer(ReadFramebuffer, _staticFramebuffer);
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
        Begin(_staticFramebuffer, view, projection);
        var gpu = meshes.Get(mesh);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
        if (Raylib.IsShaderValid(_instancedShader))
        {
            var m = Matrix4x4.Identity;
            GpuMeshes.DrawInstanced(gpu, _instanced, &m, 1);
        }
        End();
        _staticMerges = -1;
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
        (_staticFramebuffer, _staticDepth) = DepthTarget();
        _failed = !GlCalls.HasTextureParameters || !Rlgl.FramebufferComplete(_framebuffer) || !Rlgl.FramebufferComplete(_staticFramebuffer);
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
        Rlgl.UnloadFramebuffer(_staticFramebuffer);
        Raylib.UnloadMaterial(_instanced);
        Raylib.UnloadMaterial(_material);
    }
}
