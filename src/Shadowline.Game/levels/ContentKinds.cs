using System.Numerics;
using TaskManagment;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// The one table of content kinds a level file may hold; the task objects' kinds are the rows of
/// <see cref="TaskKinds"/>, read from there. A later game component takes over a kind by changing
/// its builder here (see <see cref="LevelItemData"/>); a new kind is one more entry.
/// </summary>
public static class ContentKinds
{
    /// <summary>The catalogue record under "level:"; read like an item, built into nothing.</summary>
    public static readonly ContentKind Record = new()
    {
        Name = "level",
        DefaultName = "level",
        Fields = new[]
        {
            new FieldSpec("levelNo", FieldType.Text) { Required = true },
            new FieldSpec("levelTitle", FieldType.Text) { Required = true },
            new FieldSpec("TypesOfTasks", FieldType.TaskKinds) { Required = true },
            new FieldSpec("levelTaskDescription", FieldType.Texts) { Required = true },
            Bool("alertGameOver"), Bool("autoFireMode"), Bool("noWeapons"), Bool("knife"),
            Bool("m1911SlientGun"), Ammo("m1911SlientAmmo"),
            Bool("m4SlientGun"), Ammo("m4SlientAmmo"),
            Bool("grenade"), Ammo("grenadeAmmo"),
            Bool("lowHealth"), Bool("escapeMode"),
        },
        Build = (_, ctx) => ctx.Root,
    };

    private static readonly Dictionary<string, ContentKind> Table = Register(PropBuilders.Kinds,
        Record,
        MarkerBuilders.Marker, MarkerBuilders.PlayerTransform, MarkerBuilders.Waypoints,
        ActorBuilders.Enemy, ActorBuilders.Camera,
        WorldBuilders.Destination, WorldBuilders.SecurityCard, WorldBuilders.Gate,
        WorldBuilders.DirectionalLight, WorldBuilders.PointLight, WorldBuilders.SpotLight, WorldBuilders.BlinkingLight,
        WorldBuilders.StartZone, WorldBuilders.Streaming, WorldBuilders.SceneStreamer, WorldBuilders.Climb, WorldBuilders.Prop,
        GeometryBuilders.Floor, GeometryBuilders.Wall, GeometryBuilders.Crate, GeometryBuilders.Door,
        GeometryBuilders.Ramp, GeometryBuilders.Stairs,
        LevelAtmosphere.Kind);

    /// <summary>Every kind, the task objects' included.</summary>
    public static IEnumerable<ContentKind> All => Table.Values.Concat(TaskKinds.ObjectKinds);

    /// <summary>The game's own kinds, without task objects of rows added at run time.</summary>
    public static IEnumerable<ContentKind> Shipped => Table.Values.Concat(TaskKinds.Shipped.SelectMany(r => r.Objects).Distinct());

    public static ContentKind Get(string name) =>
        Table.TryGetValue(name, out var kind) ? kind
        : TaskKinds.ObjectKinds.FirstOrDefault(k => k.Name == name) ?? throw new KeyNotFoundException($"no content kind {name}");

    /// <summary>Whether <paramref name="name"/> is already some kind's name.</summary>
    public static bool IsKnown(string name) => Table.ContainsKey(name) || TaskKinds.ObjectKindNames.Contains(name);

    private static Dictionary<string, ContentKind> Register(ContentKind[] props, params ContentKind[] kinds)
    {
        var table = new Dictionary<string, ContentKind>(StringComparer.Ordinal);
        foreach (var k in kinds.Concat(props)) table.Add(k.Name, k);
        return table;
    }

    /// <summary>The fields of anything placed: a name, a position and Euler angles in degrees, then its own.</summary>
    internal static FieldSpec[] Placed(params FieldSpec[] own) =>
        new[] { Text("name"), Vector("position", Vector3.Zero), Vector("rotation", Vector3.Zero) }.Concat(own).ToArray();
}
