using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shadowline.Engine;

/// <summary>What the player means, whatever device says it.</summary>
public enum GameAction
{
    /// <summary>A direction: x to the right, y forwards, length at most 1.</summary>
    Move,
    /// <summary>Degrees to turn this frame: x to the right, y upwards.</summary>
    Look,
    Fire, Aim, Reload, Use, Jump, Crouch, SwitchWeapon, Pause,
}

/// <summary>The kind of device input a binding reads.</summary>
public enum InputSource : byte
{
    Key,
    MouseButton,
    /// <summary>Code 1 for a notch up, -1 for down, 0 for either; a button for the frame the wheel turns.</summary>
    MouseWheel,
    /// <summary>Relative mouse motion in pixels (axes only).</summary>
    MouseMotion,
    GamepadButton,
    GamepadAxis,
}

/// <summary>
/// One row of the binding table. For button actions the source counts as held when a key or
/// button is down, a wheel turned this frame, or an axis (times the sign of <see cref="Direction"/>.X)
/// is past the press threshold. For <see cref="GameAction.Move"/> and <see cref="GameAction.Look"/>
/// the source's value (1 for a held key or button) times <see cref="Direction"/> times
/// <see cref="Scale"/> is added to the action's vector: for look, Scale is degrees per pixel of mouse
/// motion or degrees per second of full stick deflection.
/// </summary>
public readonly record struct InputBinding(GameAction Action, InputSource Source, int Code, Vector2 Direction, float Scale = 1f)
{
    public static InputBinding Button(GameAction action, Key key) => new(action, InputSource.Key, (int)key, Vector2.UnitX);
    public static InputBinding Button(GameAction action, MouseButton b) => new(action, InputSource.MouseButton, (int)b, Vector2.UnitX);
    public static InputBinding Button(GameAction action, GamepadButton b) => new(action, InputSource.GamepadButton, (int)b, Vector2.UnitX);
    /// <summary>An axis used as a button: <paramref name="positive"/> picks which half presses it.</summary>
    public static InputBinding Button(GameAction action, GamepadAxis a, bool positive = true) => new(action, InputSource.GamepadAxis, (int)a, positive ? Vector2.UnitX : -Vector2.UnitX);
    public static InputBinding Wheel(GameAction action, int direction = 0) => new(action, InputSource.MouseWheel, Math.Sign(direction), Vector2.UnitX);
    public static InputBinding Axis(GameAction action, Key key, Vector2 direction) => new(action, InputSource.Key, (int)key, direction);
    public static InputBinding Axis(GameAction action, GamepadAxis a, Vector2 direction, float scale = 1f) => new(action, InputSource.GamepadAxis, (int)a, direction, scale);
    public static InputBinding Motion(GameAction action, Vector2 perPixel, float scale) => new(action, InputSource.MouseMotion, 0, perPixel, scale);
}

/// <summary>
/// Gameplay actions read from <see cref="InputState"/> through one binding table, keys, mouse and
/// gamepad alike. The table is plain data: a settings screen may add, remove or replace rows at any
/// time, and <see cref="ToText"/> / <see cref="TryLoad"/> keep it in the settings store. Reading an
/// action walks the table and allocates nothing.
/// </summary>
public sealed class InputActions
{
    /// <summary>How far an axis must go to count as a pressed button.</summary>
    public const float PressThreshold = 0.5f;

    private readonly InputState _input;
    private readonly List<InputBinding> _bindings = new();

    public InputActions(InputState input)
    {
        _input = input;
        ResetToDefaults();
    }

    /// <summary>Stick deflection below this counts as none, then the rest is rescaled to 0..1.</summary>
    public float StickDeadZone
    {
        get => _deadZone;
        // A setting read from a file or a slider must not turn every stick reading into NaN.
        set { if (float.IsFinite(value)) _deadZone = Math.Clamp(value, 0f, 0.95f); }
    }

    private float _deadZone = 0.15f;

    /// <summary>Multiplies every look binding (a sensitivity slider's value).</summary>
    public float LookSensitivity
    {
        get => _lookSensitivity;
        set { if (float.IsFinite(value)) _lookSensitivity = value; }
    }

