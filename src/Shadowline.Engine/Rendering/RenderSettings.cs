using System.Numerics;

namespace Shadowline.Engine;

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
