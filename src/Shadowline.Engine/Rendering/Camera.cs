namespace Shadowline.Engine;

/// <summary>The camera the renderer draws through: the first active one, looking along its forward.</summary>
public sealed class Camera : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.05f;

    public float Far { get; set; } = 500f;

    public Color Background { get; set; } = new(30, 34, 44);

    public void OnActivated() => Engine!.Rendering.Cameras.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Cameras.Remove(this);

    public bool WorldToScreen(System.Numerics.Vector3 world, System.Numerics.Vector2 viewportSize, out System.Numerics.Vector2 screen) => CameraProjection.WorldToScreen(this, world, viewportSize, out screen);

    public Ray ScreenToRay(System.Numerics.Vector2 screen, System.Numerics.Vector2 viewportSize) => CameraProjection.ScreenToRay(this, screen, viewportSize);
}
