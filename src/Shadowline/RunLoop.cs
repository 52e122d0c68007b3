using Shadowline.Engine;
using Shadowline.Engine.Scripting;

namespace Shadowline;

/// <summary>
/// Decides, before each frame, whether a run goes on: it ends at the first of a quit, the frame
/// limit, the time limit and the end of the script. Headless and windowed runs share it.
/// </summary>
public sealed class RunLoop
{
    private readonly GameEngine _engine;
    private readonly int? _frames;
    private readonly double? _seconds;

    public RunLoop(GameEngine engine, int? frames, double? seconds, ScriptRunner? script)
    {
        _engine = engine;
        _frames = frames;
        _seconds = seconds;
        Script = script;
    }

    public ScriptRunner? Script { get; }

    /// <summary>Null while the run goes on; otherwise why it ends.</summary>
    public string? BeforeFrame()
    {
        var clock = _engine.Clock;
        if (_engine.App.QuitRequested) return "quit";
        if (_frames is { } frames && clock.FrameCount >= frames) return $"{frames} frames run";
        if (_seconds is { } seconds && clock.RealTime >= seconds - 1e-6) return $"{seconds} s run";
        if (Script != null && !Script.BeforeFrame())
            return _engine.App.QuitRequested ? "quit" : "script ended";
        return null;
    }

    /// <summary>Runs frames of <see cref="HeadlessHost.FrameLength"/> until the run ends.</summary>
    public string RunHeadless()
    {
        string? reason;
        while ((reason = BeforeFrame()) == null) _engine.RunFrame(HeadlessHost.FrameLength);
        return reason;
    }
}
