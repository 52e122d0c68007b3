namespace Shadowline.Engine;

/// <summary>The primitive shapes the renderer draws. Sizes are for a scale of 1.</summary>
public enum Shape
{
    /// <summary>A 1 x 1 x 1 cube.</summary>
    Box,
    /// <summary>A sphere 1 across.</summary>
    Sphere,
    /// <summary>A cylinder 1 across and 1 tall, standing on Y.</summary>
    Cylinder,
    /// <summary>A capsule 1 across and 2 tall, standing on Y.</summary>
    Capsule,
    /// <summary>A flat 1 x 1 square in the XZ plane, facing up.</summary>
    Plane,
}

/// <summary>Draws a primitive shape of a colour at its object's transform while active and enabled.</summary>
public sealed class ShapeRenderer : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public Shape Shape { get; set; } = Shape.Box;

    public Color Color { get; set; } = Color.White;

    public void OnActivated() => Engine!.Rendering.Shapes.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Shapes.Remove(this);
}