    private float _lookSensitivity = 1f;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>The table a fresh game starts with: WASD and mouse, and a standard gamepad.</summary>
    public static IReadOnlyList<InputBinding> Defaults { get; } = new[]
    {
        InputBinding.Axis(GameAction.Move, Key.W, new Vector2(0, 1)),
        InputBinding.Axis(GameAction.Move, Key.S, new Vector2(0, -1)),
        InputBinding.Axis(GameAction.Move, Key.A, new Vector2(-1, 0)),
        InputBinding.Axis(GameAction.Move, Key.D, new Vector2(1, 0)),
        InputBinding.Axis(GameAction.Move, Key.Up, new Vector2(0, 1)),
        InputBinding.Axis(GameAction.Move, Key.Down, new Vector2(0, -1)),
        InputBinding.Axis(GameAction.Move, Key.Left, new Vector2(-1, 0)),
        InputBinding.Axis(GameAction.Move, Key.Right, new Vector2(1, 0)),
        InputBinding.Axis(GameAction.Move, GamepadAxis.LeftStickX, new Vector2(1, 0)),
        InputBinding.Axis(GameAction.Move, GamepadAxis.LeftStickY, new Vector2(0, -1)),
        InputBinding.Motion(GameAction.Look, new Vector2(1, -1), 0.12f),
        InputBinding.Axis(GameAction.Look, GamepadAxis.RightStickX, new Vector2(1, 0), 180f),
        InputBinding.Axis(GameAction.Look, GamepadAxis.RightStickY, new Vector2(0, -1), 120f),
        InputBinding.Button(GameAction.Fire, MouseButton.Left),
        InputBinding.Button(GameAction.Fire, GamepadAxis.RightTrigger),
        InputBinding.Button(GameAction.Aim, MouseButton.Right),
        InputBinding.Button(GameAction.Aim, GamepadAxis.LeftTrigger),
        InputBinding.Button(GameAction.Reload, Key.R),
        InputBinding.Button(GameAction.Reload, GamepadButton.FaceLeft),
        InputBinding.Button(GameAction.Use, Key.E),
        InputBinding.Button(GameAction.Use, Key.F),
        InputBinding.Button(GameAction.Use, GamepadButton.FaceUp),
        InputBinding.Button(GameAction.Jump, Key.Space),
        InputBinding.Button(GameAction.Jump, GamepadButton.FaceDown),
        InputBinding.Button(GameAction.Crouch, Key.LeftControl),
        InputBinding.Button(GameAction.Crouch, Key.C),
        InputBinding.Button(GameAction.Crouch, GamepadButton.FaceRight),
        InputBinding.Button(GameAction.SwitchWeapon, Key.Q),
        InputBinding.Wheel(GameAction.SwitchWeapon),
        InputBinding.Button(GameAction.SwitchWeapon, GamepadButton.RightBumper),
        InputBinding.Button(GameAction.Pause, Key.Escape),
        InputBinding.Button(GameAction.Pause, Key.P),
        InputBinding.Button(GameAction.Pause, GamepadButton.Start),
    };

    public void ResetToDefaults()
    {
        _bindings.Clear();
        _bindings.AddRange(Defaults);
    }

    public void Bind(InputBinding binding) => _bindings.Add(binding);

    /// <summary>Removes every row binding <paramref name="action"/> to that source and code; returns how many went.</summary>
    public int Unbind(GameAction action, InputSource source, int code) =>
        _bindings.RemoveAll(b => b.Action == action && b.Source == source && b.Code == code);

    public void Clear(GameAction action) => _bindings.RemoveAll(b => b.Action == action);

    /// <summary>Replaces an action's rows from one source kind (say, its keys) with a single row.</summary>
    public void Rebind(GameAction action, InputSource source, InputBinding replacement)
    {
        _bindings.RemoveAll(b => b.Action == action && b.Source == source);
        _bindings.Add(replacement);
    }

    // ---- reading -------------------------------------------------------------------------------

