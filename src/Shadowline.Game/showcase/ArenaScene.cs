/*
 * Fills a scene with the practice arena in one pass: light, solid geometry, spawned props and
 * pickups, named markers, then the player and the guards. Solid parts come from Block, while
 * things with behaviour are mostly templates copied through Spawn or the engine directly.
 * Positions are in metres with the floor's top at y = 0, and many depend on each other, so moving
 * a structure means checking what stands on it or against it. The player rig is built before the
 * minimap that follows it and before its weapons are stocked.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Game.Scenes;

namespace Shadowline.Game.Showcase;

/// <summary>
/// A practice arena for the first-person kit: walls, a ramp up to a platform, a ledge to climb,
/// crates that break, barrels that blow up, a row of mines, a prop that falls, a target dummy
/// with hit locations, one of every pickup, and three guards (ArenaSoldiers.cs).
/// </summary>
public static class ArenaScene
{
    public const string Name = "Arena";

    private static readonly Color Concrete = new(120, 122, 126);
    private static readonly Color Wall = new(96, 104, 112);
    private static readonly Color Trim = new(150, 140, 110);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        scene.CreateObject("ObjectPool").AddComponent<ObjectPool>();

        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(255, 240, 215), Intensity = 0.95f, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-55, 35, 0);
        Lamp(scene, "Lamp1", new Vector3(-8, 3.5f, 2), new Color(255, 170, 90));
        Lamp(scene, "Lamp2", new Vector3(9, 3.5f, -4), new Color(140, 180, 255));

        // Centred at -0.25 and 0.5 thick, so its top lies at y = 0, the height most things are
        // placed at.
        Block(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 40), Concrete);
        Block(scene, "WallNorth", new Vector3(0, 2, -20), new Vector3(40, 4, 0.5f), Wall);
        Block(scene, "WallSouth", new Vector3(0, 2, 20), new Vector3(40, 4, 0.5f), Wall);
        Block(scene, "WallEast", new Vector3(20, 2, 0), new Vector3(0.5f, 4, 40), Wall);
        Block(scene, "WallWest", new Vector3(-20, 2, 0), new Vector3(0.5f, 4, 40), Wall);
        Block(scene, "Cover", new Vector3(0, 1, -8), new Vector3(6, 2, 0.4f), Trim);
        Block(scene, "Pillar", new Vector3(-4, 1.5f, -3), new Vector3(0.8f, 3, 0.8f), Wall);

        // A ramp rising 2 m over 6 m to a platform.
        var ramp = Block(scene, "Ramp", new Vector3(12, 1f, -2), new Vector3(4, 0.3f, 6.3f), Trim);
        // The 6.3 m slab pitched by 18.4 degrees rises 6.3 x sin 18.4 = 2 m over 6.3 x cos 18.4 =
        // 6 m. It spans z = 1 to -5, meeting the platform's south edge at -8 + 3 = -5. Change
        // length, angle and platform height together.
        ramp.Transform.EulerAngles = new Vector3(18.4f, 0, 0);
        Block(scene, "Platform", new Vector3(12, 1f, -8), new Vector3(6, 2, 6), Wall);

        // A ledge 1.8 m high, climbable from its south face.
        Block(scene, "Ledge", new Vector3(-12, 0.9f, -8), new Vector3(5, 1.8f, 4), Wall);
        var climb = scene.CreateObject("ClimbZone");
        climb.Transform.Position = new Vector3(-12, 1.0f, -5.5f);
        // A trigger, so it detects the player without blocking. It reaches from z = -6.1 to -4.9,
        // just overlapping the ledge's south face at -6, and is 0.25 m narrower than the ledge on
        // each side.
        climb.AddComponent(new BoxCollider { Size = new Vector3(4.5f, 2.0f, 1.2f), IsTrigger = true });
        // Must equal the top of the Ledge block: centre 0.9 plus half of 1.8.
        climb.AddComponent(new ClimbTrigger { LedgeTop = 1.8f });

        Spawn(engine, KitTemplates.TargetDummy(), "Dummy", new Vector3(-2, 0, -2));
        Spawn(engine, KitTemplates.ExplosiveBarrel(), "Barrel1", new Vector3(4, 0, -3));
        // About 1.3 m from Barrel1, while the other two barrels stand well apart from this pair.
        Spawn(engine, KitTemplates.ExplosiveBarrel(), "Barrel2", new Vector3(5.2f, 0, -3.6f));
        Spawn(engine, KitTemplates.ExplosiveBarrel(), "Barrel3", new Vector3(-7, 0, -12));
        Spawn(engine, KitTemplates.ExplosiveBarrel(), "Barrel4", new Vector3(9, 0, 6));
        // Stacks two by two: i % 2 picks the column and the integer division i / 2 the layer.
        // Crate4 (i = 3) lands at x = 3.6, y = 1.5, on top of Crate2.
        for (int i = 0; i < 4; i++)
            Spawn(engine, KitTemplates.BreakableCrate(), $"Crate{i + 1}", new Vector3(2.5f + (i % 2) * 1.1f, 0.5f + (i / 2) * 1.0f, 2));

        var prop = Block(scene, "Prop", new Vector3(-8, 1.2f, 3), new Vector3(0.4f, 1.4f, 0.4f), new Color(70, 130, 170));
        // The prop's underside hangs 0.5 m above the floor (1.2 - 0.7); being kinematic, the body
        // is not pulled down by gravity.
        prop.AddComponent(new PhysicsBody { IsKinematic = true, Mass = 4 });
        prop.AddComponent<FallingProp>();

        // A row of mines 3 m apart along the east wall: one set off sets off the next.
        var mine = MineTemplate.Build();
        // One template serves all four mines, at z = 15, 12, 9 and 6.
        for (int i = 0; i < 4; i++) Spawn(engine, mine, $"Mine{i + 1}", new Vector3(16, 0, 15 - 3 * i));

        var health = KitTemplates.Pickup(PickupKind.Health, 30);
        engine.Spawn(health, new Vector3(3, 0, 8), Quaternion.Identity);
        // The second copy of the same health template rests on the platform, whose top is at y =
        // 2.
        engine.Spawn(health, new Vector3(12, 2, -8), Quaternion.Identity);
        engine.Spawn(KitTemplates.Pickup(PickupKind.Ammunition, 36), new Vector3(-3, 0, 8), Quaternion.Identity);
        engine.Spawn(KitTemplates.Pickup(PickupKind.Weapon, 90, PlayerRig.Slots.SilencedRifle), new Vector3(6, 0, 9), Quaternion.Identity);
        engine.Spawn(KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade), new Vector3(-6, 0, 8), Quaternion.Identity);

        // Named spots for scripts and tests to warp to.
        Marker(scene, "SpotBarrels", new Vector3(-6, 0, 6));
        // 1.7 m south of the ammunition pickup, as SpotRifle is of the rifle. Move a marker along
        // with its pickup.
        Marker(scene, "SpotPickup", new Vector3(-3, 0, 9.7f));
        Marker(scene, "SpotRifle", new Vector3(6, 0, 10.7f));
        Marker(scene, "SpotCover", new Vector3(1, 0, -3.5f));
        Marker(scene, "SpotMines", new Vector3(6, 0, 12));

        var rig = PlayerRig.Build(scene, new Vector3(0, 0.05f, 12));
        // Needs the rig's body as its target, so it comes after the rig; 40 m across matches the
        // floor's width.
        scene.CreateObject("Minimap").AddComponent(new Kit.Minimap.MinimapView { Target = rig.Body.Transform, MetresAcross = 40 });
        // Ownership and ammunition are set on the finished rig. The silenced rifle is not granted
        // here but lies in the arena as a pickup.
        rig.Knife.Owned = true;
        rig.Pistol.Owned = true;
        rig.Pistol.LoadCartridges(48);
        rig.Crossbow.Owned = true;
        rig.Crossbow.LoadCartridges(8);
        rig.Grenades.Owned = true;
        rig.Grenades.Reserve = 3;
        rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;

        // The guards' coordinates assume this layout: the one on watch stands at y = 2, on the
        // platform's top.
        ArenaSoldiers.Add(scene);
    }

    /// <summary>
    /// Puts the size in the object's scale, so the drawn box and the collider, both left at their
    /// default dimensions, stretch together. Returns the object so that callers can rotate it or
    /// add components.
    /// </summary>
    private static SceneObject Block(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = color });
        o.AddComponent(new BoxCollider());
        return o;
    }

    private static void Marker(Scene scene, string name, Vector3 position) =>
        scene.CreateObject(name).Transform.Position = position;

    /// <summary>
    /// Both lamps share one intensity and range; only place and colour vary.
    /// </summary>
    private static void Lamp(Scene scene, string name, Vector3 position, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new Light { Kind = LightKind.Point, Color = color, Intensity = 1.6f, Range = 14f });
    }

    /// <summary>
    /// Names the template before copying and the copy afterwards, so the copy ends up with the
    /// given name whatever Spawn calls it. A reused template keeps the last name: the mine's ends
    /// as Mine4.
    /// </summary>
    private static void Spawn(GameEngine engine, SceneObject template, string name, Vector3 position)
    {
        template.Name = name;
        var copy = engine.Spawn(template, position, Quaternion.Identity);
        copy.Name = name;
    }
}
