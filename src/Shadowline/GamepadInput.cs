using Raylib_cs;
using Shadowline.Engine;
using PadButton = Shadowline.Engine.GamepadButton;
using PadAxis = Shadowline.Engine.GamepadAxis;

namespace Shadowline;

/// <summary>Feeds the first connected gamepad into the engine's input state; call once per frame before the engine's frame.</summary>
public static class GamepadInput
{
    public static void Poll(InputState input, int gamepad = 0)
    {
        bool connected = Raylib.IsGamepadAvailable(gamepad);
        if (connected != input.GamepadConnected) input.SetGamepadConnected(connected);
        if (!connected) return;
        // Our button and axis numbers are the desktop's.
        for (int b = 1; b < InputState.GamepadButtonCount; b++)
            input.SetGamepadButton((PadButton)b, Raylib.IsGamepadButtonDown(gamepad, (Raylib_cs.GamepadButton)b));
        for (int a = 0; a < 4; a++)
            input.SetGamepadAxis((PadAxis)a, Raylib.GetGamepadAxisMovement(gamepad, (Raylib_cs.GamepadAxis)a));
        // Triggers rest at -1 on the desktop; ours run from 0.
        input.SetGamepadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
