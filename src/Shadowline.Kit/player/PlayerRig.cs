/*
 * Assembles the player's object tree in one call and returns references to its main pieces. Build
 * makes the body object with its collider, mover, effects, shadow and camera, then the weapons,
 * then the inventory, and only then the PlayerBody, whose initializer takes the camera, inventory
 * and effects. The display comes last because it is wired to the finished body. Slot numbers serve
 * both as indices of the local weapon array and as child positions under "FPS Weapons", which Add
 * keeps in step.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// Builds the player rig: a root with "FPS Player" (the body on the player's layer, tagged
/// "Player", with its camera) and "FPS Weapons" (the inventory, in the fixed order of
/// <see cref="Slots"/>), and the heads-up display.
/// </summary>
public sealed class PlayerRig
{
    /// <summary>The inventory's order; slots not named here stay empty. Number keys: 1 knife, 2 pistol, 3 crossbow and rifle in turn, 4 grenades.</summary>
    public static class Slots
    {
        /// <summary>
        /// These values are child positions too, so the calls to Add in Build must run in rising
        /// order; changing a number may mean moving its call.
        /// </summary>
        public const int EmptyHands = 0;
        public const int Knife = 1;
        public const int SilencedPistol = 3;
        public const int Crossbow = 5;
        public const int SilencedRifle = 7;
        public const int Grenade = 8;
        /// <summary>
        /// One more than the highest slot, as it sizes the array in Build; 2, 4 and 6 stay null
        /// there.
        /// </summary>
        public const int Count = 9;
    }

    /// <summary>
    /// Parent of the body, the weapons and the display.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required PlayerBody Body { get; init; }
    public required WeaponInventory Inventory { get; init; }
    public required Weapon Knife { get; init; }
    public required Weapon Pistol { get; init; }
    public required Weapon Crossbow { get; init; }
    public required Weapon Rifle { get; init; }
    public required Weapon Grenades { get; init; }
    public required PlayerHud Hud { get; init; }

    /// <summary>Builds the rig in <paramref name="scene"/> at a position, facing along a yaw in degrees.</summary>
    public static PlayerRig Build(Scene scene, Vector3 position, float yaw = 0f, string name = "Player")
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = position;
        // The yaw turns the root, and the children follow it.
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);

        var bodyObject = root.CreateChild("FPS Player");
        // PlayerExposure leaves this layer out of its shadow rays, so the body's own capsule does
        // not shade the points measured inside it.
        bodyObject.Layer = KitLayers.Player;
        bodyObject.Tag = KitTags.Player;
        // The centre at half the height puts the capsule's bottom at the object's origin, so the
        // body's position is that of its feet.
        bodyObject.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        bodyObject.AddComponent<CharacterMover>();
        var effects = bodyObject.AddComponent<WeaponEffects>();
        // Unseen from the eye inside it, the body still throws its shadow on the ground.
        var shadow = bodyObject.CreateChild("Body Shadow");
        shadow.Layer = KitLayers.Player;
        shadow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        shadow.Transform.LocalScale = new Vector3(0.55f, 0.9f, 0.55f);
        shadow.AddComponent(new ShapeRenderer { Shape = Shape.Capsule, Shadows = ShadowCasting.Only });
        var cameraObject = bodyObject.CreateChild("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Layer = KitLayers.Player;
        // Eye height, 0.12 below the top of the 1.8 capsule.
        cameraObject.Transform.LocalPosition = new Vector3(0, 1.68f, 0);
        // The near plane lies well inside the capsule's radius of 0.35, so a wall the body touches
        // is not cut open in front of the eye.
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 70f, Near = 0.03f });
        cameraObject.AddComponent<PlayerCamera>();

        var weapons = root.CreateChild("FPS Weapons");
        weapons.Layer = Layers.Overlay;
        var slots = new Weapon?[Slots.Count];
        // The only weapon marked as owned here.
        slots[Slots.EmptyHands] = Add(weapons, Slots.EmptyHands, new Weapon { Kind = WeaponKind.EmptyHands, DisplayName = "Hands", Owned = true });
        slots[Slots.Knife] = Add(weapons, Slots.Knife, new Weapon { Kind = WeaponKind.Melee, DisplayName = "Knife", HotKey = 1, AllowAutoFire = false, DamageAmount = 55, FireInterval = 0.45f, SilentShots = true });
        slots[Slots.SilencedPistol] = Add(weapons, Slots.SilencedPistol, new Weapon
        {
            Kind = WeaponKind.Firearm, DisplayName = "Silenced pistol", HotKey = 2, Capacity = 12, DamageAmount = 34, FireInterval = 0.16f,
            Spread = 1.1f, AimSpread = 0.15f, Recoil = 1.6f, ReloadTime = 1.3f, SilentShots = true,
        });
        slots[Slots.Crossbow] = Add(weapons, Slots.Crossbow, new Weapon
        {
            Kind = WeaponKind.Bow, DisplayName = "Crossbow", HotKey = 3, Capacity = 1, FireInterval = 0.3f, ReloadTime = 0.9f, Recoil = 0.8f,
            LaunchSpeed = 45f, SilentShots = true, ProjectileTemplate = KitTemplates.Arrow(),
        });
        slots[Slots.SilencedRifle] = Add(weapons, Slots.SilencedRifle, new Weapon
        {
            Kind = WeaponKind.Firearm, DisplayName = "Silenced rifle", HotKey = 3, Capacity = 30, DamageAmount = 28, FireInterval = 0.095f, Automatic = true,
            Spread = 1.8f, AimSpread = 0.3f, Recoil = 0.75f, ReloadTime = 2.0f, SilentShots = true,
        });
        // As a thrown weapon it has no Capacity set; the display shows its reserve as the main
        // number.
        slots[Slots.Grenade] = Add(weapons, Slots.Grenade, new Weapon
        {
            Kind = WeaponKind.Thrown, DisplayName = "Grenades", HotKey = 4, AllowAutoFire = false, FireInterval = 0.9f, LaunchSpeed = 15f, ProjectileTemplate = KitTemplates.Grenade(),
        });
        var inventory = weapons.AddComponent<WeaponInventory>();

        var body = bodyObject.AddComponent(new PlayerBody { View = camera, Inventory = inventory, Effects = effects });
        var hud = PlayerHud.Build(root, body);
        // The five weapons read here were all stored above, so none of these entries is null.
        return new PlayerRig
        {
            Root = root, Body = body, Inventory = inventory, Hud = hud,
            Knife = slots[Slots.Knife]!, Pistol = slots[Slots.SilencedPistol]!, Crossbow = slots[Slots.Crossbow]!,
            Rifle = slots[Slots.SilencedRifle]!, Grenades = slots[Slots.Grenade]!,
        };
    }

    /// <summary>
    /// Pads with empty children until the next one lands on the slot's number: for the pistol in
    /// slot 3 there are two children, so "Slot 2" is made first. Given a slot already passed, it
    /// would pad nothing and put the weapon at the end.
    /// </summary>
    private static Weapon Add(SceneObject weapons, int slot, Weapon weapon)
    {
        while (weapons.ChildCount < slot) weapons.CreateChild($"Slot {weapons.ChildCount}");
        var o = weapons.CreateChild(weapon.DisplayName);
        o.Layer = Layers.Overlay;
        o.AddComponent(weapon);
        // The model is chosen from the weapon's kind and silence, so both must be set in the
        // initializer before this call.
        WeaponModels.Build(o, weapon.Kind, weapon.SilentShots);
        return weapon;
    }
}
