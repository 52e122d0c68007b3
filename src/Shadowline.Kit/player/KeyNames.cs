using System.Text;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

/// <summary>How keys, buttons and the keys of an action are named on screen: "E", "Esc", "Mouse 1".</summary>
public static class KeyNames
{
    /// <summary>A key's short name, as printed on a key cap.</summary>
    public static string Of(Key key) => key switch
    {
        >= Key.Zero and <= Key.Nine => ((char)('0' + (key - Key.Zero))).ToString(),
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftSuper or Key.RightSuper => "Super",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    public static string Of(MouseButton button) => button switch
    {
        MouseButton.Left => "Left click",
        MouseButton.Right => "Right click",
        _ => "Middle click",
    };

    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Select => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.LeftStickClick => "Left stick click",
        GamepadButton.RightStickClick => "Right stick click",
        _ => button.ToString(),
    };

    public static string Of(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftStickX or GamepadAxis.LeftStickY => "Left stick",
        _ => "Right stick",
    };

    /// <summary>One row's input by name; null for mouse motion, which has none to show.</summary>
    public static string? Of<T>(in InputBinding<T> b) where T : struct, Enum => b.Source switch
    {
        InputSource.Key => Of((Key)b.Code),
        InputSource.MouseButton => Of((MouseButton)b.Code),
        InputSource.MouseWheel => b.Code > 0 ? "Wheel up" : b.Code < 0 ? "Wheel down" : "Wheel",
        InputSource.GamepadButton => Of((GamepadButton)b.Code),
        InputSource.GamepadAxis => Of((GamepadAxis)b.Code),
        _ => null,
    };

    private static bool IsGamepad(InputSource s) => s is InputSource.GamepadButton or InputSource.GamepadAxis;

    /// <summary>
    /// The keyboard and mouse inputs bound to an action, joined: "E", "Q / Wheel"; or, with
    /// <paramref name="gamepad"/>, its gamepad inputs. "none" when it has none.
    /// </summary>
    public static string For(InputActions<GameAction> actions, GameAction action, bool gamepad = false)
    {
        var sb = new StringBuilder();
        var bindings = actions.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Action != action || IsGamepad(b.Source) != gamepad || Of(b) is not { } name) continue;
            if (sb.ToString().Contains(name, StringComparison.Ordinal)) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(name);
        }
        return sb.Length == 0 ? "none" : sb.ToString();
    }

    /// <summary>The first keyboard or mouse input of an action, for a short hint ("[R] RELOAD"); empty when it has none.</summary>
    public static string First(InputActions<GameAction> actions, GameAction action)
    {
        var bindings = actions.Bindings;
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].Action == action && !IsGamepad(bindings[i].Source) && Of(bindings[i]) is { } name) return name;
        return "";
    }
}

/// <summary>
/// A caption that names the key of its action, "[R] RELOAD", and follows the binding table:
/// the text is made again only when the table changes, so a steady frame allocates nothing.
/// </summary>
public sealed class KeyLabel : Component, IEveryFrame
{
    public Text? Text;
    public GameAction Action;
    public string Caption = "";

    private InputActions<GameAction>? _actions;
    private int _seen = -1;

    public void EveryFrame()
    {
        var actions = _actions ??= GameActions.For(Engine!);
        if (actions.Version == _seen || Text == null) return;
        _seen = actions.Version;
        var key = KeyNames.First(actions, Action);
        Text.Content = key.Length == 0 ? Caption : $"[{key}] {Caption}";
    }
}
