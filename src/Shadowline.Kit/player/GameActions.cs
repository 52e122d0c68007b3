using System.Numerics;
using System.Runtime.CompilerServices;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>What the player means, whatever device says it.</summary>
public enum GameAction
{
    /// <summary>A direction: x to the right, y forwards, length at most 1.</summary>
    Move,
    /// <summary>Degrees to turn this frame: x to the right, y upwards.</summary>
    Look,
    Fire, Aim, Reload, Use, Jump, Crouch, SwitchWeapon, Pause,
    /// <summary>Held with forwards: run.</summary>
    Run,
    /// <summary>Takes the weapon in slot 1 (the knife), 2 (the pistol), 3 (the rifle or crossbow), 4 (the grenades).</summary>
    Weapon1, Weapon2, Weapon3, Weapon4,
    /// <summary>Switches automatic fire, in a level that offers it (the game's HUD button).</summary>
    AutoFire,
    /// <summary>Shows or hides the level's briefing (the game's HUD button).</summary>
    Briefing,
}

/// <summary>
/// The player's binding table: one per engine, on its input, starting from <see cref="Defaults"/>.
/// A settings screen changes rows on it; every reader holds the same table.
/// </summary>
public static class GameActions
{
    private static readonly ConditionalWeakTable<GameEngine, InputActions<GameAction>> PerEngine = new();

    /// <summary>The engine's table, made with the defaults the first time it is asked for.</summary>
    public static InputActions<GameAction> For(GameEngine engine) => PerEngine.GetValue(engine, e => new InputActions<GameAction>(e.Input, Defaults));

    /// <summary>The move direction this frame: x right, y forwards, no longer than 1.</summary>
    public static Vector2 Move(this InputActions<GameAction> actions) => actions.Direction(GameAction.Move);

    /// <summary>Degrees to turn this frame (x right, y up): mouse motion as it came, sticks over <paramref name="frameSeconds"/>.</summary>
    public static Vector2 Look(this InputActions<GameAction> actions, float frameSeconds) => actions.Turn(GameAction.Look, frameSeconds);

    /// <summary>The table a fresh game starts with: WASD and mouse, and a standard gamepad.</summary>
    public static IReadOnlyList<InputBinding<GameAction>> Defaults { get; } = new[]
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
        InputBinding.Button(GameAction.Run, Key.LeftShift),
        InputBinding.Button(GameAction.Run, GamepadButton.LeftStickClick),
        InputBinding.Button(GameAction.Weapon1, Key.One),
        InputBinding.Button(GameAction.Weapon2, Key.Two),
        InputBinding.Button(GameAction.Weapon3, Key.Three),
        InputBinding.Button(GameAction.Weapon4, Key.Four),
        InputBinding.Button(GameAction.AutoFire, Key.F),
        InputBinding.Button(GameAction.AutoFire, GamepadButton.DPadUp),
        InputBinding.Button(GameAction.Briefing, Key.Tab),
        InputBinding.Button(GameAction.Briefing, GamepadButton.Select),
    };
}
