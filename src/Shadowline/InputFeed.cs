using System.Numerics;
using Shadowline.Engine;

namespace Shadowline;

/// <summary>The window's view of the keyboard and mouse since its last poll.</summary>
public interface IDeviceInput
{
    /// <summary>The next key pressed since the last poll, in order; 0 when there are no more.</summary>
    int NextPressedKey();

    bool IsKeyDown(int key);

    bool WasKeyReleased(int key);

    /// <summary>
    /// The next mouse button change since the last poll, in the order they happened; false when
    /// there are no more. A press and release between two polls are two changes, so a quick
    /// click is never lost.
    /// </summary>
    bool NextButtonEdge(out MouseButton button, out bool down);

    Vector2 MouseDelta { get; }

    Vector2 MousePosition { get; }

    float Wheel { get; }
}

/// <summary>
/// Passes the window's keyboard and mouse into the engine's input once a frame. Only changes
/// are passed, so a key a script holds down stays down until the real keyboard says otherwise,
/// and a press and release between two polls both arrive, as a tap (keys through the window's
/// queue of pressed keys, mouse buttons through the device's queue of button changes).
/// </summary>
public static class InputFeed
{
    // Our key codes are the window's, so every named key is passed through by value.
    private static readonly int[] KeyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();
    private static readonly bool[] Named = NamedCodes();

    private static bool[] NamedCodes()
    {
        var named = new bool[InputState.KeyCount];
        foreach (var code in KeyCodes) named[code] = true;
        return named;
    }

    public static void Feed(IDeviceInput device, InputState input)
    {
        int pressed;
        while ((pressed = device.NextPressedKey()) != 0)
        {
            // Releases are only read for named keys; any other would be held down for good.
            if ((uint)pressed >= (uint)Named.Length || !Named[pressed]) continue;
            input.SetKey((Key)pressed, true);
            if (!device.IsKeyDown(pressed)) input.SetKey((Key)pressed, false);
        }
        foreach (var code in KeyCodes)
            if (device.WasKeyReleased(code)) input.SetKey((Key)code, false);
        while (device.NextButtonEdge(out var button, out var down)) input.SetMouseButton(button, down);
        var delta = device.MouseDelta;
        if (delta != Vector2.Zero) input.MoveMouse(delta.X, delta.Y);
        var position = device.MousePosition;
        input.SetMousePosition(position.X, position.Y);
        var wheel = device.Wheel;
        if (wheel != 0) input.AddWheel(wheel);
    }
}
