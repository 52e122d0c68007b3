using System.Numerics;

namespace Shadowline.Engine;

public enum BillboardShape
{
    /// <summary>A filled rectangle.</summary>
    Quad,
    /// <summary>A filled disc (an ellipse when the size is uneven).</summary>
    Disc,
    /// <summary>A ring whose inner edge is at <see cref="Billboard.RingInner"/> of its outer.</summary>
    Ring,
}

/// <summary>
/// A flat, unlit shape of one colour at its object's world position that always faces the
/// camera: markers over heads, glows, icons in the world. Drawn in the transparent pass.
/// </summary>
public sealed class Billboard : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public BillboardShape Shape { get; set; } = BillboardShape.Quad;

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Inner radius of a ring as a fraction of its outer (0 to 1).</summary>
    public float RingInner { get; set; } = 0.7f;

    /// <summary>Turns only about the world's up axis, so it stands upright as the camera looks up or down.</summary>
    public bool Upright { get; set; }

    public void OnActivated() => Engine!.Rendering.Billboards.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Billboards.Remove(this);
}
