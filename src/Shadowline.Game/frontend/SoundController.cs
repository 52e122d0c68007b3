using Shadowline.Engine;
using Shadowline.Game.Core;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Starts and stops the game's shared sounds: menu music and the gameplay music on one background
/// channel, the level's ambience under it on a second, the alert siren on its own, the button
/// click on another. The menu music and the gameplay background (music and ambience) are gated by
/// their settings-store toggles, read afresh on every call; the siren and the click never are.
/// The ambience follows the effects volume: it is the sound of the place, as footsteps and
/// shots are, and stays when a player turns the music down. One controller lives from the boot scene to the end of the run;
/// a later copy removes itself and leaves the registered one playing. Its channels belong on its
/// own object or below it, so that they survive with it.
/// </summary>
public sealed class SoundController : Component, ILoad, IFirstFrame
{
    public static SoundController? instance => GameEngine.Current?.Instances.Get<SoundController>();

    public SoundPlayer? bgAudioSource;
    public SoundPlayer? btnAudioSource;
    public SoundPlayer? otherAudioSource;
    /// <summary>The second background channel: the level's ambience, under the music.</summary>
    public SoundPlayer? ambienceAudioSource;
    public SoundClip? bgAudioClip;
    public SoundClip? gamePlayClip;
    public SoundClip? alertAudioClip;
    public SoundClip? uiBtnClickAudioClip;

    private SoundClip? _levelMusic;
    private SoundClip? _levelAmbience;

    /// <summary>False for a later copy, which removes itself.</summary>
    public bool IsRegistered { get; private set; }

    public void OnLoad()
    {
        if (!this.KeepAcrossScenes()) return;
        IsRegistered = true;
        ReportMissing(bgAudioSource, nameof(bgAudioSource));
        ReportMissing(btnAudioSource, nameof(btnAudioSource));
        ReportMissing(otherAudioSource, nameof(otherAudioSource));
        ReportMissing(ambienceAudioSource, nameof(ambienceAudioSource));
        if (bgAudioSource != null)
        {
            bgAudioSource.Clip = bgAudioClip;
            bgAudioSource.Channel = SoundChannel.Music;
        }
        if (btnAudioSource != null) btnAudioSource.Clip = uiBtnClickAudioClip;
        if (ambienceAudioSource != null) ambienceAudioSource.Channel = SoundChannel.Effects;
    }

    public void FirstFrame()
    {
        if (IsRegistered) menuMusicSound();
    }

    /// <summary>The menu's music; the menu has no ambience, so a level's stops here whatever the toggle says.</summary>
    public void menuMusicSound()
    {
        StopIfPlaying(ambienceAudioSource);
        if (IsOn(StaticKey.MenuMusicToggle)) Restart(bgAudioSource, bgAudioClip);
    }

    public void menuMusicSoundStop() => StopIfPlaying(bgAudioSource);

    /// <summary>
    /// What <see cref="gamePlaysound"/> plays for the level being started: its music piece (null:
    /// <see cref="gamePlayClip"/>) and its ambience loop (null: none).
    /// </summary>
    public void SetLevelSound(SoundClip? music, SoundClip? ambience)
    {
        _levelMusic = music;
        _levelAmbience = ambience;
    }

    /// <summary>The level's music on the background channel and its ambience under it, when the gameplay toggle is on.</summary>
    public void gamePlaysound()
    {
        StopIfPlaying(ambienceAudioSource);
        if (!IsOn(StaticKey.GamePlaySoundToggle)) return;
        Restart(bgAudioSource, _levelMusic ?? gamePlayClip);
        if (_levelAmbience != null) Restart(ambienceAudioSource, _levelAmbience);
    }

    public void gamePlaysoundStop()
    {
        StopIfPlaying(bgAudioSource);
        StopIfPlaying(ambienceAudioSource);
    }

    public void soundAlertStart() => Restart(otherAudioSource, alertAudioClip);

    public void soundAlertStop() => StopIfPlaying(otherAudioSource);

    public void soundGameReset()
    {
        soundAlertStop();
        menuMusicSound();
    }

    public void soundButtonClick()
    {
        StopIfPlaying(btnAudioSource);
        btnAudioSource?.Play();
    }

    private bool IsOn(string key) => Engine is { } engine && engine.Store.GetInt(key, 1) == 1;

    private static void StopIfPlaying(SoundPlayer? channel)
    {
        if (channel != null && channel.IsPlaying) channel.Stop();
    }

    private static void Restart(SoundPlayer? channel, SoundClip? clip)
    {
        if (channel == null) return;
        StopIfPlaying(channel);
        channel.Clip = clip;
        channel.Play();
    }

    private void ReportMissing(SoundPlayer? channel, string field)
    {
        if (channel == null) Engine!.Log.Error($"{Object.Path}: {nameof(SoundController)}.{field} is not set; its sounds stay silent");
    }
}
