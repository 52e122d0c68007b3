using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Kit;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Puts the stored options into effect at start and again the moment one changes: the master,
/// music and effects volumes on the engine's mix, the window's fullscreen and size, and the key
/// bindings on the input actions. The look options (sensitivity, invert, field of view) go on the
/// player's body in the gameplay scene (<see cref="Mission.GameplayInput"/>); the renderer reads its
/// quality switches from the store itself. F11 switches the fullscreen option, in every scene, so
/// that the settings screen shows it and the next start keeps it. One applier lives for the run; a
/// later copy removes itself.
/// </summary>
public sealed class GameSettingsApplier : Component, ILoad, IDestroyed, IEveryFrame
{
    private GameSettings? _settings;
    private Action<string>? _onChanged;

    public void OnLoad()
    {
        var engine = Engine!;
        if (!this.KeepAcrossScenes()) return;
        _settings = GameSettings.For(engine);
        _onChanged = key =>
        {
            Engine?.Log.Info($"setting {key} changed");
            Apply(key);
        };
        _settings.Changed += _onChanged;
        LoadBindings(engine, _settings);
        ApplyAll();
    }

    public void OnDestroyed()
    {
        if (_settings != null && _onChanged != null) _settings.Changed -= _onChanged;
        Engine?.Instances.Unregister(this);
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        if (_settings != null && engine.Input.WasPressed(Key.F11)) _settings.Fullscreen = !engine.Window.IsFullscreen;
    }

    public void ApplyAll()
    {
        Apply(GameSettings.MasterVolumeKey);
        Apply(GameSettings.MusicVolumeKey);
        Apply(GameSettings.EffectsVolumeKey);
        Apply(GameSettings.ResolutionKey);
        Apply(GameSettings.FullscreenKey);
    }

    private void Apply(string key)
    {
        var engine = Engine;
        var s = _settings;
        if (engine == null || s == null) return;
        switch (key)
        {
            case GameSettings.MasterVolumeKey: engine.Audio.MasterVolume = s.MasterVolume; break;
            case GameSettings.MusicVolumeKey: engine.Audio.MusicVolume = s.MusicVolume; break;
            case GameSettings.EffectsVolumeKey: engine.Audio.EffectsVolume = s.EffectsVolume; break;
            case GameSettings.FullscreenKey: engine.Window.SetFullscreen(s.Fullscreen); break;
            case GameSettings.ResolutionKey:
                if (GameSettings.TryParseResolution(s.Resolution, out int w, out int h)) engine.Window.SetSize(w, h);
                break;
        }
    }

    /// <summary>Stored bindings replace the defaults; a table that cannot be read leaves the defaults and says so.</summary>
    private static void LoadBindings(GameEngine engine, GameSettings s)
    {
        var text = s.Bindings;
        if (text.Length == 0) return;
        if (!GameActions.For(engine).TryLoad(text, engine.Log))
            engine.Log.Error($"{GameSettings.BindingsKey}: the stored key bindings cannot be read; the default keys are used");
    }
}
