namespace Shadowline.Engine;

/// <summary>
/// A picture a camera draws into and a UI image can show. The engine holds only its size; the
/// desktop host makes the real texture the first time it is drawn into.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The host's slot for the real texture; -1 until it has one.</summary>
    public int HostSlot { get; set; } = -1;

    /// <summary>Frames drawn into it so far; a UI image over a texture never drawn shows nothing.</summary>
    public int DrawnFrames { get; set; }
}
