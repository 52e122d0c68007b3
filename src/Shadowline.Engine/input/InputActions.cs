using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shadowline.Engine;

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
/// One row of a binding table: a device input and the action it works. For button actions the
/// source counts as held when a key or button is down, a wheel turned this frame, or an axis
/// (times the sign of <see cref="Direction"/>.X) is past the press threshold. For a direction or a
/// turn (<see cref="InputActions{TAction}.Direction"/>, <see cref="InputActions{TAction}.Turn"/>)
/// the source's value (1 for a held key or button) times <see cref="Direction"/> times
/// <see cref="Scale"/> is added to the action's vector: for a turn, Scale is degrees per pixel of
/// mouse motion or degrees per second of full stick deflection.
/// </summary>
public readonly record struct InputBinding<TAction>(TAction Action, InputSource Source, int Code, Vector2 Direction, float Scale = 1f)
    where TAction : struct, Enum;

/// <summary>Rows of a binding table, for any action type: <c>InputBinding.Button(MyAction.Jump, Key.Space)</c>.</summary>
public static class InputBinding
{
    public static InputBinding<T> Button<T>(T action, Key key) where T : struct, Enum => new(action, InputSource.Key, (int)key, Vector2.UnitX);
    public static InputBinding<T> Button<T>(T action, MouseButton b) where T : struct, Enum => new(action, InputSource.MouseButton, (int)b, Vector2.UnitX);
    public static InputBinding<T> Button<T>(T action, GamepadButton b) where T : struct, Enum => new(action, InputSource.GamepadButton, (int)b, Vector2.UnitX);
    /// <summary>An axis used as a button: <paramref name="positive"/> picks which half presses it.</summary>
    public static InputBinding<T> Button<T>(T action, GamepadAxis a, bool positive = true) where T : struct, Enum =>
        new(action, InputSource.GamepadAxis, (int)a, positive ? Vector2.UnitX : -Vector2.UnitX);
    public static InputBinding<T> Wheel<T>(T action, int direction = 0) where T : struct, Enum => new(action, InputSource.MouseWheel, Math.Sign(direction), Vector2.UnitX);
    public static InputBinding<T> Axis<T>(T action, Key key, Vector2 direction) where T : struct, Enum => new(action, InputSource.Key, (int)key, direction);
    public static InputBinding<T> Axis<T>(T action, GamepadAxis a, Vector2 direction, float scale = 1f) where T : struct, Enum =>
        new(action, InputSource.GamepadAxis, (int)a, direction, scale);
    public static InputBinding<T> Motion<T>(T action, Vector2 perPixel, float scale) where T : struct, Enum => new(action, InputSource.MouseMotion, 0, perPixel, scale);
}

/// <summary>What every binding table shares.</summary>
public static class InputActions
{
    /// <summary>How far an axis must go to count as a pressed button.</summary>
    public const float PressThreshold = 0.5f;
}

/// <summary>
/// Actions of the caller's own type (<typeparamref name="TAction"/>, an enum the engine knows
/// nothing of) read from <see cref="InputState"/> through one binding table, keys, mouse and
/// gamepad alike. The table is plain data: a settings screen may add, remove or replace rows at any
/// time, and <see cref="ToText"/> / <see cref="TryLoad"/> keep it as text. Reading an action walks
/// the table and allocates nothing.
/// </summary>
public sealed class InputActions<TAction> where TAction : struct, Enum
{
    private readonly InputState _input;
    private readonly List<InputBinding<TAction>> _bindings = new();

    /// <param name="input">The device state the table reads.</param>
    /// <param name="defaults">The table a fresh game starts with, and <see cref="ResetToDefaults"/> goes back to.</param>
    public InputActions(InputState input, IReadOnlyList<InputBinding<TAction>> defaults)
    {
        _input = input;
        Defaults = defaults;
        ResetToDefaults();
    }

    public IReadOnlyList<InputBinding<TAction>> Defaults { get; }

    /// <summary>Stick deflection below this counts as none, then the rest is rescaled to 0..1.</summary>
    public float StickDeadZone
    {
        get => _deadZone;
        // A setting read from a file or a slider must not turn every stick reading into NaN.
        set { if (float.IsFinite(value)) _deadZone = Math.Clamp(value, 0f, 0.95f); }
    }

    private float _deadZone = 0.15f;

