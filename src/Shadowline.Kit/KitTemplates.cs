/*
 * Builds object trees in code from primitive shapes, colliders and behaviour components. A public
 * builder makes a root, fills it and hands it to the caller; nothing is kept here, so another call
 * builds another object. Pickups, barrels and the target dummy draw their parts with Piece, which
 * adds no collider; the dummy's body parts go through Location, which turns such a piece into
 * something that can be hit. The shapes have unit size, so a local scale reads as the finished
 * size.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The kit's templates, built in code: objects made outside any scene, copied with
/// <see cref="GameEngine.Spawn(SceneObject, Vector3, Quaternion, SceneObject?)"/>.
/// </summary>
public static class KitTemplates
{
    /// <summary>The name of the rifle pickup, so that a spawned copy is "Pickup_M4(Clone)".</summary>
    public const string RiflePickupName = "Pickup_M4";

    /// <summary>
    /// A plate thin along Z (0.004 against 0.09), so a copy has to be turned with its Z axis along
    /// the normal of the surface it marks. It gets no collider, so it cannot block anything.
    /// </summary>
    public static SceneObject BulletHole()
    {
        var o = new SceneObject("BulletHole") { Layer = Layers.IgnoreRaycast };
        o.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.004f);
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(22, 20, 18) });
        return o;
    }

    public static SceneObject EffectPiece(bool withLight, int layer)
    {
        var o = new SceneObject("EffectPiece") { Layer = layer };
        o.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = Color.White });
        // At intensity 0 the light adds nothing until other code raises it.
        if (withLight) o.AddComponent(new Light { Kind = LightKind.Point, Intensity = 0, Range = 8f });
        o.AddComponent<EffectFade>();
        return o;
    }

    public static SceneObject Debris(Color color, Vector3 size)
    {
        var o = new SceneObject("Debris");
        // The floor works per axis: (0.02, 0.5, 0.3) becomes (0.08, 0.5, 0.3), and a zero or
        // negative side also becomes 0.08. This keeps the box and its collider from collapsing to
        // a sliver.
        o.Transform.LocalScale = Vector3.Max(size, new Vector3(0.08f));
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = color });
        o.AddComponent(new BoxCollider());
        o.AddComponent(new PhysicsBody { Mass = 2f, LinearDamping = 0.01f });
        o.AddComponent<Debris>();
        return o;
    }

    public static SceneObject Grenade()
    {
        var o = new SceneObject("Grenade");
        o.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Color = new Color(64, 80, 52) });
        o.Transform.LocalScale = new Vector3(0.16f);
        // The radius is in the object's own space: 0.5 times the scale of 0.16 gives 0.08,
        // matching the drawn sphere.
        o.AddComponent(new SphereCollider { Radius = 0.5f });
        o.AddComponent(new PhysicsBody { Mass = 0.4f, AngularDamping = 0.05f });
        o.AddComponent<Grenade>();
        return o;
    }

    public static SceneObject Arrow()
    {
        var o = new SceneObject("Arrow");
        // Shaft and fletching are children so that their thin scales stay off the root, where they
        // would also shrink the collider.
        var shaft = o.CreateChild("Shaft");
        shaft.AddComponent(new ShapeRenderer { Shape = Shape.Cylinder, Color = new Color(170, 150, 90) });
        shaft.Transform.LocalScale = new Vector3(0.015f, 0.7f, 0.015f);
        // The cylinder stands on Y; a quarter turn about X lays it along Z, the line of the
        // collider's long side.
        shaft.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var fletch = o.CreateChild("Fletching");
        fletch.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(200, 40, 40) });
        fletch.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.12f);
        // Forward is -Z, so this is the tail: the shaft ends at 0.35 and the fletching covers 0.22
        // to 0.34.
        fletch.Transform.LocalPosition = new Vector3(0, 0, 0.28f);
        o.AddComponent(new BoxCollider { Size = new Vector3(0.04f, 0.04f, 0.7f), IsTrigger = true });
        // A kinematic body is not moved by forces or contacts, so the flight has to be driven by
        // code.
        o.AddComponent(new PhysicsBody { Mass = 0.1f, IsKinematic = true });
        o.AddComponent<Arrow>();
        return o;
    }

    /// <summary>A pickup lying in the level: a "Usable" box collider and a turning model.</summary>
    public static SceneObject Pickup(PickupKind kind, int amount, int weaponSlot = -1)
    {
        // Any kind not named here falls to the rifle, as it does in the switch below; a new kind
        // needs a case in both.
        var (name, label, color) = kind switch
        {
            PickupKind.Health => ("Pickup_Health", "Health", new Color(220, 60, 60)),
            PickupKind.Ammunition => ("Pickup_Ammo", "Ammunition", new Color(210, 180, 60)),
            PickupKind.Grenades => ("Pickup_Grenade", "Grenades", new Color(80, 110, 60)),
            _ => (RiflePickupName, "Silenced rifle", new Color(70, 75, 85)),
        };
        // Touch pickup depends on both values: PickUpItems ignores objects without this tag, and
        // knows the rifle by its copied name.
        var o = new SceneObject(name) { Tag = KitTags.Usable };
        // Half the height as the centre puts the box from 0 to 0.5, so the pickup's origin belongs
        // on the floor.
        o.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.5f, 0.6f), Center = new Vector3(0, 0.25f, 0) });
        o.AddComponent(new Pickup { Kind = kind, Amount = amount, WeaponSlot = weaponSlot, DisplayName = label });
        // The pieces share one child, so it can turn without turning the collider on the root.
        var model = o.CreateChild("Model");
        model.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        switch (kind)
        {
            case PickupKind.Health:
                Piece(model, Shape.Box, new Color(235, 235, 235), Vector3.Zero, new Vector3(0.4f, 0.25f, 0.3f));
                // Two crossed bars make a plus sign. The case's top is at 0.125 and the bars reach
                // 0.14, so they stand clear of it.
                Piece(model, Shape.Box, color, new Vector3(0, 0.13f, 0), new Vector3(0.26f, 0.02f, 0.08f));
                Piece(model, Shape.Box, color, new Vector3(0, 0.13f, 0), new Vector3(0.08f, 0.02f, 0.22f));
                break;
            case PickupKind.Ammunition:
                Piece(model, Shape.Box, new Color(70, 80, 50), Vector3.Zero, new Vector3(0.4f, 0.22f, 0.26f));
                Piece(model, Shape.Box, color, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.02f, 0.16f));
                break;
            case PickupKind.Grenades:
                Piece(model, Shape.Sphere, color, new Vector3(-0.1f, 0, 0), new Vector3(0.14f, 0.18f, 0.14f));
                Piece(model, Shape.Sphere, color, new Vector3(0.1f, 0, 0), new Vector3(0.14f, 0.18f, 0.14f));
                break;
            default:
                Piece(model, Shape.Box, color, Vector3.Zero, new Vector3(0.08f, 0.1f, 0.7f));
                // Laid along Z, it runs from -0.61 to -0.35 and so meets the front end of the
                // body, which spans -0.35 to 0.35.
                Piece(model, Shape.Cylinder, new Color(35, 35, 38), new Vector3(0, 0.01f, -0.48f), new Vector3(0.06f, 0.26f, 0.06f), new Vector3(90, 0, 0));
                Piece(model, Shape.Box, new Color(35, 35, 38), new Vector3(0, -0.1f, -0.05f), new Vector3(0.05f, 0.14f, 0.07f));
                break;
        }
        return o;
    }

    /// <summary>An explosive barrel: red, on layer 0, that blows up when shot enough; <paramref name="explosive"/> replaces the plain explosive (a game's own kind).</summary>
    public static SceneObject ExplosiveBarrel(Explosive? explosive = null)
    {
        var o = new SceneObject("ExplosiveBarrel");
        o.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.1f, Center = new Vector3(0, 0.55f, 0) });
        // A passed explosive is attached itself, so give each barrel its own instance.
        o.AddComponent(explosive ?? new Explosive());
        o.AddComponent(new SurfaceMaterial { Surface = Surface.Metal });
        Piece(o, Shape.Cylinder, new Color(190, 40, 30), new Vector3(0, 0.55f, 0), new Vector3(0.7f, 1.1f, 0.7f));
        // The band is 0.72 across against the barrel's 0.7, so it shows instead of sharing the
        // same surface.
        Piece(o, Shape.Cylinder, new Color(230, 200, 40), new Vector3(0, 0.75f, 0), new Vector3(0.72f, 0.08f, 0.72f));
        return o;
    }

    /// <summary>A wooden crate that breaks into pieces.</summary>
    public static SceneObject BreakableCrate()
    {
        var o = new SceneObject("Crate");
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(150, 110, 70) });
        // Nothing offsets the box from the origin, unlike the barrel, so a crate on the floor is
        // placed half its height up.
        o.AddComponent(new BoxCollider());
        o.AddComponent(new BreakableObject { HitPoints = 40 });
        o.AddComponent(new SurfaceMaterial { Surface = Surface.Wood });
        return o;
    }

    /// <summary>A target dummy with a head, a torso and limbs, each a hit location on the enemies' layer.</summary>
    public static SceneObject TargetDummy()
    {
        var o = new SceneObject("TargetDummy") { Layer = KitLayers.Enemy };
        o.AddComponent(new EnemyBody { MaxHealth = 150, Health = 150 });
        o.AddComponent<TargetDummy>();
        // The stand is a plain piece without collider or hit location, so shots at it do not count
        // as hits on the dummy.
        Piece(o, Shape.Cylinder, new Color(90, 90, 95), new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f));
        Location(o, "Head", BodyPart.Head, Shape.Sphere, new Color(220, 190, 150), new Vector3(0, 1.65f, 0), new Vector3(0.26f, 0.3f, 0.26f));
        // The parts stack without gaps: legs 0.1 to 0.9, torso 0.9 to 1.5, head 1.5 to 1.8. Moving
        // one means moving its neighbours.
        Location(o, "Torso", BodyPart.Torso, Shape.Box, new Color(200, 170, 90), new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.6f, 0.26f));
        Location(o, "LeftArm", BodyPart.Limb, Shape.Box, new Color(180, 150, 80), new Vector3(-0.32f, 1.2f, 0), new Vector3(0.13f, 0.58f, 0.14f));
        Location(o, "RightArm", BodyPart.Limb, Shape.Box, new Color(180, 150, 80), new Vector3(0.32f, 1.2f, 0), new Vector3(0.13f, 0.58f, 0.14f));
        Location(o, "LeftLeg", BodyPart.Limb, Shape.Box, new Color(120, 100, 60), new Vector3(-0.12f, 0.5f, 0), new Vector3(0.17f, 0.8f, 0.18f));
        Location(o, "RightLeg", BodyPart.Limb, Shape.Box, new Color(120, 100, 60), new Vector3(0.12f, 0.5f, 0), new Vector3(0.17f, 0.8f, 0.18f));
        return o;
    }

    private static void Location(SceneObject parent, string name, BodyPart part, Shape shape, Color color, Vector3 position, Vector3 size)
    {
        var p = Piece(parent, shape, color, position, size);
        p.Name = name;
        // A ray reports the object whose collider it hits, so the part itself, not just the root,
        // must be on this layer.
        p.Layer = KitLayers.Enemy;
        // Every part is hit as a box scaled with the piece, even the round head, whose box corners
        // count too.
        p.AddComponent(new BoxCollider());
        p.AddComponent(new HitLocation { Part = part, Multiplier = HitLocation.DefaultMultiplier(part) });
    }

    /// <summary>
    /// Position, size and angles are relative to the parent, so a scaled parent would stretch the
    /// piece. The child is named after its shape; Location renames it.
    /// </summary>
    public static SceneObject Piece(SceneObject parent, Shape shape, Color color, Vector3 position, Vector3 size, Vector3? euler = null)
    {
        var o = parent.CreateChild(shape.ToString());
        o.AddComponent(new ShapeRenderer { Shape = shape, Color = color });
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }
}
