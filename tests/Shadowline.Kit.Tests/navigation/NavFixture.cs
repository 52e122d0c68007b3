using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests.Navigation;

/// <summary>Small levels for navigation tests: a floor, boxes for walls, agents as soldiers stand.</summary>
internal static class Level
{
    /// <summary>A 20 x 20 floor whose top is at y = 0, from -10 to 10 on X and Z.</summary>
    public static BoxCollider Floor(Scene scene) => Box(scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    public static BoxCollider Box(Scene scene, string name, Vector3 centre, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = centre;
        return o.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>A wall 2 m high standing on the floor between two X values at a Z.</summary>
    public static BoxCollider WallAlongX(Scene scene, string name, float x0, float x1, float z, float thickness = 0.4f) =>
        Box(scene, name, new Vector3((x0 + x1) / 2, 1, z), new Vector3(x1 - x0, 2, thickness));

    /// <summary>
    /// The floor with a wall right across it at z = 0 and a 1.5 m doorway at x = 4, whose door
    /// (followed by the navigation) is switched on or off.
    /// </summary>
    public static BoxCollider Doorway(Scene scene, bool closed)
    {
        Floor(scene);
        WallAlongX(scene, "WallWest", -10, 3.25f, 0);
        WallAlongX(scene, "WallEast", 4.75f, 10, 0);
        var door = Box(scene, "Door", new Vector3(4, 1, 0), new Vector3(1.5f, 2, 0.2f));
        door.Object.AddComponent<NavDoor>();
        door.Enabled = closed;
        return door;
    }

    /// <summary>A platform 1 m up from x = 4 to 8 (z from -2 to 2), and with <paramref name="ramp"/> an 18 degree ramp up to it from x = 1.</summary>
    public static void Platform(Scene scene, bool ramp)
    {
        Box(scene, "Platform", new Vector3(6, 0.5f, 0), new Vector3(4, 1, 4));
        if (!ramp) return;
        float angle = MathF.Atan2(1, 3);
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        var o = scene.CreateObject("Ramp");
        o.Transform.Position = new Vector3(2.5f, 0.5f, 0) - normal * 0.1f;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        o.AddComponent(new BoxCollider { Size = new Vector3(3.3f, 0.2f, 2) });
    }

    public static NavigationArea Area(Scene scene) => scene.CreateObject("Navigation").AddComponent<NavigationArea>();

    /// <summary>A soldier-sized walker (capsule 0.3 by 1.8) with its feet at <paramref name="feet"/>.</summary>
    public static NavAgent Agent(Scene scene, string name, Vector3 feet, float speed = 3f)
    {
        var o = scene.CreateObject(name);
        o.Layer = KitLayers.Enemy;
        o.Transform.Position = feet + new Vector3(0, 0.92f, 0);
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
        o.AddComponent<CharacterMover>();
        return o.AddComponent(new NavAgent { Speed = speed });
    }

    /// <summary>A world whose navigation is built (its first frame has run).</summary>
    public static StrictWorld Built(Action<Scene> build, out NavigationArea area)
    {
        NavigationArea? made = null;
        var world = new StrictWorld(scene =>
        {
            build(scene);
            made = Area(scene);
        });
        world.RunFrames(1);
        area = made!;
        return world;
    }

    public static float Length(IReadOnlyList<Vector3> path)
    {
        float sum = 0;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    /// <summary>Whether any point of the path's legs, sampled every 5 cm, comes within <paramref name="margin"/> of the box on the ground plane.</summary>
    public static bool Touches(IReadOnlyList<Vector3> path, BoxCollider box, float margin)
    {
        box.GetWorldBounds(out var min, out var max);
        for (int i = 1; i < path.Count; i++)
        {
            int n = (int)MathF.Ceiling(Vector3.Distance(path[i - 1], path[i]) / 0.05f) + 1;
            for (int k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], (float)k / n);
                float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
                float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
                if (MathF.Sqrt(dx * dx + dz * dz) < margin) return true;
            }
        }
        return false;
    }
}
