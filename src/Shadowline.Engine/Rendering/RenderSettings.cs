using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// The renderer's switches for slow machines, kept in the settings store as integers (1 on, 0
/// off; on when missing), and the look of fog, sky and ambient light, set by the game in code.
/// </summary>
public sealed class RenderSettings
{
    public const string ShadowsKey = "gfx.shadows";
    public const string FogKey = "gfx.fog";
    public const string SkyKey = "gfx.sky";

    private int _seenVersion = -1;
    private SettingsStore? _seenStore;

    /// <summary>The shadow map of the first directional light that casts shadows.</summary>
    public bool Shadows { get; private set; } = true;

    public bool Fog { get; private set; } = true;

    /// <summary>A gradient behind the scene instead of the camera's flat background.</summary>
    public bool Sky { get; private set; } = true;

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

    /// <summary>Reads the switches again if the store changed since the last call.</summary>
    public void Refresh(SettingsStore store)
    {
        if (ReferenceEquals(store, _seenStore) && store.Version == _seenVersion) return;
        _seenStore = store;
        _seenVersion = store.Version;
        Shadows = store.GetInt(ShadowsKey, 1) != 0;
        Fog = store.GetInt(FogKey, 1) != 0;
        Sky = store.GetInt(SkyKey, 1) != 0;
    }
}
