using Shadowline.Engine;
using Shadowline.Game.Core;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Starts and stops the game's shared sounds: menu music and the gameplay background sound on one
/// background channel, the alert siren on its own, the button click on a third. The two
/// background clips are gated by their settings-store toggles, read afresh on every call; the
/// siren and the click never are. One controller lives from the boot scene to the end of the run;
/// a later copy removes itself and leaves the registered one playing. Its channels belong on its
/// own object or below it, so that they survive with it.
/// </summary>
public sealed class SoundController : Component, ILoad, IFirstFrame
{
    public static SoundController? instance => GameEngine.Current?.Instances.Get<SoundController>();

    public SoundPlayer? bgAudioSource;
    public SoundPlayer? btnAudioSource;
    public SoundPlayer? otherAudioSource;
    public SoundClip? bgAudioClip;
    public SoundClip? gamePlayClip;
    public SoundClip? alertAudioClip;
    public SoundClip? uiBtnClickAudioClip;

    /// <summary>False for a later copy, which removes itself.</summary>
    public bool IsRegistered { get; private set; }

    public void OnLoad()
    {
        if (!this.KeepAcrossScenes()) return;
        IsRegistered = true;
        ReportMissing(bgAudioSource, nameof(bgAudioSource));
        ReportMissing(btnAudioSource, nameof(btnAudioSource));
        ReportMissing(otherAudioSource, nameof(otherAudioSource));
        if (bgAudioSource != null)
        {
            bgAudioSource.Clip = bgAudioClip;
            bgAudioSource.Channel = SoundChannel.Music;
        }
        if (btnAudioSource != null) btnAudioSource.Clip = uiBtnClickAudioClip;
    }

    public void FirstFrame()
    {
        if (IsRegistered) menuMusicSound();
    }

    public void menuMusicSound()
    {
        if (IsOn(StaticKey.MenuMusicToggle)) Restart(bgAudioSource, bgAudioClip);
    }

    public void menuMusicSoundStop() => StopIfPlaying(bgAudioSource);

    public void gamePlaysound()
    {
        if (IsOn(StaticKey.GamePlaySoundToggle)) Restart(bgAudioSource, gamePlayClip);
    }

    public void gamePlaysoundStop() => StopIfPlaying(bgAudioSource);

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
