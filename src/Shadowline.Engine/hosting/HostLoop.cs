using System.Diagnostics;
using Shadowline.Engine.Scripting;

namespace Shadowline.Engine;

/// <summary>The platform's side of a run: a window that passes input in, draws, and can be closed.</summary>
public interface IFrameHost
{
    /// <summary>Null while the window stays open; otherwise why the run ends, e.g. "window closed".</summary>
    string? StopReason { get; }

    /// <summary>Before the frame: passes the platform's input and window size to the engine.</summary>
    void BeginFrame(GameEngine engine);

    /// <summary>After the frame: window keys, sound and drawing.</summary>
    void EndFrame(GameEngine engine);
}

/// <summary>When a run stops by itself: after a number of frames, or of seconds of frame time.</summary>
public readonly record struct RunLimits(int? Frames = null, double? Seconds = null);

/// <summary>
/// The one loop of every run, headless or in a window. Before each frame it decides whether the
/// run goes on (the first of a quit, the frame limit, the time limit, the end of the script and
/// the window closing ends it), steps the script, then runs the frame:
/// <list type="number">
/// <item>the script applies every command that needs no frame (its input is sampled by this frame);</item>
/// <item>the window, if any, passes its input in;</item>
/// <item>the engine runs one frame of the loop's frame length;</item>
/// <item>the window, if any, plays sound and draws.</item>
/// </list>
/// Frames are exactly <see cref="HeadlessHost.FrameLength"/> long when <see cref="FixedFrames"/>
/// (repeatable runs); otherwise they are the real time since the previous frame began, and
/// background loads wait for their scenes' preparations (<see cref="SceneManager.WaitForPreparations"/>);
/// a replay gives each frame the length it had when it was recorded (<see cref="FrameLengths"/>).
/// </summary>
public sealed class HostLoop
{
    private readonly GameEngine _engine;
    private readonly RunLimits _limits;
    private readonly Stopwatch _watch = new();
    private long _lastTicks = -1;

    public HostLoop(GameEngine engine, RunLimits limits = default, ScriptRunner? script = null, bool fixedFrames = true)
    {
        _engine = engine;
        _limits = limits;
        Script = script;
        FixedFrames = fixedFrames;
        // Frames that follow the clock may wait on a loading screen for a worker; repeatable ones may not.
        engine.Scenes.WaitForPreparations = !fixedFrames;
    }

    public ScriptRunner? Script { get; }

    public bool FixedFrames { get; }

    /// <summary>When set, the length of each frame, asked once a frame before it runs; it overrides <see cref="FixedFrames"/>.</summary>
    public Func<float>? FrameLengths { get; init; }

    private volatile string? _stopAsked;

    /// <summary>Ends the run before its next frame, for <paramref name="reason"/>; safe from any thread (a signal's).</summary>
    public void RequestStop(string reason) => _stopAsked ??= reason;

    /// <summary>Null while the run goes on; otherwise why it ends. Steps the script when it goes on.</summary>
    public string? BeforeFrame(IFrameHost? host = null)
    {
        var clock = _engine.Clock;
        if (_stopAsked is { } asked) return asked;
        if (host?.StopReason is { } closed) return closed;
        if (_engine.App.QuitRequested) return "quit";
        if (_limits.Frames is { } frames && clock.FrameCount >= frames) return $"{frames} frames run";
        if (_limits.Seconds is { } seconds && clock.RealTime >= seconds - 1e-6) return $"{seconds} s run";
        if (Script != null && !Script.BeforeFrame())
            return _engine.App.QuitRequested ? "quit" : "script ended";
        return null;
    }

    /// <summary>Runs one frame: the window's input, the engine's frame, the window's drawing.</summary>
    public void RunFrame(IFrameHost? host = null)
    {
        host?.BeginFrame(_engine);
        _engine.RunFrame(NextFrameLength());
        host?.EndFrame(_engine);
    }

    /// <summary>Runs frames until the run ends; returns why it ended.</summary>
    public string Run(IFrameHost? host = null)
    {
        string? reason;
        while ((reason = BeforeFrame(host)) == null) RunFrame(host);
        return reason;
    }

    private float NextFrameLength()
    {
        if (FrameLengths != null) return FrameLengths();
        if (FixedFrames) return HeadlessHost.FrameLength;
        if (!_watch.IsRunning) _watch.Start();
        long now = _watch.ElapsedTicks;
        // The first frame has no previous one to measure from.
        float length = _lastTicks < 0 ? HeadlessHost.FrameLength : (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;
        return length;
    }
}
