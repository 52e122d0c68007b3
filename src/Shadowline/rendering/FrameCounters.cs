namespace Shadowline.Rendering;

/// <summary>What the last frame cost the renderer, for the F2 overlay and the benchmarks.</summary>
public sealed class FrameCounters
{
    /// <summary>Mesh draws in the views (static batches and single shapes).</summary>
    public int Draws;
    /// <summary>Mesh draws into the shadow map.</summary>
    public int ShadowDraws;
    /// <summary>Shapes and batches left out because they were out of view.</summary>
    public int Culled;
    public int Views;
    /// <summary>Lights the views sent to the shader.</summary>
    public int Lights;

    public void Clear() => Draws = ShadowDraws = Culled = Views = Lights = 0;
}
