using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The desktop options: look, display, sound levels, renderer quality and key bindings, each kept
/// in the settings store under a key of its own ("opt." ones, apart from the game's progress keys
/// and the ads package's). Values are clamped on the way in and on the way out, so a hand-edited
/// file cannot push one out of range. <see cref="Changed"/> names the key of every value that
/// changes, so the player kit, the renderer and the host can follow at once.
/// </summary>
public sealed class GameSettings
{
    public const string SensitivityKey = "opt.sensitivity";
    public const string InvertYKey = "opt.invertY";
    public const string FieldOfViewKey = "opt.fov";
    public const string FullscreenKey = "opt.fullscreen";
    public const string ResolutionKey = "opt.resolution";
    public const string MasterVolumeKey = "opt.volume.master";
    public const string MusicVolumeKey = "opt.volume.music";
    public const string EffectsVolumeKey = "opt.volume.effects";
    public const string ShadowsKey = RenderSettings.ShadowsKey;
    public const string FogKey = RenderSettings.FogKey;
    public const string BindingsKey = "opt.bindings";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f, DefaultSensitivity = 1f;
    public const int MinFieldOfView = 60, MaxFieldOfView = 110, DefaultFieldOfView = 75;
    public const float DefaultMasterVolume = 1f, DefaultMusicVolume = 0.8f, DefaultEffectsVolume = 1f;

    /// <summary>Window sizes offered, smallest first; the first is the default.</summary>
    public static readonly IReadOnlyList<string> Resolutions = new[] { "1280x720", "1600x900", "1920x1080", "2560x1440" };

    private static readonly ConditionalWeakTable<GameEngine, GameSettings> PerEngine = new();

    private readonly SettingsStore _store;

    public GameSettings(SettingsStore store) => _store = store;

    /// <summary>The one settings object of an engine, so that every reader hears the same changes.</summary>
    public static GameSettings For(GameEngine engine) => PerEngine.GetValue(engine, e => new GameSettings(e.Store));

    /// <summary>Raised with the key of a value that changed.</summary>
    public event Action<string>? Changed;

    /// <summary>Multiplies mouse and stick look.</summary>
    public float MouseSensitivity
    {
        get => Math.Clamp(_store.GetInt(SensitivityKey, Percent(DefaultSensitivity)) / 100f, MinSensitivity, MaxSensitivity);
        set => SetInt(SensitivityKey, Percent(Math.Clamp(Finite(value, DefaultSensitivity), MinSensitivity, MaxSensitivity)));
    }

    public bool InvertY
    {
        get => _store.GetInt(InvertYKey, 0) == 1;
        set => SetInt(InvertYKey, value ? 1 : 0);
    }

    /// <summary>Vertical field of view of the player's camera, in degrees.</summary>
    public int FieldOfView
    {
        get => Math.Clamp(_store.GetInt(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        set => SetInt(FieldOfViewKey, Math.Clamp(value, MinFieldOfView, MaxFieldOfView));
    }

    public bool Fullscreen
    {
        get => _store.GetInt(FullscreenKey, 0) == 1;
        set => SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The windowed size as "WIDTHxHEIGHT", one of <see cref="Resolutions"/>.</summary>
    public string Resolution
    {
        get
        {
            var text = _store.GetString(ResolutionKey, Resolutions[0]);
            return TryParseResolution(text, out _, out _) ? text : Resolutions[0];
        }
        set
        {
            if (!TryParseResolution(value, out _, out _)) return;
            if (_store.HasKey(ResolutionKey) && _store.GetString(ResolutionKey) == value) return;
            _store.SetString(ResolutionKey, value);
            Changed?.Invoke(ResolutionKey);
        }
    }

    public float MasterVolume { get => Volume(MasterVolumeKey, DefaultMasterVolume); set => SetVolume(MasterVolumeKey, value, DefaultMasterVolume); }

    public float MusicVolume { get => Volume(MusicVolumeKey, DefaultMusicVolume); set => SetVolume(MusicVolumeKey, value, DefaultMusicVolume); }

    public float EffectsVolume { get => Volume(EffectsVolumeKey, DefaultEffectsVolume); set => SetVolume(EffectsVolumeKey, value, DefaultEffectsVolume); }

    /// <summary>The renderer's shadow switch.</summary>
    public bool Shadows
    {
        get => RenderSettings.ReadSwitch(_store, ShadowsKey, RenderSettings.OldShadowsKey);
        set => SetInt(ShadowsKey, value ? 1 : 0);
    }

    /// <summary>The renderer's fog switch.</summary>
    public bool Fog
    {
        get => RenderSettings.ReadSwitch(_store, FogKey, RenderSettings.OldFogKey);
        set => SetInt(FogKey, value ? 1 : 0);
    }

    /// <summary>The binding table as <see cref="InputActions{TAction}.ToText"/> writes it; empty for the defaults.</summary>
    public string Bindings
    {
        get => _store.GetString(BindingsKey, "");
        set
        {
            if (_store.GetString(BindingsKey, "") == value) return;
            _store.SetString(BindingsKey, value);
            Changed?.Invoke(BindingsKey);
        }
    }

    /// <summary>The next offered resolution after the current one, wrapping round.</summary>
    public string NextResolution()
    {
        int i = -1;
        for (int k = 0; k < Resolutions.Count; k++) if (Resolutions[k] == Resolution) i = k;
        return Resolutions[(i + 1) % Resolutions.Count];
    }

    public static bool TryParseResolution(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOf('x');
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 180 && width <= 16384 && height <= 16384;
    }

    private float Volume(string key, float fallback) => Math.Clamp(_store.GetInt(key, Percent(fallback)), 0, 100) / 100f;

    private void SetVolume(string key, float value, float fallback) => SetInt(key, Percent(Math.Clamp(Finite(value, fallback), 0f, 1f)));

    private void SetInt(string key, int value)
    {
        if (_store.HasKey(key) && _store.GetInt(key) == value) return;
        _store.SetInt(key, value);
        Changed?.Invoke(key);
    }

    private static int Percent(float value) => (int)MathF.Round(value * 100f);

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
