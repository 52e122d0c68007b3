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
    private const int ButtonCount = 3;

    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingPressed = new bool[KeyCount];
    private readonly bool[] _pendingReleased = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    private readonly bool[] _pendingButton = new bool[ButtonCount];
    private readonly bool[] _pendingButtonPressed = new bool[ButtonCount];
    private readonly bool[] _pendingButtonReleased = new bool[ButtonCount];
    private readonly bool[] _button = new bool[ButtonCount];
    private readonly bool[] _buttonPressed = new bool[ButtonCount];
    private readonly bool[] _buttonReleased = new bool[ButtonCount];

    public const int GamepadButtonCount = 18;
    public const int GamepadAxisCount = 6;
    private readonly bool[] _pendingPad = new bool[GamepadButtonCount];
    private readonly bool[] _pendingPadPressed = new bool[GamepadButtonCount];
    private readonly bool[] _pendingPadReleased = new bool[GamepadButtonCount];
    private readonly bool[] _pad = new bool[GamepadButtonCount];
    private readonly bool[] _padPressed = new bool[GamepadButtonCount];
    private readonly bool[] _padReleased = new bool[GamepadButtonCount];
    private readonly float[] _pendingAxes = new float[GamepadAxisCount];
    private readonly float[] _axes = new float[GamepadAxisCount];
    private readonly float[] _previousAxes = new float[GamepadAxisCount];

    private Vector2 _pendingDelta;
    private float _pendingWheel;
    private Vector2 _pendingPosition;

    // ---- feeding -----------------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (down && !_pendingDown[k]) _pendingPressed[k] = true;
        if (!down && _pendingDown[k]) _pendingReleased[k] = true;
        _pendingDown[k] = down;
    }

    /// <summary>A press and release that both count in the next frame.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int b = (int)button;
        if ((uint)b >= ButtonCount) return;
        if (down && !_pendingButton[b]) _pendingButtonPressed[b] = true;
        if (!down && _pendingButton[b]) _pendingButtonReleased[b] = true;
        _pendingButton[b] = down;
    }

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

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if ((uint)b >= GamepadButtonCount) return;
        if (down && !_pendingPad[b]) _pendingPadPressed[b] = true;
        if (!down && _pendingPad[b]) _pendingPadReleased[b] = true;
        _pendingPad[b] = down;
    }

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

    /// <summary>The input actions read from this state; their binding table can be changed at any time.</summary>
    public InputActions Actions => _actions ??= new InputActions(this);

    private InputActions? _actions;

    // ---- sampling ----------------------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Copy(_pendingDown, _down, KeyCount);
        Array.Copy(_pendingPressed, _pressed, KeyCount);
        Array.Copy(_pendingReleased, _released, KeyCount);
        Array.Clear(_pendingPressed);
        Array.Clear(_pendingReleased);
        Array.Copy(_pendingButton, _button, ButtonCount);
        Array.Copy(_pendingButtonPressed, _buttonPressed, ButtonCount);
        Array.Copy(_pendingButtonReleased, _buttonReleased, ButtonCount);
        Array.Clear(_pendingButtonPressed);
        Array.Clear(_pendingButtonReleased);
        MouseDelta = _pendingDelta;
        _pendingDelta = Vector2.Zero;
        Wheel = _pendingWheel;
        _pendingWheel = 0;
        MousePosition = _pendingPosition;
        Array.Copy(_pendingPad, _pad, GamepadButtonCount);
        Array.Copy(_pendingPadPressed, _padPressed, GamepadButtonCount);
        Array.Copy(_pendingPadReleased, _padReleased, GamepadButtonCount);
        Array.Clear(_pendingPadPressed);
        Array.Clear(_pendingPadReleased);
        Array.Copy(_axes, _previousAxes, GamepadAxisCount);
        Array.Copy(_pendingAxes, _axes, GamepadAxisCount);
        GamepadConnected = _pendingConnected;
    }

    // ---- reading (this frame) ----------------------------------------------------------------

    public bool IsDown(Key key) => (uint)key < KeyCount && _down[(int)key];

    /// <summary>Went down since the previous frame.</summary>
    public bool WasPressed(Key key) => (uint)key < KeyCount && _pressed[(int)key];

    public bool WasReleased(Key key) => (uint)key < KeyCount && _released[(int)key];

    public bool IsDown(MouseButton b) => (uint)b < ButtonCount && _button[(int)b];

    public bool WasPressed(MouseButton b) => (uint)b < ButtonCount && _buttonPressed[(int)b];

    public bool WasReleased(MouseButton b) => (uint)b < ButtonCount && _buttonReleased[(int)b];

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MousePosition { get; private set; }

    public float Wheel { get; private set; }

    public bool GamepadConnected { get; private set; }

    public bool IsDown(GamepadButton b) => (uint)b < GamepadButtonCount && _pad[(int)b];

    public bool WasPressed(GamepadButton b) => (uint)b < GamepadButtonCount && _padPressed[(int)b];

    public bool WasReleased(GamepadButton b) => (uint)b < GamepadButtonCount && _padReleased[(int)b];

    public float Axis(GamepadAxis a) => (uint)a < GamepadAxisCount ? _axes[(int)a] : 0;

    /// <summary>The axis as it was in the previous frame, for treating axes as buttons.</summary>
    public float PreviousAxis(GamepadAxis a) => (uint)a < GamepadAxisCount ? _previousAxes[(int)a] : 0;
}
