using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Scenes;

/// <summary>
/// The proximity mine the gameplay scene spawns at "MineExplosive" markers: a dark disc half sunk
/// in the ground with a red lamp that blinks once the mine is armed, and its radius object.
/// </summary>
public static class MineTemplate
{
    public const float DetectionRadius = 2.5f;

    public static SceneObject Build()
    {
        var mine = new SceneObject("Mine") { Layer = Layers.Default };
        // First collider: the one the blast's exposure lines must meet. It holds the origin, which
        // sits on the ground, so a line ending there always enters it.
        mine.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.16f, 0.5f) });
        mine.AddComponent(new SoundPlayer());
        mine.AddComponent(new MineExplosionPlayer
        {
            explosionFX = Kit.Content.KitSounds.Explosion,
            beepFx = GameSounds.MineBeep,
            blastMask = KitLayers.BlastMask,
            initPosMask = Layers.Mask(Layers.Default),
        });
        KitTemplates.Piece(mine, Shape.Cylinder, new Color(52, 56, 48), new Vector3(0, 0.03f, 0), new Vector3(0.46f, 0.06f, 0.46f));
        KitTemplates.Piece(mine, Shape.Cylinder, new Color(90, 94, 84), new Vector3(0, 0.065f, 0), new Vector3(0.2f, 0.02f, 0.2f)).Name = "Plate";

        var radius = mine.CreateChild("Radius");
        radius.AddComponent(new SphereCollider { Radius = DetectionRadius, IsTrigger = true });
        var trigger = radius.AddComponent(new MineExplosionPlayer { isRadiusCollider = true });

        var lamp = KitTemplates.Piece(mine, Shape.Sphere, new Color(70, 15, 12), new Vector3(0, 0.08f, 0.12f), new Vector3(0.05f));
        lamp.Name = "Lamp";
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 40, 30), Intensity = 0, Range = 2.5f });
        lamp.AddComponent(new MineLamp { radiusObject = trigger });
        return mine;
    }
}

/// <summary>The barrel the gameplay scene spawns at "BarrelExplosive" markers: the kit's barrel with the game's explosive object.</summary>
public static class BarrelTemplate
{
    public static SceneObject Build() => KitTemplates.ExplosiveBarrel(new ExplosiveObject { CCTV = false });
}
