using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Levels;
using Shadowline.Kit;

namespace Shadowline.Game.Showcase;

/// <summary>
/// Every level material on show, to walk among: a long hall with, for each material, a wall panel,
/// the floor before it and a crate on that floor, all in the material, a row on each side, under
/// a low sun that throws the crates' shadows across the floors and two lamps. The names run along
/// the bottom of the screen in the order of the panels, north side west to east, then south side.
/// </summary>
public static class MaterialsRoom
{
    public const string Name = "Materials";

    private const float Bay = 3f;

    public static void Build(Scene scene)
    {
        scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();
        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(255, 242, 220), Intensity = 0.95f, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-38, 20, 0);
        Lamp(scene, "Lamp West", new Vector3(-14, 3.2f, 0), new Color(255, 200, 140));
        Lamp(scene, "Lamp East", new Vector3(14, 3.2f, 0), new Color(170, 200, 255));

        var hall = scene.CreateObject("Hall");
        hall.AddComponent<StaticGroup>();
        var names = Materials.Names.ToArray();
        int north = (names.Length + 1) / 2;
        float length = north * Bay + 4;
        Block(hall, "Floor", new Vector3(0, -0.15f, 0), new Vector3(length, 0.3f, 18), Materials.Get("concrete"));
        for (int i = 0; i < names.Length; i++)
        {
            bool isNorth = i < north;
            int k = isNorth ? i : i - north;
            float x = (k - (north - 1) / 2f) * Bay;
            float side = isNorth ? -1 : 1;
            var m = Materials.Get(names[i]);
            Block(hall, names[i] + " Wall", new Vector3(x, 1.5f, side * 7.5f), new Vector3(Bay - 0.2f, 3, 0.3f), m);
            Block(hall, names[i] + " Floor", new Vector3(x, 0.01f, side * 5.5f), new Vector3(Bay - 0.2f, 0.02f, 3.6f), m);
            Block(hall, names[i] + " Crate", new Vector3(x - 0.4f, 0.5f, side * 5f), Vector3.One, m);
        }

        var rig = PlayerRig.Build(scene, new Vector3(0, 0.05f, 0), 0);
        rig.Knife.Owned = true;
        rig.Inventory.StartingWeapon = PlayerRig.Slots.Knife;

        var canvas = scene.CreateObject("Names");
        canvas.AddComponent(new Canvas { SortOrder = 5 });
        Caption(canvas, "North", "North, west to east: " + string.Join(", ", names.Take(north)), 64);
        Caption(canvas, "South", "South, west to east: " + string.Join(", ", names.Skip(north)), 34);
    }

    private static void Caption(SceneObject canvas, string name, string text, float fromBottom)
    {
        var rect = LayoutRect.Create(canvas, name, new Vector2(0, 1), new Vector2(16, -fromBottom), new Vector2(1248, 26), Vector2.Zero);
        rect.Object.AddComponent(new Text { Content = text, FontSize = 16, Color = Color.White });
    }

    private static void Block(SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = material });
        o.AddComponent(new BoxCollider());
    }

    private static void Lamp(Scene scene, string name, Vector3 position, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new Light { Kind = LightKind.Point, Color = color, Intensity = 1.4f, Range = 10f });
        var bulb = o.CreateChild("Bulb");
        bulb.Transform.LocalScale = new Vector3(0.25f);
        bulb.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Material = Material.Emissive(color) });
    }
}
