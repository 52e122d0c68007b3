using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Camera = Shadowline.Engine.Camera;

namespace Shadowline.Rendering;

/// <summary>
/// The depth of the scene seen from the shadow-casting directional light, over a square of
/// ground around the camera. Made on first use; the lit shader compares against it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 1024;
    private const float DepthRange = 200f;

    private uint _framebuffer;
    private uint _depth;
    private Shader _depthShader;
    private Raylib_cs.Material _material;
    private bool _made, _failed;

    /// <summary>World to the light's clip space (raylib's column-vector order), for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>One texel in texture units, and the depth bias, for the lit shader.</summary>
    public Vector2 Params => new(1f / Size, 0.04f / DepthRange);

    public uint Texture => _depth;

    /// <summary>Draws the casters into the map; false when the map cannot be had on this machine.</summary>
    public bool Render(RenderWorld world, Light light, Camera camera, ViewQueue queue, GpuMeshes meshes, FrameCounters counters)
    {
        if (!_made) Make();
        if (_failed) return false;

        float half = Math.Max(world.Settings.ShadowDistance, 1f) * 0.5f;
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        var centre = t.Position + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * half * 0.8f : Vector3.Zero);
        var dir = Vector3.Normalize(light.Transform.Forward);
        // Whole texels: the map slides with the camera in steps of one texel, so shadow edges do not crawl.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        float texel = half * 2 / Size;
        var c = Vector3.Transform(centre, view);
        c = new Vector3(MathF.Floor(c.X / texel) * texel, MathF.Floor(c.Y / texel) * texel, c.Z);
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
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        // Back faces only: the front faces' own depth never shadows them (no acne on lit sides).
        Rlgl.SetCullFace(0);
        foreach (var b in queue.Batches)
        {
            Raylib.DrawMesh(meshes.Get(b.Merged!), _material, Matrix4x4.Identity);
            counters.ShadowDraws++;
        }
        foreach (var s in queue.Opaque)
        {
            var mesh = s.DrawnMesh;
            if (mesh == null) continue;
            Raylib.DrawMesh(meshes.Get(mesh), _material, Matrix4x4.Transpose(s.Transform.LocalToWorld));
            counters.ShadowDraws++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.DisableFramebuffer();
        return true;
    }

    private void Make()
    {
        _made = true;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _failed = !Rlgl.FramebufferComplete(_framebuffer);
        _depthShader = Raylib.LoadShaderFromMemory(
            "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
            "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
        if (!Raylib.IsShaderValid(_depthShader)) _failed = true;
    }

    public void Dispose()
    {
        if (!_made) return;
        Rlgl.UnloadFramebuffer(_framebuffer); // and its attached depth texture
        Raylib.UnloadMaterial(_material);
    }
}
