using Raylib_cs;

namespace Shadowline.Rendering;

/// <summary>
/// The programs meshes are drawn with: lit or unlit, with or without the sun's shadow, with or
/// without a surface texture, one mesh a call or many instances. Twelve in all, so that every one
/// is compiled while the window opens. Light is worked out per vertex (static floors and walls
/// are cut into cells of about a metre for it, large moving shapes drawn with finer meshes), where
/// software GL pays for it once a vertex instead of once a pixel; only the sun's shadow, the
/// texture and fog's colour are left to each pixel. The shadow is four taps of the map, each
/// compared by the hardware, averaged for a soft edge.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    /// <summary>Lights besides the sun that one draw takes, worked out at its vertices.</summary>
    public const int MaxLights = 8;

    /// <summary>The texture unit the shadow map is bound to, above those raylib's materials use.</summary>
    public const int ShadowUnit = 10;

    public sealed class Variant
    {
        public Shader Shader;
        public int Ambient, ViewPos, LightPos, LightDir, LightColor, FogColor, FogRange;
        public int SunDir, SunColor, LightVP, ShadowParams, SurfaceMap;
        public bool Valid => Raylib.IsShaderValid(Shader);

        // What this program holds now, so a draw sends only what differs.
        public int ViewStamp = -1;
        public bool LightsValid;
        public int LightCount;
        public readonly int[] Lights = new int[MaxLights];
        public System.Numerics.Vector4 Surface = new(float.NaN);
        public System.Numerics.Vector4 Sun = new(float.NaN);
    }

    /// <summary>What tells one program from another.</summary>
    public readonly record struct Key(bool Unlit, bool Shadow, bool Textured, bool Instanced)
    {
        public int Index => ((Unlit ? 1 : 0) * 2 + (Shadow && !Unlit ? 1 : 0)) * 4 + (Textured ? 2 : 0) + (Instanced ? 1 : 0);
    }

    /// <summary>Every program there is.</summary>
    public static IEnumerable<Key> All()
    {
        foreach (bool unlit in new[] { false, true })
            foreach (bool shadow in unlit ? new[] { false } : new[] { false, true })
                foreach (bool textured in new[] { false, true })
                    foreach (bool instanced in new[] { false, true })
                        yield return new Key(unlit, shadow, textured, instanced);
    }

    private readonly Variant?[] _variants = new Variant?[16];

    /// <summary>The program for <paramref name="key"/>, compiled the first time it is asked for.</summary>
    public Variant Get(Key key) => _variants[key.Index] ??= Compile(key);

    public bool IsCompiled(Key key) => _variants[key.Index] != null;

    private static Variant Compile(Key k)
    {
        var defines = $"#version 330\n#define UNLIT {B(k.Unlit)}\n#define SHADOW {B(k.Shadow && !k.Unlit)}\n#define TEXTURED {B(k.Textured)}\n#define INSTANCED {B(k.Instanced)}\n#define MAX_LIGHTS {MaxLights}\n#define INSTANCE_LOCATION {GpuMeshes.InstanceLocation}\n";
        var shader = Raylib.LoadShaderFromMemory(defines + VertexBody, defines + FragmentBody);
        // Raylib sends instance matrices to the attribute at the model matrix's location.
        if (k.Instanced && Raylib.IsShaderValid(shader)) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        var v = new Variant
        {
            Shader = shader,
            Ambient = Loc("ambient"),
            ViewPos = Loc("viewPos"),
            LightPos = Loc("lightPos"),
            LightDir = Loc("lightDir"),
            LightColor = Loc("lightColor"),
            FogColor = Loc("fogColor"),
            FogRange = Loc("fogRange"),
            SunDir = Loc("sunDir"),
            SunColor = Loc("sunColor"),
            LightVP = Loc("lightVP"),
            ShadowParams = Loc("shadowParams"),
            SurfaceMap = Loc("surfaceMap"),
        };
        int shadowMap = Loc("shadowMap");
        if (shadowMap >= 0)
        {
            int unit = ShadowUnit;
            Raylib.SetShaderValue(shader, shadowMap, &unit, ShaderUniformDataType.Int);
        }
        return v;
    }

    private static int B(bool b) => b ? 1 : 0;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        #if INSTANCED
        layout(location = INSTANCE_LOCATION) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec3 viewPos;
        uniform vec2 fogRange;          // start, 1 / (end - start)
        uniform vec4 surfaceMap;        // x: tiles a metre; y: 1 where the mesh brings its own coordinates
        #if !UNLIT
        uniform vec3 ambient;
        uniform vec4 lightPos[MAX_LIGHTS];   // xyz: position (w 1), or the direction towards a far light (w 0)
        uniform vec4 lightDir[MAX_LIGHTS];   // xyz: the way a spot shines; w: cosine of its half angle (-2: no cone)
        uniform vec4 lightColor[MAX_LIGHTS]; // rgb: colour times intensity (black: no light); w: 1 / range
        uniform vec4 sunDir;                 // xyz: towards the sun; w: 1 where both faces are lit
        uniform vec3 sunColor;
        #endif
        #if SHADOW
        uniform mat4 lightVP;
        uniform vec2 shadowParams;           // one texel in texture units, depth bias
        out vec3 shadowPosition;
        #endif
        out vec4 vertColor;
        out vec3 vertLight;
        out float sunLit;
        out float fogAmount;
        out vec2 surfaceUv;

        float facing(vec3 n, vec3 l)
        {
        #if UNLIT
            return 0.0;
        #else
            float d = dot(n, l);
            return sunDir.w > 0.5 ? abs(d) : max(d, 0.0);
        #endif
        }

        void main()
        {
        #if INSTANCED
            mat4 model = instanceTransform;
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Raylib's mvp for instances leaves the model out.
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            // A moving shape wears its texture in its own frame, in metres, laid by the face's axis.
            vec3 q = vertexPosition * vec3(length(model[0].xyz), length(model[1].xyz), length(model[2].xyz));
            vec3 a = abs(vertexNormal);
            vec2 own = (a.y >= a.x && a.y >= a.z) ? q.xz : (a.x >= a.z ? vec2(q.z, -q.y) : vec2(q.x, -q.y));
            surfaceUv = mix(own, vertexTexCoord, surfaceMap.y) * surfaceMap.x;
            vertColor = vertexColor;
            fogAmount = clamp((length(world.xyz - viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
        #if UNLIT
            vertLight = vec3(1.0);
            sunLit = 0.0;
        #else
            // The sky lights what faces up more than what faces down.
            vec3 light = ambient * (0.85 + 0.3 * n.y);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                vec3 toLight = lightPos[i].xyz - world.xyz * lightPos[i].w;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float fade = clamp(1.0 - d * lightColor[i].w, 0.0, 1.0);
                float cone = clamp((dot(-l, lightDir[i].xyz) - lightDir[i].w) * 12.0, 0.0, 1.0);
                light += lightColor[i].rgb * (facing(n, l) * fade * fade * cone);
            }
            sunLit = facing(n, sunDir.xyz);
        #if SHADOW
            vec3 s = (lightVP * world).xyz * 0.5 + 0.5;
            // Surfaces turned from the sun need more bias: their depth changes faster across a texel.
            s.z = min(s.z, 1.0) - shadowParams.y * (1.0 + 3.0 * (1.0 - sunLit));
            shadowPosition = s;
        #else
            light += sunColor * sunLit;
        #endif
            vertLight = light;
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec4 vertColor;
        in vec3 vertLight;
        in float sunLit;
        in float fogAmount;
        in vec2 surfaceUv;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        #if !UNLIT
        uniform vec3 sunColor;
        #endif
        #if SHADOW
        in vec3 shadowPosition;
        uniform sampler2DShadow shadowMap;
        uniform vec2 shadowParams;
        #endif
        out vec4 finalColor;

        void main()
        {
            vec3 albedo = colDiffuse.rgb * vertColor.rgb;
        #if TEXTURED
            albedo *= texture(texture0, surfaceUv).rgb;
        #endif
        #if UNLIT
            vec3 colour = albedo;
        #else
        #if SHADOW
            // Four taps of the map, each compared by the hardware, averaged: a soft edge some four
            // texels wide. The square of taps turns by an eighth of a turn more at each pixel of a
            // two by two block, so that the block samples sixteen places and the edge's steps blend.
            float t = shadowParams.x * 1.4;
            float phase = mod(floor(gl_FragCoord.x), 2.0) + 2.0 * mod(floor(gl_FragCoord.y), 2.0);
            vec2 o = phase < 2.0 ? (phase < 1.0 ? vec2(0.5, 1.5) : vec2(-0.112, 1.577))
                                 : (phase < 3.0 ? vec2(-0.707, 1.414) : vec2(-1.195, 1.036));
            o *= t;
            vec3 p = shadowPosition;
            float lit = 0.25 * (texture(shadowMap, p + vec3(o, 0.0))
                              + texture(shadowMap, p + vec3(-o, 0.0))
                              + texture(shadowMap, p + vec3(o.y, -o.x, 0.0))
                              + texture(shadowMap, p + vec3(-o.y, o.x, 0.0)));
            vec3 colour = albedo * (vertLight + sunColor * (sunLit * lit));
        #else
            vec3 colour = albedo * vertLight;
        #endif
        #endif
            finalColor = vec4(mix(colour, fogColor, fogAmount), colDiffuse.a * vertColor.a);
        }
        """;

    public void Dispose()
    {
        foreach (var v in _variants)
            if (v != null) Raylib.UnloadShader(v.Shader);
    }
}
