using Shadowline.Engine;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Puts the stored options into effect at start and again the moment one changes: the master
/// volume on the mix, the music and effects levels on the sound controller's channels, the look
/// sensitivity and the key bindings on the input actions. The display, field-of-view, invert and
/// quality options are read from <see cref="GameSettings"/> by the host, the player kit and the
/// renderer. One applier lives for the run; a later copy removes itself.
/// </summary>
public sealed class GameSettingsApplier : Component, ILoad, IDestroyed
{
    private GameSettings? _settings;
    private Action<string>? _onChanged;

    public void OnLoad()
    {
        var engine = Engine!;
        if (!engine.Instances.Register(this))
        {
            Object.Destroy();
            return;
        }
        if (Object.Parent != null) Object.SetParent(null);
        Object.SurviveSceneChanges();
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

    public void ApplyAll()
    {
        Apply(GameSettings.MasterVolumeKey);
        Apply(GameSettings.MusicVolumeKey);
        Apply(GameSettings.EffectsVolumeKey);
        Apply(GameSettings.SensitivityKey);
    }

    private void Apply(string key)
    {
        var engine = Engine;
        var s = _settings;
        if (engine == null || s == null) return;
        switch (key)
        {
            case GameSettings.MasterVolumeKey: engine.Audio.MasterVolume = s.MasterVolume; break;
            case GameSettings.MusicVolumeKey:
                if (SoundController.instance?.bgAudioSource is { } music) music.Volume = s.MusicVolume;
                break;
            case GameSettings.EffectsVolumeKey:
                if (SoundController.instance is { } sc)
                {
                    if (sc.btnAudioSource != null) sc.btnAudioSource.Volume = s.EffectsVolume;
                    if (sc.otherAudioSource != null) sc.otherAudioSource.Volume = s.EffectsVolume;
                }
                break;
            case GameSettings.SensitivityKey: engine.Input.Actions.LookSensitivity = s.MouseSensitivity; break;
        }
    }

    /// <summary>Stored bindings replace the defaults; a table that cannot be read leaves the defaults and says so.</summary>
    private static void LoadBindings(GameEngine engine, GameSettings s)
    {
        var text = s.Bindings;
        if (text.Length == 0) return;
        if (!engine.Input.Actions.TryLoad(text, engine.Log))
            engine.Log.Error($"{GameSettings.BindingsKey}: the stored key bindings cannot be read; the default keys are used");
    }
}
