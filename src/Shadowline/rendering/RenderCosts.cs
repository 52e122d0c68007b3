namespace Shadowline.Rendering;

/// <summary>
/// Parts of the frame the render benchmarks switch off one at a time, to show what each costs.
/// All on in the game.
/// </summary>
internal sealed class RenderCosts
{
    public bool Textures = true;
    public bool ShadowTaps = true;
    public bool Sky = true;
    public bool TargetViews = true;
    public bool ScreenViews = true;
    public bool Overlay = true;
    public bool Transparent = true;

    /// <summary>Called after each part of the frame with its name, when set (a profiler waits for the GPU and takes the time).</summary>
    public Action<int>? PartDone;

    public static readonly string[] Parts = { "batches and settings", "shadow map", "target views", "screen views", "onto the screen" };

    public void Done(int part) => PartDone?.Invoke(part);
}
