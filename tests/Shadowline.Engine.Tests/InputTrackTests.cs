/*
 * Input is recorded into a byte track while one world runs, then replayed into a second, freshly
 * built world, and the two are compared. Build makes the world, Record feeds it one entry of Feeds
 * before each frame, and Replay gives the track back frame by frame. InputWitness turns what a
 * component can read in a frame into a line of text, so equal lines mean equal input. Other tests
 * cover frame lengths, state digests, missing controls, allocation and broken tracks. A recorder
 * needs Begin before its frames and Seal before its track is read; a replay needs Begin, then
 * BeforeFrame ahead of each frame.
 */
using System.Globalization;
using System.Numerics;
using Shadowline.Engine.Recording;
using Shadowline.Engine.Tests.UI;
using Shadowline.Engine.UI;
using Shadowline.Testing;

namespace Shadowline.Engine.Tests;

public class InputTrackTests
{
    /// <summary>Writes, each frame, everything of the input a game could read, and each click of the button.</summary>
    private sealed class InputWitness : Component, IEveryFrame
    {
        public readonly List<string> Lines = new();

        /// <summary>
        /// Numbers are written in the invariant culture, so the text does not vary with the
        /// machine. The vertical motion is written as its bits because one feed moves by -0, which
        /// compares equal to 0 as a number but has other bits.
        /// </summary>
        public void EveryFrame()
        {
            var e = Engine!;
            var i = e.Input;
            Lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{e.Clock.FrameCount} len {e.Clock.RealFrameTime} W {B(i.IsDown(Key.W), i.WasPressed(Key.W), i.WasReleased(Key.W))} " +
                $"Space {B(i.IsDown(Key.Space), i.WasPressed(Key.Space), i.WasReleased(Key.Space))} " +
                $"left {B(i.IsDown(MouseButton.Left), i.WasPressed(MouseButton.Left), i.WasReleased(MouseButton.Left))} " +
                $"pad {B(i.IsDown(GamepadButton.FaceDown), i.WasPressed(GamepadButton.FaceDown), i.WasReleased(GamepadButton.FaceDown))} " +
                $"motion {i.MouseDelta.X}/{BitConverter.SingleToInt32Bits(i.MouseDelta.Y)} wheel {i.Wheel} " +
                $"stick {i.Axis(GamepadAxis.LeftStickX)} was {i.PreviousAxis(GamepadAxis.LeftStickX)} connected {i.GamepadConnected} " +
                $"focus {e.Window.HasFocus} size {e.UI.ScreenSize.X}x{e.UI.ScreenSize.Y}"));
        }

        /// <summary>
        /// Gives three fixed places: "D--" is held without a new press, "DP-" pressed in this
        /// frame, and "-PR" pressed and released within it.
        /// </summary>
        private static string B(bool down, bool pressed, bool released) => $"{(down ? "D" : "-")}{(pressed ? "P" : "-")}{(released ? "R" : "-")}";
    }

    /// <summary>Shows its object's hidden child in the frame given, as a game shows a screen.</summary>
    private sealed class ShowAt : Component, IEveryFrame
    {
        public long Frame;
        public SceneObject? Target;

        public void EveryFrame()
        {
            if (Engine!.Clock.FrameCount == Frame) Target!.SetActive(true);
        }
    }

    private sealed record World(UiWorld Ui, InputWitness Witness, Button Button, List<string> Clicks);

    /// <summary>
    /// Builds the same scene each time, which lets a replay in a second world be compared with the
    /// first. Without a witness the returned record holds an unattached one, whose Lines stay
    /// empty.
    /// </summary>
    private static World Build(bool witnessed = true)
    {
        InputWitness? witness = null;
        Button? button = null;
        var ui = UiWorld.Create(u =>
        {
            if (witnessed) witness = u.Root.AddComponent<InputWitness>();
            button = UiWorld.AddButton(u.Root, "Go", 100, 100).Button;
            // A screen shown by the game in frame 15 and clicked the frame after.
            var later = UiWorld.AddButton(u.Root, "Later", 700, 100).Button;
            later.Clicked += () => later.Engine!.Log.Info($"{later.Engine.Clock.FrameCount} later click");
            later.Object.SetActive(false);
            u.Root.AddComponent(new ShowAt { Frame = 15, Target = later.Object });
        });
        var clicks = new List<string>();
        // Subscribed only after Create has returned, since the handler reads the frame count
        // through ui.
        button!.Clicked += () => clicks.Add($"{ui.Engine.Clock.FrameCount} click");
        // The later button is not part of World, so its click reaches the list through the log, in
        // a message that already starts with its frame.
        ui.Engine.Log.Written += line => { if (line.Message.EndsWith("later click", StringComparison.Ordinal)) clicks.Add(line.Message); };
        return new World(ui, witness ?? new InputWitness(), button, clicks);
    }

    /// <summary>One frame's feeding, as a host or a script would do it between frames.</summary>
    private static readonly Action<World>[] Feeds =
    {
        _ => { },
        w => w.Ui.Engine.Input.TapKey(Key.Space),
        w => { w.Ui.Engine.Input.SetKey(Key.W, false); w.Ui.Engine.Input.SetKey(Key.Space, true); },
        w => { w.Ui.Engine.Input.SetKey(Key.Space, false); w.Ui.Engine.Input.SetKey(Key.Space, true); },
        w => { w.Ui.Engine.Input.MoveMouse(3, -2); w.Ui.Engine.Input.AddWheel(1); },
        w => w.Ui.Engine.Input.MoveMouse(0.5f, -0f),
        w => { w.Ui.Engine.Input.SetGamepadConnected(true); w.Ui.Engine.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.2f); },
        w => { w.Ui.Engine.Input.SetGamepadButton(GamepadButton.FaceDown, true); w.Ui.Engine.Input.SetGamepadButton(GamepadButton.FaceDown, false); },
        w => ((HeadlessWindow)w.Ui.Engine.Window.Device).State = ((HeadlessWindow)w.Ui.Engine.Window.Device).State with { Focused = false },
        w => { w.Ui.Engine.Input.SetMousePosition(150, 120); w.Ui.Engine.Input.SetMouseButton(MouseButton.Left, true); },
        w => w.Ui.Engine.Input.SetMouseButton(MouseButton.Left, false),
        w => w.Ui.Engine.Input.SetMousePosition(600, 500),
        w => w.Ui.Ui.Click(w.Button.Object),
        w => { w.Ui.Engine.Input.SetMousePosition(750, 120); w.Ui.Engine.Input.TapMouseButton(MouseButton.Left); },
        w => w.Ui.Ui.SetScreenSize(800, 600),
    };

    /// <summary>
    /// Runs two frames of lead-in, then one frame for each of the 15 feeds, then the quiet frames.
    /// The default gives a track of 15 + 40 = 55 frames, returned with the world that played it.
    /// </summary>
    private static (byte[] Track, World Live) Record(Func<GameEngine, ulong>? digest = null, int quietFrames = 40)
    {
        var w = Build();
        var engine = w.Ui.Engine;
        // Held before the recording starts: W down, its press long gone; the stick pushed.
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.7f);
        // These frames use up the press of W, so the recording starts with the key held and the
        // clock at frame 2.
        w.Ui.Host.RunFrames(2);
        var recorder = new InputRecorder(capacity: 16);
        if (digest != null) recorder.Digest = () => digest(engine);
        recorder.Begin(engine, HeadlessHost.FrameLength);
        engine.InputObserver = recorder;
        // Drops the lines of the lead-in, so that Lines[0] belongs to the first recorded frame,
        // whose FrameCount is 3.
        w.Witness.Lines.Clear();
        foreach (var feed in Feeds)
        {
            // Fed before the frame runs, so feed n shows in the nth recorded frame, which the
            // clock counts as n + 2.
            feed(w);
            w.Ui.Host.RunFrames(1);
        }
        w.Ui.Host.RunFrames(quietFrames);
        recorder.Seal();
        return (recorder.Track.ToArray(), w);
    }

    /// <summary>
    /// Plays a track into a new world and returns both for inspection. The change is applied before
    /// the replay begins, so a test can make the world differ from the recorded one.
    /// </summary>
    private static (World World, InputReplay Replay) Replay(byte[] track, Func<GameEngine, ulong>? digest = null, Action<World>? change = null)
    {
        // No key or stick is set here: what was held before the recording has to come from the
        // track itself.
        var w = Build();
        change?.Invoke(w);
        var engine = w.Ui.Engine;
        // The replay starts where the recording did: two frames in.
        engine.Clock.ContinueFrom(2, 2 * (double)HeadlessHost.FrameLength, 2 * (double)HeadlessHost.FrameLength, 1);
        var replay = new InputReplay(track);
        if (digest != null) replay.Digest = () => digest(engine);
        replay.Begin(engine);
        // The length is asked for through a delegate because it changes with each frame.
        // BeforeFrame must come first, as it moves the replay on to the frame that RunFrame then
        // runs, and it returns false when the track is done.
        var loop = new HostLoop(engine) { FrameLengths = () => replay.FrameLength };
        while (replay.BeforeFrame()) loop.RunFrame();
        return (w, replay);
    }

    [Fact]
    public void Replayed_frames_sample_exactly_the_input_the_recorded_frames_did()
    {
        var (track, live) = Record();
        var (again, replay) = Replay(track);

        Assert.Null(replay.Parted);
        Assert.Equal(Feeds.Length + 40, replay.Frame);
        Assert.Equal(live.Witness.Lines, again.Witness.Lines);
        // The pointer's press and release on the button, the click between frames and the press on
        // the button shown the frame before, each at its frame.
        Assert.Equal(3, live.Clicks.Count);
        Assert.Equal(live.Clicks, again.Clicks);
        // Held from before the start: down, with no press of its own in the first frame.
        Assert.StartsWith("3 len 0.016666668 W D--", again.Witness.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_lengths_of_a_window_run_are_given_back_exactly()
    {
        var w = Build();
        var engine = w.Ui.Engine;
        var recorder = new InputRecorder();
        recorder.Begin(engine, HeadlessHost.FrameLength);
        engine.InputObserver = recorder;
        // The list holds a repeated length, one above the engine's maximum and a frame of no
        // length, which must still count as a frame.
        float[] lengths = { 0.0123f, 0.0123f, 0.05f, 0.25f, 0f, 1f / 60 };
        foreach (var l in lengths) engine.RunFrame(l);
        recorder.Seal();

        var again = Build();
        var replay = new InputReplay(recorder.Track.ToArray());
        replay.Begin(again.Ui.Engine);
        var seen = new List<float>();
        while (replay.BeforeFrame())
        {
            again.Ui.Engine.RunFrame(replay.FrameLength);
            // Reads the length the clock took, not the one the replay offered, so the comparison
            // covers the whole way through the engine.
            seen.Add(again.Ui.Engine.Clock.RealFrameTime);
        }
        // A stall is cut to the engine's longest frame as it is run, and recorded so.
        Assert.Equal(new[] { 0.0123f, 0.0123f, 0.05f, Clock.MaxFrameTime, 0f, 1f / 60 }, seen);
        Assert.Equal(w.Witness.Lines, again.Witness.Lines);
    }

    /// <summary>
    /// Folds the button's X and the game time into one value, so a difference in either changes the
    /// digest. That is why Replay must set the clock on to frame 2 before it begins.
    /// </summary>
    private static ulong ButtonX(GameEngine e)
    {
        var d = new StateDigest();
        d.Add(e.FindByPath("Canvas/Go")!.GetComponent<LayoutRect>()!.AnchoredPosition.X);
        d.Add(e.Clock.GameTime);
        return d.Value;
    }

    [Fact]
    public void A_replay_that_reaches_another_state_says_at_which_digest_it_parted()
    {
        var (track, _) = Record(ButtonX);
        var (_, same) = Replay(track, ButtonX);
        Assert.Null(same.Parted);
        Assert.Equal(1, same.DigestsMatched); // the state before frame 31

        // Moves the button by a single unit. The pointer feeds still find it, so the parting shows
        // only at the digest before frame 31 and not at the tenth frame, where the pointer reaches
        // the button.
        var (_, other) = Replay(track, ButtonX, w => w.Button.Object.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(101, 100));
        Assert.Equal(31, other.PartedAt);
        Assert.StartsWith("the state before frame 31 is ", other.Parted, StringComparison.Ordinal);
    }

    [Fact]
    public void A_control_the_replay_lacks_is_where_it_parts()
    {
        var (track, _) = Record();
        var (_, replay) = Replay(track, change: w => w.Button.Object.Name = "Gone");
        // The tenth feed is the first to put the pointer on the button, so the nine frames before
        // it replay without needing that path.
        Assert.Equal(10, replay.PartedAt);
        Assert.Equal("the pointer was over Canvas/Go, which the replay does not have", replay.Parted);
    }

    [Fact]
    public void Recording_allocates_nothing_frame_by_frame_once_its_buffer_holds_the_track()
    {
        // The witness builds a string each frame, which would be counted as allocation, so it is
        // left out.
        var w = Build(witnessed: false);
        var engine = w.Ui.Engine;
        var recorder = new InputRecorder(capacity: 1 << 20) { Digest = () => 42 };
        recorder.Begin(engine, HeadlessHost.FrameLength);
        engine.InputObserver = recorder;
        // Kept outside Play so that each further run goes on with the pattern where the last one
        // stopped.
        int frame = 0;
        void Play()
        {
            for (int i = 0; i < 120; i++, frame++)
            {
                // The input changes in every frame: the motion cycles from -3 to 3, W is held for
                // 20 frames and let go for 20, and the pointer sweeps X from 0 to 299.
                engine.Input.MoveMouse(frame % 7 - 3, 1);
                engine.Input.SetKey(Key.W, frame % 40 < 20);
                engine.Input.SetMousePosition(frame % 300, 200);
                w.Ui.Host.RunFrames(1);
            }
        }
        // An unmeasured first run gets one-time work out of the way, such as showing the later
        // button in frame 15.
        Play();
        Assert.Equal(0, Allocations.Quietest(Play));
    }

    [Fact]
    public void A_track_cut_anywhere_reads_as_far_as_it_goes_or_is_refused_as_broken()
    {
        var (track, _) = Record(quietFrames: 3);
        var w = Build();
        Assert.Throws<FormatException>(() => new InputReplay(Array.Empty<byte>()).Begin(w.Ui.Engine));
        // Tries each proper prefix of at least one byte; the empty track is checked above, where
        // Begin itself refuses it.
        for (int cut = 1; cut < track.Length; cut++)
        {
            var replay = new InputReplay(track.AsMemory(0, cut));
            try
            {
                replay.Begin(w.Ui.Engine);
                // Only the reading is tested, so no frame is run between the calls and one world
                // serves for all the cuts.
                while (replay.BeforeFrame()) { }
            }
            catch (FormatException) { }
            // Checked after a refusal too: a broken track must not count more than the 15 + 3 = 18
            // frames recorded.
            Assert.True(replay.Frame <= Feeds.Length + 3);
        }
    }

    [Fact]
    public void Records_past_the_baseline_are_checked_as_they_are_read()
    {
        var (track, _) = Record(quietFrames: 0);
        // An empty run of no frames, then sections the format does not have.
        foreach (var tail in new[] { new byte[] { 0, 0 }, new byte[] { 0x80, 0x40 } })
        {
            var w = Build();
            var replay = new InputReplay(track.Concat(tail).ToArray());
            // Begin is outside the assertion because the start of the track is intact; the refusal
            // has to come from BeforeFrame, once the good frames are used up.
            replay.Begin(w.Ui.Engine);
            Assert.Throws<FormatException>(() => { while (replay.BeforeFrame()) w.Ui.Engine.RunFrame(replay.FrameLength); });
        }
    }
}
