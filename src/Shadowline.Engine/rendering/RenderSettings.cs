using System.Numerics;

namespace Shadowline.Engine;

/// <summary>How edges are smoothed: not at all, by a pass over the finished picture, or by drawing each pixel from several samples.</summary>
public enum AntiAliasing
{
    Off,
    /// <summary>A pass over the drawn view that blends across the edges it finds (cheap, a little soft).</summary>
    PostPass,
    Multisample2x,
    Multisample4x,
}

/// <summary>
/// What the renderer draws with: its switches for slow machines and the look of fog, sky and
/// ambient light. Plain values, set by whoever owns them (the game puts its players' options
/// here as they change); the renderer reads them each frame and asks nothing else.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The shadow map of the first directional light that casts shadows.</summary>
    public bool Shadows { get; set; } = true;

    public bool Fog { get; set; } = true;

    /// <summary>A gradient behind the scene instead of the camera's flat background.</summary>
    public bool Sky { get; set; } = true;

    /// <summary>The smoothing chosen, or null to leave it to <see cref="DefaultAntiAliasing"/>.</summary>
    public AntiAliasing? ChosenAntiAliasing { get; set; }

    /// <summary>What this machine draws with when none is chosen: set by the host from the GPU it finds.</summary>
    public AntiAliasing DefaultAntiAliasing { get; set; } = AntiAliasing.Off;

    /// <summary>The smoothing drawn with: the chosen one, else the machine's.</summary>
    public AntiAliasing AntiAliasing => ChosenAntiAliasing ?? DefaultAntiAliasing;

    /// <summary>How much of the sky clouds cover, 0 to 1.</summary>
    public float Clouds { get; set; } = 0.35f;

    /// <summary>How bright the stars are, 0 (day) to 1.</summary>
    public float Stars { get; set; }

    /// <summary>The sky's horizon colour by default, so fogged distance meets the sky without a seam.</summary>
    public Color FogColor { get; set; } = new(150, 165, 185);

    /// <summary>Distance in metres where fog starts, and where it hides everything.</summary>
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 90f;

    public Color SkyTop { get; set; } = new(58, 92, 150);
    public Color SkyHorizon { get; set; } = new(150, 165, 185);

    public Vector3 Ambient { get; set; } = new(0.22f, 0.23f, 0.26f);

    /// <summary>How far from the camera the shadow map reaches, in metres.</summary>
    public float ShadowDistance { get; set; } = 30f;
}
