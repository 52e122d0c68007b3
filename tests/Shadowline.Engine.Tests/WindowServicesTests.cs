/*
 * Exercises the engine's window service against a HeadlessWindow, which stands in for a real one
 * and records what it is asked to do. Tests act from two sides: they call the service and look at
 * the device, or they replace the device's State and run frames so that the service notices.
 * Cursor, size and fullscreen requests take effect at the call, while a lost focus is reported
 * from within a frame.
 */
namespace Shadowline.Engine.Tests;

public class WindowServicesTests
{
    /// <summary>
    /// The cast holds because a new engine starts with a HeadlessWindow as its device. No frame has
    /// run yet when this returns.
    /// </summary>
    private static (GameEngine Engine, HeadlessHost Host, HeadlessWindow Device) World()
    {
        var (engine, host) = TestWorld.Create(_ => { });
        return (engine, host, (HeadlessWindow)engine.Window.Device);
    }

    [Fact]
    public void The_headless_window_records_each_change_of_the_cursor_lock_once()
    {
        var (engine, _, device) = World();
        var window = engine.Window;
        window.LockCursor();
        window.LockCursor();
        Assert.True(window.CursorLocked);
        Assert.True(device.CursorLocked);
        window.ReleaseCursor();
        window.ReleaseCursor();
        window.LockCursor();
        // Five calls leave three requests, since repeating the current state is not passed on to
        // the device.
        Assert.Equal(new[] { true, false, true }, device.CursorRequests);
    }

    [Fact]
    public void Focus_lost_is_raised_inside_the_next_frame_once_per_loss()
    {
        var (engine, host, device) = World();
        var seenInFrame = new List<bool>();
        engine.Window.FocusLost += () => seenInFrame.Add(engine.InFrame);
        host.RunFrames(2);
        device.State = device.State with { Focused = false };
        // Changing the device's state raises nothing by itself; the event waits for the next
        // frame.
        Assert.Empty(seenInFrame);
        host.RunFrames(3);
        Assert.Equal(new[] { true }, seenInFrame);
        Assert.False(engine.Window.HasFocus);
        device.State = device.State with { Focused = true };
        // This frame lets the engine see the focus return. Without it the state would go from
        // unfocused to unfocused and no second loss would be noticed.
        host.RunFrames(1);
        device.State = device.State with { Focused = false };
        host.RunFrames(1);
        Assert.Equal(2, seenInFrame.Count);
    }

    [Fact]
    public void Size_and_fullscreen_are_read_each_frame()
    {
        var (engine, host, device) = World();
        Assert.Equal((1280, 720, false), (engine.Window.Width, engine.Window.Height, engine.Window.IsFullscreen));
        device.State = new WindowState(1920, 1080, true, true);
        host.RunFrames(1);
        Assert.Equal((1920, 1080, true), (engine.Window.Width, engine.Window.Height, engine.Window.IsFullscreen));
    }

    [Fact]
    public void A_failing_focus_handler_is_logged_and_the_frame_goes_on()
    {
        Recorder? recorder = null;
        var (engine, host) = TestWorld.Create(s => recorder = s.CreateObject("R").AddComponent<Recorder>());
        var device = (HeadlessWindow)engine.Window.Device;
        host.RunFrames(1);
        // Drops the entries from loading and the first frame, so that only the frame with the
        // failing handler is compared.
        recorder!.Journal.Clear();
        engine.Window.FocusLost += () => throw new InvalidOperationException("boom");
        device.State = device.State with { Focused = false };
        host.RunFrames(1);
        // The label is empty, hence the leading dot, and physics steps are not recorded unless
        // RecordSteps is set.
        Assert.Equal(new[] { ".frame" }, recorder.Journal);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("focus-lost handler failed") && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_lock_asked_for_before_the_host_sets_its_window_is_carried_over_to_it()
    {
        var (engine, _, _) = World();
        engine.Window.LockCursor();
        var real = new HeadlessWindow { State = new WindowState(800, 600, false, true) };
        engine.Window.Device = real;
        // The new device gets one request, the lock now in force, and the size below is read from
        // it without a frame being run.
        Assert.Equal(new[] { true }, real.CursorRequests);
        Assert.Equal(800, engine.Window.Width);
    }

    [Fact]
    public void Fullscreen_shows_the_screens_size_keeps_the_windowed_size_asked_for_meanwhile_and_returns_to_it()
    {
        var (engine, _, device) = World();
        engine.Window.SetFullscreen(true);
        Assert.True(engine.Window.IsFullscreen);
        Assert.Equal((1920, 1080), (engine.Window.Width, engine.Window.Height));
        // In fullscreen a new size is only remembered: the width stays 1920 until fullscreen ends,
        // and then 1600 x 900 applies.
        engine.Window.SetSize(1600, 900);
        Assert.Equal(1920, engine.Window.Width);
        engine.Window.SetFullscreen(false);
        Assert.Equal((1600, 900), (engine.Window.Width, engine.Window.Height));
        Assert.False(device.State.Fullscreen);
    }

    [Fact]
    public void A_size_too_small_is_refused_with_a_log_line_and_the_window_keeps_its_size()
    {
        var (engine, _, _) = World();
        engine.Window.SetSize(100, 50);
        // A refused size is logged, not thrown, so the caller carries on with the old one.
        Assert.Equal(1280, engine.Window.Width);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("100 x 50 is too small"));
    }

    [Fact]
    public void Size_and_fullscreen_asked_for_before_the_host_sets_its_window_are_carried_over_to_it()
    {
        var (engine, _, _) = World();
        engine.Window.SetSize(1600, 900);
        engine.Window.SetFullscreen(true);
        var real = new HeadlessWindow { ScreenSize = (2560, 1440) };
        engine.Window.Device = real;
        Assert.True(real.State.Fullscreen);
        // The windowed size must travel along with the fullscreen flag, or leaving fullscreen on
        // the new device would lose the 1600 x 900 asked for earlier.
        Assert.Equal((1600, 900), real.WindowedSize);
        Assert.Equal(2560, engine.Window.Width);
    }
}
