using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>
/// The translucent cone a player reads a camera's view by: drawn over the view volume's cone,
/// unlit and faint, green while the camera watches and red while it sees the player.
/// </summary>
public sealed class ViewConeLook : Component
{
    public static readonly Color Idle = new(60, 255, 90, 40);
    public static readonly Color Alarmed = new(255, 40, 30, 55);

    private ShapeRenderer? _shape;

    /// <summary>Red while <paramref name="seen"/>, green otherwise.</summary>
    public void Show(bool seen)
    {
        _shape ??= GetComponent<ShapeRenderer>();
        if (_shape != null) _shape.Color = seen ? Alarmed : Idle;
    }

    /// <summary>
    /// A cone drawn under <paramref name="view"/>, its tip at the view's origin, opening along its
    /// forward (-Z) to a base of <paramref name="radius"/> at <paramref name="length"/>, as
    /// <see cref="ConeCollider"/> lies.
    /// </summary>
    public static SceneObject Build(SceneObject view, float radius, float length)
    {
        var o = view.CreateChild("ViewCone");
        // The drawn cone stands on Y with its tip up: laid forward, tip back towards the camera.
        o.Transform.LocalPosition = new Vector3(0, 0, -length / 2);
        o.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        o.Transform.LocalScale = new Vector3(radius * 2, length, radius * 2);
        o.AddComponent(new ShapeRenderer { Shape = Shape.Cone, Material = new Material(Idle) { Unlit = true, DoubleSided = true } });
        o.AddComponent<ViewConeLook>();
        return o;
    }
}
