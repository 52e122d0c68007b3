using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>Turns a display object steadily about its own up axis, or its own left axis.</summary>
public sealed class ItemRotate : Component, IEveryFrame
{
    public bool rotateLeft;
    public int rotationSpeed = 50;

    public void EveryFrame()
    {
        var axis = rotateLeft ? -Vector3.UnitX : Vector3.UnitY;
        Transform.Rotate(axis, rotationSpeed * Engine!.Clock.FrameTime, Space.Self);
    }
}
