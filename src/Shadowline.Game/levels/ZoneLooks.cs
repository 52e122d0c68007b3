using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.World;

namespace Shadowline.Game.Levels;

/// <summary>How a zone the player must reach reads in the world: a glowing floor and a column of light.</summary>
internal static class ZoneLooks
{
    /// <summary>
    /// A node named <paramref name="name"/> under <paramref name="parent"/> with a "Floor" disc
    /// the zone's footprint across and a "Column" of light <paramref name="height"/> metres tall
    /// above it, both unlit and translucent in <paramref name="color"/> (its alpha the floor's, the
    /// column fainter), breathing gently while shown.
    /// </summary>
    public static SceneObject Glow(SceneObject parent, string name, Vector3 zone, float height, Color color)
    {
        var node = parent.CreateChild(name);
        Part(node, "Floor", new Vector3(0, 0.03f, 0), new Vector3(zone.X, 0.06f, zone.Z), color);
        var column = color with { A = (byte)(color.A * 0.45f) };
        Part(node, "Column", new Vector3(0, height / 2 + 0.06f, 0), new Vector3(zone.X * 0.8f, height, zone.Z * 0.8f), column);
        node.AddComponent<GlowPulse>();
        return node;
    }

    private static void Part(SceneObject node, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = BuildContext.Shape(node, name, Shape.Cylinder, at, size, color, solid: false);
        o.GetComponent<ShapeRenderer>()!.Material = new Material(color) { Unlit = true, DoubleSided = true };
    }
}
