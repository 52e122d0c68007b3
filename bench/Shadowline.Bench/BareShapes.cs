using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Rendering;
using RColor = Raylib_cs.Color;

namespace Shadowline.Bench;

/// <summary>
/// A scene's shapes drawn by bare Raylib-cs, the floor the renderer is measured against: each
/// shape's mesh and world matrix taken once, one DrawMesh each through a fixed two-light shader
/// (a directional light and a point light, per pixel), seen from the scene's main camera. With
/// <c>textured</c>, each shape that has a surface also samples its texture (uploaded here with
/// raylib's own mipmaps), laid by the world axes its face looks along.
/// </summary>
internal sealed unsafe class BareShapes : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly Raylib_cs.Mesh[] _mesh;
    private readonly RColor[] _color;
    private readonly Texture2D[] _texture;
    private readonly float[] _tile;
    private readonly Raylib_cs.Material _material;
    private readonly Shader _shader;
    private readonly int _tileLoc;
    private readonly Camera3D _camera;
    private readonly List<Texture2D> _uploaded = new();
    private readonly Texture2D _white;

    /// <summary>Each shape's world matrix, transposed as Raylib takes it; a caller may move them.</summary>
    public Matrix4x4[] Matrices { get; }

    public int Count => _mesh.Length;

    public BareShapes(RenderWorld world, float fieldOfView, bool textured = false)
    {
        var shapes = world.Shapes.Packed();
        int n = shapes.Length;
        _mesh = new Raylib_cs.Mesh[n];
        Matrices = new Matrix4x4[n];
        _color = new RColor[n];
        _texture = new Texture2D[n];
        _tile = new float[n];
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var copies = new Dictionary<Engine.Mesh, Engine.Mesh>();
        var textures = new Dictionary<Surface, Texture2D>();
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
            _texture[i] = _white;
            if (textured && s.DrawnSurface is { } surface)
            {
                if (!textures.TryGetValue(surface, out var t)) textures[surface] = t = Upload(surface);
                _texture[i] = t;
                _tile[i] = 1f / surface.TileMetres;
            }
        }
        _shader = SceneRenderBench.LoadBare(textured);
        _tileLoc = Raylib.GetShaderLocation(_shader, "tile");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        var eye = world.MainCamera!.Transform;
        _camera = new Camera3D(eye.Position, eye.Position + eye.Forward, eye.Up, fieldOfView, Raylib_cs.CameraProjection.Perspective);
    }

    private Texture2D Upload(Surface surface)
    {
        var pixels = surface.Levels[0];
        Texture2D t;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = surface.Size, Height = surface.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _uploaded.Add(t);
        return t;
    }

    /// <summary>Draws into the target bound now (the screen, or a texture the caller began).</summary>
    public void Draw()
    {
        Raylib.ClearBackground(new RColor(120, 130, 145, 255));
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < _mesh.Length; i++)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = _color[i];
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture[i];
            float tile = _tile[i];
            Raylib.SetShaderValue(_shader, _tileLoc, &tile, ShaderUniformDataType.Float);
            Raylib.DrawMesh(_mesh[i], _material, Matrices[i]);
        }
        Raylib.EndMode3D();
    }

    public void Draw(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Draw();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var t in _uploaded) Raylib.UnloadTexture(t);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_material);
    }
}
