/*
 * Runs parsed scripts against a real engine without a window and checks what the game sees, how
 * many frames pass and what is logged. Harness ties it together: it builds a world with an
 * InputProbe, parses the text and steps the ScriptRunner. BeforeFrame must be called ahead of each
 * engine frame; it carries out commands until one has to wait, and returns false once the script
 * needs no more frames. Input given by a command therefore reaches the game in the frame that
 * follows.
 */
using System.Numerics;
using Shadowline.Engine.Scripting;

namespace Shadowline.Engine.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>What the game saw of the input, one entry per frame.</summary>
    private sealed class InputProbe : Component, IEveryFrame
    {
        public List<string> Frames { get; } = new();

        /// <summary>
        /// Records "+" for pressed, the bare name for held and "-" for released, in that order. A
        /// tap within one frame gives "Space+ Space-" with no bare name, since the key is already
        /// up again when the frame looks.
        /// </summary>
        public void EveryFrame()
        {
            var input = Engine!.Input;
            var seen = new List<string>();
            foreach (var key in new[] { Key.Space, Key.W })
            {
                if (input.WasPressed(key)) seen.Add($"{key}+");
                if (input.IsDown(key)) seen.Add($"{key}");
                if (input.WasReleased(key)) seen.Add($"{key}-");
            }
            foreach (var b in new[] { MouseButton.Left, MouseButton.Right })
            {
                if (input.WasPressed(b)) seen.Add($"{b}+");
                if (input.IsDown(b)) seen.Add($"{b}");
                if (input.WasReleased(b)) seen.Add($"{b}-");
            }
            if (input.MouseDelta != Vector2.Zero) seen.Add($"d{input.MouseDelta.X},{input.MouseDelta.Y}");
            // A frame without input adds an empty entry, so the position in the list matches the
            // frame number.
            Frames.Add(string.Join(" ", seen));
        }
    }

    /// <summary>
    /// Builds the world, sets the time scale and parses the script before any frame runs. A parse
    /// error fails the test here, with the errors as its message.
    /// </summary>
    private sealed class Harness
    {
        public Harness(string text, IScriptScreen? screen = null, float timeScale = 1f)
        {
            (Engine, _) = TestWorld.Create(scene => Probe = scene.CreateObject("Probe").AddComponent<InputProbe>());
            Engine.Clock.TimeScale = timeScale;
            var parsed = ScriptParser.Parse("t", text);
            Assert.True(parsed.Ok, string.Join("\n", parsed.Errors));
            Runner = new ScriptRunner(Engine, parsed.Script!, screen);
        }

        public GameEngine Engine { get; }
        public InputProbe Probe { get; private set; } = null!;
        public ScriptRunner Runner { get; }

        /// <summary>Runs as a host would; returns the frames run.</summary>
        public int Run(int maxFrames = 2_000)
        {
            int frames = 0;
            // The order matters: the frame limit is tested first so that no command runs beyond
            // it, and QuitRequested last because a quit command sets it inside BeforeFrame. A
            // script that never ends is stopped by maxFrames.
            while (frames < maxFrames && Runner.BeforeFrame() && !Engine.App.QuitRequested)
            {
                Engine.RunFrame(HeadlessHost.FrameLength);
                frames++;
            }
            return frames;
        }

        /// <summary>
        /// Picks out the lines the runner wrote by their prefix, so engine messages do not disturb
        /// the comparisons. The query is lazy and reads the log when it is enumerated.
        /// </summary>
        public IEnumerable<string> ScriptLines =>
            Engine.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith(ScriptRunner.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_reach_the_game_in_the_next_frame_as_a_players_would()
    {
        // Key commands take no frame themselves; only the "frames" lines do, hence 2 + 3 + 1 = 6.
        // W shows "W+" just in its first frame, stays held for the next two and shows "W-" alone
        // in the last.
        var h = new Harness("key Space tap\nframes 2\nkey w down\nframes 3\nkey W up\nframes 1\n");
        Assert.Equal(6, h.Run());
        Assert.Equal(new[] { "Space+ Space-", "", "W+ W", "W", "W", "W-" }, h.Probe.Frames);
    }

    [Fact]
    public void Mouse_motion_adds_up_until_a_frame_takes_it_and_buttons_press_and_release()
    {
        // Both moves come before the first frame, so it sees their sum: 10 + 2.5 = 12.5 and -4 + 1
        // = -3. The next frame shows no motion, because the delta lasts for one frame.
        var h = new Harness("mouse-move 10 -4\nmouse-move 2.5 1\nmouse left tap\nframes 1\nmouse right down\nframes 2\nmouse right up\nframes 1\n");
        h.Run();
        Assert.Equal(new[] { "Left+ Left- d12.5,-3", "Right+ Right", "Right", "Right-" }, h.Probe.Frames);
    }

    /// <summary>
    /// One second takes 60 frames at HeadlessHost.FrameLength. At half speed a game-time wait needs
    /// 120, while wait-real stays at 60 and still ends when the time scale is 0. "frames" counts
    /// frames whatever the clock does.
    /// </summary>
    [Theory]
    [InlineData(1f, "wait 1", 60)]
    [InlineData(0.5f, "wait 1", 120)]
    [InlineData(1f, "wait-real 1", 60)]
    [InlineData(0.5f, "wait-real 1", 60)]
    [InlineData(0f, "wait-real 0.5", 30)]
    [InlineData(0f, "frames 7", 7)]
    public void Waits_follow_game_or_frame_time(float timeScale, string command, int frames)
    {
        var h = new Harness(command + "\n", timeScale: timeScale);
        Assert.Equal(frames, h.Run());
        Assert.True(h.Runner.Finished);
    }

    [Fact]
    public void A_game_time_wait_does_not_end_while_time_stands_still()
    {
        // Game time never advances at scale 0, so the run ends at the cap of 500 frames with the
        // script unfinished.
        var h = new Harness("wait 0.1\n", timeScale: 0f);
        Assert.Equal(500, h.Run(maxFrames: 500));
        Assert.False(h.Runner.Finished);
    }

    [Fact]
    public void Expectations_pass_on_game_lines_only_and_a_failure_lets_the_script_go_on()
    {
        var h = new Harness("store-set Greeting string hello there\nexpect-log hello there\nexpect-log scene 'Test' loaded\nframes 1\n");
        h.Run();
        var failure = Assert.Single(h.Runner.Failures);
        Assert.Equal("t:2: expectation failed: no log line contains 'hello there'", failure);
        Assert.Contains(h.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith(failure, StringComparison.Ordinal));
        Assert.Contains("[script] t:3: found: scene 'Test' loaded", h.ScriptLines);
        Assert.Equal(1, h.Engine.Clock.FrameCount);
    }

    /// <summary>Writes its line at a given frame.</summary>
    private sealed class LaterLine : Component, IEveryFrame
    {
        public void EveryFrame() { if (Engine!.Clock.FrameCount == 40) Engine.Log.Info("door open"); }
    }

    [Fact]
    public void Wait_log_runs_frames_until_a_game_line_holds_the_text_and_not_on_the_scripts_own_lines()
    {
        var h = new Harness("store-set Note string door open\nwait-log door open\nquit\n");
        // The component joins after the harness has built the world but before the first frame, so
        // it is present when frame 40 comes.
        h.Engine.Scenes.ActiveScene!.CreateObject("Later").AddComponent<LaterLine>();
        h.Run();
        Assert.Empty(h.Runner.Failures);
        // The wait ends in the BeforeFrame call right after frame 40, and quit runs in that same
        // call, so no further frame is spent. Had the wait matched the store command's own line,
        // the count would be 0.
        Assert.Equal(40, h.Engine.Clock.FrameCount);
        Assert.Contains(h.ScriptLines, l => l.StartsWith("[script] t:2: found after", StringComparison.Ordinal) && l.EndsWith(": door open", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_command_and_its_outcome_is_logged()
    {
        // The harness has no screen, so the screenshot is skipped with a log line and does not
        // count as a failure. A command writes one line when it starts and one for its outcome,
        // and the script adds a closing line.
        var h = new Harness("frames 2\nkey Space tap\nscreenshot shot.png\n");
        h.Run();
        Assert.Equal(new[]
        {
            "[script] t:1: frames 2", "[script] t:1: 2 frames run",
            "[script] t:2: key Space tap", "[script] t:2: key Space tapped",
            "[script] t:3: screenshot shot.png", "[script] t:3: screenshot shot.png skipped: no window in a headless run",
            "[script] t: ended, 0 expectation(s) failed",
        }, h.ScriptLines);
    }

    [Fact]
    public void Store_values_are_written_with_their_type()
    {
        // The spaces around a string value are dropped and those inside it kept. The declared type
        // decides how a value is stored, so "7" given as a string is read back as text.
        var h = new Harness("store-set Level int -3\nstore-set Name string  two  words \nstore-set Empty string \"\"\nstore-set Level2 string 7\n");
        h.Run();
        var store = h.Engine.Store;
        Assert.Equal(-3, store.GetInt("Level"));
        Assert.Equal("two  words", store.GetString("Name"));
        // HasKey shows that the key was really written; a missing key would give the fallback
        // "unset" on the next line.
        Assert.True(store.HasKey("Empty"));
        Assert.Equal("", store.GetString("Empty", "unset"));
        Assert.Equal("7", store.GetString("Level2"));
        Assert.Equal("unset", store.GetString("Level", "unset")); // kept as a number, not as text
    }

    [Fact]
    public void Quit_stops_the_script_and_the_run()
    {
        var h = new Harness("frames 1\nquit\nstore-set After int 1\nframes 5\n");
        Assert.Equal(1, h.Run());
        Assert.True(h.Engine.App.QuitRequested);
        // Asking again after the quit must not resume the script, so the store command is still
        // not run.
        Assert.False(h.Runner.BeforeFrame());
        Assert.False(h.Engine.Store.HasKey("After"));
    }

    /// <summary>
    /// Stands in for a window. It hands out requests and leaves them pending, so the test decides
    /// when a screenshot counts as saved.
    /// </summary>
    private sealed class FakeScreen : IScriptScreen
    {
        public List<ScreenshotRequest> Requests { get; } = new();

        public ScreenshotRequest RequestScreenshot(string path)
        {
            var r = new ScreenshotRequest(path);
            Requests.Add(r);
            return r;
        }
    }

    [Fact]
    public void A_windowed_screenshot_holds_the_script_until_the_frame_is_saved()
    {
        var screen = new FakeScreen();
        var h = new Harness("screenshot out/a.png\nstore-set Next int 1\n", screen);
        // The command asks for the screenshot and then waits, so BeforeFrame returns true although
        // the script contains no "frames" line. The relative path has been made absolute by the
        // time the screen receives it.
        Assert.True(h.Runner.BeforeFrame());
        var request = Assert.Single(screen.Requests);
        Assert.Equal(Path.GetFullPath("out/a.png"), request.Path);
        h.Engine.RunFrame(HeadlessHost.FrameLength);
        // A frame has passed but the request is still open, so the next command must not have run.
        Assert.True(h.Runner.BeforeFrame());
        Assert.False(h.Engine.Store.HasKey("Next"));

        // Completing with a message reports a failed save. The error is logged, yet the script
        // goes on: the next BeforeFrame runs the store command, reaches the end and returns false.
        request.Complete("disk full");
        Assert.False(h.Runner.BeforeFrame());
        Assert.True(h.Engine.Store.HasKey("Next"));
        Assert.Contains(h.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("t:1: screenshot") && l.Message.Contains("disk full"));
    }
}
