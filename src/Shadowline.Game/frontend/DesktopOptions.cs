using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit;

namespace Shadowline.Game.Frontend;

/// <summary>One rebindable action's row on the options screen: its button and the label naming its key.</summary>
public sealed class KeyBindingRow
{
    public GameAction Action;
    public Button? Button;
    public Text? KeyText;
}

/// <summary>
/// The desktop options on the settings screen, wired both ways to <see cref="GameSettings"/>: the
/// widgets show the stored values when the screen comes up, and every change is stored (and so
/// applied) at once, with the click sound. A key binding row waits for the next key press; Escape
/// cancels the wait.
/// </summary>
public sealed class DesktopOptions : Component, IActivate, IEveryFrame, IDestroyed
{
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
    public Button? ResetKeys;
    public readonly List<KeyBindingRow> Bindings = new();
    public MenuNavigation? Navigation;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private GameSettings? _settings;
    private bool _wired;
    private Action<Setting>? _onChanged;
    private KeyBindingRow? _listening;
    private long _listenFrom;
    private long _resumeNavigationAt = -1;

    /// <summary>The row waiting for a key, or null.</summary>
    public KeyBindingRow? Listening => _listening;

    public void OnActivated()
    {
        _settings = GameSettings.For(Engine!);
        if (!_wired) Wire();
        ShowValues();
    }

    private void Wire()
    {
        _wired = true;
        var s = _settings!;
        if (Sensitivity != null) Sensitivity.ValueChanged += v => { s.MouseSensitivity.Value = Lerp(GameSettings.MinSensitivity, GameSettings.MaxSensitivity, v); ShowValues(); };
        if (FieldOfView != null) FieldOfView.ValueChanged += v => { s.FieldOfView.Value = (int)MathF.Round(Lerp(GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, v)); ShowValues(); };
        if (MasterVolume != null) MasterVolume.ValueChanged += v => { s.MasterVolume.Value = v; ShowValues(); };
        if (MusicVolume != null) MusicVolume.ValueChanged += v => { s.MusicVolume.Value = v; ShowValues(); };
        if (EffectsVolume != null) EffectsVolume.ValueChanged += v => { s.EffectsVolume.Value = v; ShowValues(); };
        if (InvertY != null) InvertY.ValueChanged += on => { Click(); s.InvertY.Value = on; };
        if (Fullscreen != null) Fullscreen.ValueChanged += on => { Click(); s.Fullscreen.Value = on; };
        if (Shadows != null) Shadows.ValueChanged += on => { Click(); s.Shadows.Value = on; };
        if (Fog != null) Fog.ValueChanged += on => { Click(); s.Fog.Value = on; };
        if (Resolution != null) Resolution.Clicked += () => { Click(); s.Resolution.Value = s.NextResolution(); ShowValues(); };
        if (ResetKeys != null) ResetKeys.Clicked += ResetBindings;
        foreach (var row in Bindings)
            if (row.Button != null) row.Button.Clicked += () => Listen(row);
        // A change made elsewhere (F11) shows at once.
        _onChanged = _ => { if (Object is { ActiveInHierarchy: true }) ShowValues(); };
        s.Changed += _onChanged;
    }

    public void OnDestroyed()
    {
        if (_settings != null && _onChanged != null) _settings.Changed -= _onChanged;
    }

    /// <summary>Puts the stored values on the widgets without running their handlers.</summary>
    public void ShowValues()
    {
        var s = _settings ??= GameSettings.For(Engine!);
        var ci = CultureInfo.InvariantCulture;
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
        foreach (var row in Bindings)
            SetText(row.KeyText, row == _listening ? "press a key..." : KeyName(GameActions.For(Engine!), row.Action));
    }

    public void Listen(KeyBindingRow row)
    {
        Click();
        _listening = row;
        _listenFrom = Engine!.Clock.FrameCount + 1;
        if (Navigation != null) Navigation.Suspended = true;
        ShowValues();
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        if (_resumeNavigationAt >= 0 && engine.Clock.FrameCount >= _resumeNavigationAt)
        {
            _resumeNavigationAt = -1;
            if (Navigation != null) Navigation.Suspended = false;
        }
        if (_listening == null || engine.Clock.FrameCount < _listenFrom) return;
        var input = engine.Input;
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.WasPressed(key)) continue;
            if (key != Key.Escape) Rebind(_listening.Action, key);
            StopListening();
            return;
        }
    }

    /// <summary>Makes <paramref name="key"/> the action's only key; mouse and gamepad rows stay.</summary>
    public void Rebind(GameAction action, Key key)
    {
        var engine = Engine!;
        var actions = GameActions.For(engine);
        actions.Rebind(action, InputSource.Key, InputBinding.Button(action, key));
        GameSettings.For(engine).Bindings.Value = actions.ToText();
        engine.Log.Info($"key for {action}: {key}");
    }

    public void ResetBindings()
    {
        Click();
        var engine = Engine!;
        GameActions.For(engine).ResetToDefaults();
        GameSettings.For(engine).Bindings.Value = "";
        StopListening();
    }

    private void StopListening()
    {
        _listening = null;
        // Resumed a frame later, so the key just taken does not also move the focus or go back.
        _resumeNavigationAt = Engine!.Clock.FrameCount + 1;
        ShowValues();
    }

    /// <summary>The keyboard and mouse inputs bound to an action, joined: "E / F"; "none" without any.</summary>
    public static string KeyName(InputActions<GameAction> actions, GameAction action)
    {
        var names = new List<string>();
        foreach (var b in actions.Bindings)
        {
            if (b.Action != action) continue;
            switch (b.Source)
            {
                case InputSource.Key: names.Add(((Key)b.Code).ToString()); break;
                case InputSource.MouseButton: names.Add("Mouse " + (MouseButton)b.Code); break;
                case InputSource.MouseWheel: names.Add("Wheel"); break;
            }
        }
        return names.Count == 0 ? "none" : string.Join(" / ", names);
    }

    private static void Click() => SoundController.instance?.soundButtonClick();

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Fraction(float a, float b, float v) => b > a ? (v - a) / (b - a) : 0;
}
