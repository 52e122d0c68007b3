using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Recording;

/// <summary>
/// Plays an <see cref="InputTrack"/> back into an engine, frame by frame, so the frames sample
/// exactly the input the recorded ones did: before each frame (<see cref="BeforeFrame"/>) it
/// feeds the buttons' exact states (edges included), motion, the gamepad, the window's focus and
/// the interface's size, puts the pointer on the middle of the recorded control and makes the
/// recorded clicks; the frame's length is <see cref="FrameLength"/>. As the input observer it
/// compares, at each recorded digest, the state the replay has reached with the recording's,
/// and keeps the first frame where they part (<see cref="Parted"/>).
/// </summary>
public sealed class InputReplay : IInputObserver
{
    private static readonly Vector2 Nowhere = new(-10000, -10000);

    private readonly ReadOnlyMemory<byte> _track;
    private int _at;
    private int _emptyLeft;
    private readonly List<string> _paths = new();
    private readonly RecordedFrame _frame = new();
    private readonly HeadlessWindow _window = new();
    private GameEngine? _engine;
    private Control? _pointerTarget;
    private bool _pointerSet;
    private int _jiggle;

    public InputReplay(ReadOnlyMemory<byte> track) => _track = track;

    /// <summary>The state's fingerprint, compared with the recording's where it holds one.</summary>
    public Func<ulong>? Digest { get; set; }

    /// <summary>Whether the recorded interface size is given to the engine (off in a window, which sets its own).</summary>
    public bool SetsScreenSize { get; init; } = true;

    /// <summary>Frames given so far.</summary>
    public int Frame { get; private set; }

    /// <summary>The length of the frame <see cref="BeforeFrame"/> last prepared.</summary>
    public float FrameLength => _frame.Length;

    /// <summary>How many recorded digests matched.</summary>
    public int DigestsMatched { get; private set; }

    /// <summary>The first place the replay parted from the recording, or null while it has not.</summary>
    public string? Parted { get; private set; }

    /// <summary>The frame of <see cref="Parted"/>; 0 while it has not.</summary>
    public int PartedAt { get; private set; }

    /// <summary>The digest the recording holds for the frame just sampled, if it holds one.</summary>
    public ulong? RecordedDigest => _frame.Digest;

    /// <summary>
    /// Gives <paramref name="engine"/> the track's baseline between frames: the buttons held and the
    /// gamepad's axes as the frame before the first left them, the window's focus and size; and
    /// becomes its input observer and its window.
    /// </summary>
    public void Begin(GameEngine engine)
    {
        _engine = engine;
        var reader = new TrackReader(_track.Span);
        var flags = (InputTrack.Section)reader.Varint();
        if ((flags & InputTrack.Section.Length) == 0 || (flags & InputTrack.Section.Window) == 0)
            throw new FormatException("the track does not begin with its baseline");
        _frame.Clear();
        Read(ref reader, flags, _frame);
        _at = reader.Position;
        var input = engine.Input;
        for (int i = 0; i < _frame.ButtonCount; i++)
            input.Buttons(_frame.ButtonKinds[i]).SetHeldExact(_frame.ButtonCodes[i], (_frame.ButtonStates[i] & InputTrack.Held) != 0);
        Span<float> axes = stackalloc float[InputState.GamepadAxisCount];
        for (int i = 0; i < _frame.AxisCount; i++) axes[_frame.AxisCodes[i]] = _frame.AxisValues[i];
        input.SetSampledAxesExact(axes, _frame.Connected ?? false);
        _window.State = _window.State with { Focused = _frame.Focused };
        engine.Window.Device = _window;
        if (SetsScreenSize) engine.UI.SetScreenSize(_frame.ScreenWidth, _frame.ScreenHeight);
        engine.InputObserver = this;
    }

    /// <summary>Prepares the next frame's input; false when the track has no more frames.</summary>
    public bool BeforeFrame()
    {
        var engine = _engine ?? throw new InvalidOperationException("Begin the replay first");
        if (!NextFrame()) return false;
        Frame++;
        var f = _frame;
        var input = engine.Input;
        for (int i = 0; i < f.ButtonCount; i++) input.Buttons(f.ButtonKinds[i]).SetPendingExact(f.ButtonCodes[i], f.ButtonStates[i]);
        for (int i = 0; i < f.AxisCount; i++) input.SetPendingAxisExact(f.AxisCodes[i], f.AxisValues[i]);
        if (f.Connected is { } connected) input.SetPendingConnectedExact(connected);
        input.SetPendingMotion(f.Motion, f.Wheel);
        if (f.HasWindow)
        {
            _window.State = _window.State with { Focused = f.Focused };
            if (SetsScreenSize) engine.UI.SetScreenSize(f.ScreenWidth, f.ScreenHeight);
        }
        if (f.HasPointer) PlacePointer(engine, f.PointerPath);
        for (int i = 0; i < f.ClickPaths.Count; i++) Click(engine, f.ClickKinds[i], f.ClickPaths[i]);
        return true;
    }

    private void PlacePointer(GameEngine engine, string? path)
    {
        _pointerTarget = path == null ? null : engine.FindByPath(path)?.GetComponent<Control>();
        _pointerSet = true;
        if (path != null && _pointerTarget == null) Part($"the pointer was over {path}, which the replay does not have");
        // Laid out first: a screen shown in the frame before has no place until then.
        engine.UI.EnsureLayout();
        var at = _pointerTarget?.Rect is { Canvas: not null } rect ? rect.ScreenCenter : Nowhere;
        // A record says the pointer moved; a hair's move within the control keeps that true.
        _jiggle ^= 1;
        engine.Input.SetPendingPosition(at + new Vector2(_jiggle * 0.25f, 0));
    }

