using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Recording;

/// <summary>
/// Records a run's input frame by frame into an <see cref="InputTrack"/>: as the engine's input
/// observer it reads each frame's sampled input, the window's focus and the interface's size,
/// the control under the pointer (by path: a replay finds it at any window size) and the
/// interface clicks made between frames. Every <see cref="DigestEvery"/> frames it also writes
/// <see cref="Digest"/>'s fingerprint of the state, so a replay can tell where it parted from the
/// recording. It allocates nothing per frame once its buffer holds the track (a new path, once).
/// </summary>
public sealed class InputRecorder : IInputObserver
{
    private readonly TrackWriter _out;
    private readonly int[][] _previous = new int[3][];
    private readonly float[] _axes = new float[InputState.GamepadAxisCount];
    private bool _connected;
    private float _length;
    private Control? _pointerOver;
    private Vector2 _pointerAt;
    private bool _focused;
    private int _width, _height;
    private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);
    private readonly List<(string Path, byte Kind)> _clicks = new();
    private int _emptyRun;

    /// <param name="capacity">Bytes the track's buffer starts with.</param>
    public InputRecorder(int capacity = 64 * 1024)
    {
        _out = new TrackWriter(capacity);
        _previous[(int)ButtonKind.Key] = new int[InputState.KeyCount];
        _previous[(int)ButtonKind.Mouse] = new int[InputState.ButtonCount];
        _previous[(int)ButtonKind.Pad] = new int[InputState.GamepadButtonCount];
    }

    /// <summary>The state's fingerprint before a frame runs; read every <see cref="DigestEvery"/> frames once set.</summary>
    public Func<ulong>? Digest { get; set; }

    /// <summary>How often a digest goes into the track: the state before frames 1 + n × this, from the second such frame on (the first frame may set the scene up).</summary>
    public int DigestEvery { get; set; } = 30;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The track so far, up to the last <see cref="Seal"/>.</summary>
    public ReadOnlySpan<byte> Track => _out.Written;

    /// <summary>
    /// Begins the track with what <paramref name="engine"/> holds now, between frames: the buttons
    /// held, the gamepad's axes, the window and the length the next frame is expected to have.
    /// </summary>
    public void Begin(GameEngine engine, float frameLength)
    {
        var input = engine.Input;
        var flags = InputTrack.Section.Length | InputTrack.Section.Window | InputTrack.Section.Pad;
        _out.Varint((ulong)(flags | InputTrack.Section.Keys | InputTrack.Section.Mouse));
        _length = frameLength;
        _out.Float(frameLength);
        WriteHeld(input, ButtonKind.Key);
        WriteHeld(input, ButtonKind.Mouse);
        // Pad: buttons held, then every axis as it was last sampled (what the first frame calls previous).
        WriteHeld(input, ButtonKind.Pad);
        _out.Varint(InputState.GamepadAxisCount);
        for (int a = 0; a < InputState.GamepadAxisCount; a++)
        {
            _axes[a] = input.Axis((GamepadAxis)a);
            _out.Byte((byte)a);
            _out.Float(_axes[a]);
        }
        _connected = input.GamepadConnected;
        _out.Byte(_connected ? (byte)1 : (byte)0);
        _focused = engine.Window.HasFocus;
        (_width, _height) = ((int)engine.UI.ScreenSize.X, (int)engine.UI.ScreenSize.Y);
        WriteWindow();
        _pointerAt = input.MousePosition;
    }

    private void WriteHeld(InputState input, ButtonKind kind)
    {
        var set = input.Buttons(kind);
        var previous = _previous[(int)kind];
        int held = 0;
        for (int i = 0; i < set.Count; i++)
        {
            previous[i] = set.PendingDown(i) ? InputTrack.Held : 0;
            if (previous[i] != 0) held++;
        }
        _out.Varint((ulong)held);
        for (int i = 0; i < set.Count; i++)
        {
            if (previous[i] == 0) continue;
            if (kind == ButtonKind.Key) _out.Varint((ulong)i);
            else _out.Byte((byte)i);
            _out.Byte(InputTrack.Held);
        }
    }

    void IInputObserver.ClickedBetweenFrames(SceneObject target, bool? toggleOn) =>
        _clicks.Add((target.Path, toggleOn == null ? InputTrack.Click : toggleOn.Value ? InputTrack.ToggleOn : InputTrack.ToggleOff));

    void IInputObserver.InputSampled(GameEngine engine)
    {
        Frames++;
        var input = engine.Input;
        var flags = InputTrack.Section.None;

        var motion = input.MouseDelta;
        if (motion != Vector2.Zero) flags |= Whole(motion.X) && Whole(motion.Y) ? InputTrack.Section.Motion : InputTrack.Section.MotionExact;
        float length = engine.Clock.RealFrameTime;
        if (BitConverter.SingleToUInt32Bits(length) != BitConverter.SingleToUInt32Bits(_length)) flags |= InputTrack.Section.Length;
        if (Changed(input, ButtonKind.Key)) flags |= InputTrack.Section.Keys;
        if (Changed(input, ButtonKind.Mouse)) flags |= InputTrack.Section.Mouse;
        var pointer = input.MousePosition;
        var over = engine.UI.ControlAt(pointer);
        if (over != _pointerOver || pointer != _pointerAt) flags |= InputTrack.Section.Pointer;
        if (input.Wheel != 0) flags |= InputTrack.Section.Wheel;
        bool digest = Digest != null && DigestEvery > 0 && Frames > 1 && Frames % DigestEvery == 1;
        if (digest) flags |= InputTrack.Section.Digest;
        if (PadChanged(input)) flags |= InputTrack.Section.Pad;
        bool focused = engine.Window.HasFocus;
        int width = (int)engine.UI.ScreenSize.X, height = (int)engine.UI.ScreenSize.Y;
        if (focused != _focused || width != _width || height != _height) flags |= InputTrack.Section.Window;
        if (_clicks.Count > 0) flags |= InputTrack.Section.Clicks;

        if (flags == InputTrack.Section.None)
        {
            _emptyRun++;
            return;
        }
        EndEmptyRun();
        _out.Varint((ulong)flags);
        if ((flags & InputTrack.Section.Motion) != 0)
        {
            _out.Signed((long)motion.X);
            _out.Signed((long)motion.Y);
        }
        if ((flags & InputTrack.Section.Length) != 0)
        {
            _length = length;
            _out.Float(length);
        }
        if ((flags & InputTrack.Section.Keys) != 0) WriteButtons(input, ButtonKind.Key);
        if ((flags & InputTrack.Section.Mouse) != 0) WriteButtons(input, ButtonKind.Mouse);
        if ((flags & InputTrack.Section.Pointer) != 0)
        {
            _pointerOver = over;
            _pointerAt = pointer;
            WritePath(over?.Object.Path);
        }
        if ((flags & InputTrack.Section.Wheel) != 0) _out.Float(input.Wheel);
        if (digest) _out.Word(Digest!());
        if ((flags & InputTrack.Section.MotionExact) != 0)
        {
            _out.Float(motion.X);
            _out.Float(motion.Y);
        }
        if ((flags & InputTrack.Section.Pad) != 0) WritePad(input);
        if ((flags & InputTrack.Section.Window) != 0)
        {
            (_focused, _width, _height) = (focused, width, height);
            WriteWindow();
        }
        if ((flags & InputTrack.Section.Clicks) != 0)
        {
            _out.Varint((ulong)_clicks.Count);
            foreach (var (path, kind) in _clicks)
            {
                _out.Byte(kind);
                WritePath(path);
            }
            _clicks.Clear();
        }
    }

    /// <summary>Writes out the run of unchanged frames still being counted, so the track ends on a whole record.</summary>
    public void Seal() => EndEmptyRun();

    private void EndEmptyRun()
    {
        if (_emptyRun == 0) return;
        _out.Varint(0);
        _out.Varint((ulong)_emptyRun);
        _emptyRun = 0;
    }

    // Whole pixels fit the short form; -0 keeps its sign only in the exact one.
    private static bool Whole(float v) => v == MathF.Round(v) && MathF.Abs(v) < 1 << 24 && !(v == 0 && float.IsNegative(v));

    private static int Steady(int previous) => previous & InputTrack.Held;

    private bool Changed(InputState input, ButtonKind kind)
    {
        var set = input.Buttons(kind);
        var previous = _previous[(int)kind];
        for (int i = 0; i < set.Count; i++)
            if (set.SampledState(i) != Steady(previous[i])) return true;
        return false;
    }

    private void WriteButtons(InputState input, ButtonKind kind)
    {
        var set = input.Buttons(kind);
        var previous = _previous[(int)kind];
        int n = 0;
        for (int i = 0; i < set.Count; i++)
            if (set.SampledState(i) != Steady(previous[i])) n++;
        _out.Varint((ulong)n);
        for (int i = 0; i < set.Count; i++)
        {
            int state = set.SampledState(i);
            if (state != Steady(previous[i]))
            {
                if (kind == ButtonKind.Key) _out.Varint((ulong)i);
                else _out.Byte((byte)i);
                _out.Byte((byte)state);
            }
            previous[i] = state;
        }
    }

    private bool PadChanged(InputState input)
    {
        if (input.GamepadConnected != _connected || Changed(input, ButtonKind.Pad)) return true;
        for (int a = 0; a < InputState.GamepadAxisCount; a++)
            if (BitConverter.SingleToUInt32Bits(input.Axis((GamepadAxis)a)) != BitConverter.SingleToUInt32Bits(_axes[a])) return true;
        return false;
    }

    private void WritePad(InputState input)
    {
        WriteButtons(input, ButtonKind.Pad);
        int n = 0;
        for (int a = 0; a < InputState.GamepadAxisCount; a++)
            if (BitConverter.SingleToUInt32Bits(input.Axis((GamepadAxis)a)) != BitConverter.SingleToUInt32Bits(_axes[a])) n++;
        _out.Varint((ulong)n);
        for (int a = 0; a < InputState.GamepadAxisCount; a++)
        {
            float v = input.Axis((GamepadAxis)a);
            if (BitConverter.SingleToUInt32Bits(v) == BitConverter.SingleToUInt32Bits(_axes[a])) continue;
            _axes[a] = v;
            _out.Byte((byte)a);
            _out.Float(v);
        }
        _connected = input.GamepadConnected;
        _out.Byte(_connected ? (byte)1 : (byte)0);
    }

    private void WriteWindow()
    {
        _out.Byte(_focused ? (byte)1 : (byte)0);
        _out.Varint((ulong)Math.Max(0, _width));
        _out.Varint((ulong)Math.Max(0, _height));
    }

    /// <summary>0 for none, the number of a path written before, or one past them followed by the new path.</summary>
    private void WritePath(string? path)
    {
        if (path == null)
        {
            _out.Varint(0);
            return;
        }
        if (_paths.TryGetValue(path, out int known))
        {
            _out.Varint((ulong)known);
            return;
        }
        int next = _paths.Count + 1;
        _paths.Add(path, next);
        _out.Varint((ulong)next);
        _out.Text(path);
    }
}
