using System.Numerics;
using Shadowline.Engine;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// The level's solid geometry: boxes of a material with colliders to match. A box kind's position
/// is its centre; a ramp's and a stair's is the middle of its bottom front edge, and it rises
/// along its forward (-Z).
/// </summary>
internal static class GeometryBuilders
{
    public static readonly ContentKind Floor = Box("floor", "Floor", new Vector3(10, 0.2f, 10), "concrete");
    public static readonly ContentKind Wall = Box("wall", "Wall", new Vector3(4, 3, 0.3f), "plaster");
    public static readonly ContentKind Crate = Box("crate", "Crate", Vector3.One, "crate");

    /// <summary>A door: a panel on a hinge at its left edge, swung 90 degrees when <c>open</c>.</summary>
    public static readonly ContentKind Door = new()
    {
        Name = "door",
        DefaultName = "Door",
        Fields = ContentKinds.Placed(Size("size", new Vector3(1.2f, 2.2f, 0.1f)), Material("material", "wood"), Bool("open")),
        Build = (item, ctx) =>
        {
            var door = ctx.Create(item, withData: false);
            var size = item.Vector("size");
            var hinge = door.CreateChild("Hinge");
            hinge.Transform.LocalPosition = new Vector3(-size.X / 2, 0, 0);
            if (item.Bool("open")) hinge.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            BuildContext.Shape(hinge, "Panel", Shape.Box, new Vector3(size.X / 2, 0, 0), size, item.Material("material"), solid: true);
            return door;
        },
    };

    /// <summary>A sloped slab climbing <c>rise</c> over <c>length</c>.</summary>
    public static readonly ContentKind Ramp = new()
    {
        Name = "ramp",
        DefaultName = "Ramp",
        Fields = ContentKinds.Placed(Positive("width", 2), Positive("length", 4), Positive("rise", 1), Positive("thickness", 0.2f), Material("material", "concrete")),
        Build = (item, ctx) =>
        {
            var ramp = ctx.Create(item, withData: false);
            float w = item.Float("width"), l = item.Float("length"), r = item.Float("rise"), t = item.Float("thickness");
            float angle = MathF.Atan2(r, l);
            // The top face runs from the origin to (0, rise, -length); the slab hangs below it.
            var normal = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
            var slab = BuildContext.Shape(ramp, "Slab", Shape.Box, new Vector3(0, r / 2, -l / 2) - normal * (t / 2),
                new Vector3(w, t, MathF.Sqrt(l * l + r * r)), item.Material("material"), solid: true);
            slab.Transform.LocalEulerAngles = new Vector3(angle * Euler.Rad2Deg, 0, 0);
            return ramp;
        },
    };

    /// <summary>A flight of solid steps, each standing on the floor.</summary>
    public static readonly ContentKind Stairs = new()
    {
        Name = "stairs",
        DefaultName = "Stairs",
        Fields = ContentKinds.Placed(Positive("width", 2), new FieldSpec("steps", FieldType.Int, 5) { Min = 1, Max = 200 },
            Positive("stepHeight", 0.2f), Positive("stepDepth", 0.3f), Material("material", "concrete")),
        Build = (item, ctx) =>
        {
            var stairs = ctx.Create(item, withData: false);
            float w = item.Float("width"), h = item.Float("stepHeight"), d = item.Float("stepDepth");
            for (int i = 0; i < item.Int("steps"); i++)
            {
                float top = (i + 1) * h;
                BuildContext.Shape(stairs, "Step " + (i + 1), Shape.Box, new Vector3(0, top / 2, -(i + 0.5f) * d),
                    new Vector3(w, top, d), item.Material("material"), solid: true);
            }
            return stairs;
        },
    };

    private static ContentKind Box(string name, string defaultName, Vector3 size, string material) => new()
    {
        Name = name,
        DefaultName = defaultName,
        Fields = ContentKinds.Placed(Size("size", size), Material("material", material)),
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item, withData: false);
            o.Transform.LocalScale = item.Vector("size");
            o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = item.Material("material") });
            o.AddComponent(new BoxCollider());
            return o;
        },
    };
}
