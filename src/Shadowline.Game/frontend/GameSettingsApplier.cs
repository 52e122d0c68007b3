using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Kit;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Puts the stored options into effect at start and again the moment one changes: the master,
/// music and effects volumes on the engine's mix, the window's fullscreen and size, the renderer's
/// quality switches, and the key bindings on the player's actions. The look options (sensitivity,
/// invert, field of view) go on the player's body in the gameplay scene
/// (<see cref="Mission.GameplayInput"/>). F11 switches the fullscreen option, in every scene, so
/// that the settings screen shows it and the next start keeps it. One applier lives for the run; a
/// later copy removes itself.
/// </summary>
public sealed class GameSettingsApplier : Component, ILoad, IDestroyed, IEveryFrame
{
    private readonly List<(Setting Setting, Action Handler)> _followed = new();
    private GameSettings? _settings;
    private Action<Setting>? _onAnyChanged;

    public void OnLoad()
    {
        var engine = Engine!;
        if (!this.KeepAcrossScenes()) return;
        var s = _settings = GameSettings.For(engine);
        _onAnyChanged = setting => Engine?.Log.Info($"setting {setting.Key} changed");
        s.Changed += _onAnyChanged;
        var render = engine.Rendering.Settings;
        Follow(s.MasterVolume, () => engine.Audio.MasterVolume = s.MasterVolume.Value);
        Follow(s.MusicVolume, () => engine.Audio.MusicVolume = s.MusicVolume.Value);
        Follow(s.EffectsVolume, () => engine.Audio.EffectsVolume = s.EffectsVolume.Value);
        Follow(s.Resolution, () =>
        {
            if (GameSettings.TryParseResolution(s.Resolution.Value, out int w, out int h)) engine.Window.SetSize(w, h);
        });
        Follow(s.Fullscreen, () => engine.Window.SetFullscreen(s.Fullscreen.Value));
        Follow(s.Shadows, () => render.Shadows = s.Shadows.Value);
        Follow(s.Fog, () => render.Fog = s.Fog.Value);
        Follow(s.Sky, () => render.Sky = s.Sky.Value);
        Follow(s.AntiAliasingChoice, () => render.ChosenAntiAliasing = GameSettings.Chosen(s.AntiAliasingChoice.Value));
        LoadBindings(engine, s);
    }

    /// <summary>Applies <paramref name="apply"/> now and each time <paramref name="setting"/> changes.</summary>
    private void Follow(Setting setting, Action apply)
    {
        setting.Changed += apply;
        _followed.Add((setting, apply));
        apply();
    }

    public void OnDestroyed()
    {
        foreach (var (setting, handler) in _followed) setting.Changed -= handler;
        _followed.Clear();
        if (_settings != null && _onAnyChanged != null) _settings.Changed -= _onAnyChanged;
        Engine?.Instances.Unregister(this);
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        if (_settings != null && engine.Input.WasPressed(Key.F11)) _settings.Fullscreen.Value = !engine.Window.IsFullscreen;
    }

    /// <summary>
    /// Stored bindings replace the defaults; a table that cannot be read leaves the defaults and
    /// says so. An action the stored table has no row for (one added since it was kept) gets its
    /// default rows, so that it is never left without a key.
    /// </summary>
    private static void LoadBindings(GameEngine engine, GameSettings s)
    {
        var text = s.Bindings.Value;
        if (text.Length == 0) return;
        var actions = GameActions.For(engine);
        if (!actions.TryLoad(text, engine.Log))
        {
            engine.Log.Error($"{GameSettings.BindingsKey}: the stored key bindings cannot be read; the default keys are used");
            return;
        }
        foreach (var action in Enum.GetValues<GameAction>())
        {
            bool kept = false;
            foreach (var b in actions.Bindings) kept |= b.Action == action;
            if (kept) continue;
            foreach (var b in actions.Defaults)
                if (b.Action == action) actions.Bind(b);
        }
    }
}
