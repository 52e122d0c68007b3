using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>What a content kind's builder works in: where its object goes and the helpers every builder shares.</summary>
public sealed class BuildContext
{
    private readonly Dictionary<(string Space, string Name), SceneObject> _named = new();

    internal BuildContext(LevelDefinition level, SceneObject root, LevelContent content)
    {
        Level = level;
        Root = root;
        Parent = root;
        Content = content;
    }

    public LevelDefinition Level { get; }

    /// <summary>The gameplay scene's shared parts and sounds the level's objects are wired to.</summary>
    public LevelContent Content { get; }

    /// <summary>The level root.</summary>
    public SceneObject Root { get; }

    /// <summary>The group object the current item is built under.</summary>
    public SceneObject Parent { get; internal set; }

    /// <summary>
    /// Creates the item's object under <see cref="Parent"/>, named and placed as the file says
    /// (position, rotation and, where the kind has one, scale), carrying a <see cref="LevelItemData"/>
    /// with the item's fields.
    /// </summary>
    public SceneObject Create(LevelItem item, bool withData = true)
    {
        var o = Parent.CreateChild(item.Name);
        o.Transform.LocalPosition = item.Position;
        o.Transform.LocalEulerAngles = item.Rotation;
        if (item.Has("scale")) o.Transform.LocalScale = item.Vector("scale");
        if (withData) o.AddComponent(new LevelItemData { Item = item });
        if (item.Kind.Defines is { } space) _named[(space, item.Name)] = o;
        if (!item.Kind.PlacesOwnIcon) MinimapIcons.Apply(o, item, item.Kind.Icon);
        return o;
    }

    /// <summary>The object built for the item of this name in this namespace, or null.</summary>
    public SceneObject? Named(string space, string name) => _named.GetValueOrDefault((space, name));

    /// <summary>A child drawn as a primitive shape of <paramref name="size"/> at a local position, with or without a solid collider.</summary>
    public static SceneObject Shape(SceneObject parent, string name, Shape shape, Vector3 localPosition, Vector3 size, Color color, bool solid) =>
        Shape(parent, name, shape, localPosition, size, Engine.Material.Lit(color), solid);

    /// <summary>As the colour form, in a material.</summary>
    public static SceneObject Shape(SceneObject parent, string name, Shape shape, Vector3 localPosition, Vector3 size, Material material, bool solid)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = size;
        o.AddComponent(new ShapeRenderer { Shape = shape, Material = material });
        if (solid) AddCollider(o, shape);
        return o;
    }

    /// <summary>A collider matching a unit primitive on a scaled object (a box for cylinders and planes).</summary>
    public static Collider AddCollider(SceneObject o, Shape shape) => shape switch
    {
        Engine.Shape.Sphere => o.AddComponent(new SphereCollider { Radius = 0.5f }),
        Engine.Shape.Capsule => o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }),
        Engine.Shape.Plane => o.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.01f, 0) }),
        _ => o.AddComponent(new BoxCollider()),
    };

    /// <summary>A trigger box of <paramref name="zone"/> standing on the object's origin.</summary>
    public static BoxCollider Zone(SceneObject o, Vector3 zone) =>
        o.AddComponent(new BoxCollider { Size = zone, Center = new Vector3(0, zone.Y / 2, 0), IsTrigger = true });
}

/// <summary>
/// The fields a level file gave an object whose game component is not written yet; the component
/// that takes over reads them from here. <see cref="Links"/> holds the objects its reference fields name.
/// </summary>
public sealed class LevelItemData : Component
{
    public LevelItem Item { get; init; } = null!;

    public Dictionary<string, SceneObject> Links { get; } = new();
}
