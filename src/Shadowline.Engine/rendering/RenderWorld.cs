namespace Shadowline.Engine;

/// <summary>
/// What the renderer draws this frame: active shapes, cameras and lights, kept as they activate
/// and deactivate so that drawing walks flat lists and looks nothing up. Opaque static shapes
/// live in <see cref="StaticBatches"/>; all others in <see cref="DynamicShapes"/>.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Every active shape, static or not.</summary>
    public SlotList<ShapeRenderer> Shapes { get; } = new(static c => ref c.RenderSlot);

    /// <summary>Active shapes drawn one by one: moving ones, translucent ones, overlay ones.</summary>
    public SlotList<ShapeRenderer> DynamicShapes { get; } = new(static c => ref c.DynamicSlot);

    public StaticBatcher StaticBatches { get; } = new();

    public SlotList<Camera> Cameras { get; } = new(static c => ref c.RenderSlot);
    public SlotList<Light> Lights { get; } = new(static c => ref c.RenderSlot);
    public SlotList<Billboard> Billboards { get; } = new(static c => ref c.RenderSlot);
    public ParticlePool Particles { get; } = new();
    public LineBatch Lines { get; } = new();

    public RenderSettings Settings { get; } = new();

    /// <summary>A world to draw once off-screen ahead of this one's next scene (a rehearsal's).</summary>
    public ScenePreview Preview { get; } = new();

    /// <summary>The camera drawn to the screen: the earliest activated one still active that has no target texture.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = Cameras.Packed();
            for (int i = 0; i < cameras.Length; i++)
                if (cameras[i].Target == null) return cameras[i];
            return null;
        }
    }

    internal void AddShape(ShapeRenderer s)
    {
        Shapes.Add(s);
        Refile(s);
    }

    internal void RemoveShape(ShapeRenderer s)
    {
        Shapes.Remove(s);
        DynamicShapes.Remove(s);
        StaticBatches.Remove(s);
    }

    /// <summary>Puts a live shape where it now belongs, after a change of material, shape or static flag.</summary>
    internal void Refile(ShapeRenderer s)
    {
        if (s.WantsBatch && s.Object.Layer != Layers.Overlay)
        {
            DynamicShapes.Remove(s);
            StaticBatches.Add(s);
        }
        else
        {
            StaticBatches.Remove(s);
            DynamicShapes.Add(s);
        }
    }
}
