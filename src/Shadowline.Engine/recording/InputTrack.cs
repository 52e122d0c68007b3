namespace Shadowline.Engine.Recording;

/// <summary>
/// The layout of an input track: one record a frame, as the frame sampled its input, each
/// saying only what differs from the frame before. A record starts with a varint of
/// <see cref="Section"/> flags and holds the sections they name, in the order of their bits. A
/// record of no flags stands for a run of unchanged frames: a varint count follows. The first
/// record is the baseline: what was held before the first frame (buttons down, the gamepad's
/// axes, the window's focus and size, the frame length), never a frame itself.
/// </summary>
public static class InputTrack
{
    /// <summary>The sections of a record, by bit.</summary>
    [Flags]
    public enum Section
    {
        None = 0,
        /// <summary>Mouse motion in whole pixels: two zigzag varints, x and y.</summary>
        Motion = 1,
        /// <summary>The frame's length in seconds (float): it holds for the frames after until another.</summary>
        Length = 2,
        /// <summary>Keys: a count, then each key's code (varint) and state byte.</summary>
        Keys = 4,
        /// <summary>Mouse buttons: a count, then each button (byte) and state byte.</summary>
        Mouse = 8,
        /// <summary>The control under the pointer changed or the pointer moved: a path reference.</summary>
        Pointer = 16,
        /// <summary>The wheel's turn this frame (float).</summary>
        Wheel = 32,
        /// <summary>The state digest before this frame ran (64 bits).</summary>
        Digest = 64,
        /// <summary>Mouse motion that is not whole pixels: two floats.</summary>
        MotionExact = 128,
        /// <summary>Gamepad: a count of buttons (byte, state byte), a count of axes (byte, float), connected (byte).</summary>
        Pad = 256,
        /// <summary>The window: focused (byte), the interface's width and height (varints).</summary>
        Window = 512,
        /// <summary>Interface clicks made before the frame: a count, then each one's kind (byte) and path reference.</summary>
        Clicks = 1024,
    }

    /// <summary>Bits of a button's state byte.</summary>
    public const int Held = 1, WentDown = 2, CameUp = 4;

    /// <summary>Kinds of a click before a frame.</summary>
    public const byte Click = 0, ToggleOn = 1, ToggleOff = 2;

    /// <summary>The longest object path a track keeps, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = 64 * 1024;

    /// <summary>Most entries one section may hold (more buttons than any device has means a broken track).</summary>
    public const int MaxEntries = InputState.KeyCount;
}

/// <summary>
/// One frame of a track as read back: its length, the buttons whose state is not simply the held
/// state of the frame before, motion, the pointer's control, the window, clicks made before it
/// and, on some frames, the digest of the state before it. One object is filled frame after
/// frame, so reading allocates nothing but the paths, once each.
/// </summary>
public sealed class RecordedFrame
{
    internal readonly ButtonKind[] ButtonKinds = new ButtonKind[3 * InputTrack.MaxEntries];
    internal readonly int[] ButtonCodes = new int[3 * InputTrack.MaxEntries];
    internal readonly byte[] ButtonStates = new byte[3 * InputTrack.MaxEntries];
    internal readonly int[] AxisCodes = new int[InputState.GamepadAxisCount];
    internal readonly float[] AxisValues = new float[InputState.GamepadAxisCount];
    internal readonly List<byte> ClickKinds = new();
    internal readonly List<string> ClickPaths = new();

    public float Length { get; internal set; }
    internal int ButtonCount;
    internal int AxisCount;
    internal bool? Connected;
    public System.Numerics.Vector2 Motion { get; internal set; }
    public float Wheel { get; internal set; }
    internal bool HasPointer;
    /// <summary>The path of the control under the pointer, when <see cref="HasPointer"/>; null for none.</summary>
    internal string? PointerPath;
    internal bool HasWindow;
    internal bool Focused;
    internal int ScreenWidth, ScreenHeight;
    public ulong? Digest { get; internal set; }

    internal void Clear()
    {
        ButtonCount = AxisCount = 0;
        ClickKinds.Clear();
        ClickPaths.Clear();
        Connected = null;
        Motion = default;
        Wheel = 0;
        HasPointer = HasWindow = false;
        PointerPath = null;
        Digest = null;
    }
}
