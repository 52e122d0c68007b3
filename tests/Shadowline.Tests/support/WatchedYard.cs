namespace Shadowline.Tests.Support;

/// <summary>
/// A level for window and sound tests: a bare yard with one still camera looking down -Z from
/// the middle, the player 17 m off to the side, a reach point and the exit far across the floor.
/// </summary>
internal static class WatchedYard
{
    public const string Level = """
        level:
          levelNo: "01"
          levelTitle: Watched Yard
          TypesOfTasks: [ReachPoint]
          levelTaskDescription: [Reach the point]
        PlayerTransform:
          position: [6, 0, -16]
        Enemies:
          DynamicEnemies: []
          StaticEnemies: []
        CameraCCTV:
          - { name: Cam, position: [0, 3, 0], facing: 0, speed: 0 }
        PickUp:
          Health: []
          Gun: []
          Ammo: []
          Grenade: []
        Objects:
          MineExplosive: []
          BarrelExplosive: []
        Tasks:
          - { type: TaskReachPoint, name: Point, taskNo: 1, thisTaskName: ReachPoint, position: [-18, 0, -34], zone: [3, 2, 3] }
        DestinationPoint: { position: [18, 0, -36] }
        Geometry:
          - { type: floor, position: [0, -0.1, -10], size: [60, 0.2, 60], material: concrete }
          - { type: wall, position: [0, 0, 2], size: [20, 4, 0.3] }
        Lights:
          - { type: directional }
        """;

    public const string Cone = "Levels/Level 01/CameraCCTV/Cam/Head/Lamp/ViewArea/ViewCone";

    /// <summary>Writes the level into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder)
    {
        var path = Path.Combine(folder, "watched-yard.yaml");
        File.WriteAllText(path, Level);
        return path;
    }
}
