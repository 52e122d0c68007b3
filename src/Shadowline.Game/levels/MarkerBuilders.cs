/*
 * Defines content kinds whose nodes carry no components, so a level gets positions to look up
 * rather than things to draw or touch. Each Build passes withData: false to ctx.Create; only
 * Waypoints goes on to add children.
 */
using System.Numerics;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>Empty nodes whose pose is all that counts: spawn markers, the player start, waypoint groups.</summary>
internal static class MarkerBuilders
{
    public static readonly ContentKind Marker = new()
    {
        Name = "marker",
        DefaultName = "Marker",
        Fields = ContentKinds.Placed(),
        Build = (item, ctx) => ctx.Create(item, withData: false),
    };

    public static readonly ContentKind PlayerTransform = new()
    {
        Name = "PlayerTransform",
        DefaultName = "PlayerTransform",
        Fields = new[] { Vector("position", Vector3.Zero), Vector("rotation", Vector3.Zero), Size("scale", Vector3.One) },
        Build = (item, ctx) => ctx.Create(item, withData: false),
    };

    /// <summary>A named group of waypoints, one child node per point, in patrol order.</summary>
    public static readonly ContentKind Waypoints = new()
    {
        Name = "waypoints",
        DefaultName = "Waypoints",
        Defines = "waypoints",
        Fields = new[] { new FieldSpec("name", FieldType.Text) { Required = true }, new FieldSpec("points", FieldType.Points) { Required = true } },
        Build = (item, ctx) =>
        {
            var group = ctx.Create(item, withData: false);
            var points = item.Points("points");
            // Points become local positions, so the whole path moves and turns with its group.
            // Numbering starts at one: points[0] becomes "Waypoint 1". An empty list gives a group
            // with no children.
            for (int i = 0; i < points.Count; i++)
                group.CreateChild("Waypoint " + (i + 1)).Transform.LocalPosition = points[i];
            return group;
        },
    };
}
