namespace Shadowline.Engine;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light. Directional and spot lights shine along their object's forward (-Z); point and spot
/// lights fade to nothing at <see cref="Range"/>. When more lights are active than the renderer
/// takes, <see cref="LightSelection"/> picks the ones that matter most to the view.
/// </summary>
public sealed class Light : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point and spot lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 40f;

    /// <summary>Only the first active directional light that has it gets the shadow map.</summary>
    public bool CastsShadows { get; set; }

    public void OnActivated() => Engine!.Rendering.Lights.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Lights.Remove(this);
}
