using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using EMaterial = Shadowline.Engine.Material;
using Mesh = Shadowline.Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace Shadowline.Rendering;

/// <summary>
/// Draws meshes through the lit shader. Each view picks the lights that matter most to it
/// (<see cref="LightSelection"/>); each draw then keeps of those only the ones that reach its
/// bounds, and uses the shader variant for that many, so a pixel pays for the lights that can
/// touch it and no more. Uniforms are sent only when they differ from what the variant holds.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    /// <summary>Lights a view considers; each draw takes at most <see cref="LitShaders.MaxLights"/> of them.</summary>
    public const int ViewLights = 16;

    private readonly LitShaders _shaders = new();
    private readonly ShadowMap _shadow;
    private readonly GpuMeshes _meshes;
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
    private int _viewCount;
    private int _viewStamp;
    private bool _shadowOn, _fogOn, _flat;
    private Vector3 _eye;
    private RenderSettings _settings = null!;

    public LitPass(ShadowMap shadow, GpuMeshes meshes, FrameCounters counters)
    {
        _shadow = shadow;
        _meshes = meshes;
        _counters = counters;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
    }

    public bool ShaderReady => _shaders.Get(0, 0, false, false, false).Valid;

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
        _shadowOn = shadowReady && _viewCount > 0 && _view[0].Kind == LightKind.Directional && _view[0].CastsShadows;
        for (int i = 0; i < _viewCount; i++) Pack(_view[i], i);
        if (_shadowOn)
        {
            Rlgl.ActiveTextureSlot(LitShaders.ShadowUnit);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
    }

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
    public void Draw(Mesh mesh, in EMaterial m, in Matrix4x4 model, in Bounds bounds)
    {
        if (!Prepare(m, bounds, instanced: false)) return;
        Raylib.DrawMesh(_meshes.Get(mesh), _material, model);
        Finish(m);
    }

    /// <summary>Draws copies of one mesh in one material in one call; <paramref name="bounds"/> holds them all.</summary>
    public void DrawInstanced(Mesh mesh, in EMaterial m, Matrix4x4[] models, int count, in Bounds bounds)
    {
        if (!Prepare(m, bounds, instanced: true))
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
    private bool Prepare(in EMaterial m, in Bounds bounds, bool instanced)
    {
        int directional = 0;
        bool spots = false;
        bool unlit = m.Unlit || _flat;
        int count = unlit ? 0 : PickLights(bounds, out directional, out spots);
        var v = _shaders.Get(count, directional, spots, _shadowOn, _fogOn, m.PatternScale > 0 ? m.Pattern : Pattern.None, unlit, instanced);
        bool valid = v.Valid;
        if (valid)
        {
            Bind(v, count);
            ApplyMaterial(v, m);
            _material.Shader = v.Shader;
        }
        else _material.Shader = _defaultShader;
        var c = m.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(c.R, c.G, c.B, c.A);
        if (m.DoubleSided && !_flat) Rlgl.DisableBackfaceCulling();
        if (count > _counters.Lights) _counters.Lights = count;
        return valid || !instanced;
    }

    private void Finish(in EMaterial m)
    {
        if (m.DoubleSided && !_flat) Rlgl.EnableBackfaceCulling();
        _counters.Draws++;
    }

    /// <summary>
    /// The view's lights that reach the box, best first, at most the shader's maximum. The view's
    /// order puts directional lights first, so they lead the picks too.
    /// </summary>
    private int PickLights(in Bounds bounds, out int directional, out bool spots)
    {
        int n = 0;
        directional = 0;
        spots = false;
        for (int i = 0; i < _viewCount && n < _pick.Length; i++)
        {
            float r = _range[i];
            if (!float.IsPositiveInfinity(r))
            {
                var p = new Vector3(_pos[i].X, _pos[i].Y, _pos[i].Z);
                var nearest = Vector3.Clamp(p, bounds.Min, bounds.Max);
                if (Vector3.DistanceSquared(p, nearest) >= r * r) continue;
            }
            else if (directional == n) directional++;
            else continue; // a directional light after a positional one would break the shader's order
            spots |= _view[i].Kind == LightKind.Spot;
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
            var ambient = _settings.Ambient;
            var eye = _eye;
            Raylib.SetShaderValue(shader, v.Ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, v.ViewPos, &eye, ShaderUniformDataType.Vec3);
            if (v.FogColor >= 0)
            {
                var fc = _settings.FogColor;
                var fog = new Vector3(fc.R, fc.G, fc.B) / 255f;
                var range = new Vector2(_settings.FogStart, 1f / MathF.Max(_settings.FogEnd - _settings.FogStart, 0.01f));
                Raylib.SetShaderValue(shader, v.FogColor, &fog, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, v.FogRange, &range, ShaderUniformDataType.Vec2);
            }
            if (v.LightVP >= 0)
            {
                Raylib.SetShaderValueMatrix(shader, v.LightVP, _shadow.LightViewProjection);
                var sp = _shadow.Params;
                Raylib.SetShaderValue(shader, v.ShadowParams, &sp, ShaderUniformDataType.Vec2);
            }
        }
        if (count == 0) return;
        if (v.LightsValid && _pick.AsSpan(0, count).SequenceEqual(v.Lights.AsSpan(0, count))) return;
        for (int i = 0; i < count; i++)
        {
            int k = _pick[i];
            v.Lights[i] = k;
            _sendPos[i] = _pos[k];
            _sendDir[i] = _dir[k];
            _sendColour[i] = _colour[k];
        }
        v.LightsValid = true;
        fixed (Vector4* p = _sendPos, d = _sendDir, c = _sendColour)
        {
            Raylib.SetShaderValueV(shader, v.LightPos, p, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(shader, v.LightDir, d, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(shader, v.LightColor, c, ShaderUniformDataType.Vec4, count);
        }
    }

    private static void ApplyMaterial(LitShaders.Variant v, in EMaterial m)
    {
        if (v.Pattern < 0) return;
        if (v.MaterialValid && v.Material.PatternColor == m.PatternColor && v.Material.PatternScale == m.PatternScale) return;
        v.Material = m;
        v.MaterialValid = true;
        float cells = m.PatternScale > 0 ? 1f / m.PatternScale : 0;
        var pc = m.PatternColor;
        var patternColor = new Vector4(pc.R, pc.G, pc.B, pc.A) / 255f;
        Raylib.SetShaderValue(v.Shader, v.Pattern, &cells, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(v.Shader, v.PatternColor, &patternColor, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        _shaders.Dispose();
        _material.Shader = _defaultShader; // the variants' shaders are unloaded with them
        Raylib.UnloadMaterial(_material);
    }
}
