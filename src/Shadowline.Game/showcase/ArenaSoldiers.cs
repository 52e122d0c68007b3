using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Game.Showcase;

/// <summary>
/// The arena's guards: two patrolling the north end, forward and back along their routes, and one
/// on watch on the platform looking over the west; with the navigation they walk on.
/// </summary>
public static class ArenaSoldiers
{
    public static void Add(Scene scene)
    {
        scene.CreateObject("Navigation").AddComponent<NavigationArea>();

        var west = SoldierTemplates.Create(scene, 0, "PatrolWest", new Vector3(-17, 0, -13), 0);
        west.WaypointGroup = Route(scene, "PatrolWest Route", new(-17, 0, -13), new(-17, 0, -17), new(-7, 0, -17));

        var north = SoldierTemplates.Create(scene, 1, "PatrolNorth", new Vector3(-3, 0, -12), -90);
        north.WaypointGroup = Route(scene, "PatrolNorth Route", new(-3, 0, -12), new(7, 0, -12), new(16, 0, -14));

        var watch = SoldierTemplates.Create(scene, 4, "Watch", new Vector3(13, 2, -10), 80);
        watch.Patrol.WatchDirections = new[] { 0f, -40f };
        watch.Patrol.WatchHoldTime = 3.5f;
    }

    private static SceneObject Route(Scene scene, string name, params Vector3[] points)
    {
        var group = scene.CreateObject(name);
        for (int i = 0; i < points.Length; i++) group.CreateChild($"Waypoint {i + 1}").Transform.Position = points[i];
        return group;
    }
}
