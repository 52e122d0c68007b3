using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// How much light falls on the player, measured the way the renderer lights a surface turned to
/// each light, shadows included: the level's ambient light, plus each light that reaches the
/// body times its colour's brightness, faded with distance and a spot's cone as the lit shader
/// fades them, and counted only from the points of the body (legs, chest, head) that a ray
/// toward the light leaves unblocked by the fixed world and the big movers. Measured once a
/// frame; the figure is the brightest of the last <see cref="Memory"/> seconds, so that a watcher
/// looking every few tenths of a second catches a flash (a shot's muzzle flash) that lit the player
/// in between, and the meter shows what the watchers reckon with.
/// <para>The figure falls into four steps (<see cref="StepOf"/>), the same for the visibility
/// meter and every watcher: hidden, dim, lit, exposed.</para>
/// </summary>
public sealed class PlayerExposure : PlayerPart
{
    /// <summary>The steps' names, darkest first, as the meter shows them.</summary>
    public static readonly string[] StepNames = { "HIDDEN", "DIM", "LIT", "EXPOSED" };

    public const int Hidden = 0, Dim = 1, Lit = 2, Exposed = 3;

    /// <summary>The figure from which each step above hidden begins.</summary>
    public const float DimFrom = 0.22f, LitFrom = 0.45f, ExposedFrom = 0.8f;

    /// <summary>What casts the body's shadow: everything but soldiers, the player, weapons in hand, the interface and minimap icons.</summary>
    public const int ShadowMask = Layers.All & ~(1 << KitLayers.Enemy) & ~(1 << KitLayers.Player) & ~(1 << Layers.Overlay)
        & ~(1 << Layers.UI) & ~(1 << Layers.Minimap);

    /// <summary>A moving collider smaller than this across (a grenade, a pickup, a loose can) casts no shadow that counts.</summary>
    public const float BigMover = 1f;

    /// <summary>How far toward a directional light a ray looks for what shades the body, metres.</summary>
    public const float SunRayLength = 200f;

    /// <summary>Seconds of light the figure remembers: as long as a soldier's look between two steps.</summary>
    public const float Memory = 0.3f;

    // The brightest figure of each slice of time, in a ring over the memory.
    private const float Slice = 0.05f;
    private readonly float[] _sliceMax = new float[8];
    private readonly long[] _sliceIndex = new long[8];

    // Heights of the body's sample points, as fractions of its height: legs, chest, head.
    private static readonly float[] SampleHeights = { 0.3f, 0.62f, 0.93f };

    public PlayerExposure(PlayerBody body) : base(body) { }

    /// <summary>The light on the player: the brightest of the last <see cref="Memory"/> seconds, 0 upward; full daylight is about 1.2.</summary>
    public float Light { get; private set; }

    /// <summary>The step of <see cref="Light"/>: <see cref="Hidden"/> to <see cref="Exposed"/>.</summary>
    public int Step => StepOf(Light);

    /// <summary>The share of a watcher's sight it sees the player from in each step, unless it has its own.</summary>
    public static ReadOnlySpan<float> DefaultSightShares => [0.3f, 0.6f, 0.8f, 1f];

    /// <summary>The step a light figure falls in.</summary>
    public static int StepOf(float light) => light >= ExposedFrom ? Exposed : light >= LitFrom ? Lit : light >= DimFrom ? Dim : Hidden;

    /// <summary>Measures the light on the body this frame.</summary>
    internal void Update()
    {
        var engine = Body.Engine!;
        float now = Measure(engine, Body.Transform.Position, Body.Height);
        long slice = (long)Math.Floor(engine.Clock.GameTime / Slice);
        int at = (int)(slice % _sliceMax.Length);
        if (_sliceIndex[at] != slice)
        {
            _sliceIndex[at] = slice;
            _sliceMax[at] = now;
        }
        else _sliceMax[at] = MathF.Max(_sliceMax[at], now);
        long oldest = slice - (long)MathF.Ceiling(Memory / Slice);
        float light = now;
        for (int i = 0; i < _sliceMax.Length; i++)
            if (_sliceIndex[i] > oldest && _sliceIndex[i] <= slice) light = MathF.Max(light, _sliceMax[i]);
        Light = light;
    }

    /// <summary>The light on a body standing at <paramref name="feet"/>, <paramref name="height"/> tall, as the renderer would light it now.</summary>
    public static float Measure(GameEngine engine, Vector3 feet, float height)
    {
        var ambient = engine.Rendering.Settings.Ambient;
        float sum = Luminance(ambient.X, ambient.Y, ambient.Z);
        var lights = engine.Rendering.Lights.Packed();
        var physics = engine.Physics;
        var middle = feet + Vector3.UnitY * (height * 0.5f);
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            var c = light.Color;
            float brightness = light.Intensity * Luminance(c.R / 255f, c.G / 255f, c.B / 255f);
            if (!(brightness > 0) || !float.IsFinite(brightness)) continue;
            if (light.Kind == LightKind.Directional)
            {
                var toLight = -light.Transform.Forward;
                float seen = 0;
                for (int s = 0; s < SampleHeights.Length; s++)
                    if (Clear(physics, feet + Vector3.UnitY * (height * SampleHeights[s]), toLight, SunRayLength)) seen++;
                sum += brightness * seen / SampleHeights.Length;
                continue;
            }
            float range = light.Range;
            if (!(range > 0)) continue;
            var at = light.Transform.Position;
            // Out of reach of the whole body: nothing to cast.
            if (Vector3.DistanceSquared(at, middle) > (range + height) * (range + height)) continue;
            float cosHalf = MathF.Cos(light.SpotAngle * 0.5f * Euler.Deg2Rad);
            var spotDir = light.Transform.Forward;
            float lit = 0;
            for (int s = 0; s < SampleHeights.Length; s++)
            {
                var point = feet + Vector3.UnitY * (height * SampleHeights[s]);
                var toLight = at - point;
                float d = toLight.Length();
                float fade = Math.Clamp(1f - d / range, 0, 1);
                if (fade <= 0) continue;
                float share = fade * fade;
                if (light.Kind == LightKind.Spot)
                {
                    var l = toLight / MathF.Max(d, 1e-4f);
                    share *= Math.Clamp((Vector3.Dot(-l, spotDir) - cosHalf) * 12f, 0, 1);
                    if (share <= 0) continue;
                }
                // The lamp's own fixture sits round the light: stop short of it.
                if (d > LampFixture && !Clear(physics, point, toLight / d, d - LampFixture)) continue;
                lit += share;
            }
            sum += brightness * lit / SampleHeights.Length;
        }
        return sum;
    }

    /// <summary>How far round a lamp's light its own body may stand without shading it, metres.</summary>
    private const float LampFixture = 0.4f;

    // Small movers on the way are passed through; a few of them at most, then it counts as shaded.
    private static bool Clear(PhysicsWorld physics, Vector3 from, Vector3 direction, float length)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            if (!physics.Raycast(from, direction, out var hit, length, ShadowMask)) return true;
            if (PhysicsWorld.IsStatic(hit.Collider) || IsBig(hit.Collider)) return false;
            float on = hit.Distance + 0.02f;
            from += direction * on;
            length -= on;
            if (length <= 0) return true;
        }
        return false;
    }

    private static bool IsBig(Collider c)
    {
        c.GetWorldBounds(out var min, out var max);
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= BigMover;
    }

    /// <summary>The brightness of a colour as the eye weighs its channels.</summary>
    private static float Luminance(float r, float g, float b) => 0.2126f * r + 0.7152f * g + 0.0722f * b;
}
