using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline;

/// <summary>
/// Plays the engine's mix on the sound device through a Raylib audio stream. When no device
/// opens, the game goes on silent after one info line in the log; the engine's audio clocks run
/// the same either way. Construct it with the engine, call <see cref="Update"/> once per frame
/// after the engine's frame, and dispose it on exit.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// Frames per device buffer. Raylib keeps two; a buffer is refilled at most once per game frame
    /// per free half, so this must outlast a slow frame: 2048 frames is 46 ms.
    /// </summary>
    public const int BufferFrames = 2048;

    private readonly GameEngine _engine;
    private readonly short[] _buffer = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;
    private long _buffersSent;
    private FileStream? _copy;
    private long _lastUpdate;
    private long _lastDryLine;
    private int _dryCount;
    private double _dryLongest;

    /// <summary>Milliseconds of sound the device holds: its two buffers.</summary>
    private static readonly double HeldMs = 2000.0 * BufferFrames / AudioSystem.SampleRate;

    public AudioOutput(GameEngine engine)
    {
        _engine = engine;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                // Raylib has already released a device that failed to open.
                engine.Audio.OutputEnabled = false;
                engine.Log.Info("audio: no sound device could be opened; playing silent");
                return;
            }
            _deviceOpen = true;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Close();
                engine.Log.Info("audio: the sound device would not take a stream; playing silent");
                return;
            }
            _streamOpen = true;
            Raylib.PlayAudioStream(_stream);
            engine.Audio.OutputEnabled = true;
            engine.Log.Info($"audio: playing on the sound device at {AudioSystem.SampleRate} Hz");
            OpenCopy();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _deviceOpen = false;
            engine.Log.Info($"audio: the sound library could not be loaded ({ex.Message}); playing silent");
        }
    }

    /// <summary>True while the mix is going to a sound device.</summary>
    public bool IsPlaying => _streamOpen;

    /// <summary>
    /// True once the device has played a buffer (it has asked for more than the two it starts
    /// with); some devices take most of a second to start, and what is mixed before is dropped.
    /// </summary>
    public bool DeviceStarted => _buffersSent > 2;

    /// <summary>Feeds the device every buffer it has finished with, from what the engine has mixed.</summary>
    public unsafe void Update()
    {
        if (!_streamOpen) return;
        NoteDrySpell();
        var audio = _engine.Audio;
        // A buffer goes out only when full, so a short frame never leaves a gap inside one.
        while (audio.QueuedFrames >= BufferFrames && Raylib.IsAudioStreamProcessed(_stream))
        {
            int frames = audio.ReadOutput(_buffer);
            fixed (short* p = _buffer) Raylib.UpdateAudioStream(_stream, p, frames);
            _copy?.Write(MemoryMarshal.AsBytes(_buffer.AsSpan(0, 2 * frames)));
            _buffersSent++;
        }
        // More queued than the device can hold means it fell behind (a stall, or a device that is
        // slow to start): drop the oldest, so sound stays in step with the game.
        int excess = audio.QueuedFrames - 2 * BufferFrames;
        while (excess > 0)
        {
            int dropped = audio.ReadOutput(_buffer.AsSpan(0, 2 * Math.Min(excess, BufferFrames)));
            if (dropped == 0) break;
            _copy?.Write(MemoryMarshal.AsBytes(_buffer.AsSpan(0, 2 * dropped)));
            excess -= dropped;
        }
    }

    /// <summary>
    /// With SHADOWLINE_AUDIO_COPY=FILE, the mix is also written to FILE as it leaves for the device
    /// (raw 16-bit stereo at the mix rate), the stretches dropped for a device that fell behind
    /// included: what the game played, whatever the device and a busy machine made of it, for
    /// tests that compare the two.
    /// </summary>
    private void OpenCopy()
    {
        var path = Environment.GetEnvironmentVariable("SHADOWLINE_AUDIO_COPY");
        if (string.IsNullOrEmpty(path)) return;
        try { _copy = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"audio: no copy of the sound can be written to {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Logs when frames came further apart than the device's buffers last: it played silence for
    /// the difference, whether the game was slow or the machine gave it no time. One line a second
    /// at most, counting the spells since the last.
    /// </summary>
    private void NoteDrySpell()
    {
        long now = Stopwatch.GetTimestamp();
        long last = _lastUpdate;
        _lastUpdate = now;
        if (last == 0 || !DeviceStarted) return;
        double dry = (now - last) * 1000.0 / Stopwatch.Frequency - HeldMs;
        if (dry <= 0) return;
        _dryCount++;
        _dryLongest = Math.Max(_dryLongest, dry);
        if (_lastDryLine != 0 && now - _lastDryLine < Stopwatch.Frequency) return;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"audio: the sound device ran dry {_dryCount}x, at most {_dryLongest:0} ms: frames came further apart than its {HeldMs:0} ms of sound"));
        _lastDryLine = now;
        _dryCount = 0;
        _dryLongest = 0;
    }

    private void Close()
    {
        _copy?.Dispose();
        _copy = null;
        _engine.Audio.OutputEnabled = false;
        if (_streamOpen) Raylib.UnloadAudioStream(_stream);
        _streamOpen = false;
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }

    public void Dispose() => Close();
}
