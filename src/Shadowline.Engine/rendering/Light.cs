using System.Numerics;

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

    /// <summary>The light's colour times its intensity, 0 to 1 and beyond a channel: what it adds to a surface facing it at full strength.</summary>
    public Vector3 Radiance => new Vector3(Color.R, Color.G, Color.B) * (Intensity / 255f);

    /// <summary>How much of the light reaches <paramref name="point"/>, 0 to 1, by the renderer's own falloff (shadows aside).</summary>
    public float FalloffAt(Vector3 point) => Falloff(Kind, Transform.Position, Transform.Forward, Range, SpotAngle, point);

    /// <summary>
    /// The renderer's falloff: 1 for a directional light; for point and spot lights the square of
    /// the share of the range left (1 at the lamp, none at the range), and for a spot, inside its
    /// cone, with an edge a few degrees soft. The lit shader fades lights the same way.
    /// </summary>
    public static float Falloff(LightKind kind, Vector3 position, Vector3 forward, float range, float spotAngle, Vector3 point)
    {
        if (kind == LightKind.Directional) return 1f;
        if (!(range > 0)) return 0f;
        var to = position - point;
        float d = to.Length();
        float fade = Math.Clamp(1f - d / range, 0, 1);
        float k = fade * fade;
        if (kind == LightKind.Spot && k > 0)
        {
            float cos = MathF.Cos(Math.Clamp(spotAngle, 1f, 179f) * 0.5f * Euler.Deg2Rad);
            var l = d > 1e-4f ? to / d : -Vector3.Normalize(forward);
            k *= Math.Clamp((Vector3.Dot(-l, Vector3.Normalize(forward)) - cos) * 12f, 0, 1);
        }
        return k;
    }

    public void OnActivated() => Engine!.Rendering.Lights.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Lights.Remove(this);
}
