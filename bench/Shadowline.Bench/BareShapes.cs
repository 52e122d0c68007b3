using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Rendering;
using RColor = Raylib_cs.Color;

namespace Shadowline.Bench;

/// <summary>
/// A scene's shapes drawn by bare Raylib-cs, the floor the renderer is measured against: each
/// shape's mesh and world matrix taken once, one DrawMesh each through a fixed two-light shader,
/// seen from the scene's main camera.
/// </summary>
internal sealed class BareShapes : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly Raylib_cs.Mesh[] _mesh;
    private readonly RColor[] _color;
    private readonly Raylib_cs.Material _material;
    private readonly Shader _shader;
    private readonly Camera3D _camera;

    /// <summary>Each shape's world matrix, transposed as Raylib takes it; a caller may move them.</summary>
    public Matrix4x4[] Matrices { get; }

    public int Count => _mesh.Length;

    public BareShapes(RenderWorld world, float fieldOfView)
    {
        var shapes = world.Shapes.Packed();
        int n = shapes.Length;
        _mesh = new Raylib_cs.Mesh[n];
        Matrices = new Matrix4x4[n];
        _color = new RColor[n];
        var copies = new Dictionary<Engine.Mesh, Engine.Mesh>();
        for (int i = 0; i < n; i++)
        {
            var s = shapes[i];
            // One copy of each primitive, apart from the renderer's own uploads.
            var m = s.DrawnMesh!;
            if (!copies.TryGetValue(m, out var copy)) copies[m] = copy = new Engine.Mesh(m.Positions, m.Normals, m.Indices);
            _mesh[i] = _meshes.Get(copy);
            Matrices[i] = Matrix4x4.Transpose(s.Transform.LocalToWorld);
            var c = s.Color;
            _color[i] = new RColor(c.R, c.G, c.B, c.A);
        }
        _shader = Raylib.LoadShaderFromMemory(SceneRenderBench.BareVertex, SceneRenderBench.BareFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        var eye = world.MainCamera!.Transform;
        _camera = new Camera3D(eye.Position, eye.Position + eye.Forward, eye.Up, fieldOfView, Raylib_cs.CameraProjection.Perspective);
    }

    public void Draw(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(120, 130, 145, 255));
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < _mesh.Length; i++)
        {
            unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = _color[i]; }
            Raylib.DrawMesh(_mesh[i], _material, Matrices[i]);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        var material = _material;
        material.Shader = default;
        Raylib.UnloadShader(_shader);
    }
}
