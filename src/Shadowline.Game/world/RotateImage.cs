using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.World;

/// <summary>Spins an interface image about its depth axis at a steady rate of game time.</summary>
public abstract class SpinningImage : Component, IFirstFrame, IEveryFrame
{
    public LayoutRect? rectComponent;
    public float rotateSpeed = 200f;

    /// <summary>+1 turns counter-clockwise on screen, -1 clockwise.</summary>
    protected abstract float Direction { get; }

    public void FirstFrame() => rectComponent = GetComponent<LayoutRect>();

    public void EveryFrame() => rectComponent?.Rotate(Direction * rotateSpeed * Engine!.Clock.FrameTime);
}

public sealed class RotateLeft : SpinningImage
{
    protected override float Direction => 1f;
}

public sealed class RotateRight : SpinningImage
{
    protected override float Direction => -1f;
}
