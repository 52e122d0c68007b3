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
/// The renderer's switches for slow machines, kept in the settings store as integers (1 on, 0
/// off; on when missing), and the look of fog, sky and ambient light, set by the game in code.
/// The switches share the player's option keys; a store written before that keeps its old
/// "gfx." value until the new key is written.
/// </summary>
public sealed class RenderSettings
{
    public const string ShadowsKey = "opt.shadows";
    public const string FogKey = "opt.fog";
    public const string SkyKey = "opt.sky";
    /// <summary>The <see cref="Engine.AntiAliasing"/> chosen, as its number; missing, the machine's default.</summary>
    public const string AntiAliasingKey = "opt.antialiasing";

    /// <summary>The keys the switches had before; read only while the new key is missing.</summary>
    public const string OldShadowsKey = "gfx.shadows";
    public const string OldFogKey = "gfx.fog";
    public const string OldSkyKey = "gfx.sky";

    private int _seenVersion = -1;
    private SettingsStore? _seenStore;

    /// <summary>The shadow map of the first directional light that casts shadows.</summary>
    public bool Shadows { get; private set; } = true;

    public bool Fog { get; private set; } = true;

    /// <summary>A gradient behind the scene instead of the camera's flat background.</summary>
    public bool Sky { get; private set; } = true;

    /// <summary>The smoothing chosen in the store, or <see cref="DefaultAntiAliasing"/> when none is.</summary>
    public AntiAliasing AntiAliasing { get; private set; } = AntiAliasing.Off;

    /// <summary>What this machine draws with when the player has not chosen: set by the host from the GPU it finds.</summary>
    public AntiAliasing DefaultAntiAliasing
    {
        get => _defaultAntiAliasing;
        set
        {
            _defaultAntiAliasing = value;
            _seenVersion = -1; // read again: the store may leave it to this
        }
    }

    private AntiAliasing _defaultAntiAliasing = AntiAliasing.Off;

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

    /// <summary>Reads the switches again if the store changed since the last call.</summary>
    public void Refresh(SettingsStore store)
    {
        if (ReferenceEquals(store, _seenStore) && store.Version == _seenVersion) return;
        _seenStore = store;
        _seenVersion = store.Version;
        Shadows = ReadSwitch(store, ShadowsKey, OldShadowsKey);
        Fog = ReadSwitch(store, FogKey, OldFogKey);
        Sky = ReadSwitch(store, SkyKey, OldSkyKey);
        AntiAliasing = ReadAntiAliasing(store, DefaultAntiAliasing);
    }

    /// <summary>The smoothing kept in the store, or <paramref name="fallback"/> when it is missing or not one of the modes.</summary>
    public static AntiAliasing ReadAntiAliasing(SettingsStore store, AntiAliasing fallback)
    {
        int v = store.GetInt(AntiAliasingKey, -1);
        return v >= 0 && v <= (int)AntiAliasing.Multisample4x ? (AntiAliasing)v : fallback;
    }

    /// <summary>A switch under its key, else under its old key, else on.</summary>
    public static bool ReadSwitch(SettingsStore store, string key, string oldKey) =>
        store.GetInt(key, store.GetInt(oldKey, 1)) != 0;
}
