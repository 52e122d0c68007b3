using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using EMaterial = Shadowline.Engine.Material;
using Mesh = Shadowline.Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace Shadowline.Rendering;

/// <summary>
/// Draws meshes through the lit programs. Each view takes its sun (the first directional light
/// it chose) and the other lights that matter most to it (<see cref="LightSelection"/>); each draw
/// then keeps of those only the ones that reach its bounds, at most
/// <see cref="LitShaders.MaxLights"/>. Uniforms are sent only when they differ from what the
/// program holds.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    /// <summary>Lights a view considers.</summary>
    public const int ViewLights = 16;

    private readonly LitShaders _shaders = new();
    private readonly ShadowMap _shadow;
    private readonly GpuMeshes _meshes;
    private readonly SurfaceTextures _textures;
    private readonly FrameCounters _counters;
    private readonly Light[] _view = new Light[ViewLights];
    private readonly Vector4[] _pos = new Vector4[ViewLights];
    private readonly Vector4[] _dir = new Vector4[ViewLights];
    private readonly Vector4[] _colour = new Vector4[ViewLights];
    private readonly float[] _range = new float[ViewLights];
    private readonly int[] _pick = new int[LitShaders.MaxLights];
    private readonly Vector4[] _sendPos = new Vector4[LitShaders.MaxLights];
    private readonly Vector4[] _sendDir = new Vector4[LitShaders.MaxLights];
    private readonly Vector4[] _sendColour = new Vector4[LitShaders.MaxLights];
    private Raylib_cs.Material _material;
    private readonly Shader _defaultShader;
    private readonly Texture2D _defaultTexture;
    private int _viewCount, _sun = -1;
    private int _viewStamp;
    private bool _shadowOn, _fogOn, _flat, _twoSided;
    private Vector3 _eye;
    private RenderSettings _settings = null!;

    private readonly RenderCosts _costs;

    public LitPass(ShadowMap shadow, GpuMeshes meshes, SurfaceTextures textures, FrameCounters counters, RenderCosts? costs = null)
    {
        _costs = costs ?? new RenderCosts();
        _shadow = shadow;
        _meshes = meshes;
        _textures = textures;
        _counters = counters;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _defaultTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public LitShaders Shaders => _shaders;

    public GpuMeshes Meshes => _meshes;

    public bool ShaderReady => _shaders.Get(new LitShaders.Key(false, false, false, false)).Valid;

    /// <summary>
    /// Chooses the view's lights and settles what every draw of the view shares. A flat view (a
    /// map) draws every surface in its own colour: no lights, shadow or fog, both sides of faces.
    /// </summary>
    public void BeginView(RenderWorld world, Vector3 eye, bool shadowReady, bool flat = false)
    {
        _viewStamp++;
        _eye = eye;
        _settings = world.Settings;
        _flat = flat;
        _fogOn = _settings.Fog && !flat;
        _viewCount = flat ? 0 : LightSelection.Choose(world.Lights, eye, _view);
        _sun = _viewCount > 0 && _view[0].Kind == LightKind.Directional ? 0 : -1;
        _shadowOn = shadowReady && _sun == 0 && _view[0].CastsShadows && _costs.ShadowTaps;
        for (int i = 0; i < _viewCount; i++) Pack(_view[i], i);
        if (_shadowOn)
        {
            Rlgl.ActiveTextureSlot(LitShaders.ShadowUnit);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>The way towards the view's sun, or zero when it has none.</summary>
    public Vector3 SunToward => _sun == 0 ? new Vector3(_pos[0].X, _pos[0].Y, _pos[0].Z) : Vector3.Zero;

    /// <summary>The view's sun's colour (the sky draws its disc in it).</summary>
    public Engine.Color SunColour => _sun == 0 ? _view[0].Color : Engine.Color.White;

    /// <summary>Runs the program of <paramref name="key"/> once on <paramref name="mesh"/> at <paramref name="model"/>, with the textures it samples bound.</summary>
    public void DrawOnce(LitShaders.Key key, Mesh mesh, Surface surface, in Matrix4x4 model, uint shadowTexture)
    {
        var v = _shaders.Get(key);
        if (!v.Valid) return;
        _material.Shader = v.Shader;
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Texture = key.Textured ? _textures.Get(surface) : _defaultTexture;
        albedo.Color = RColor.White;
        if (key.Shadow && shadowTexture != 0)
        {
            Rlgl.ActiveTextureSlot(LitShaders.ShadowUnit);
            Rlgl.EnableTexture(shadowTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        var gpu = _meshes.Get(mesh);
        if (!key.Instanced) Raylib.DrawMesh(gpu, _material, model);
        else
        {
            var m = model;
            GpuMeshes.DrawInstanced(gpu, _material, &m, 1);
        }
        // Programs hold uniforms sent once a view: this run sent none, so the next view sends them all.
        v.ViewStamp = -1;
    }

    /// <summary>Drops what the view held (lights are components of scenes that may go).</summary>
    public void EndView() => Array.Clear(_view);

    private void Pack(Light light, int i)
    {
        var c = light.Color;
        var colour = new Vector3(c.R, c.G, c.B) * (light.Intensity / 255f);
        var t = light.Transform;
        if (light.Kind == LightKind.Directional)
        {
            _pos[i] = new Vector4(-Vector3.Normalize(t.Forward), 0);
            _dir[i] = new Vector4(0, 0, 0, -2);
            _colour[i] = new Vector4(colour, 0);
            _range[i] = float.PositiveInfinity;
            return;
        }
        _pos[i] = new Vector4(t.Position, 1);
        float cone = light.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Euler.Deg2Rad) : -2;
        _dir[i] = new Vector4(Vector3.Normalize(t.Forward), cone);
        _colour[i] = new Vector4(colour, light.Range > 0 ? 1f / light.Range : 0);
        _range[i] = light.Range;
    }

    /// <summary>Draws a mesh whose world box is <paramref name="bounds"/>; <paramref name="model"/> is in raylib's column order.</summary>
    public void Draw(Mesh mesh, in EMaterial m, Surface? surface, in Matrix4x4 model, in Bounds bounds)
    {
        if (!Prepare(m, surface, mesh, bounds, instanced: false)) return;
        Raylib.DrawMesh(_meshes.Get(mesh), _material, model);
        Finish(m);
    }

    /// <summary>Draws copies of one mesh in one material in one call; <paramref name="bounds"/> holds them all.</summary>
    public void DrawInstanced(Mesh mesh, in EMaterial m, Surface? surface, Matrix4x4[] models, int count, in Bounds bounds)
    {
        if (!Prepare(m, surface, mesh, bounds, instanced: true))
        {
            // No instanced program on this machine: one call each, unlit.
            for (int i = 0; i < count; i++) Raylib.DrawMesh(_meshes.Get(mesh), _material, models[i]);
            Finish(m);
            return;
        }
        fixed (Matrix4x4* p = models) GpuMeshes.DrawInstanced(_meshes.Get(mesh), _material, p, count);
        Finish(m);
    }

    /// <summary>Chooses the program and sets what differs; false when only raylib's default shader is to be had.</summary>
    private bool Prepare(in EMaterial m, Surface? surface, Mesh mesh, in Bounds bounds, bool instanced)
    {
        bool unlit = m.Unlit || _flat;
        _twoSided = m.DoubleSided || _flat;
        int count = unlit ? 0 : PickLights(bounds);
        var c = m.Color;
        // A map reads in flat colours, and its texture would cost it a tap a pixel: the surface's mean colour stands in.
        if (_flat && surface != null)
        {
            var mean = surface.Average;
            c = new Engine.Color((byte)(c.R * mean.R / 255), (byte)(c.G * mean.G / 255), (byte)(c.B * mean.B / 255), c.A);
            surface = null;
        }
        var v = _shaders.Get(new LitShaders.Key(unlit, _shadowOn && !unlit, surface != null, instanced));
        bool valid = v.Valid;
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        if (valid)
        {
            Bind(v, count);
            BindSurface(v, surface, mesh);
            _material.Shader = v.Shader;
        }
        else _material.Shader = _defaultShader;
        albedo.Texture = surface != null ? _textures.Get(surface) : _defaultTexture;
        albedo.Color = new RColor(c.R, c.G, c.B, c.A);
        if (_twoSided && !_flat) Rlgl.DisableBackfaceCulling();
        if (count > _counters.Lights) _counters.Lights = count;
        return valid || !instanced;
    }

    private void Finish(in EMaterial m)
    {
        if (m.DoubleSided && !_flat) Rlgl.EnableBackfaceCulling();
        _counters.Draws++;
    }

    /// <summary>The view's lights other than its sun that reach the box, best first, at most the programs' maximum.</summary>
    private int PickLights(in Bounds bounds)
    {
        int n = 0;
        for (int i = 0; i < _viewCount && n < _pick.Length; i++)
        {
            if (i == _sun) continue;
            float r = _range[i];
            if (!float.IsPositiveInfinity(r))
            {
                var p = new Vector3(_pos[i].X, _pos[i].Y, _pos[i].Z);
                var nearest = Vector3.Clamp(p, bounds.Min, bounds.Max);
                if (Vector3.DistanceSquared(p, nearest) >= r * r) continue;
            }
            _pick[n++] = i;
        }
        return n;
    }

    private void Bind(LitShaders.Variant v, int count)
    {
        var shader = v.Shader;
        if (v.ViewStamp != _viewStamp)
        {
            v.ViewStamp = _viewStamp;
            v.LightsValid = false;
            var eye = _eye;
            Raylib.SetShaderValue(shader, v.ViewPos, &eye, ShaderUniformDataType.Vec3);
            var fc = _settings.FogColor;
            var fog = new Vector3(fc.R, fc.G, fc.B) / 255f;
            // Fog switched off: it starts beyond anything drawn.
            var range = _fogOn ? new Vector2(_settings.FogStart, 1f / MathF.Max(_settings.FogEnd - _settings.FogStart, 0.01f)) : new Vector2(1e9f, 0);
            Raylib.SetShaderValue(shader, v.FogColor, &fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, v.FogRange, &range, ShaderUniformDataType.Vec2);
            if (v.Ambient >= 0)
            {
                var ambient = _settings.Ambient;
                var sunColour = _sun == 0 ? new Vector3(_colour[0].X, _colour[0].Y, _colour[0].Z) : Vector3.Zero;
                Raylib.SetShaderValue(shader, v.Ambient, &ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, v.SunColor, &sunColour, ShaderUniformDataType.Vec3);
            }
            if (v.LightVP >= 0)
            {
                Raylib.SetShaderValueMatrix(shader, v.LightVP, _shadow.LightViewProjection);
                var sp = _shadow.Params;
                Raylib.SetShaderValue(shader, v.ShadowParams, &sp, ShaderUniformDataType.Vec2);
            }
        }
        if (v.SunDir >= 0)
        {
            // The sun's way and whether both faces are lit differ draw by draw only with the material.
            var sun = _sun == 0 ? new Vector4(_pos[0].X, _pos[0].Y, _pos[0].Z, _twoSided ? 1 : 0) : new Vector4(0, 1, 0, _twoSided ? 1 : 0);
            if (!v.LightsValid || sun != v.Sun)
            {
                v.Sun = sun;
                Raylib.SetShaderValue(shader, v.SunDir, &sun, ShaderUniformDataType.Vec4);
            }
        }
        if (v.LightPos < 0) return;
        if (v.LightsValid && v.LightCount == count && _pick.AsSpan(0, count).SequenceEqual(v.Lights.AsSpan(0, count))) return;
        for (int i = 0; i < LitShaders.MaxLights; i++)
        {
            if (i < count)
            {
                int k = _pick[i];
                v.Lights[i] = k;
                _sendPos[i] = _pos[k];
                _sendDir[i] = _dir[k];
                _sendColour[i] = _colour[k];
            }
            else
            {
                _sendPos[i] = new Vector4(0, 1, 0, 0);
                _sendDir[i] = new Vector4(0, 0, 0, -2);
                _sendColour[i] = Vector4.Zero;
            }
        }
        v.LightsValid = true;
        v.LightCount = count;
        fixed (Vector4* p = _sendPos, d = _sendDir, c = _sendColour)
        {
            Raylib.SetShaderValueV(shader, v.LightPos, p, ShaderUniformDataType.Vec4, LitShaders.MaxLights);
            Raylib.SetShaderValueV(shader, v.LightDir, d, ShaderUniformDataType.Vec4, LitShaders.MaxLights);
            Raylib.SetShaderValueV(shader, v.LightColor, c, ShaderUniformDataType.Vec4, LitShaders.MaxLights);
        }
    }

    /// <summary>How the texture lies: its tiles a metre, and whether the mesh brings its own coordinates (merged static geometry).</summary>
    private static void BindSurface(LitShaders.Variant v, Surface? surface, Mesh mesh)
    {
        if (v.SurfaceMap < 0) return;
        var map = surface == null ? Vector4.Zero : new Vector4(1f / surface.TileMetres, mesh.SurfaceCoordinates != null ? 1 : 0, 0, 0);
        if (map == v.Surface) return;
        v.Surface = map;
        Raylib.SetShaderValue(v.Shader, v.SurfaceMap, &map, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _material.Shader = _defaultShader; // the programs' shaders are unloaded with them
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _defaultTexture;
        Raylib.UnloadMaterial(_material);
    }
}
