/*
 * Keeps a settings screen's widgets and the engine's shared settings object in step. Activation
 * looks up the settings, attaches the handlers the first time, then refreshes the display. A
 * handler converts its widget's input and writes the setting; the refresh reads the settings back,
 * so captions and sliders show what was kept rather than what was asked for. Destruction ends the
 * subscription to the shared settings.
 */
using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The desktop options on the settings screen, wired both ways to <see cref="GameSettings"/>: the
/// widgets show the stored values when the screen comes up, and every change is stored (and so
/// applied) at once, with the click sound. The keys are the controls page's (<see cref="KeyBindings"/>).
/// </summary>
public sealed class DesktopOptions : Component, IActivate, IDestroyed
{
    /// <summary>
    /// A widget or caption left null is skipped both in wiring and in display. Sliders work in
    /// positions from 0 to 1, which the handlers map onto each setting's own range.
    /// </summary>
    public Slider? Sensitivity;
    public Text? SensitivityText;
    public Toggle? InvertY;
    public Slider? FieldOfView;
    public Text? FieldOfViewText;
    public Toggle? Fullscreen;
    public Button? Resolution;
    public Text? ResolutionText;
    public Slider? MasterVolume;
    public Text? MasterVolumeText;
    public Slider? MusicVolume;
    public Text? MusicVolumeText;
    public Slider? EffectsVolume;
    public Text? EffectsVolumeText;
    public Toggle? Shadows;
    public Toggle? Fog;
    public Button? AntiAliasing;
    public Text? AntiAliasingText;

    private GameSettings? _settings;
    private bool _wired;
    /// <summary>
    /// Held in a field so that OnDestroyed can remove the very delegate that Wire added.
    /// </summary>
    private Action<Setting>? _onChanged;

    public void OnActivated()
    {
        _settings = GameSettings.For(Engine!);
        if (!_wired) Wire();
        // Needed on each activation, since the change handler ignores changes made while the
        // object is inactive.
        ShowValues();
    }

    private void Wire()
    {
        // Handlers must be attached once only: a second set would make one click on Resolution
        // advance two sizes.
        _wired = true;
        var s = _settings!;
        if (Sensitivity != null) Sensitivity.ValueChanged += v => { s.MouseSensitivity.Value = Lerp(GameSettings.MinSensitivity, GameSettings.MaxSensitivity, v); ShowValues(); };
        // Whole degrees only: position 0.25 gives 72.5, which rounds to the even 72, and
        // ShowValues then moves the slider to 0.24.
        if (FieldOfView != null) FieldOfView.ValueChanged += v => { s.FieldOfView.Value = (int)MathF.Round(Lerp(GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, v)); ShowValues(); };
        if (MasterVolume != null) MasterVolume.ValueChanged += v => { s.MasterVolume.Value = v; ShowValues(); };
        if (MusicVolume != null) MusicVolume.ValueChanged += v => { s.MusicVolume.Value = v; ShowValues(); };
        if (EffectsVolume != null) EffectsVolume.ValueChanged += v => { s.EffectsVolume.Value = v; ShowValues(); };
        if (InvertY != null) InvertY.ValueChanged += on => { Click(); s.InvertY.Value = on; };
        if (Fullscreen != null) Fullscreen.ValueChanged += on => { Click(); s.Fullscreen.Value = on; };
        if (Shadows != null) Shadows.ValueChanged += on => { Click(); s.Shadows.Value = on; };
        if (Fog != null) Fog.ValueChanged += on => { Click(); s.Fog.Value = on; };
        // Steps through the offered sizes and wraps; a stored size that isn't offered goes to the
        // first.
        if (Resolution != null) Resolution.Clicked += () => { Click(); s.Resolution.Value = s.NextResolution(); ShowValues(); };
        // Steps from the mode in effect, not the stored number, so the first click on the
        // machine's choice moves on from what the player sees and stores an explicit mode.
        if (AntiAliasing != null) AntiAliasing.Clicked += () => { Click(); s.AntiAliasingChoice.Value = GameSettings.NextAntiAliasing(SmoothingShown(s)); ShowValues(); };
        // A change made elsewhere (F11) shows at once.
        _onChanged = _ => { if (Object is { ActiveInHierarchy: true }) ShowValues(); };
        s.Changed += _onChanged;
    }

    public void OnDestroyed()
    {
        // The settings belong to the engine, not this screen, so a handler left behind would keep
        // this component referenced and called.
        if (_settings != null && _onChanged != null) _settings.Changed -= _onChanged;
    }

    /// <summary>Puts the stored values on the widgets without running their handlers.</summary>
    public void ShowValues()
    {
        // Looks the settings up itself if called before the first activation.
        var s = _settings ??= GameSettings.For(Engine!);
        var ci = CultureInfo.InvariantCulture;
        // A notifying set would run the handler, which writes the setting and calls ShowValues
        // again.
        Sensitivity?.SetWithoutNotify(Fraction(GameSettings.MinSensitivity, GameSettings.MaxSensitivity, s.MouseSensitivity.Value));
        SetText(SensitivityText, s.MouseSensitivity.Value.ToString("0.00", ci));
        FieldOfView?.SetWithoutNotify(Fraction(GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, s.FieldOfView.Value));
        SetText(FieldOfViewText, s.FieldOfView.Value.ToString(ci) + "°");
        MasterVolume?.SetWithoutNotify(s.MasterVolume.Value);
        SetText(MasterVolumeText, Percent(s.MasterVolume.Value));
        MusicVolume?.SetWithoutNotify(s.MusicVolume.Value);
        SetText(MusicVolumeText, Percent(s.MusicVolume.Value));
        EffectsVolume?.SetWithoutNotify(s.EffectsVolume.Value);
        SetText(EffectsVolumeText, Percent(s.EffectsVolume.Value));
        InvertY?.SetWithoutNotify(s.InvertY.Value);
        Fullscreen?.SetWithoutNotify(s.Fullscreen.Value);
        Shadows?.SetWithoutNotify(s.Shadows.Value);
        Fog?.SetWithoutNotify(s.Fog.Value);
        SetText(ResolutionText, s.Resolution.Value);
        SetText(AntiAliasingText, GameSettings.Caption(SmoothingShown(s)));
    }

    /// <summary>The anti-aliasing drawn with: the one chosen, else the machine's.</summary>
    private Engine.AntiAliasing SmoothingShown(GameSettings s) => GameSettings.Chosen(s.AntiAliasingChoice.Value) ?? Engine!.Rendering.Settings.DefaultAntiAliasing;

    private static void Click() => SoundController.instance?.soundButtonClick();

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Inverse of Lerp: 75 in 60 to 110 gives 0.3. An empty range gives 0 instead of dividing by
    /// zero.
    /// </summary>
    private static float Fraction(float a, float b, float v) => b > a ? (v - a) / (b - a) : 0;
}
