using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>The weapons in hand, built of shapes under a view-model object on the overlay layer.</summary>
public static class WeaponModels
{
    private static readonly Color Steel = new(60, 62, 68);
    private static readonly Color Dark = new(34, 35, 38);
    private static readonly Color Grip = new(82, 62, 44);
    private static readonly Color Skin = new(196, 150, 120);
    private static readonly Color Sleeve = new(58, 70, 52);

    /// <summary>Adds the view model of a weapon kind under <paramref name="weapon"/>; returns it.</summary>
    public static WeaponViewModel Build(SceneObject weapon, WeaponKind kind, bool silenced)
    {
        var view = weapon.CreateChild("View");
        var model = view.AddComponent<WeaponViewModel>();
        Part(view, "Arm", Shape.Capsule, Sleeve, new Vector3(0.06f, -0.1f, 0.22f), new Vector3(0.07f, 0.16f, 0.07f), new Vector3(70, 0, 0));
        Part(view, "Hand", Shape.Box, Skin, new Vector3(0.008f, -0.06f, 0.03f), new Vector3(0.045f, 0.05f, 0.06f), new Vector3(-12, 0, 0));
        switch (kind)
        {
            case WeaponKind.EmptyHands:
                view.SetActive(true);
                break;
            case WeaponKind.Melee:
                Part(view, "Handle", Shape.Box, Grip, new Vector3(0, 0.0f, 0.0f), new Vector3(0.03f, 0.1f, 0.035f));
                Part(view, "Guard", Shape.Box, Dark, new Vector3(0, 0.055f, 0), new Vector3(0.06f, 0.012f, 0.04f));
                Part(view, "Blade", Shape.Box, new Color(190, 195, 205), new Vector3(0, 0.06f, -0.1f), new Vector3(0.012f, 0.03f, 0.2f));
                model.HipOffset = new Vector3(0.24f, -0.22f, -0.4f);
                break;
            case WeaponKind.Firearm when weapon.GetComponent<Weapon>()?.Automatic == true:
                Part(view, "Body", Shape.Box, Steel, new Vector3(0, 0.02f, -0.12f), new Vector3(0.05f, 0.07f, 0.34f));
                Part(view, "Stock", Shape.Box, Dark, new Vector3(0, 0.0f, 0.12f), new Vector3(0.045f, 0.08f, 0.18f));
                Part(view, "Magazine", Shape.Box, Dark, new Vector3(0, -0.06f, -0.1f), new Vector3(0.035f, 0.12f, 0.06f), new Vector3(-12, 0, 0));
                Part(view, "Grip", Shape.Box, Dark, new Vector3(0, -0.05f, 0.02f), new Vector3(0.035f, 0.09f, 0.045f), new Vector3(-15, 0, 0));
                Part(view, "Sight", Shape.Box, Dark, new Vector3(0, 0.07f, -0.08f), new Vector3(0.02f, 0.03f, 0.08f));
                Barrel(view, model, -0.29f, silenced ? 0.2f : 0.12f, silenced);
                model.AimOffset = new Vector3(0, -0.095f, -0.3f);
                break;
            case WeaponKind.Firearm:
                Part(view, "Slide", Shape.Box, Steel, new Vector3(0, 0.03f, -0.06f), new Vector3(0.035f, 0.04f, 0.18f));
                Part(view, "Grip", Shape.Box, Grip, new Vector3(0, -0.03f, 0.01f), new Vector3(0.032f, 0.09f, 0.045f), new Vector3(-12, 0, 0));
                Part(view, "Sight", Shape.Box, Dark, new Vector3(0, 0.055f, -0.12f), new Vector3(0.008f, 0.012f, 0.01f));
                Barrel(view, model, -0.15f, silenced ? 0.13f : 0.03f, silenced);
                break;
            case WeaponKind.Thrown:
                Part(view, "Grenade", Shape.Sphere, new Color(64, 80, 52), new Vector3(0, -0.02f, 0.0f), new Vector3(0.07f, 0.085f, 0.07f));
                Part(view, "Fuse", Shape.Cylinder, Steel, new Vector3(0, 0.03f, 0.0f), new Vector3(0.022f, 0.025f, 0.022f));
                break;
            case WeaponKind.Bow:
                Part(view, "Stock", Shape.Box, Grip, new Vector3(0, 0.01f, -0.1f), new Vector3(0.04f, 0.05f, 0.36f));
                Part(view, "Limbs", Shape.Box, Dark, new Vector3(0, 0.03f, -0.26f), new Vector3(0.46f, 0.025f, 0.03f));
                Part(view, "Bolt", Shape.Cylinder, new Color(170, 150, 90), new Vector3(0, 0.05f, -0.2f), new Vector3(0.012f, 0.3f, 0.012f), new Vector3(90, 0, 0));
                Barrel(view, model, -0.3f, 0.01f, true);
                break;
        }
        return model;
    }

    private static void Barrel(SceneObject view, WeaponViewModel model, float start, float length, bool silenced)
    {
        Part(view, silenced ? "Suppressor" : "Barrel", Shape.Cylinder, silenced ? Dark : Steel,
            new Vector3(0, 0.03f, start - length * 0.5f), new Vector3(silenced ? 0.035f : 0.02f, length, silenced ? 0.035f : 0.02f), new Vector3(90, 0, 0));
        var muzzle = view.CreateChild("Muzzle");
        muzzle.Layer = Layers.Overlay;
        muzzle.Transform.LocalPosition = new Vector3(0, 0.03f, start - length - 0.02f);
        model.Muzzle = muzzle.Transform;
    }

    private static SceneObject Part(SceneObject parent, string name, Shape shape, Color color, Vector3 position, Vector3 size, Vector3? euler = null)
    {
        var o = parent.CreateChild(name);
        o.Layer = Layers.Overlay;
        o.AddComponent(new ShapeRenderer { Shape = shape, Color = color });
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        parent.Layer = Layers.Overlay;
        return o;
    }
}
