using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The desktop options: look, display, sound levels, renderer quality and key bindings, each a
/// typed setting kept in the settings store under a key of its own ("opt." ones, apart from the
/// game's progress keys and the ads package's). Values are clamped on the way in and on the way
/// out, so a hand-edited file cannot push one out of range. A reader takes a setting's Value and
/// subscribes once to its Changed, so the player kit, the renderer and the host follow at once.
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
    public const string ShadowsKey = "opt.shadows";
    public const string FogKey = "opt.fog";
    public const string SkyKey = "opt.sky";
    public const string AntiAliasingKey = "opt.antialiasing";
    public const string BindingsKey = "opt.bindings";
    public const string CrouchToggleKey = "opt.crouchToggle";

    /// <summary>The keys the quality switches had before; read only while the new key holds nothing.</summary>
    public const string OldShadowsKey = "gfx.shadows", OldFogKey = "gfx.fog", OldSkyKey = "gfx.sky";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f, DefaultSensitivity = 1f;
    public const int MinFieldOfView = 60, MaxFieldOfView = 110, DefaultFieldOfView = 75;
    public const float DefaultMasterVolume = 1f, DefaultMusicVolume = 0.8f, DefaultEffectsVolume = 1f;

    /// <summary>The anti-aliasing choice that leaves it to the machine (the default).</summary>
    public const int MachineAntiAliasing = -1;

    /// <summary>Window sizes offered, smallest first; the first is the default.</summary>
    public static readonly IReadOnlyList<string> Resolutions = new[] { "1280x720", "1600x900", "1920x1080", "2560x1440" };

    private static readonly ConditionalWeakTable<GameEngine, GameSettings> PerEngine = new();

    public GameSettings(SettingsStore store)
    {
        MouseSensitivity = store.PercentSetting(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);
        InvertY = store.SwitchSetting(InvertYKey, false);
        FieldOfView = store.IntSetting(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        Fullscreen = store.SwitchSetting(FullscreenKey, false);
        Resolution = store.TextSetting(ResolutionKey, Resolutions[0], t => TryParseResolution(t, out _, out _));
        MasterVolume = store.PercentSetting(MasterVolumeKey, DefaultMasterVolume);
        MusicVolume = store.PercentSetting(MusicVolumeKey, DefaultMusicVolume);
        EffectsVolume = store.PercentSetting(EffectsVolumeKey, DefaultEffectsVolume);
        Shadows = store.SwitchSetting(ShadowsKey, true, OldShadowsKey);
        Fog = store.SwitchSetting(FogKey, true, OldFogKey);
        Sky = store.SwitchSetting(SkyKey, true, OldSkyKey);
        AntiAliasingChoice = store.IntSetting(AntiAliasingKey, MachineAntiAliasing, MachineAntiAliasing, (int)AntiAliasing.Multisample4x);
        Bindings = store.TextSetting(BindingsKey, "");
        CrouchToggle = store.SwitchSetting(CrouchToggleKey, false);
        All = new Setting[] { MouseSensitivity, InvertY, FieldOfView, Fullscreen, Resolution, MasterVolume, MusicVolume, EffectsVolume, Shadows, Fog, Sky, AntiAliasingChoice, Bindings, CrouchToggle };
        foreach (var setting in All) setting.Changed += () => Changed?.Invoke(setting);
    }

    /// <summary>Every option, for a reader that shows them all (the settings screen).</summary>
    public IReadOnlyList<Setting> All { get; }

    /// <summary>Raised with the option that changed, for a reader of them all; a reader of one subscribes to its own.</summary>
    public event Action<Setting>? Changed;

    /// <summary>The one settings object of an engine.</summary>
    public static GameSettings For(GameEngine engine) => PerEngine.GetValue(engine, e => new GameSettings(e.Store));

    /// <summary>Multiplies mouse and stick look.</summary>
    public Setting<float> MouseSensitivity { get; }

    public Setting<bool> InvertY { get; }

    /// <summary>Vertical field of view of the player's camera, in degrees.</summary>
    public Setting<int> FieldOfView { get; }

    public Setting<bool> Fullscreen { get; }

    /// <summary>The windowed size as "WIDTHxHEIGHT"; other text is neither read nor kept.</summary>
    public Setting<string> Resolution { get; }

    public Setting<float> MasterVolume { get; }

    public Setting<float> MusicVolume { get; }

    public Setting<float> EffectsVolume { get; }

    /// <summary>The renderer's shadow switch.</summary>
    public Setting<bool> Shadows { get; }

    /// <summary>The renderer's fog switch.</summary>
    public Setting<bool> Fog { get; }

    /// <summary>The renderer's sky switch (a flat background when off).</summary>
    public Setting<bool> Sky { get; }

    /// <summary>
    /// How edges are smoothed, as an <see cref="AntiAliasing"/> number, or
    /// <see cref="MachineAntiAliasing"/> to leave it to what the renderer finds this machine can afford.
    /// </summary>
    public Setting<int> AntiAliasingChoice { get; }

    /// <summary>The mode a choice names, or null when it leaves it to the machine.</summary>
    public static AntiAliasing? Chosen(int choice) => choice < 0 ? null : (AntiAliasing)choice;

    /// <summary>The choice after the mode now drawn with, wrapping round.</summary>
    public static int NextAntiAliasing(AntiAliasing shown) => shown == AntiAliasing.Multisample4x ? 0 : (int)shown + 1;

    /// <summary>What the settings screen calls a mode.</summary>
    public static string Caption(AntiAliasing mode) => mode switch
    {
        AntiAliasing.PostPass => "Edge pass",
        AntiAliasing.Multisample2x => "2x",
        AntiAliasing.Multisample4x => "4x",
        _ => "Off",
    };

    /// <summary>The binding table as <see cref="InputActions{TAction}.ToText"/> writes it; empty for the defaults.</summary>
    public Setting<string> Bindings { get; }

    /// <summary>A press of crouch crouches and the next stands, instead of holding it.</summary>
    public Setting<bool> CrouchToggle { get; }

    /// <summary>The next offered resolution after the current one, wrapping round.</summary>
    public string NextResolution()
    {
        int i = -1;
        for (int k = 0; k < Resolutions.Count; k++) if (Resolutions[k] == Resolution.Value) i = k;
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
}
