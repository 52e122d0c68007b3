/*
 * Builds, out of simple shapes, the weapon model seen in the player's hand. Build makes the view
 * object and the arm, hands over to one method per weapon kind, and adds spent cases for firearms.
 * Those methods gather shapes in a MeshBuilder and pass the mesh to Part, which makes a scene
 * object of it; moving pieces and the muzzle point go back through the WeaponViewModel. Positions
 * are in the view's own space: barrels point along negative Z, Y is up, and the grip lies near the
 * origin, where the hand is. Calls share only the colours and one material.
 */
using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The weapons in hand, on the overlay layer under a view-model object. Each part that moves on
/// its own (a pistol's slide, a magazine) is an object of its own; each part is one mesh made in
/// code with its colours in the vertices.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// These colours are written into the vertices when a mesh is built, so a colour is changed by
    /// building the mesh again, not through the material.
    /// </summary>
    private static readonly Color Steel = new(70, 72, 78);
    private static readonly Color Dark = new(34, 35, 38);
    private static readonly Color Polymer = new(46, 46, 44);
    private static readonly Color Grip = new(82, 62, 44);
    private static readonly Color Skin = new(196, 150, 120);
    private static readonly Color Glove = new(52, 48, 42);
    private static readonly Color Sleeve = new(58, 70, 52);
    /// <summary>
    /// Shared by the spent cases and the grenade's pin ring, so a new shade changes both.
    /// </summary>
    private static readonly Color Brass = new(200, 160, 70);

    /// <summary>One lit white material for every part: the colours are the meshes' own.</summary>
    private static readonly Material PartMaterial = Material.Lit(Color.White);

    /// <summary>Adds the view model of a weapon kind under <paramref name="weapon"/>; returns it.</summary>
    public static WeaponViewModel Build(SceneObject weapon, WeaponKind kind, bool silenced)
    {
        // The weapon object carries the view as a child, so when WeaponInventory switches that
        // object off, the whole model goes with it.
        var view = weapon.CreateChild("View");
        view.Layer = Layers.Overlay;
        var model = view.AddComponent<WeaponViewModel>();
        // The same arm serves each kind, empty hands included, and is not adjusted to the weapon.
        // The hand sits around (0.01, -0.06, 0.03), so a new weapon needs its grip there: the
        // pistol's is centred at (0, -0.03, 0.012), the rifle's at (0, -0.05, 0.02).
        Part(view, "Arm", new MeshBuilder()
            .Add(Primitives.Of(Shape.Capsule)!, MeshBuilder.Place(new Vector3(0.06f, -0.1f, 0.22f), new Vector3(0.07f, 0.08f, 0.07f), new Vector3(70, 0, 0)), Sleeve)
            .Box(new Vector3(0.02f, -0.075f, 0.1f), new Vector3(0.06f, 0.05f, 0.07f), Glove, new Vector3(-12, 0, 0))
            .Box(new Vector3(0.008f, -0.06f, 0.03f), new Vector3(0.045f, 0.05f, 0.06f), Skin, new Vector3(-12, 0, 0))
            .ToMesh());
        // Kinds whose method does not take the model (empty hands, knife, grenade) get no Muzzle,
        // Slide or Magazine from here, and offsets not set below stay as WeaponViewModel has them.
        switch (kind)
        {
            case WeaponKind.EmptyHands:
                break;
            case WeaponKind.Melee:
                Knife(view);
                model.HipOffset = new Vector3(0.24f, -0.22f, -0.4f);
                break;
            // Automatic is what tells a rifle from a pistol, so the Weapon component must be on
            // the object, with Automatic set, before Build is called. Without a Weapon the
            // comparison is false and the pistol is built.
            case WeaponKind.Firearm when weapon.GetComponent<Weapon>()?.Automatic == true:
                Rifle(view, model, silenced);
                // Tied to the sights made in Rifle, whose tops lie between 0.085 and 0.087, a
                // little under the 0.095 this offset goes down. If the sights are raised or
                // lowered, this needs to follow.
                model.AimOffset = new Vector3(0, -0.095f, -0.3f);
                break;
            case WeaponKind.Firearm:
                Pistol(view, model, silenced);
                break;
            case WeaponKind.Thrown:
                Grenade(view);
                break;
            case WeaponKind.Bow:
                Crossbow(view, model);
                break;
        }
        // Reads Automatic again so that the length of the cases agrees with the model chosen
        // above.
        if (kind == WeaponKind.Firearm) Shells(weapon, model, automatic: weapon.GetComponent<Weapon>()?.Automatic == true);
        return model;
    }

    private static void Knife(SceneObject view)
    {
        var handle = new MeshBuilder()
            .Box(new Vector3(0, 0, 0), new Vector3(0.03f, 0.1f, 0.035f), Grip);
        // The ridges sit at heights -0.035, -0.013, 0.009 and 0.031, centred just off the handle's
        // front face at Z -0.0175, so about half of each stands out.
        for (int i = 0; i < 4; i++) // finger ridges
            handle.Box(new Vector3(0, -0.035f + i * 0.022f, -0.018f), new Vector3(0.032f, 0.008f, 0.006f), new Color(60, 46, 34));
        handle.Box(new Vector3(0, -0.055f, 0), new Vector3(0.034f, 0.014f, 0.04f), Steel); // pommel
        handle.Box(new Vector3(0, 0.055f, 0), new Vector3(0.06f, 0.012f, 0.04f), Dark);    // guard
        Part(view, "Handle", handle.ToMesh());
        var bright = new Color(196, 200, 208);
        // The handle stands upright and the blade runs forward from its top. The blade box covers
        // Z 0 to -0.17 and the tip, 0.05 long around -0.195, carries on to -0.22; a change of
        // blade length has to move the tip too.
        var blade = new MeshBuilder()
            .Box(new Vector3(0, 0.06f, -0.085f), new Vector3(0.01f, 0.03f, 0.17f), bright)
            .Box(new Vector3(0, 0.072f, -0.08f), new Vector3(0.012f, 0.007f, 0.16f), new Color(150, 154, 162)) // spine
            .Add(Primitives.Of(Shape.Wedge)!, MeshBuilder.Place(new Vector3(0, 0.06f, -0.195f), new Vector3(0.01f, 0.03f, 0.05f), new Vector3(0, 180, 0)), bright); // tip
        Part(view, "Blade", blade.ToMesh());
    }

    private static void Pistol(SceneObject view, WeaponViewModel model, bool silenced)
    {
        var frame = new MeshBuilder()
            .Box(new Vector3(0, -0.03f, 0.012f), new Vector3(0.032f, 0.09f, 0.045f), Polymer, new Vector3(-12, 0, 0)) // grip
            .Box(new Vector3(0, 0.005f, -0.07f), new Vector3(0.03f, 0.022f, 0.12f), Polymer)                       // dust cover
            .Box(new Vector3(0, -0.012f, -0.03f), new Vector3(0.012f, 0.006f, 0.05f), Dark)                         // trigger guard
            .Box(new Vector3(0, -0.006f, -0.022f), new Vector3(0.006f, 0.018f, 0.006f), Dark);                      // trigger
        // Only the positive X side gets the texture: at X 0.0165 the strips reach 0.0175, just
        // beyond the grip's half width of 0.016.
        for (int i = 0; i < 3; i++) // grip texture
            frame.Box(new Vector3(0.0165f, -0.05f + i * 0.02f, 0.014f), new Vector3(0.002f, 0.008f, 0.03f), Dark, new Vector3(-12, 0, 0));
        Part(view, "Frame", frame.ToMesh());

        var slide = new MeshBuilder()
            .Box(new Vector3(0, 0.03f, -0.06f), new Vector3(0.034f, 0.034f, 0.18f), Steel)
            .Box(new Vector3(0.0172f, 0.034f, -0.045f), new Vector3(0.001f, 0.012f, 0.03f), Dark)                   // ejection port
            .Box(new Vector3(0, 0.052f, -0.14f), new Vector3(0.007f, 0.01f, 0.008f), Dark)                          // front sight
            .Box(new Vector3(0, 0.052f, 0.02f), new Vector3(0.03f, 0.01f, 0.01f), Dark)                             // rear sight
            .Box(new Vector3(0, 0.054f, 0.02f), new Vector3(0.008f, 0.008f, 0.011f), Steel);                        // its notch
        // Slightly wider than the slide (0.036 against 0.034), so the serrations show on both
        // sides instead of vanishing inside it.
        for (int i = 0; i < 5; i++) // serrations
            slide.Box(new Vector3(0, 0.032f, 0.005f + i * 0.005f), new Vector3(0.036f, 0.03f, 0.002f), Dark);
        // An object apart from the frame, so it can move alone. The port, sights and serrations
        // are in the same mesh and travel with it.
        model.Slide = Part(view, "Slide", slide.ToMesh()).Transform;

        // The magazine sits in the grip; its base plate shows below it.
        model.Magazine = Part(view, "Magazine", new MeshBuilder()
            .Box(new Vector3(0, -0.03f, 0.013f), new Vector3(0.026f, 0.09f, 0.036f), Dark, new Vector3(-12, 0, 0))
            .Box(new Vector3(0, -0.078f, 0.022f), new Vector3(0.034f, 0.01f, 0.048f), Polymer, new Vector3(-12, 0, 0))
            .ToMesh()).Transform;
        // The slide is 0.18 long around Z -0.06, so its front face is at -0.15, where the barrel
        // starts. Bare, only 0.012 of barrel shows; the silenced one is 0.13 long and thicker.
        Barrel(view, model, 0.03f, -0.15f, silenced ? 0.13f : 0.012f, silenced ? 0.035f : 0.02f, silenced);
        // Just outside the ejection port, which is at X 0.0172 and the same Z; the two should be
        // moved together.
        model.Ejector = new Vector3(0.02f, 0.035f, -0.045f);
    }

    private static void Rifle(SceneObject view, WeaponViewModel model, bool silenced)
    {
        // Rifle sets no Slide on the model: the charging handle is part of this mesh and cannot
        // move by itself.
        var receiver = new MeshBuilder()
            .Box(new Vector3(0, 0.03f, -0.1f), new Vector3(0.048f, 0.045f, 0.24f), Steel)                           // upper
            .Box(new Vector3(0, -0.005f, -0.06f), new Vector3(0.044f, 0.03f, 0.16f), Polymer)                        // lower
            .Box(new Vector3(0, 0.056f, -0.12f), new Vector3(0.024f, 0.008f, 0.3f), Dark)                            // rail
            .Box(new Vector3(0.0245f, 0.032f, -0.07f), new Vector3(0.002f, 0.018f, 0.05f), Dark)                     // ejection port
            .Box(new Vector3(0, 0.045f, 0.03f), new Vector3(0.02f, 0.012f, 0.02f), Dark)                             // charging handle
            .Box(new Vector3(0, -0.05f, 0.02f), new Vector3(0.035f, 0.09f, 0.045f), Polymer, new Vector3(-15, 0, 0)) // grip
            .Box(new Vector3(0, -0.025f, -0.02f), new Vector3(0.01f, 0.006f, 0.05f), Dark);                          // trigger guard
        // The vents run from Z -0.235 to -0.345 in steps of 0.022 and are 0.052 wide against the
        // handguard's 0.05, so they show only as thin dark strips on its sides.
        for (int i = 0; i < 6; i++) // the handguard's vents
            receiver.Box(new Vector3(0, 0.025f, -0.235f - i * 0.022f), new Vector3(0.052f, 0.01f, 0.012f), Dark);
        receiver.Box(new Vector3(0, 0.02f, -0.27f), new Vector3(0.05f, 0.05f, 0.15f), Polymer);                      // handguard
        Part(view, "Receiver", receiver.ToMesh());
        Part(view, "Stock", new MeshBuilder()
            .Cylinder(new Vector3(0, 0.02f, 0.09f), 0.025f, 0.1f, Dark, new Vector3(90, 0, 0), 8)                    // buffer tube
            .Box(new Vector3(0, 0.0f, 0.16f), new Vector3(0.045f, 0.08f, 0.12f), Polymer)
            .Box(new Vector3(0, -0.005f, 0.225f), new Vector3(0.046f, 0.09f, 0.012f), Dark)                          // butt pad
            .ToMesh());
        Part(view, "Sights", new MeshBuilder()
            .Box(new Vector3(0, 0.072f, -0.01f), new Vector3(0.026f, 0.026f, 0.03f), Dark)                           // rear aperture
            .Box(new Vector3(0, 0.08f, -0.01f), new Vector3(0.01f, 0.012f, 0.032f), Steel)
            .Box(new Vector3(0, 0.072f, -0.32f), new Vector3(0.008f, 0.03f, 0.01f), Dark)                            // front post
            .Box(new Vector3(0, 0.062f, -0.32f), new Vector3(0.024f, 0.01f, 0.014f), Dark)
            .ToMesh());
        model.Magazine = Part(view, "Magazine", new MeshBuilder()
            .Box(new Vector3(0, -0.06f, -0.1f), new Vector3(0.03f, 0.12f, 0.06f), Dark, new Vector3(-12, 0, 0))
            .Box(new Vector3(0, -0.115f, -0.112f), new Vector3(0.034f, 0.012f, 0.066f), Polymer, new Vector3(-12, 0, 0))
            .ToMesh()).Transform;
        // The handguard is 0.15 long around Z -0.27 and so ends at -0.345, where the barrel
        // begins.
        Barrel(view, model, 0.02f, -0.345f, silenced ? 0.16f : 0.1f, silenced ? 0.038f : 0.018f, silenced);
        model.Ejector = new Vector3(0.03f, 0.035f, -0.07f);
    }

    private static void Grenade(SceneObject view)
    {
        var olive = new Color(64, 80, 52);
        var body = new MeshBuilder()
            .Add(Primitives.Of(Shape.Sphere)!, MeshBuilder.Place(new Vector3(0, -0.02f, 0), new Vector3(0.07f, 0.085f, 0.07f)), olive);
        // Three bands at heights -0.042, -0.02 and 0.002, a little wider than the body (0.072
        // against 0.07) so that they are not buried in it.
        for (int i = -1; i <= 1; i++) // the body's grooves
            body.Cylinder(new Vector3(0, -0.02f + i * 0.022f, 0), 0.072f, 0.004f, new Color(44, 56, 36), default, 16);
        body.Cylinder(new Vector3(0, 0.03f, 0), 0.022f, 0.025f, Steel, default, 10)                                   // fuse
            .Box(new Vector3(0.0f, 0.015f, 0.03f), new Vector3(0.014f, 0.06f, 0.008f), Steel, new Vector3(-15, 0, 0))  // spoon
            .Add(Primitives.Of(Shape.Cylinder)!, MeshBuilder.Place(new Vector3(-0.025f, 0.042f, 0), new Vector3(0.026f, 0.003f, 0.026f), new Vector3(0, 0, 90)), Brass); // pin ring
        Part(view, "Grenade", body.ToMesh());
    }

    private static void Crossbow(SceneObject view, WeaponViewModel model)
    {
        Part(view, "Stock", new MeshBuilder()
            .Box(new Vector3(0, 0.01f, -0.1f), new Vector3(0.04f, 0.05f, 0.36f), Grip)
            .Box(new Vector3(0, -0.03f, 0.03f), new Vector3(0.032f, 0.08f, 0.045f), Grip, new Vector3(-15, 0, 0))
            .Box(new Vector3(0, 0.037f, -0.14f), new Vector3(0.01f, 0.004f, 0.3f), Dark) // the bolt's groove
            .ToMesh());
        var limbs = new MeshBuilder();
        // One pass builds each half. Side flips both the X position and the turn about Y, which
        // together give a mirror image; flipping only one would leave the halves uneven. The
        // string turns the opposite way to its limb.
        foreach (int side in new[] { -1, 1 })
            limbs.Box(new Vector3(side * 0.11f, 0.03f, -0.255f), new Vector3(0.22f, 0.022f, 0.03f), Dark, new Vector3(0, side * 14, 0))
                 .Box(new Vector3(side * 0.105f, 0.035f, -0.19f), new Vector3(0.002f, 0.003f, 0.002f), Dark)
                 .Box(new Vector3(side * 0.1f, 0.036f, -0.21f), new Vector3(0.2f, 0.003f, 0.003f), new Color(200, 196, 180), new Vector3(0, -side * 28, 0)); // string
        Part(view, "Limbs", limbs.ToMesh());
        Part(view, "Scope", new MeshBuilder()
            .Cylinder(new Vector3(0, 0.075f, -0.09f), 0.028f, 0.14f, Dark, new Vector3(90, 0, 0), 12)
            .Box(new Vector3(0, 0.05f, -0.09f), new Vector3(0.012f, 0.02f, 0.04f), Dark)
            .ToMesh());
        Part(view, "Bolt", new MeshBuilder()
            .Cylinder(new Vector3(0, 0.05f, -0.2f), 0.012f, 0.3f, new Color(170, 150, 90), new Vector3(90, 0, 0), 6)
            .Box(new Vector3(0, 0.05f, -0.065f), new Vector3(0.002f, 0.02f, 0.04f), new Color(200, 40, 40))
            .ToMesh());
        // The silenced flag is passed as true whatever the weapon's own setting, for the dark
        // colour and the bore; the resulting object is therefore named "Suppressor" here too.
        Barrel(view, model, 0.03f, -0.3f, 0.01f, 0.02f, true);
    }

    /// <summary>
    /// Start is the Z of the barrel's rear end, and it extends from there towards negative Z. The
    /// silenced pistol has start -0.15 and length 0.13: its centre is at -0.215, its front at -0.28
    /// and the muzzle point at -0.3.
    /// </summary>
    private static void Barrel(SceneObject view, WeaponViewModel model, float height, float start, float length, float diameter, bool silenced)
    {
        // The quarter turn about X lays the cylinder, which otherwise stands along Y, along the
        // line of fire.
        var barrel = new MeshBuilder().Cylinder(new Vector3(0, height, start - length * 0.5f), diameter, length, silenced ? Dark : Steel, new Vector3(90, 0, 0), 12);
        // The bore disc reaches 0.001 past the front face; set flush or deeper, it would be hidden
        // by the barrel or flicker against it.
        if (silenced) barrel.Cylinder(new Vector3(0, height, start - length + 0.004f), diameter * 0.4f, 0.01f, new Color(14, 14, 14), new Vector3(90, 0, 0), 8); // the bore
        Part(view, silenced ? "Suppressor" : "Barrel", barrel.ToMesh());
        var muzzle = view.CreateChild("Muzzle");
        muzzle.Layer = Layers.Overlay;
        // Worked out from the length, so the point moves forward with a suppressor, and kept 0.02
        // clear of the front face.
        muzzle.Transform.LocalPosition = new Vector3(0, height, start - length - 0.02f);
        model.Muzzle = muzzle.Transform;
    }

    /// <summary>The spent cases a firearm throws out, beside the weapon (not under its view, so they fly free of its kick).</summary>
    private static void Shells(SceneObject weapon, WeaponViewModel model, bool automatic)
    {
        var size = automatic ? new Vector3(0.009f, 0.04f, 0.009f) : new Vector3(0.009f, 0.022f, 0.009f);
        // A fixed set made once, its size taken from WeaponViewModel so that both classes agree on
        // the count.
        var shells = new Transform[WeaponViewModel.ShellCount];
        for (int i = 0; i < shells.Length; i++)
        {
            var o = weapon.CreateChild("Shell");
            o.Layer = Layers.Overlay;
            o.Transform.LocalScale = size;
            o.AddComponent(new ShapeRenderer { Shape = Shape.Cylinder, Color = Brass });
            // Cases start switched off, so none is seen until something switches it on.
            o.SetActive(false);
            shells[i] = o.Transform;
        }
        model.Shells = shells;
    }

    /// <summary>
    /// Sets no position: where a piece sits is in its mesh's vertices. Turning a part's Transform
    /// therefore turns it about the part object's origin, not about the middle of the piece.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh)
    {
        var o = parent.CreateChild(name);
        o.Layer = Layers.Overlay;
        // The material is one instance for the parts of all weapons, so altering it on one part
        // alters the others; a tint for one part needs its own material.
        o.AddComponent(new ShapeRenderer { Mesh = mesh, Material = PartMaterial });
        return o;
    }
}
