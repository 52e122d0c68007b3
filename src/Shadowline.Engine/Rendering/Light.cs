namespace Shadowline.Engine;

public enum LightKind { Directional, Point }

/// <summary>A light: directional along its forward, or a point light with a range.</summary>
public sealed class Light : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;

    public void OnActivated() => Engine!.Rendering.Lights.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Lights.Remove(this);
}
