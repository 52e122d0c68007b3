using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using static Shadowline.Engine.SurfaceNoise;
using Camera = Shadowline.Engine.Camera;

namespace Shadowline.Rendering;

/// <summary>
/// The sky behind a view: the level's gradient from its horizon colour up to its top colour, the
/// sun's disc (or the moon's: the disc of the level's first directional light, in its colour)
/// with a glow round it, clouds drifting over it by day and stars by night, as much of each as
/// the settings give. A dome of directions drawn after the opaque shapes, at the far plane with
/// the depth test on, so that only the pixels no shape covers pay for it.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    /// <summary>Cloud density in red, a star in green: one texture, one tap a pixel.</summary>
    private static readonly Surface Layer = new("sky", 512, 1f, (u, v) =>
    {
        float cloud = Fbm(u * 4, v * 4, 4, 5, 901);
        // One star in some cells of a fine grid, a pixel or two across, some brighter.
        var (near, _, id) = Cells(u * 80, v * 80, 80, 902);
        float star = 0;
        if (id > 0.7f)
        {
            float size = 0.05f + 0.08f * (id - 0.7f) / 0.3f;
            star = Smooth(size, 0, near) * (0.4f + 0.6f * Hash((int)(id * 9973), 1, 903));
        }
        return new Vector3(cloud, star, 0);
    }) { MacroAmount = 0 };

    private const int Slices = 32, Rings = 12;

    private Shader _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _dome;
    private int _turn, _top, _horizon, _sunDir, _sunColor, _params;
    private bool _made;
    private float _drift;

    public bool Ready
    {
        get
        {
            if (!_made) Make();
            return Raylib.IsShaderValid(_shader);
        }
    }

    /// <summary>Starts painting the sky's texture on a worker thread.</summary>
    public static void Prepare() => _ = Layer.Prepare();

    /// <summary>
    /// Draws the sky into the view just drawn, whose camera is <paramref name="cam"/> through a
    /// target of this aspect; <paramref name="sun"/> is the way towards the sun (zero: none).
    /// </summary>
    public void Draw(Camera cam, float aspect, RenderSettings settings, Vector3 sun, Engine.Color sunColor, SurfaceTextures textures, float frameSeconds)
    {
        if (!Ready) return;
        _drift += frameSeconds;
        // The view's turn alone: the sky is as far as the eye can see in every direction.
        var t = cam.Transform;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, t.Forward, t.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 179f) * Euler.Deg2Rad, aspect, 0.1f, 10f);
        var turn = view * projection;
        var top = Colour(settings.SkyTop);
        var horizon = Colour(settings.SkyHorizon);
        var sunColour = Colour(sunColor);
        var p = new Vector4(Math.Clamp(settings.Clouds, 0, 1), Math.Clamp(settings.Stars, 0, 1), _drift * 0.004f, sun == Vector3.Zero ? 0 : 1);
        Dome(turn, top, horizon, sun, sunColour, p, textures);
    }

    /// <summary>Runs the program once over the bound viewport, so that its first real frame does not build it.</summary>
    public void DrawOnce(SurfaceTextures textures)
    {
        if (Ready) Dome(Matrix4x4.CreateScale(0.01f), Vector3.One, Vector3.One, Vector3.UnitY, Vector3.One, new Vector4(0.5f, 0.5f, 0, 1), textures);
    }

    private void Dome(Matrix4x4 turn, Vector3 top, Vector3 horizon, Vector3 sun, Vector3 sunColour, Vector4 p, SurfaceTextures textures)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = _shader;
        // GLSL multiplies column vectors; System.Numerics' matrices are for row vectors.
        Raylib.SetShaderValueMatrix(shader, _turn, Matrix4x4.Transpose(turn));
        Raylib.SetShaderValue(shader, _top, &top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _horizon, &horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sunDir, &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sunColor, &sunColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _params, &p, ShaderUniformDataType.Vec4);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(Layer);
        Rlgl.DisableDepthMask();
        // Seen from inside.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_dome, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A half sphere of unit directions in rings from the top down to the horizon, and a skirt below it.</summary>
    private static Raylib_cs.Mesh MakeDome()
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        // The top point is a ring of its own, so that each slice has its own corner there.
        float[] heights = new float[Rings + 2];
        for (int r = 0; r <= Rings; r++) heights[r] = MathF.PI / 2 * (1 - (float)r / Rings);
        heights[Rings + 1] = -0.6f;
        for (int r = 0; r < heights.Length; r++)
        {
            float elevation = heights[r], y = MathF.Sin(elevation), across = MathF.Cos(elevation);
            for (int s = 0; s <= Slices; s++)
            {
                float a = MathF.Tau * s / Slices;
                positions.Add(new Vector3(MathF.Sin(a) * across, y, MathF.Cos(a) * across));
            }
        }
        for (int r = 0; r + 1 < heights.Length; r++)
            for (int s = 0; s < Slices; s++)
            {
                int a = r * (Slices + 1) + s, b = a + Slices + 1;
                indices.AddRange(new[] { (ushort)a, (ushort)b, (ushort)(b + 1), (ushort)a, (ushort)(b + 1), (ushort)(a + 1) });
            }
        var mesh = new Raylib_cs.Mesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
        mesh.Vertices = Raylib.New<float>((uint)(positions.Count * 3));
        mesh.Indices = Raylib.New<ushort>((uint)indices.Count);
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
        }
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3 Colour(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void Make()
    {
        _made = true;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader)) return;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _dome = MakeDome();
        _turn = Raylib.GetShaderLocation(_shader, "turn");
        _top = Raylib.GetShaderLocation(_shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _params = Raylib.GetShaderLocation(_shader, "skyParams");
    }

    // Everything that varies slowly across the sky is worked out at the dome's corners; a pixel
    // takes one tap of the layer texture and the disc's sharp edge.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 turn;              // the view's turn and lens, no position: the sky is everywhere far
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 skyParams;         // cloud cover, stars, drift, 1 where there is a sun
        out vec3 direction;
        out vec3 gradient;
        out vec2 layer;
        out float clouds;
        out float stars;
        void main()
        {
            vec3 d = vertexPosition;
            float up = max(d.y, 0.0);
            float s = max(dot(normalize(d), sunDir), 0.0) * skyParams.w;
            // From the horizon colour to the top colour over the first 75 degrees of the sky.
            gradient = mix(skyHorizon, skyTop, min(asin(min(up, 1.0)) / 1.309, 1.0)) + sunColor * (pow(s, 6.0) * 0.12 + pow(s, 48.0) * 0.35);
            // Below the horizon: the horizon's colour, where the fog meets it.
            gradient = mix(skyHorizon, gradient, smoothstep(-0.02, 0.01, d.y));
            layer = d.xz / (up + 0.08) * 0.35 + vec2(skyParams.z, skyParams.z * 0.4);
            clouds = skyParams.x * smoothstep(0.0, 0.25, up);
            stars = skyParams.y * smoothstep(0.02, 0.3, up);
            direction = d;
            vec4 p = turn * vec4(d, 1.0);
            // At the far plane, behind everything drawn.
            gl_Position = p.xyww;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 direction;
        in vec3 gradient;
        in vec2 layer;
        in float clouds;
        in float stars;
        uniform sampler2D texture0;     // red: cloud density; green: stars
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 skyParams;
        out vec4 finalColor;
        void main()
        {
            vec2 t = texture(texture0, layer).rg;
            float cover = skyParams.x;
            float cloud = smoothstep(1.0 - cover, 1.15 - cover * 0.7, t.r) * min(clouds * 3.0, 1.0);
            // Clouds in the sky's own colours: pale as the horizon, greying towards the top colour where thick.
            vec3 cloudColour = mix(skyHorizon * 1.04, skyTop, smoothstep(0.55, 1.0, t.r) * 0.45) + sunColor * 0.04;
            vec3 colour = gradient + vec3(0.9, 0.95, 1.0) * (t.g * stars);
            colour = mix(colour, cloudColour, cloud * 0.85);
            // The disc, about two degrees across.
            float disc = smoothstep(0.99970, 0.99985, dot(normalize(direction), sunDir)) * skyParams.w;
            colour = mix(colour, sunColor * 1.2 + 0.2, disc * (1.0 - cloud * 0.9));
            finalColor = vec4(colour, 1.0);
        }
        """;

    public void Dispose()
    {
        if (!_made || !Raylib.IsShaderValid(_shader)) return;
        Raylib.UnloadMesh(_dome);
        // The layer's texture belongs to the surface textures; the material takes its shader with it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(_material);
    }
}
