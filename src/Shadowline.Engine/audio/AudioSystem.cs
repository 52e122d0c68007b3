using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// The engine's audio: the voices that are sounding, their clocks and the mixer.
/// <para>
/// Every frame, after timed routines, <see cref="Advance"/> moves each voice on by the frame's real
/// length times its pitch (the global time scale does not touch audio) and ends the voices whose
/// clips have run out, so "is playing" is the same with or without a sound device. While
/// <see cref="OutputEnabled"/> is set, the same step also mixes exactly the samples that the frame's
/// time covers into a queue of 16-bit stereo frames at <see cref="SampleRate"/>, which an output
/// device drains with <see cref="ReadOutput"/>. What is heard is thus what the clocks say, one
/// device buffer later. Nothing here allocates once the engine is running.
/// </para>
/// <para>
/// The device must never wait for the game thread: when a frame is late (a scene being built), the
/// output's own thread asks <see cref="MixAhead"/> for what the device needs, from the voices as
/// they stand, and the frames that follow mix that much less. <see cref="ReadOutput"/>,
/// <see cref="QueuedFrames"/> and <see cref="MixAhead"/> may be called from that thread; the voices
/// change only under one lock, which the frame's step holds while it mixes.
/// </para>
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Voices that can sound at once; beyond it the oldest once-played sound is cut.</summary>
    public const int MaxVoices = 64;

    public const float MaxPitch = 8f;

    internal const float SmallestDistance = 0.01f;

    /// <summary>Frames mixed per pass; a frame's samples are mixed in passes of this size.</summary>
    private const int BlockFrames = 512;

    /// <summary>The output queue holds this much; older samples are dropped when nobody drains it.</summary>
    public const int QueueFrames = SampleRate / 2;

    private readonly GameEngine _engine;
    private readonly Voice[] _free = new Voice[MaxVoices];
    private int _freeCount;
    private readonly Voice[] _active = new Voice[MaxVoices];
    private int _activeCount;
    private long _startCounter;
    private bool _warnedFull;

    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly short[] _queue = new short[QueueFrames * 2];
    private int _queueStart;   // frame index of the oldest queued frame
    private int _queueCount;   // frames queued

    private double _frameCarry;
    private bool _outputEnabled;
    private readonly object _sync = new();
    // Frames the output's thread mixed ahead of the game's frames; the next steps mix that much less.
    private int _mixedAhead;
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    // Listener for this frame's gains.
    private bool _hasListener;
    private Vector3 _listenerPosition;
    private Vector3 _listenerRight;

    internal AudioSystem(GameEngine engine)
    {
        _engine = engine;
        for (int i = 0; i < MaxVoices; i++) _free[i] = new Voice();
        _freeCount = MaxVoices;
    }

    internal Log Log => _engine.Log;

    /// <summary>
    /// Set by an output device while it plays the mix; while clear, clocks run but nothing is
    /// mixed. Clearing it empties the queue.
    /// </summary>
    public bool OutputEnabled
    {
        get => _outputEnabled;
        set
        {
            lock (_sync)
            {
                _outputEnabled = value;
                if (!value) { _queueStart = 0; _queueCount = 0; _mixedAhead = 0; }
            }
        }
    }

    /// <summary>Scales everything mixed, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Scales what players on <see cref="SoundChannel.Music"/> play, 0 to 1, under the master volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Scales every other sound (players on <see cref="SoundChannel.Effects"/> and sounds at a point), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Voices sounding now (players' clips, once-clips and sounds at a point).</summary>
    public int VoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _activeCount; i++) if (!_active[i].Releasing) n++;
            return n;
        }
    }

    /// <summary>Mixed frames waiting to be read by the output device.</summary>
    public int QueuedFrames { get { lock (_sync) return _queueCount; } }

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position, owned by no object: the listener's
    /// distance fades it from full volume inside <paramref name="minDistance"/> to silence at
    /// <paramref name="maxDistance"/>, by as much as <paramref name="blend"/> (0 none, 1 fully).
    /// </summary>
    public void PlayAt(SoundClip? clip, Vector3 position, float volume = 1f, float blend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip == null)
        {
            Log.Error("audio: a sound at a point was asked for with no clip");
            return;
        }
        lock (_sync)
        {
            var v = Start(clip, owner: null, main: false, volumeScale: 1f);
            if (v == null) return;
            v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
            v.Blend = float.IsFinite(blend) ? Math.Clamp(blend, 0f, 1f) : 0f;
            v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, MaxPitch) : 0f;
            v.MinDistance = float.IsFinite(minDistance) ? Math.Max(minDistance, SmallestDistance) : 1f;
            v.MaxDistance = float.IsFinite(maxDistance) ? Math.Max(maxDistance, SmallestDistance) : 500f;
            v.Point = position;
            UpdateListener();
            UpdateVoice(v);
        }
    }

    /// <summary>Stops every voice at once.</summary>
    public void StopEverything()
    {
        lock (_sync)
            for (int i = _activeCount - 1; i >= 0; i--) Free(i);
    }

    // ---- voices --------------------------------------------------------------------------------

    internal Voice? Start(SoundClip clip, SoundPlayer? owner, bool main, float volumeScale)
    {
        lock (_sync) return StartLocked(clip, owner, main, volumeScale);
    }

    private Voice? StartLocked(SoundClip clip, SoundPlayer? owner, bool main, float volumeScale)
    {
        if (_freeCount == 0 && !StealVoice()) return null;
        var v = _free[--_freeCount];
        _free[_freeCount] = null!;
        v.Clip = clip;
        v.Owner = owner;
        v.Main = main;
        v.Position = 0;
        v.VolumeScale = volumeScale;
        v.Volume = 1f;
        v.Pitch = 1f;
        v.Blend = 0f;
        v.MinDistance = 1f;
        v.MaxDistance = 500f;
        v.Point = default;
        v.Loop = false;
        v.Releasing = false;
        v.Ended = false;
        v.Fresh = true;
        v.Mixed = false;
        v.GainLeft = v.GainRight = 0f;
        v.Started = ++_startCounter;
        v.Slot = _activeCount;
        _active[_activeCount++] = v;
        if (owner != null)
        {
            if (main) owner.MainVoice = v;
            else owner.OnceCount++;
            // Its volumes now, on the game thread, so that the output's thread can mix it at once.
            UpdateListener();
            UpdateVoice(v);
        }
        return v;
    }

    /// <summary>Ends a voice for its owner now; while mixing it fades out over the next pass to spare a click.</summary>
    internal void Release(Voice v)
    {
        lock (_sync)
        {
            if (v.Releasing || v.Slot < 0) return;
            Detach(v);
            // Heard already: faded out over the next pass, to spare a click; never heard: gone.
            if (_outputEnabled && v.Mixed) v.Releasing = true;
            else Free(v.Slot);
        }
    }

    internal void StopAll(SoundPlayer owner)
    {
        lock (_sync)
            for (int i = _activeCount - 1; i >= 0; i--)
                if (_active[i].Owner == owner) Release(_active[i]);
    }

    private static void Detach(Voice v)
    {
        var owner = v.Owner;
        if (owner == null) return;
        if (v.Main) { if (owner.MainVoice == v) owner.MainVoice = null; }
        else owner.OnceCount--;
        v.Owner = null;
    }

    private void Free(int slot)
    {
        var v = _active[slot];
        Detach(v);
        v.Clip = null;
        v.Slot = -1;
        _activeCount--;
        if (slot != _activeCount)
        {
            _active[slot] = _active[_activeCount];
            _active[slot].Slot = slot;
        }
        _active[_activeCount] = null!;
        _free[_freeCount++] = v;
    }

    private bool StealVoice()
    {
        int pick = -1;
        for (int i = 0; i < _activeCount; i++)
        {
            var v = _active[i];
            if (v.Releasing) { pick = i; break; }
            if (v.Main) continue;
            if (pick < 0 || v.Started < _active[pick].Started) pick = i;
        }
        if (pick < 0)
        {
            if (!_warnedFull) Log.Error($"audio: all {MaxVoices} voices hold looping or player clips; a sound was dropped");
            _warnedFull = true;
            return false;
        }
        Free(pick);
        return true;
    }

    // ---- the frame step ------------------------------------------------------------------------

    /// <summary>Advances every voice by <paramref name="realSeconds"/> times its pitch, mixing it when output is on.</summary>
    internal void Advance(float realSeconds)
    {
        try { Step(realSeconds); }
        catch (Exception ex)
        {
            // Never into the game's frame: silence is the safe way on.
            Log.Error($"audio: mixing failed, all sounds stopped: {ex.GetType().Name}: {ex.Message}");
            StopEverything();
        }
    }

    private void Step(float realSeconds)
    {
        if (!(realSeconds > 0)) return;
        double exact = realSeconds * (double)SampleRate + _frameCarry;
        int frames = (int)exact;
        _frameCarry = exact - frames;
        lock (_sync)
        {
            // What the output's thread has mixed already is not mixed again.
            int ahead = Math.Min(frames, _mixedAhead);
            _mixedAhead -= ahead;
            frames -= ahead;
            if (_activeCount == 0 && !_outputEnabled) return;

            UpdateListener();
            for (int i = 0; i < _activeCount; i++) UpdateVoice(_active[i]);

            if (frames > 0)
            {
                if (_outputEnabled)
                {
                    for (int done = 0; done < frames; done += BlockFrames)
                        MixBlock(Math.Min(BlockFrames, frames - done));
                }
                else
                {
                    for (int i = 0; i < _activeCount; i++) Skip(_active[i], frames);
                }
            }

            for (int i = _activeCount - 1; i >= 0; i--)
                if (_active[i].Ended) Free(i);
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> more frames into the queue now, from the voices with the
    /// volumes and places of the last frame, for an output whose device would otherwise run dry
    /// while the game thread is busy; the frames that follow mix that much less. Returns the frames
    /// mixed. Safe from the output's thread.
    /// </summary>
    public int MixAhead(int frames)
    {
        if (frames <= 0) return 0;
        lock (_sync)
        {
            if (!_outputEnabled) return 0;
            frames = Math.Min(frames, QueueFrames - _queueCount);
            for (int done = 0; done < frames; done += BlockFrames)
                MixBlock(Math.Min(BlockFrames, frames - done));
            _mixedAhead += frames;
            return frames;
        }
    }

    private void UpdateListener()
    {
        var cam = _engine.Rendering.MainCamera;
        _hasListener = cam != null;
        if (cam == null) return;
        var t = cam.Transform;
        _listenerPosition = t.Position;
        _listenerRight = t.Right;
    }

    private void UpdateVoice(Voice v)
    {
        var owner = v.Owner;
        if (owner != null)
        {
            v.Volume = owner.Volume * v.VolumeScale;
            v.Pitch = owner.Pitch;
            v.Blend = owner.DistanceBlend;
            v.MinDistance = owner.MinDistance;
            v.MaxDistance = owner.MaxDistance;
            v.Loop = v.Main && owner.Loop;
            if (v.Blend > 0f) v.Point = owner.Transform.Position;
        }
        var clip = v.Clip!;
        v.Step = v.Pitch * (double)clip.SampleRate / SampleRate;
        Gains(v, out v.TargetLeft, out v.TargetRight);
        if (v.Releasing) { v.TargetLeft = 0f; v.TargetRight = 0f; }
        if (v.Fresh) { v.GainLeft = v.TargetLeft; v.GainRight = v.TargetRight; v.Fresh = false; }
    }

    private void Gains(Voice v, out float left, out float right)
    {
        float channel = v.Owner is { Channel: SoundChannel.Music } ? _musicVolume : _effectsVolume;
        float gain = v.Volume * _masterVolume * channel;
        float pan = 0f;
        if (v.Blend > 0f && _hasListener)
        {
            var offset = v.Point - _listenerPosition;
            float d = offset.Length();
            gain *= 1f - v.Blend + v.Blend * Attenuation(d, v.MinDistance, v.MaxDistance);
            if (d > 1e-4f) pan = v.Blend * Math.Clamp(Vector3.Dot(offset / d, _listenerRight), -1f, 1f);
        }
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }

    /// <summary>
    /// Full inside <paramref name="min"/>, then falling as min/d, and fading linearly to nothing over
    /// the last tenth of the way to <paramref name="max"/> so a sound does not cut out at the edge.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        float gain = min / distance;
        float edge = 0.1f * (max - min);
        if (max - distance < edge) gain *= (max - distance) / edge;
        return gain;
    }

    private static void Skip(Voice v, int frames)
    {
        if (v.Releasing) { v.Ended = true; return; }
        int count = v.Clip!.SampleCount;
        double end = v.Position + frames * v.Step;
        if (end >= count)
        {
            if (v.Loop && count > 0) end %= count;
            else { v.Ended = true; end = count; }
        }
        v.Position = end;
    }

    private void MixBlock(int frames)
    {
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        for (int i = 0; i < _activeCount; i++) MixVoice(_active[i], mix, frames);
        Enqueue(mix, frames);
    }

    private static void MixVoice(Voice v, Span<float> mix, int frames)
    {
        // A voice with no volumes yet (none: every start sets them) waits for the frame's step.
        if (v.Ended || v.Fresh) return;
        v.Mixed = true;
        var data = v.Clip!.Data;
        int count = data.Length;
        double start = v.Position;
        double step = v.Step;
        bool loop = v.Loop && count > 0;
        float gl = v.GainLeft, gr = v.GainRight;
        float dl = (v.TargetLeft - gl) / frames, dr = (v.TargetRight - gr) / frames;
        // Positions are computed from the block's start, never summed, so mixing and skipping
        // agree on exactly when a clip runs out.
        // First the frames that cannot reach the clip's last sample (kept one short of it
        // against rounding), with no end checks; then the rest, which may end or wrap.
        int safe;
        if (step > 0)
        {
            double room = (count - 1 - start) / step - 1;
            safe = room >= frames ? frames : room > 0 ? (int)room : 0;
        }
        else safe = start < count - 1 ? frames : 0; // held still by pitch 0
        for (int i = 0; i < safe; i++)
        {
            double p = start + i * step;
            int i0 = (int)p;
            float s0 = data[i0];
            float s = s0 + (data[i0 + 1] - s0) * (float)(p - i0);
            mix[2 * i] += s * (gl + dl * i);
            mix[2 * i + 1] += s * (gr + dr * i);
        }
        for (int i = safe; i < frames; i++)
        {
            double p = start + i * step;
            if (p >= count)
            {
                if (!loop) break;
                start -= count * Math.Floor(p / count);
                p = start + i * step;
            }
            int i0 = (int)p;
            float frac = (float)(p - i0);
            float s0 = data[i0];
            float s1 = i0 + 1 < count ? data[i0 + 1] : loop ? data[0] : 0f;
            float s = s0 + (s1 - s0) * frac;
            mix[2 * i] += s * (gl + dl * i);
            mix[2 * i + 1] += s * (gr + dr * i);
        }
        double end = start + frames * step;
        if (end >= count)
        {
            if (loop) end %= count;
            else { v.Ended = true; end = count; }
        }
        v.Position = end;
        v.GainLeft = v.TargetLeft;
        v.GainRight = v.TargetRight;
        if (v.Releasing) v.Ended = true;
    }

    // ---- output queue --------------------------------------------------------------------------

    private void Enqueue(ReadOnlySpan<float> mix, int frames)
    {
        int overflow = _queueCount + frames - QueueFrames;
        if (overflow > 0)
        {
            // Nobody is draining fast enough: keep the newest sound.
            _queueStart = (_queueStart + overflow) % QueueFrames;
            _queueCount -= overflow;
        }
        int write = (_queueStart + _queueCount) % QueueFrames;
        for (int i = 0; i < frames; i++)
        {
            _queue[2 * write] = ToShort(mix[2 * i]);
            _queue[2 * write + 1] = ToShort(mix[2 * i + 1]);
            if (++write == QueueFrames) write = 0;
        }
        _queueCount += frames;
    }

    private static short ToShort(float s)
    {
        if (s >= 1f) return short.MaxValue;
        if (s <= -1f) return -short.MaxValue;
        return (short)(s * short.MaxValue);
    }

    /// <summary>
    /// Moves up to <c>dest.Length / 2</c> queued stereo frames (left, right interleaved) into
    /// <paramref name="dest"/>, oldest first; returns the number of frames moved.
    /// </summary>
    public int ReadOutput(Span<short> dest)
    {
        lock (_sync) return ReadLocked(dest);
    }

    private int ReadLocked(Span<short> dest)
    {
        int frames = Math.Min(dest.Length / 2, _queueCount);
        int first = Math.Min(frames, QueueFrames - _queueStart);
        _queue.AsSpan(2 * _queueStart, 2 * first).CopyTo(dest);
        if (frames > first) _queue.AsSpan(0, 2 * (frames - first)).CopyTo(dest[(2 * first)..]);
        _queueStart = (_queueStart + frames) % QueueFrames;
        _queueCount -= frames;
        return frames;
    }

    public void Dispose()
    {
        StopEverything();
        OutputEnabled = false;
    }
}

/// <summary>One sounding clip: a player's own, one played once over it, or a sound at a point.</summary>
internal sealed class Voice
{
    public SoundClip? Clip;
    public SoundPlayer? Owner;
    public bool Main;
    public double Position;     // in clip samples
    public double Step;         // clip samples per output frame
    public float VolumeScale;
    public float Volume, Pitch, Blend, MinDistance, MaxDistance;
    public Vector3 Point;
    public bool Loop;
    public bool Releasing;
    /// <summary>Its volumes are not set yet: the next update sets them without a ramp.</summary>
    public bool Fresh;
    /// <summary>Some of it has been mixed: a stop fades it out rather than cutting it.</summary>
    public bool Mixed;
    public bool Ended;
    public float GainLeft, GainRight, TargetLeft, TargetRight;
    public long Started;
    public int Slot = -1;
}
