using System.Numerics;

namespace Shadowline.Engine;

/// <summary>Keyboard keys; the values match the desktop's key codes.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The three kinds of buttons the input keeps: keyboard keys, mouse buttons and gamepad buttons.</summary>
internal enum ButtonKind : byte { Key, Mouse, Pad }

/// <summary>Gamepad buttons by position; the values match the desktop's gamepad codes.</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp = 1, DPadRight, DPadDown, DPadLeft,
    /// <summary>The top, right, bottom and left buttons of the right-hand diamond.</summary>
    FaceUp = 5, FaceRight, FaceDown, FaceLeft,
    LeftBumper = 9, LeftTriggerClick, RightBumper, RightTriggerClick,
    Select = 13, Home, Start,
    LeftStickClick = 16, RightStickClick = 17,
}

/// <summary>Gamepad axes. Sticks run -1 to 1 (right and down positive), triggers 0 (released) to 1.</summary>
public enum GamepadAxis { LeftStickX = 0, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger }

/// <summary>
/// Keyboard, mouse and gamepad state. Hosts and scripts feed events at any time; the engine samples them
/// once at the start of each frame, so a press and release between two frames still counts as a
/// press in the next one.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    internal const int ButtonCount = 3;

    private readonly ButtonSet _keys = new(KeyCount);
    private readonly ButtonSet _mouse = new(ButtonCount);

    public const int GamepadButtonCount = 18;
    public const int GamepadAxisCount = 6;
    private readonly ButtonSet _pad = new(GamepadButtonCount);
    private readonly float[] _pendingAxes = new float[GamepadAxisCount];
    private readonly float[] _axes = new float[GamepadAxisCount];
    private readonly float[] _previousAxes = new float[GamepadAxisCount];

    private Vector2 _pendingDelta;
    private float _pendingWheel;
    private Vector2 _pendingPosition;

    // ---- feeding -----------------------------------------------------------------------------

    public void SetKey(Key key, bool down) => _keys.Set((int)key, down);

    /// <summary>A press and release that both count in the next frame.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void SetMouseButton(MouseButton button, bool down) => _mouse.Set((int)button, down);

    public void TapMouseButton(MouseButton button)
    {
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    /// <summary>Adds relative mouse motion, in pixels (look input).</summary>
    public void MoveMouse(float dx, float dy) => _pendingDelta += new Vector2(dx, dy);

    /// <summary>The pointer's position in window pixels, origin top left.</summary>
    public void SetMousePosition(float x, float y) => _pendingPosition = new Vector2(x, y);

    public void AddWheel(float notches) => _pendingWheel += notches;

    public void SetGamepadButton(GamepadButton button, bool down) => _pad.Set((int)button, down);

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if ((uint)a >= GamepadAxisCount) return;
        _pendingAxes[a] = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Set by the host when a gamepad comes or goes; a lost pad releases everything.</summary>
    public void SetGamepadConnected(bool connected)
    {
        _pendingConnected = connected;
        if (connected) return;
        for (int b = 0; b < GamepadButtonCount; b++) SetGamepadButton((GamepadButton)b, false);
        Array.Clear(_pendingAxes);
    }

    private bool _pendingConnected;

    // ---- sampling ----------------------------------------------------------------------------

    /// <summary>
    /// Takes what was fed since the last sample as the state now. An engine's frame does this
    /// itself; input read outside any engine's frames (a replay viewer's own keys) calls it.
    /// </summary>
    public void Sample() => BeginFrame();

    internal void BeginFrame()
    {
        _keys.Sample();
        _mouse.Sample();
        _pad.Sample();
        MouseDelta = _pendingDelta;
        _pendingDelta = Vector2.Zero;
        Wheel = _pendingWheel;
        _pendingWheel = 0;
        MousePosition = _pendingPosition;
        Array.Copy(_axes, _previousAxes, GamepadAxisCount);
        Array.Copy(_pendingAxes, _axes, GamepadAxisCount);
        GamepadConnected = _pendingConnected;
        NoEdges = !_keys.AnyEdge && !_mouse.AnyEdge && !_pad.AnyEdge && Wheel == 0
            && _axes.AsSpan().SequenceEqual(_previousAxes);
    }

    /// <summary>
    /// Nothing went down or came up this frame, no wheel turned and no axis moved: no binding can
    /// have been pressed or released, which most frames are, so a table need not be walked.
    /// </summary>
    internal bool NoEdges { get; private set; }

    // ---- reading (this frame) ----------------------------------------------------------------

    public bool IsDown(Key key) => _keys.IsDown((int)key);

    /// <summary>Went down since the previous frame.</summary>
    public bool WasPressed(Key key) => _keys.WasPressed((int)key);

    public bool WasReleased(Key key) => _keys.WasReleased((int)key);

    public bool IsDown(MouseButton b) => _mouse.IsDown((int)b);

    public bool WasPressed(MouseButton b) => _mouse.WasPressed((int)b);

    public bool WasReleased(MouseButton b) => _mouse.WasReleased((int)b);

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MousePosition { get; private set; }

    public float Wheel { get; private set; }

    public bool GamepadConnected { get; private set; }

    public bool IsDown(GamepadButton b) => _pad.IsDown((int)b);

    public bool WasPressed(GamepadButton b) => _pad.WasPressed((int)b);

    public bool WasReleased(GamepadButton b) => _pad.WasReleased((int)b);

    public float Axis(GamepadAxis a) => (uint)a < GamepadAxisCount ? _axes[(int)a] : 0;

    /// <summary>The axis as it was in the previous frame, for treating axes as buttons.</summary>
    public float PreviousAxis(GamepadAxis a) => (uint)a < GamepadAxisCount ? _previousAxes[(int)a] : 0;

    // ---- a frame's sample, kept and given back exactly (recordings) ----------------------------

    /// <summary>The three button sets, by <see cref="ButtonKind"/>.</summary>
    internal ButtonSet Buttons(ButtonKind kind) => kind switch
    {
        ButtonKind.Key => _keys,
        ButtonKind.Mouse => _mouse,
        _ => _pad,
    };

    /// <summary>The axes the next sample will take, as fed.</summary>
    internal float PendingAxis(int axis) => _pendingAxes[axis];

    internal bool PendingConnected => _pendingConnected;

    /// <summary>Makes the next sample's axis exactly <paramref name="value"/>, unclamped.</summary>
    internal void SetPendingAxisExact(int axis, float value) => _pendingAxes[axis] = value;

    internal void SetPendingConnectedExact(bool connected) => _pendingConnected = connected;

    /// <summary>Sets the sampled axes as a frame before the first would have left them (the previous-axis readings).</summary>
    internal void SetSampledAxesExact(ReadOnlySpan<float> axes, bool connected)
    {
        axes.CopyTo(_axes);
        axes.CopyTo(_pendingAxes);
        NoEdges = false;
        GamepadConnected = connected;
        _pendingConnected = connected;
    }

    internal void SetPendingPosition(Vector2 position) => _pendingPosition = position;

    internal void SetPendingMotion(Vector2 delta, float wheel)
    {
        _pendingDelta = delta;
        _pendingWheel = wheel;
    }

    /// <summary>
    /// Buttons of one kind: what the host fed since the last sample (held, went down, came up),
    /// and what the frame sees. A press and release between two samples shows as both.
    /// </summary>
    internal sealed class ButtonSet(int count)
    {
        public int Count => _down.Length;

        /// <summary>The sampled state of button <paramref name="i"/>: bit 0 held, bit 1 went down, bit 2 came up.</summary>
        public int SampledState(int i) => (_down[i] ? 1 : 0) | (_pressed[i] ? 2 : 0) | (_released[i] ? 4 : 0);

        public bool PendingDown(int i) => _pendingDown[i];

        /// <summary>Makes the next sample of button <paramref name="i"/> exactly <paramref name="state"/> (bits as <see cref="SampledState"/>).</summary>
        public void SetPendingExact(int i, int state)
        {
            _pendingDown[i] = (state & 1) != 0;
            _pendingPressed[i] = (state & 2) != 0;
            _pendingReleased[i] = (state & 4) != 0;
        }

        /// <summary>Holds button <paramref name="i"/> down or up as if it had been so in the frame before, with no edge.</summary>
        public void SetHeldExact(int i, bool down)
        {
            _down[i] = down;
            _pressed[i] = _released[i] = false;
            SetPendingExact(i, down ? 1 : 0);
        }

        private readonly bool[] _pendingDown = new bool[count];
        private readonly bool[] _pendingPressed = new bool[count];
        private readonly bool[] _pendingReleased = new bool[count];
        private readonly bool[] _down = new bool[count];
        private readonly bool[] _pressed = new bool[count];
        private readonly bool[] _released = new bool[count];

        public void Set(int i, bool down)
        {
            if ((uint)i >= (uint)_down.Length) return;
            if (down && !_pendingDown[i]) _pendingPressed[i] = true;
            if (!down && _pendingDown[i]) _pendingReleased[i] = true;
            _pendingDown[i] = down;
        }

        /// <summary>Some button went down or came up at the last sample (or may have: cleared edges leave it set).</summary>
        public bool AnyEdge { get; private set; }

        public void Sample()
        {
            AnyEdge = _pendingPressed.AsSpan().Contains(true) || _pendingReleased.AsSpan().Contains(true);
            Array.Copy(_pendingDown, _down, _down.Length);
            Array.Copy(_pendingPressed, _pressed, _down.Length);
            Array.Copy(_pendingReleased, _released, _down.Length);
            Array.Clear(_pendingPressed);
            Array.Clear(_pendingReleased);
        }

        public bool IsDown(int i) => (uint)i < (uint)_down.Length && _down[i];

        public bool WasPressed(int i) => (uint)i < (uint)_down.Length && _pressed[i];

        public bool WasReleased(int i) => (uint)i < (uint)_down.Length && _released[i];
    }
}
