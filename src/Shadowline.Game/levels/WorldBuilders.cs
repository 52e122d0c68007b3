using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.World;
using TaskManagment;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>The destination, the security card, gates, lights, trigger zones and props.</summary>
internal static class WorldBuilders
{
    /// <summary>
    /// The destination node; its first child "Destination" is the trigger the player reaches, hidden
    /// until every task is done.
    /// </summary>
    public static readonly ContentKind Destination = new()
    {
        Name = "DestinationPoint",
        DefaultName = "DestinationPoint",
        // On the goal the player reaches, which is hidden until every task is done.
        Icon = "exit",
        PlacesOwnIcon = true,
        Fields = new[] { Vector("position", Vector3.Zero), Vector("rotation", Vector3.Zero), Size("zone", new Vector3(3, 3, 3)), Text("minimap") },
        Build = (item, ctx) =>
        {
            var node = ctx.Create(item, withData: false);
            var goal = node.CreateChild("Destination");
            goal.AddComponent(new LevelItemData { Item = item });
            MinimapIcons.Apply(goal, item, item.Kind.Icon);
            var zone = item.Vector("zone");
            BuildContext.Zone(goal, zone);
            goal.AddComponent<TaskDestination>();
            // A column of light taller than the walls, to be found from across the level.
            ZoneLooks.Glow(goal, "Beacon", zone, 14, new Color(60, 230, 110, 150));
            goal.SetActive(false);
            return node;
        },
    };

