using System.Numerics;
using Raylib_cs;

namespace Shadowline.Rendering;

/// <summary>
/// The lit shader, compiled once per variant the frames ask for: the number of lights (0 to
/// <see cref="MaxLights"/>), whether shadow and fog are on, the material's pattern and whether it
/// is unlit are fixed in each program's text, so a pixel pays only for what it shows, in a loop
/// the compiler unrolls. (Software GL runs both sides of a branch, and loops bounded by a
/// uniform cost several times an unrolled one: measured in ShaderCostBench.) Every light is
/// sent in one form: position or direction, colour times intensity, range and spot cone, so
/// directional, point and spot lights take the same few instructions.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    public const int MaxLights = 6;
    /// <summary>The texture unit the shadow map is bound to, above those raylib's materials use.</summary>
    public const int ShadowUnit = 10;

    public sealed class Variant
    {
        public Shader Shader;
        public int Ambient, ViewPos, LightPos, LightDir, LightColor, FogColor, FogRange;
        public int LightVP, ShadowMap, ShadowParams, PatternColor, Pattern;
        public bool Valid => Raylib.IsShaderValid(Shader);

        // What this program holds now, so a draw sends only what differs.
        public int ViewStamp = -1;
        public bool LightsValid, MaterialValid;
        public readonly int[] Lights = new int[MaxLights];
        public Engine.Material Material;
    }

    private const int Patterns = 4;
    private readonly Variant?[] _variants = new Variant?[(MaxLights + 1) * (MaxLights + 1) * 2 * 2 * 2 * Patterns * 2 * 2];

    /// <summary>
    /// The program for <paramref name="lights"/> lights, the first <paramref name="directional"/>
    /// of them directional, any of the rest a spot when <paramref name="spots"/>; none when unlit.
    /// Compiled on first use.
    /// </summary>
    public Variant Get(int lights, int directional, bool spots, bool shadow, bool fog, Engine.Pattern pattern = Engine.Pattern.None, bool unlit = false, bool instanced = false)
    {
        if (unlit) { lights = 0; shadow = false; }
        directional = Math.Min(directional, lights);
        spots &= lights > directional;
        shadow &= directional > 0;
        int p = (uint)pattern < Patterns ? (int)pattern : 0;
        int index = (((((((lights * (MaxLights + 1) + directional) * 2 + (spots ? 1 : 0)) * 2 + (shadow ? 1 : 0)) * 2 + (fog ? 1 : 0)) * Patterns + p) * 2) + (unlit ? 1 : 0)) * 2 + (instanced ? 1 : 0);
        return _variants[index] ??= Compile(lights, directional, spots, shadow, fog, p, unlit, instanced);
    }

    private static Variant Compile(int lights, int directional, bool spots, bool shadow, bool fog, int pattern, bool unlit, bool instanced)
    {
        var defines = $"#version 330\n#define LIGHTS {lights}\n#define DIRS {directional}\n#define SPOTS {(spots ? 1 : 0)}\n#define SHADOW {(shadow ? 1 : 0)}\n#define FOG {(fog ? 1 : 0)}\n#define PATTERN {pattern}\n#define UNLIT {(unlit ? 1 : 0)}\n#define INSTANCED {(instanced ? 1 : 0)}\n#define INSTANCE_LOCATION {GpuMeshes.InstanceLocation}\n";
        var shader = Raylib.LoadShaderFromMemory(defines + VertexBody, defines + FragmentBody);
        // Raylib sends instance matrices to the attribute at the model matrix's location.
        if (instanced && Raylib.IsShaderValid(shader)) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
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
            LightVP = Loc("lightVP"),
            ShadowMap = Loc("shadowMap"),
            ShadowParams = Loc("shadowParams"),
            PatternColor = Loc("patternColor"),
            Pattern = Loc("pattern"),
        };
        if (v.ShadowMap >= 0)
        {
            int unit = ShadowUnit;
            Raylib.SetShaderValue(shader, v.ShadowMap, &unit, ShaderUniformDataType.Int);
        }
        return v;
    }

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #if INSTANCED
        layout(location = INSTANCE_LOCATION) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertColor;
        #if SHADOW
        uniform mat4 lightVP;
        out vec4 shadowPosition;
        #endif
        void main()
        {
        #if INSTANCED
            // Raylib's mvp for instances leaves the model out.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            worldPosition = world.xyz;
            vertColor = vertexColor;
        #if SHADOW
            shadowPosition = lightVP * world;
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertColor;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform float pattern;     // cells per metre
        uniform vec3 ambient;
        uniform vec3 viewPos;
        #if LIGHTS > 0
        // Directional lights first (DIRS of them), then point and spot lights.
        uniform vec4 lightPos[LIGHTS];   // xyz: position, or the direction towards a directional light
        uniform vec4 lightDir[LIGHTS];   // xyz: the way a spot shines; w: cosine of its half angle (-2: no cone)
        uniform vec4 lightColor[LIGHTS]; // rgb: colour times intensity; w: 1 / range
        #endif
        #if FOG
        uniform vec3 fogColor;
        uniform vec2 fogRange;           // start, 1 / (end - start)
        #endif
        #if SHADOW
        in vec4 shadowPosition;
        uniform sampler2D shadowMap;
        uniform vec2 shadowParams;      // one texel in texture units, depth bias
        #endif
        out vec4 finalColor;

        #if PATTERN == 3
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        #endif

        vec3 surface(vec3 n)
        {
            vec3 base = colDiffuse.rgb * vertColor.rgb;
        #if PATTERN == 0
            return base;
        #else
            // Lay the pattern on the two world axes the surface faces least along.
            vec3 a = abs(n);
            vec2 uv = mix(mix(worldPosition.xy, worldPosition.zy, step(a.z, a.x)), worldPosition.xz, step(max(a.x, a.z), a.y)) * pattern;
        #if PATTERN == 1
            float t = mod(floor(uv.x + 0.0001) + floor(uv.y + 0.0001), 2.0);
        #elif PATTERN == 2
            float t = step(0.5, fract(worldPosition.x * pattern));
        #else
            float t = noise(uv);
        #endif
            return mix(base, patternColor.rgb * vertColor.rgb, t * patternColor.a);
        #endif
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = surface(n);
            vec3 colour = albedo;
        #if !UNLIT
            {
                vec3 light = ambient;
        #if DIRS > 0
                for (int i = 0; i < DIRS; i++)
                {
                    float lit = max(dot(n, lightPos[i].xyz), 0.0);
        #if SHADOW
                    if (i == 0)
                    {
                        // Outside the map (the clamp lands on its edge or beyond its depth) counts as lit.
                        vec3 s = shadowPosition.xyz / shadowPosition.w * 0.5 + 0.5;
                        vec2 edge = step(vec2(0.0), s.xy) * step(s.xy, vec2(1.0));
                        float inside = edge.x * edge.y * step(s.z, 1.0);
                        float bias = shadowParams.y * (1.0 + 3.0 * (1.0 - lit));
                        lit *= 1.0 - inside * (1.0 - step(s.z - bias, texture(shadowMap, s.xy).r));
                    }
        #endif
                    light += lightColor[i].rgb * lit;
                }
        #endif
        #if LIGHTS > DIRS
                for (int i = DIRS; i < LIGHTS; i++)
                {
                    vec3 toLight = lightPos[i].xyz - worldPosition;
                    float d = length(toLight);
                    vec3 l = toLight / max(d, 0.0001);
                    float fade = clamp(1.0 - d * lightColor[i].w, 0.0, 1.0);
                    float lit = max(dot(n, l), 0.0) * fade * fade;
        #if SPOTS
                    lit *= clamp((dot(-l, lightDir[i].xyz) - lightDir[i].w) * 12.0, 0.0, 1.0);
        #endif
                    light += lightColor[i].rgb * lit;
                }
        #endif
                colour *= light;
            }
        #endif
        #if FOG
            float f = clamp((length(worldPosition - viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            colour = mix(colour, fogColor, f);
        #endif
            finalColor = vec4(colour, colDiffuse.a * vertColor.a);
        }
        """;

    public void Dispose()
    {
        foreach (var v in _variants)
            if (v != null) Raylib.UnloadShader(v.Shader);
    }
}
