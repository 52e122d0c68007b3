using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Game.Levels;

/// <summary>
/// A group of a level file, which becomes the child of the same name under the level root. A group
/// holds items of its kinds (a list, or one item) or named subgroups.
/// </summary>
public sealed record LevelGroup(string Name, bool Required, IReadOnlyList<string> Kinds, bool Single = false, LevelGroup[]? Groups = null)
{
    /// <summary>The kind of an item that gives no <c>type</c>, in a group of several kinds; null: each needs one.</summary>
    public string? DefaultKind { get; init; }

    /// <summary>What the group holds never moves: its shapes are merged for drawing (<see cref="StaticGroup"/>).</summary>
    public bool Static { get; init; }

    public static LevelGroup Parent(string name, params LevelGroup[] groups) => new(name, true, Array.Empty<string>(), Groups: groups);

    public static LevelGroup Markers(string name) => new(name, true, new[] { "marker" });
}

/// <summary>The groups of a level file, in the order they are built under the level root.</summary>
public static class LevelLayout
{
    /// <summary>The key of the catalogue record.</summary>
    public const string Catalogue = "level";

    public static readonly LevelGroup[] Groups =
    {
        LevelGroup.Parent("Enemies",
            LevelGroup.Markers("DynamicEnemies"),
            new LevelGroup("StaticEnemies", true, new[] { "enemy" })),
        new("CameraCCTV", true, new[] { "camera" }),
        new("PlayerTransform", true, new[] { "PlayerTransform" }, Single: true),
        LevelGroup.Parent("PickUp",
            LevelGroup.Markers("Health"), LevelGroup.Markers("Gun"), LevelGroup.Markers("Ammo"), LevelGroup.Markers("Grenade")),
        LevelGroup.Parent("Objects", LevelGroup.Markers("MineExplosive"), LevelGroup.Markers("BarrelExplosive")),
        new("Tasks", true, TaskKinds.ObjectKindNames),
        new("DestinationPoint", true, new[] { "DestinationPoint" }, Single: true),
        new("SecurityCard", false, new[] { "SecurityCard" }, Single: true),
        new("Waypoints", false, new[] { "waypoints" }),
        new("Gates", false, new[] { "gate" }),
        new("Geometry", false, new[] { "floor", "wall", "ramp", "stairs", "crate", "door" }) { Static = true },
        new("Lights", false, new[] { "directional", "point", "spot", "blinking" }),
        new("Triggers", false, new[] { "startZone", "streaming", "sceneStreamer", "climb" }),
        new("Props", false, new[] { "prop" }.Concat(PropBuilders.Kinds.Select(k => k.Name)).ToArray()) { DefaultKind = "prop", Static = true },
        new("Atmosphere", false, new[] { "Atmosphere" }, Single: true),
    };

    /// <summary>The groups a streamed part may hold: scenery, nothing the mission reads.</summary>
    public static readonly LevelGroup[] PartGroups =
        Array.FindAll(Groups, g => g.Name is "Geometry" or "Lights" or "Props");

    /// <summary>Every group path, parents before their subgroups ("Enemies", "Enemies/DynamicEnemies", ...).</summary>
    public static IEnumerable<(string Path, LevelGroup Group)> AllPaths()
    {
        foreach (var g in Groups)
            foreach (var p in Walk(g, g.Name))
                yield return p;
    }

    private static IEnumerable<(string, LevelGroup)> Walk(LevelGroup g, string path)
    {
        yield return (path, g);
        if (g.Groups == null) yield break;
        foreach (var sub in g.Groups)
            foreach (var p in Walk(sub, path + "/" + sub.Name))
                yield return p;
    }
}
