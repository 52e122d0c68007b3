using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline;

/// <summary>
/// Plays the engine's mix on the sound device through a Raylib audio stream, fed from a thread of
/// its own so that the device never waits for the game thread: a frame that is late (a scene being
/// built) leaves the feed to mix what the device needs from the voices as they stand
/// (<see cref="AudioSystem.MixAhead"/>). When no device opens, the game goes on silent after one
/// line saying why; the engine's audio clocks run the same either way. The device opens on a
/// worker, and the game is silent until it has. Construct it with the engine, call
/// <see cref="Update"/> once per frame after the engine's frame (it takes the device once open and
/// writes what the feed saw to the log), and dispose it on exit.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>Frames per device buffer. Raylib keeps two: 2048 frames is 46 ms each.</summary>
    public const int BufferFrames = 2048;

    /// <summary>Milliseconds between two looks of the feed at the device.</summary>
    private const int FeedPollMs = 2;

    /// <summary>A device buffer's length in milliseconds.</summary>
    private static readonly double BufferMs = 1000.0 * BufferFrames / AudioSystem.SampleRate;

    /// <summary>How late a buffer may come after the one before ran out before it counts as a gap: the device reads in bursts.</summary>
    private const double DryToleranceMs = 10;

    private readonly GameEngine _engine;
    private readonly short[] _buffer = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;
    private Thread? _feed;
    private volatile bool _stopping;
    private long _buffersSent;
    private FileStream? _copy;

    // What the feed saw, handed to the game thread for the log (the log belongs to the game thread).
    private readonly object _seenLock = new();
    private int _dryCount, _dryByCollection;
    private double _dryLongest;
    private long _aheadFrames;
    private long _lastDryLine;

    /// <summary>What opening the device came to, on the worker that opened it.</summary>
    private sealed record Opening(bool DeviceOpen, AudioStream Stream, bool StreamOpen, string Problem = "", string Why = "");

    // Opened ahead of the output that takes it: while the window opens (see BeginOpening).
    private static Task<Opening>? _ahead;
    private Task<Opening>? _opening;
    private readonly TextWriter? _terminal;

    /// <summary>
    /// Starts opening the sound device on a worker, for the next output made to take over: some
    /// sound servers take a good part of a second to answer, and the game's first scene is made
    /// meanwhile. <paramref name="holdComplaints"/> keeps the sound library's own lines off the
    /// terminal; a verbose run shows them, with what the game thread writes meanwhile.
    /// </summary>
    public static void BeginOpening(bool holdComplaints) => _ahead ??= StartOpening(holdComplaints);

    private static Task<Opening> StartOpening(bool holdComplaints) =>
        Task.Factory.StartNew(() => OpenDevice(holdComplaints), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <param name="engine">The engine whose mix is played.</param>
    /// <param name="terminal">Where one line says that sound is off, and why, when no device opens (null: the log only).</param>
    public AudioOutput(GameEngine engine, TextWriter? terminal = null)
    {
        _engine = engine;
        _terminal = terminal;
        // Silent until the device is open: the engine's clocks run the same either way.
        _opening = Interlocked.Exchange(ref _ahead, null) ?? StartOpening(holdComplaints: true);
        if (_opening.IsCompleted) TakeOver(startFeed: true);
    }

    /// <summary>Opens the device and a stream on it: on a worker, touching nothing of the engine's.</summary>
    private static Opening OpenDevice(bool holdComplaints)
    {
        try
        {
            string said = "";
            // The sound library's own complaints (some thirty lines from ALSA with no sound card)
            // are kept off the terminal; the first of them says why.
            if (!holdComplaints) Raylib.InitAudioDevice();
            else
            {
                using var quiet = QuietStderr.Begin();
                Raylib.InitAudioDevice();
                said = quiet.End();
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                // Raylib has already released a device that failed to open.
                var why = QuietStderr.FirstReason(said);
                return new Opening(false, default, false, "no sound device could be opened", why.Length > 0 ? $" ({why})" : "");
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 2);
            if (!Raylib.IsAudioStreamValid(stream)) return new Opening(true, default, false, "the sound device would not take a stream");
            Raylib.PlayAudioStream(stream);
            return new Opening(true, stream, true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new Opening(false, default, false, "the sound library could not be loaded", $" ({ex.Message})");
        }
    }

    /// <summary>On the game thread, once the device is open or has failed: says which, and starts the feed.</summary>
    private void TakeOver(bool startFeed)
    {
        var opened = _opening!.Result;
        _opening = null;
        (_deviceOpen, _stream, _streamOpen) = (opened.DeviceOpen, opened.Stream, opened.StreamOpen);
        if (!_streamOpen)
        {
            Close();
            _engine.Log.Info($"audio: {opened.Problem}; playing silent{opened.Why}");
            _terminal?.WriteLine($"shadowline: sound is off: {opened.Problem}{opened.Why}");
            return;
        }
        _engine.Audio.OutputEnabled = true;
        _engine.Log.Info($"audio: playing on the sound device at {AudioSystem.SampleRate} Hz");
        if (!startFeed) return;
        OpenCopy();
        _feed = new Thread(Feed) { Name = "Shadowline sound feed", IsBackground = true, Priority = ThreadPriority.Highest };
        _feed.Start();
    }

    /// <summary>True while the mix is going to a sound device.</summary>
    public bool IsPlaying => _streamOpen;

    /// <summary>
    /// True once the device has played a buffer (it has asked for more than the two it starts
    /// with); some devices take most of a second to start, and what is mixed before is dropped.
    /// </summary>
    public bool DeviceStarted => Interlocked.Read(ref _buffersSent) > 2;

    /// <summary>
    /// On the game thread, after the frame: writes what the feed saw since the last line, one line a
    /// second at most. "ran dry" says the device played silence because the feed itself was held
    /// up (the machine gave it no time, or the runtime stopped every thread to collect garbage);
    /// the game thread's own work never leaves it dry.
    /// </summary>
    public void Update()
    {
        if (_opening != null)
        {
            if (!_opening.IsCompleted) return;
            TakeOver(startFeed: true);
        }
        if (!_streamOpen) return;
        long now = Stopwatch.GetTimestamp();
        int dry, byCollection;
        double longest;
        lock (_seenLock)
        {
            if (_failure != null && !_failureLogged)
            {
                _failureLogged = true;
                _engine.Log.Error($"audio: the sound feed stopped, playing silent from here: {_failure}");
            }
            if (_dryCount == 0 || (_lastDryLine != 0 && now - _lastDryLine < Stopwatch.Frequency)) return;
            (dry, byCollection, longest) = (_dryCount, _dryByCollection, _dryLongest);
            _dryCount = _dryByCollection = 0;
            _dryLongest = 0;
            _lastDryLine = now;
        }
        string cause = byCollection == dry ? "the runtime stopped every thread to collect garbage"
            : byCollection > 0 ? $"the sound feed was held up ({byCollection} of them while the runtime collected garbage)"
            : "the sound feed was held up: the machine gave it no time";
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"audio: the sound device ran dry {dry}x, at most {longest:0} ms: {cause}"));
    }

    /// <summary>Frames the feed has mixed itself because the game thread was busy, since the start.</summary>
    public long MixedAheadFrames => Interlocked.Read(ref _aheadFrames);

    private unsafe void Feed()
    {
        var audio = _engine.Audio;
        // When the sound sent so far will have been played, by the stopwatch; 0 until the device runs.
        double playedUntil = 0;
        var pauses = GC.GetTotalPauseDuration();
        try
        {
            while (!_stopping)
            {
                while (Raylib.IsAudioStreamProcessed(_stream))
                {
                    // The game thread is late: mix what the device needs now rather than let it wait.
                    int missing = BufferFrames - audio.QueuedFrames;
                    if (missing > 0) Interlocked.Add(ref _aheadFrames, audio.MixAhead(missing));
                    int frames = audio.ReadOutput(_buffer);
                    fixed (short* p = _buffer) Raylib.UpdateAudioStream(_stream, p, frames);
                    _copy?.Write(MemoryMarshal.AsBytes(_buffer.AsSpan(0, 2 * frames)));
                    long sent = Interlocked.Increment(ref _buffersSent);

                    double now = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
                    var pausedNow = GC.GetTotalPauseDuration();
                    if (sent > 3 && now > playedUntil + DryToleranceMs)
                        NoteDry(now - playedUntil, (pausedNow - pauses).TotalMilliseconds >= (now - playedUntil) * 0.5);
                    pauses = pausedNow;
                    if (sent >= 3) playedUntil = Math.Max(playedUntil, now) + BufferMs;
                }
                // More queued than the device can hold means it fell behind (a device slow to
                // start): drop the oldest, so sound stays in step with the game.
                int excess = audio.QueuedFrames - 2 * BufferFrames;
                while (excess > 0)
                {
                    int dropped = audio.ReadOutput(_buffer.AsSpan(0, 2 * Math.Min(excess, BufferFrames)));
                    if (dropped == 0) break;
                    _copy?.Write(MemoryMarshal.AsBytes(_buffer.AsSpan(0, 2 * dropped)));
                    excess -= dropped;
                }
                Thread.Sleep(FeedPollMs);
            }
        }
        catch (Exception ex)
        {
            // Never out of this thread: the game goes on, silent from here.
            lock (_seenLock) _failure = $"{ex.GetType().Name}: {ex.Message}";
        }
    }

    // Why the feed stopped, if it did: written to the log by the game thread's next look.
    private string? _failure;
    private bool _failureLogged;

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

    private void NoteDry(double ms, bool collecting)
    {
        lock (_seenLock)
        {
            _dryCount++;
            if (collecting) _dryByCollection++;
            _dryLongest = Math.Max(_dryLongest, ms);
        }
    }

    private void Close()
    {
        _stopping = true;
        _feed?.Join(1000);
        _feed = null;
        _copy?.Dispose();
        _copy = null;
        _engine.Audio.OutputEnabled = false;
        if (_streamOpen) Raylib.UnloadAudioStream(_stream);
        _streamOpen = false;
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }

    public void Dispose()
    {
        // A device still opening is waited for, said, and closed.
        if (_opening != null)
        {
            _opening.Wait();
            TakeOver(startFeed: false);
        }
        Close();
    }
}