    /// <summary>The security card, a "Usable" item lying in the level.</summary>
    public static readonly ContentKind SecurityCard = new()
    {
        Name = "SecurityCard",
        DefaultName = "SecurityCard",
        Icon = "card",
        Fields = new[]
        {
            Vector("position", Vector3.Zero), Vector("rotation", Vector3.Zero),
            Bool("removeOnUse", true), Bool("rotateLeft"), Int("rotationSpeed", 50), Text("minimap"),
        },
        Build = (item, ctx) =>
        {
            var card = ctx.Create(item);
            card.Tag = "Usable";
            card.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 0.04f, 0.22f) });
            card.AddComponent(new SCardPickup { removeOnUse = item.Bool("removeOnUse"), pickupSound = ctx.Content.PickupSound });
            var look = BuildContext.Shape(card, "Card", Shape.Box, Vector3.Zero, new Vector3(0.35f, 0.04f, 0.22f), new Color(40, 120, 230), solid: false);
            look.AddComponent(new ItemRotate { rotateLeft = item.Bool("rotateLeft"), rotationSpeed = item.Int("rotationSpeed") });
            return card;
        },
    };

    /// <summary>
    /// A gate of two leaves, "LeftLeaf" and "RightLeaf", each a hinge node at its outer edge with
    /// its panel, so turning a leaf swings it open. Closed along the gate object's orientation.
    /// </summary>
    public static readonly ContentKind Gate = new()
    {
        Name = "gate",
        DefaultName = "Gate",
        Defines = "gate",
        Fields = ContentKinds.Placed(Positive("width", 4), Positive("height", 3), Positive("thickness", 0.2f), Material("material", "steel")),
        Build = (item, ctx) =>
        {
            var gate = ctx.Create(item, withData: false);
            float w = item.Float("width"), h = item.Float("height"), t = item.Float("thickness");
            var material = item.Material("material");
            foreach (var (name, side) in new[] { ("LeftLeaf", -1f), ("RightLeaf", 1f) })
            {
                var hinge = gate.CreateChild(name);
                hinge.Transform.LocalPosition = new Vector3(side * w / 2, 0, 0);
                // Followed by the walkable grid, so an opened gate can be walked through.
                BuildContext.Shape(hinge, "Panel", Shape.Box, new Vector3(-side * w / 4, h / 2, 0), new Vector3(w / 2, h, t), material, solid: true)
                    .AddComponent<Kit.Navigation.NavDoor>();
            }
            return gate;
        },
    };

    public static readonly ContentKind DirectionalLight = new()
    {
        Name = "directional",
        DefaultName = "Sun",
        Fields = new[] { Text("name"), Vector("rotation", new Vector3(-50, 30, 0)), new FieldSpec("color", FieldType.Color, Color.White), Float("intensity", 1, 0), Bool("shadows", true) },
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item, withData: false);
            o.AddComponent(new Light { Kind = LightKind.Directional, Color = item.Color("color"), Intensity = item.Float("intensity"), CastsShadows = item.Bool("shadows") });
            return o;
        },
    };

    private static readonly FieldSpec[] PointFields =
        ContentKinds.Placed(new FieldSpec("color", FieldType.Color, Color.White), Float("intensity", 1, 0), Positive("range", 10), Bool("bulb"));

    /// <summary>A lamp shining a cone along its forward: straight down unless turned; <c>angle</c> is the cone's full width in degrees.</summary>
    public static readonly ContentKind SpotLight = new()
    {
        Name = "spot",
        DefaultName = "Spot Lamp",
        Fields = new[]
        {
            Text("name"), Vector("position", Vector3.Zero), Vector("rotation", new Vector3(-90, 0, 0)),
            new FieldSpec("color", FieldType.Color, Color.White), Float("intensity", 1, 0), Positive("range", 12),
            new FieldSpec("angle", FieldType.Float, 70f) { Min = 1, Max = 179 }, Bool("bulb"),
        },
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item, withData: false);
            o.AddComponent(new Light
            {
                Kind = LightKind.Spot, Color = item.Color("color"), Intensity = item.Float("intensity"), Range = item.Float("range"), SpotAngle = item.Float("angle"),
            });
            return Bulb(o, item);
        },
    };

    public static readonly ContentKind PointLight = new()
    {
        Name = "point",
        DefaultName = "Lamp",
        Fields = PointFields,
        Build = (item, ctx) => AddPoint(ctx.Create(item, withData: false), item),
    };

    /// <summary>A point light that blinks between two intensities, as on a radio tower.</summary>
    public static readonly ContentKind BlinkingLight = new()
    {
        Name = "blinking",
        DefaultName = "Beacon",
        Fields = PointFields.Concat(new[] { Positive("BlinkSpeed", 1), Float("LightOnIntensity", 1, 0), Float("LightOffIntensity", 0, 0) }).ToArray(),
        Build = (item, ctx) =>
        {
            var o = AddPoint(ctx.Create(item), item);
            o.AddComponent(new RadioTowerScr
            {
                BlinkSpeed = item.Float("BlinkSpeed"), LightOnIntensity = item.Float("LightOnIntensity"), LightOffIntensity = item.Float("LightOffIntensity"),
            });
            return o;
        },
    };

    private static SceneObject AddPoint(SceneObject o, LevelItem item)
    {
        o.AddComponent(new Light { Kind = LightKind.Point, Color = item.Color("color"), Intensity = item.Float("intensity"), Range = item.Float("range") });
        return Bulb(o, item);
    }

    /// <summary>With <c>bulb</c>, the lamp itself shows: a small shape glowing in the light's colour.</summary>
    private static SceneObject Bulb(SceneObject o, LevelItem item)
    {
        if (!item.Bool("bulb")) return o;
        var c = item.Color("color");
        // What holds it up is added once the walls stand (BulbFixtures).
        BuildContext.Shape(o, BulbFixtures.BulbName, Shape.Sphere, Vector3.Zero, new Vector3(0.22f), Engine.Material.Emissive(c), solid: false);
        return o;
    }

    /// <summary>The start zone that keeps the continue button shut until the player has stood in it long enough.</summary>
    public static readonly ContentKind StartZone = new()
    {
        Name = "startZone",
        DefaultName = "Start Zone",
        Fields = ContentKinds.Placed(Size("zone", new Vector3(3, 2, 3)), Positive("taskTime", 4.5f)),
        Build = (item, ctx) =>
        {
            var o = Trigger(ctx.Create(item), item);
            o.AddComponent(new PlayerStartingTransform { taskTime = item.Float("taskTime"), TaskContinueBtn = ctx.Content.TaskContinueButton });
            return o;
        },
    };

    /// <summary>A volume that loads and unloads named scenes beside the level when entered.</summary>
    public static readonly ContentKind Streaming = new()
    {
        Name = "streaming",
        DefaultName = "Streaming Zone",
        Fields = ContentKinds.Placed(Size("zone", new Vector3(4, 3, 1)), Text("loadName"), Text("unloadName")),
        Build = (item, ctx) =>
        {
            var o = Trigger(ctx.Create(item), item);
            o.AddComponent(new LoadSceneOnTrigger { loadName = item.Text("loadName"), unloadName = item.Text("unloadName") });
            return o;
        },
    };

    /// <summary>The level's scene streamer: loads its streamed parts beside it as it starts; streaming zones reach it.</summary>
    public static readonly ContentKind SceneStreamer = new()
    {
        Name = "sceneStreamer",
        DefaultName = "Scene Streamer",
        Fields = new[] { Text("name") },
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item, withData: false);
            o.AddComponent<SceneManagerInt>();
            return o;
        },
    };

    /// <summary>A ledge the player climbs: a volume against a wall face whose top is the ledge.</summary>
    public static readonly ContentKind Climb = new()
    {
        Name = "climb",
        DefaultName = "Climb",
        Fields = ContentKinds.Placed(Size("zone", new Vector3(2, 3, 1)), Positive("climbSpeed", 2.8f)),
        Build = (item, ctx) =>
        {
            var o = Trigger(ctx.Create(item), item);
            o.AddComponent(new Shadowline.Kit.ClimbTrigger { ClimbSpeed = item.Float("climbSpeed") });
            return o;
        },
    };

    private static SceneObject Trigger(SceneObject o, LevelItem item)
    {
        BuildContext.Zone(o, item.Vector("zone"));
        return o;
    }

    /// <summary>Scenery: a primitive shape of a material, solid unless told otherwise.</summary>
    public static readonly ContentKind Prop = new()
    {
        Name = "prop",
        DefaultName = "Prop",
        Fields = ContentKinds.Placed(new FieldSpec("shape", FieldType.Shape, Shape.Box), Size("size", Vector3.One), Material("material", "plaster"), Bool("solid", true)),
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item, withData: false);
            o.Transform.LocalScale = item.Vector("size");
            o.AddComponent(new ShapeRenderer { Shape = item.Shape("shape"), Material = item.Material("material") });
            if (item.Bool("solid")) BuildContext.AddCollider(o, item.Shape("shape"));
            return o;
        },
    };
}
