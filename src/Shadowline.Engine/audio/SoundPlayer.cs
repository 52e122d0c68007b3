namespace Shadowline.Engine;

/// <summary>Which of the mix's two volume settings a player's sounds follow.</summary>
public enum SoundChannel
{
    Effects,
    Music,
}

/// <summary>
/// Plays sounds from its object: one clip of its own (<see cref="Play"/>, optionally looping) and
/// any number of clips laid over it (<see cref="PlayOnce"/>). Playback runs on the engine's audio
/// clock, so <see cref="IsPlaying"/> turns false in the frame a clip runs out, with or without a
/// sound device. A player whose object is switched off or removed stops.
/// </summary>
public sealed class SoundPlayer : Component, IDeactivate
{
    private SoundClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _blend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    internal Voice? MainVoice;
    internal int OnceCount;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip playing now (not the once-clips).</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (MainVoice != null) Engine?.Audio.Release(MainVoice);
        }
    }

    /// <summary>Loudness, 0 (silent) to 1; applies at once to everything this player plays.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Playback speed and pitch together: 2 plays twice as fast an octave up, so a clip lasts its
    /// length divided by the pitch. 0 holds playback where it is. Applies at once.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, AudioSystem.MaxPitch) : 0f;
    }

    /// <summary>The volume setting this player follows besides its own <see cref="Volume"/>: effects unless set.</summary>
    public SoundChannel Channel { get; set; }

    /// <summary>When set, <see cref="Play"/>'s clip starts again from the beginning each time it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// How much the listener's distance and direction matter: 0 plays the same everywhere (music,
    /// interface), 1 fades with distance and pans to the side the sound is on.
    /// </summary>
    public float DistanceBlend
    {
        get => _blend;
        set => _blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Closer than this the sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(value, AudioSystem.SmallestDistance) : 1f;
    }

    /// <summary>Farther than this the sound is not heard.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(value, AudioSystem.SmallestDistance) : 500f;
    }

    /// <summary>True while <see cref="Play"/>'s clip or any clip from <see cref="PlayOnce"/> is sounding.</summary>
    public bool IsPlaying => MainVoice != null || OnceCount > 0;

    /// <summary>Seconds into <see cref="Play"/>'s clip (at pitch 1), or 0 when it is not playing.</summary>
    public double Time => MainVoice is { } v && v.Clip != null ? v.Position / v.Clip.SampleRate : 0;

    /// <summary>Plays <see cref="Clip"/> from its beginning, cutting off the play before it if one is sounding.</summary>
    public void Play()
    {
        var audio = AudioFor("play");
        if (audio == null) return;
        if (_clip == null)
        {
            audio.Log.Error($"{Object.Path}: {nameof(SoundPlayer)} has no clip to play");
            return;
        }
        if (MainVoice != null) audio.Release(MainVoice);
        audio.Start(_clip, this, main: true, volumeScale: 1f);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this player is playing, at this player's
    /// volume (times <paramref name="volumeScale"/>), pitch and place; <see cref="Clip"/> stays as it is.
    /// </summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        var audio = AudioFor("play once");
        if (audio == null) return;
        if (clip == null)
        {
            audio.Log.Error($"{Object.Path}: {nameof(SoundPlayer)}.{nameof(PlayOnce)} was given no clip");
            return;
        }
        audio.Start(clip, this, main: false, volumeScale: float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f);
    }

    /// <summary>Stops everything this player is playing.</summary>
    public void Stop() => Engine?.Audio.StopAll(this);

    public void OnDeactivated() => Stop();

    private AudioSystem? AudioFor(string what)
    {
        var engine = Engine;
        if (engine == null) return null;
        if (!IsActiveAndEnabled)
        {
            engine.Log.Info($"{Object.Path}: {nameof(SoundPlayer)} cannot {what} while its object is inactive or it is disabled");
            return null;
        }
        return engine.Audio;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        MainVoice = null;
        OnceCount = 0;
    }
}
