/*
 * These tests drive HostLoop, which runs engine frames until a frame limit, a time limit, the end
 * of a script, a quit, a closed window or a stop request ends the run and gives its reason.
 * FakeWindow stands on the host side and journals the calls around each frame, while the QuitAfter
 * and Signal components act from inside a frame. The fixed and real frame lengths are read back
 * from the engine's clock. The last test runs the loop on the test thread and asks for the stop
 * from a second one, with two events keeping the order.
 */
using Shadowline.Engine.Scripting;

namespace Shadowline.Engine.Tests;

/// <summary>The one loop that headless and windowed runs share.</summary>
public class HostLoopTests
{
    /// <summary>A window as the loop sees it: input before each frame, drawing after, closable.</summary>
    private sealed class FakeWindow : IFrameHost
    {
        public List<string> Calls { get; } = new();
        public int CloseAfter { get; init; } = int.MaxValue;

        /// <summary>
        /// Counts the draws made so far, so with CloseAfter 4 the reason first appears after the
        /// fourth EndFrame.
        /// </summary>
        public string? StopReason => Calls.Count(c => c == "draw") >= CloseAfter ? "window closed" : null;

        /// <summary>
        /// The count is read before the frame runs, so the first entry is "input 0" and frame n
        /// writes n - 1.
        /// </summary>
        public void BeginFrame(GameEngine engine) => Calls.Add($"input {engine.Clock.FrameCount}");

        public void EndFrame(GameEngine engine) => Calls.Add("draw");
    }

    private static ScriptRunner Script(GameEngine engine, string text) => new(engine, ScriptParser.Parse("s", text).Script!);

    // frame limit, seconds limit, script, window closes after, quit after frame -> reason, frames run
    [Theory]
    [InlineData(5, null, null, null, null, "5 frames run", 5)]
    [InlineData(null, 0.25, null, null, null, "0.25 s run", 15)]
    [InlineData(50, null, "frames 3\n", null, null, "script ended", 3)]
    [InlineData(50, null, "frames 2\nquit\nframes 5\n", null, null, "quit", 2)]
    [InlineData(50, null, null, 4, null, "window closed", 4)]
    [InlineData(50, 10.0, "frames 9\n", 6, 3, "quit", 3)]
    public void The_run_ends_at_the_first_of_its_limits_with_or_without_a_window(
        int? frames, double? seconds, string? script, int? closeAfter, int? quitAfter, string reason, int framesRun)
    {
        using var engine = new GameEngine();
        var loop = new HostLoop(engine, new RunLimits(frames, seconds), script == null ? null : Script(engine, script));
        var window = closeAfter == null ? null : new FakeWindow { CloseAfter = closeAfter.Value };
        if (quitAfter != null)
        {
            // In the last case the quit in frame 3 comes before the window's 6 draws, the script's
            // 9 frames and both limits, so it gives the reason.
            engine.Scenes.Register("Q", s => s.CreateObject("Quitter").AddComponent(new QuitAfter { Frames = quitAfter.Value }));
            engine.Scenes.Load("Q");
        }
        Assert.Equal(reason, loop.Run(window));
        Assert.Equal(framesRun, engine.Clock.FrameCount);
        // Each frame run has one input and one draw, so the frame that quits is still drawn.
        if (window != null)
            Assert.Equal(Enumerable.Range(0, framesRun).SelectMany(i => new[] { $"input {i}", "draw" }), window.Calls);
    }

    private sealed class QuitAfter : Component, IEveryFrame
    {
        public int Frames;
        private int _seen;

        public void EveryFrame()
        {
            // The increment comes first, so Frames = 3 quits in the third call, and equality keeps
            // it from asking again in the fourth.
            if (++_seen == Frames) Engine!.App.Quit();
        }
    }

    [Fact]
    public void Fixed_frames_are_a_sixtieth_and_real_frames_follow_the_clock()
    {
        using var engine = new GameEngine();
        new HostLoop(engine, new RunLimits(Frames: 3)).Run();
        Assert.Equal(3 / 60.0, engine.Clock.RealTime, 6);

        using var real = new GameEngine();
        var loop = new HostLoop(real, new RunLimits(Frames: 3), fixedFrames: false);
        loop.RunFrame();
        Thread.Sleep(30);
        loop.RunFrame();
        // The first frame is taken as a sixtieth, which leaves the second: at least the 30 ms
        // slept, less 1 ms of tolerance, and at most the engine's longest frame.
        Assert.InRange(real.Clock.RealTime - 1 / 60.0, 0.029, Clock.MaxFrameTime + 1e-6);
    }

    [Fact]
    public void A_stop_asked_from_another_thread_ends_the_run_before_its_next_frame_with_its_reason()
    {
        using var engine = new GameEngine();
        var loop = new HostLoop(engine);
        var frameSeen = new ManualResetEventSlim();
        var stopped = new ManualResetEventSlim();
        engine.Scenes.Register("S", s => s.CreateObject("A").AddComponent(new Signal { Seen = frameSeen, Stopped = stopped }));
        engine.Scenes.Load("S");
        var asker = new Thread(() =>
        {
            frameSeen.Wait();
            loop.RequestStop("terminated");
            loop.RequestStop("interrupted"); // the first reason stands
            stopped.Set();
        });
        asker.Start();
        // No limits, script or window are given, so only the request from the other thread can end
        // this run.
        Assert.Equal("terminated", loop.Run());
        asker.Join();
    }

    /// <summary>Tells another thread a frame has run, and waits each frame until it has asked its stop.</summary>
    private sealed class Signal : Component, IEveryFrame
    {
        public ManualResetEventSlim Seen = null!, Stopped = null!;

        public void EveryFrame()
        {
            Seen.Set();
            // Holds the frame open until both requests are made, so the second cannot arrive after
            // the run has ended. The event stays set, so a later frame would pass at once; the
            // timeout keeps a failed asker from blocking the run forever.
            Stopped.Wait(TimeSpan.FromSeconds(30));
        }
    }
}