    private void Click(GameEngine engine, byte kind, string path)
    {
        var target = engine.FindByPath(path);
        if (target == null)
        {
            Part($"a click on {path}, which the replay does not have");
            return;
        }
        if (kind == InputTrack.Click) engine.UI.Click(target);
        else engine.UI.SetToggle(target, kind == InputTrack.ToggleOn);
    }

    void IInputObserver.ClickedBetweenFrames(SceneObject target, bool? toggleOn) { }

    void IInputObserver.InputSampled(GameEngine engine)
    {
        if (_pointerSet)
        {
            _pointerSet = false;
            var found = engine.UI.ControlAt(engine.Input.MousePosition);
            if (found != _pointerTarget) Part($"the pointer was over {_pointerTarget?.Object.Path ?? "nothing"} when recorded, the replay finds {found?.Object.Path ?? "nothing"} there");
        }
        if (_frame.Digest is not { } recorded || Digest == null) return;
        ulong now = Digest();
        if (now == recorded) DigestsMatched++;
        else Part($"the state before frame {Frame} is {now:x16}, recorded {recorded:x16}");
    }

    private void Part(string what)
    {
        if (Parted != null) return;
        Parted = what;
        PartedAt = Frame;
    }

    // ---- reading ---------------------------------------------------------------------------------

    private bool NextFrame()
    {
        var f = _frame;
        if (_emptyLeft > 0)
        {
            _emptyLeft--;
            f.Clear();
            return true;
        }
        var span = _track.Span;
        if (_at >= span.Length) return false;
        var reader = new TrackReader(span[_at..]);
        var flags = (InputTrack.Section)reader.Varint();
        if (flags == InputTrack.Section.None)
        {
            int run = reader.Count(int.MaxValue);
            if (run == 0) throw new FormatException($"an empty run of no frames at byte {_at}");
            _at += reader.Position;
            _emptyLeft = run - 1;
            f.Clear();
            return true;
        }
        f.Clear();
        Read(ref reader, flags, f);
        _at += reader.Position;
        return true;
    }

    /// <summary>Reads one record's sections into <paramref name="f"/>; the length carries over when absent.</summary>
    private void Read(ref TrackReader r, InputTrack.Section flags, RecordedFrame f)
    {
        if ((int)flags >= (int)InputTrack.Section.Clicks << 1) throw new FormatException($"unknown sections {(int)flags:x} in a record");
        if ((flags & InputTrack.Section.Motion) != 0) f.Motion = new Vector2(r.Signed(), r.Signed());
        if ((flags & InputTrack.Section.Length) != 0)
        {
            float length = r.Float();
            if (!(length >= 0 && length <= Clock.MaxFrameTime)) throw new FormatException($"a frame length of {length} s");
            f.Length = length;
        }
        if ((flags & InputTrack.Section.Keys) != 0) ReadButtons(ref r, f, ButtonKind.Key, InputState.KeyCount);
        if ((flags & InputTrack.Section.Mouse) != 0) ReadButtons(ref r, f, ButtonKind.Mouse, InputState.ButtonCount);
        if ((flags & InputTrack.Section.Pointer) != 0)
        {
            f.HasPointer = true;
            f.PointerPath = ReadPath(ref r);
        }
        if ((flags & InputTrack.Section.Wheel) != 0) f.Wheel = r.Float();
        if ((flags & InputTrack.Section.Digest) != 0) f.Digest = r.Word();
        if ((flags & InputTrack.Section.MotionExact) != 0) f.Motion = new Vector2(r.Float(), r.Float());
        if ((flags & InputTrack.Section.Pad) != 0)
        {
            ReadButtons(ref r, f, ButtonKind.Pad, InputState.GamepadButtonCount);
            int axes = r.Count(InputState.GamepadAxisCount);
            for (int i = 0; i < axes; i++)
            {
                int axis = r.Byte();
                if (axis >= InputState.GamepadAxisCount) throw new FormatException($"gamepad axis {axis}");
                f.AxisCodes[f.AxisCount] = axis;
                f.AxisValues[f.AxisCount++] = r.Float();
            }
            f.Connected = r.Byte() != 0;
        }
        if ((flags & InputTrack.Section.Window) != 0)
        {
            f.HasWindow = true;
            f.Focused = r.Byte() != 0;
            f.ScreenWidth = r.Count(1 << 16);
            f.ScreenHeight = r.Count(1 << 16);
        }
        if ((flags & InputTrack.Section.Clicks) != 0)
        {
            int n = r.Count(InputTrack.MaxEntries);
            for (int i = 0; i < n; i++)
            {
                byte kind = r.Byte();
                if (kind > InputTrack.ToggleOff) throw new FormatException($"a click of kind {kind}");
                f.ClickKinds.Add(kind);
                f.ClickPaths.Add(ReadPath(ref r) ?? throw new FormatException("a click on no path"));
            }
        }
    }

    private static void ReadButtons(ref TrackReader r, RecordedFrame f, ButtonKind kind, int codes)
    {
        int n = r.Count(codes);
        for (int i = 0; i < n; i++)
        {
            int code = kind == ButtonKind.Key ? r.Count(codes - 1) : r.Byte();
            byte state = r.Byte();
            if (code >= codes || state > 7) throw new FormatException($"button {code} in state {state}");
            f.ButtonKinds[f.ButtonCount] = kind;
            f.ButtonCodes[f.ButtonCount] = code;
            f.ButtonStates[f.ButtonCount++] = state;
        }
    }

    private string? ReadPath(ref TrackReader r)
    {
        int n = r.Count(_paths.Count + 1);
        if (n == 0) return null;
        if (n <= _paths.Count) return _paths[n - 1];
        var path = r.Text(InputTrack.MaxPathBytes);
        _paths.Add(path);
        return path;
    }
}
