using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Shadowline.Rendering;

/// <summary>
/// Draws the engine's shapes through its main camera with simple lighting: an ambient term,
/// Lambert shading from directional lights, and point lights that fade to nothing at their
/// range. Everything it needs is made once; a frame walks the engine's flat lists and allocates
/// nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 8;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int directionalCount;
        uniform vec3 directionalToLight[4];
        uniform vec3 directionalColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < directionalCount; i++)
                light += directionalColor[i] * max(dot(n, directionalToLight[i]), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - worldPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(d, 0.0001)), 0.0) * fade * fade;
            }
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private static readonly Vector3 Ambient = new(0.22f, 0.23f, 0.26f);

    private readonly ShapeMeshes _meshes = new();
    private readonly ParticleDrawer _particles = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locAmbient, _locDirCount, _locDirToLight, _locDirColor;
    private readonly int _locPointCount, _locPointPosition, _locPointColor, _locPointRange;
    private readonly Vector3[] _dirToLight = new Vector3[MaxDirectionalLights];
    private readonly Vector3[] _dirColor = new Vector3[MaxDirectionalLights];
    private readonly Vector3[] _pointPosition = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointRange = new float[MaxPointLights];
    private bool _toldTooManyLights;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locDirCount = Raylib.GetShaderLocation(_shader, "directionalCount");
        _locDirToLight = Raylib.GetShaderLocation(_shader, "directionalToLight");
        _locDirColor = Raylib.GetShaderLocation(_shader, "directionalColor");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPosition = Raylib.GetShaderLocation(_shader, "pointPosition");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Where the renderer reports what it cannot draw.</summary>
    public Log? Log { get; set; }

    /// <summary>True when the shader compiled; without it shapes draw unlit in raylib's default shader.</summary>
    public bool ShaderReady => Raylib.IsShaderValid(_shader);

    /// <summary>
    /// Clears to the camera's background and draws every active shape. <paramref name="worldPass"/>
    /// runs inside the same 3D pass, after the shapes, for lines and markers drawn in the world.
    /// </summary>
    public void Draw(RenderWorld world, int width, int height, Action? worldPass)
    {
        var cam = world.MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        Raylib.ClearBackground(ToRaylib(cam.Background));
        var t = cam.Transform;
        var position = t.Position;
        var view = new Camera3D(position, position + t.Forward, t.Up, cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        // BeginMode3D fixes near and far; the camera's own planes replace its projection.
        float aspect = height > 0 ? (float)width / height : 1f;
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * Euler.Deg2Rad, aspect, cam.Near, cam.Far));

        SetLights(world);
        var shapes = world.Shapes;
        int n = shapes.Count;
        for (int i = 0; i < n; i++)
        {
            var s = shapes[i];
            var c = s.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(c.R, c.G, c.B, c.A);
            // Raylib keeps matrices for column vectors; ours are for row vectors.
            Raylib.DrawMesh(_meshes[s.Shape], _material, Matrix4x4.Transpose(s.Transform.LocalToWorld));
        }
        worldPass?.Invoke();

        // effects: particles, billboards, lines
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BillboardDrawer.Draw(world, cam);
        LineDrawer.Draw(world);
        _particles.Draw(world, cam);
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
    }

    private void SetLights(RenderWorld world)
    {
        int dirCount = 0, pointCount = 0;
        bool dropped = false;
        var lights = world.Lights;
        int n = lights.Count;
        for (int i = 0; i < n; i++)
        {
            var light = lights[i];
            var c = light.Color;
            var colour = new Vector3(c.R, c.G, c.B) * (light.Intensity / 255f);
            if (light.Kind == LightKind.Directional)
            {
                if (dirCount == MaxDirectionalLights) { dropped = true; continue; }
                _dirToLight[dirCount] = -Vector3.Normalize(light.Transform.Forward);
                _dirColor[dirCount++] = colour;
            }
            else
            {
                if (!(light.Range > 0)) continue;
                if (pointCount == MaxPointLights) { dropped = true; continue; }
                _pointPosition[pointCount] = light.Transform.Position;
                _pointColor[pointCount] = colour;
                _pointRange[pointCount++] = light.Range;
            }
        }
        if (dropped && !_toldTooManyLights)
        {
            _toldTooManyLights = true;
            Log?.Info($"renderer: more than {MaxDirectionalLights} directional or {MaxPointLights} point lights are active; the later ones are not drawn");
        }
        var ambient = Ambient;
        Raylib.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locDirCount, &dirCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locPointCount, &pointCount, ShaderUniformDataType.Int);
        fixed (Vector3* d = _dirToLight, dc = _dirColor, pp = _pointPosition, pc = _pointColor)
        fixed (float* pr = _pointRange)
        {
            if (dirCount > 0)
            {
                Raylib.SetShaderValueV(_shader, _locDirToLight, d, ShaderUniformDataType.Vec3, dirCount);
                Raylib.SetShaderValueV(_shader, _locDirColor, dc, ShaderUniformDataType.Vec3, dirCount);
            }
            if (pointCount > 0)
            {
                Raylib.SetShaderValueV(_shader, _locPointPosition, pp, ShaderUniformDataType.Vec3, pointCount);
                Raylib.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec3, pointCount);
                Raylib.SetShaderValueV(_shader, _locPointRange, pr, ShaderUniformDataType.Float, pointCount);
            }
        }
    }

    private static RColor ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _meshes.Dispose();
        _particles.Dispose();
        Raylib.UnloadMaterial(_material); // and the shader with it

    }
}
