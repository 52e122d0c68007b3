namespace Shadowline.Engine;

/// <summary>
/// What the renderer draws this frame: active shapes, cameras and lights, kept as they activate
/// and deactivate so that drawing walks flat lists and looks nothing up.
/// </summary>
public sealed class RenderWorld
{
    public RenderList<ShapeRenderer> Shapes { get; } = new(static c => ref c.RenderSlot);
    public RenderList<Camera> Cameras { get; } = new(static c => ref c.RenderSlot);
    public RenderList<Light> Lights { get; } = new(static c => ref c.RenderSlot);
    public RenderList<Billboard> Billboards { get; } = new(static c => ref c.RenderSlot);
    public ParticlePool Particles { get; } = new();
    public LineBatch Lines { get; } = new();

    /// <summary>The camera drawn through: the earliest activated one still active.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;
}