    /// <summary>Multiplies every <see cref="Turn"/> reading (a sensitivity slider's value).</summary>
    public float LookSensitivity
    {
        get => _lookSensitivity;
        set { if (float.IsFinite(value)) _lookSensitivity = value; }
    }

    private float _lookSensitivity = 1f;

    public IReadOnlyList<InputBinding<TAction>> Bindings => _bindings;

    /// <summary>Grows at every change of the table, so that what shows its keys (a label) redraws only then.</summary>
    public int Version { get; private set; }

    public void ResetToDefaults()
    {
        _bindings.Clear();
        _bindings.AddRange(Defaults);
        Version++;
    }

    public void Bind(InputBinding<TAction> binding)
    {
        _bindings.Add(binding);
        Version++;
    }

    /// <summary>Removes every row binding <paramref name="action"/> to that source and code; returns how many went.</summary>
    public int Unbind(TAction action, InputSource source, int code)
    {
        Version++;
        return _bindings.RemoveAll(b => Same(b.Action, action) && b.Source == source && b.Code == code);
    }

    public void Clear(TAction action)
    {
        _bindings.RemoveAll(b => Same(b.Action, action));
        Version++;
    }

    /// <summary>Replaces an action's rows from one source kind (say, its keys) with a single row.</summary>
    public void Rebind(TAction action, InputSource source, InputBinding<TAction> replacement)
    {
        _bindings.RemoveAll(b => Same(b.Action, action) && b.Source == source);
        _bindings.Add(replacement);
        Version++;
    }

    // Devirtualised for enums: no boxing, no call.
    private static bool Same(TAction a, TAction b) => EqualityComparer<TAction>.Default.Equals(a, b);

    // ---- reading -------------------------------------------------------------------------------

    public bool IsDown(TAction action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (Same(b.Action, action) && Held(b, previous: false)) return true;
        }
        return false;
    }

    /// <summary>Some binding of the action went down since the previous frame.</summary>
    public bool WasPressed(TAction action)
    {
        if (_input.NoEdges) return false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!Same(b.Action, action)) continue;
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

    public bool WasReleased(TAction action)
    {
        if (_input.NoEdges) return false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!Same(b.Action, action)) continue;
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

    /// <summary>An action read as a direction this frame (a move: x right, y forwards), no longer than 1.</summary>
    public Vector2 Direction(TAction action)
    {
        var v = Sum(action, rateSeconds: null);
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    /// <summary>
    /// An action read as degrees to turn this frame (a look: x right, y up): mouse motion as it
    /// came, sticks as rates over <paramref name="frameSeconds"/>, all times <see cref="LookSensitivity"/>.
    /// </summary>
    public Vector2 Turn(TAction action, float frameSeconds) => Sum(action, frameSeconds) * LookSensitivity;

    /// <summary>The action's rows summed; a stick is a position, or a rate over <paramref name="rateSeconds"/> when given.</summary>
    private Vector2 Sum(TAction action, float? rateSeconds)
    {
        var v = Vector2.Zero;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!Same(b.Action, action)) continue;
            switch (b.Source)
            {
                case InputSource.Key: if (_input.IsDown((Key)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.MouseButton: if (_input.IsDown((MouseButton)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.GamepadButton: if (_input.IsDown((GamepadButton)b.Code)) v += b.Direction * b.Scale; break;
                case InputSource.MouseMotion: v += _input.MouseDelta * b.Direction * b.Scale; break;
                case InputSource.MouseWheel: v += b.Direction * (_input.Wheel * b.Scale); break;
                case InputSource.GamepadAxis:
                    float a = DeadZoned(_input.Axis((GamepadAxis)b.Code));
                    v += b.Direction * (a * b.Scale * (rateSeconds ?? 1f));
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

    private bool Held(in InputBinding<TAction> b, bool previous)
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
                return a * MathF.Sign(b.Direction.X == 0 ? 1 : b.Direction.X) > InputActions.PressThreshold;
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
        var rows = new List<InputBinding<TAction>>();
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var ci = CultureInfo.InvariantCulture;
            if (parts.Length != 6
                || !Enum.TryParse<TAction>(parts[0], out var action) || !Enum.IsDefined(action)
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
            rows.Add(new InputBinding<TAction>(action, source, code, new Vector2(dx, dy), scale));
        }
        _bindings.Clear();
        _bindings.AddRange(rows);
        Version++;
        return true;
    }
}