    public bool IsDown(GameAction action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Action == action && Held(b, previous: false)) return true;
        }
        return false;
    }

    /// <summary>Some binding of the action went down since the previous frame.</summary>
    public bool WasPressed(GameAction action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Action != action) continue;
            switch (b.Source)
            {
                case InputSource.Key: if (_input.WasPressed((Key)b.Code)) return true; break;
                case InputSource.MouseButton: if (_input.WasPressed((MouseButton)b.Code)) return true; break;
                case InputSource.GamepadButton: if (_input.WasPressed((GamepadButton)b.Code)) return true; break;
                case InputSource.MouseWheel: if (Held(b, false)) return true; break;
                case InputSource.GamepadAxis: if (Held(b, false) && !Held(b, true)) return true; break;
            }
        }
        return false;
    }

    public bool WasReleased(GameAction action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Action != action) continue;
            switch (b.Source)
            {
                case InputSource.Key: if (_input.WasReleased((Key)b.Code)) return true; break;
                case InputSource.MouseButton: if (_input.WasReleased((MouseButton)b.Code)) return true; break;
                case InputSource.GamepadButton: if (_input.WasReleased((GamepadButton)b.Code)) return true; break;
                case InputSource.GamepadAxis: if (!Held(b, false) && Held(b, true)) return true; break;
            }
        }
        return false;
    }

    /// <summary>The move direction this frame: x right, y forwards, no longer than 1.</summary>
    public Vector2 Move
    {
        get
        {
            var v = Sum(GameAction.Move, 0);
            float len = v.Length();
            return len > 1f ? v / len : v;
        }
    }

    /// <summary>Degrees to turn this frame (x right, y up): mouse motion as it came, sticks over <paramref name="frameSeconds"/>.</summary>
    public Vector2 Look(float frameSeconds) => Sum(GameAction.Look, frameSeconds) * LookSensitivity;

    private Vector2 Sum(GameAction action, float seconds)
    {
        var v = Vector2.Zero;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Action != action) continue;
            switch (b.Source)
            {
                case InputSource.Key: if (_input.IsDown((Key)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.MouseButton: if (_input.IsDown((MouseButton)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.GamepadButton: if (_input.IsDown((GamepadButton)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.MouseMotion: v += _input.MouseDelta * b.Direction * b.Scale; break;
                case InputSource.MouseWheel: v += b.Direction * (_input.Wheel * b.Scale); break;
                case InputSource.GamepadAxis:
                    float a = DeadZoned(_input.Axis((GamepadAxis)b.Code));
                    // Look from a stick is a rate; everything else is a position.
                    v += b.Direction * (a * b.Scale * (action == GameAction.Look ? seconds : 1f));
                    break;
            }
        }
        return v;
    }

    private float DeadZoned(float a)
    {
        float m = MathF.Abs(a);
        if (m <= StickDeadZone) return 0;
        return MathF.Sign(a) * (m - StickDeadZone) / (1f - StickDeadZone);
    }

    private bool Held(in InputBinding b, bool previous)
    {
        switch (b.Source)
        {
            case InputSource.Key: return _input.IsDown((Key)b.Code);
            case InputSource.MouseButton: return _input.IsDown((MouseButton)b.Code);
            case InputSource.GamepadButton: return _input.IsDown((GamepadButton)b.Code);
            case InputSource.MouseWheel:
                if (previous) return false;
                float w = _input.Wheel;
                return b.Code == 0 ? w != 0 : MathF.Sign(w) == b.Code;
            case InputSource.GamepadAxis:
                float a = previous ? _input.PreviousAxis((GamepadAxis)b.Code) : _input.Axis((GamepadAxis)b.Code);
                return a * MathF.Sign(b.Direction.X == 0 ? 1 : b.Direction.X) > PressThreshold;
            default: return false;
        }
    }

    // ---- keeping the table ---------------------------------------------------------------------

    /// <summary>The table as text, one row per line: action, source, code, direction x and y, scale.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var b in _bindings)
            sb.Append(CultureInfo.InvariantCulture, $"{b.Action} {b.Source} {b.Code} {b.Direction.X} {b.Direction.Y} {b.Scale}\n");
        return sb.ToString();
    }

    /// <summary>Replaces the table with one written by <see cref="ToText"/>; on any bad row keeps the table as it was and logs why.</summary>
    public bool TryLoad(string text, Log? log = null)
    {
        var rows = new List<InputBinding>();
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var ci = CultureInfo.InvariantCulture;
            if (parts.Length != 6
                || !Enum.TryParse<GameAction>(parts[0], out var action) || !Enum.IsDefined(action)
                || !Enum.TryParse<InputSource>(parts[1], out var source) || !Enum.IsDefined(source)
                || !int.TryParse(parts[2], NumberStyles.Integer, ci, out int code)
                || !float.TryParse(parts[3], NumberStyles.Float, ci, out float dx)
                || !float.TryParse(parts[4], NumberStyles.Float, ci, out float dy)
                || !float.TryParse(parts[5], NumberStyles.Float, ci, out float scale)
                // One NaN row would turn every reading of its action into NaN.
                || !float.IsFinite(dx) || !float.IsFinite(dy) || !float.IsFinite(scale))
            {
                log?.Error($"input bindings, line {line}: cannot read '{raw}'; bindings unchanged");
                return false;
            }
            rows.Add(new InputBinding(action, source, code, new Vector2(dx, dy), scale));
        }
        _bindings.Clear();
        _bindings.AddRange(rows);
        return true;
    }
}
