using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// Builds a soldier's figure under its object:
/// <code>
/// Figure (at the feet; tips over when the soldier falls)
///   Hips
///     Torso   (box collider)    chest, vest and pouches, belt, pack
///       Head  (sphere collider) face, ears, headgear
///       LeftArm, RightArm (capsule colliders) sleeve, glove; the right hand holds the Weapon
///     LeftLeg, RightLeg (capsule colliders) thigh, knee pad
///       Shin  boot
/// </code>
/// The figure's feet are at the bottom of the soldier's capsule. Joints turn about their top end.
/// The six named parts carry the colliders, on the Enemy layer, so hit locations can be attached
/// to them by name. The part colliders are query-only (<see cref="Collider.QueryOnly"/>): rays and
/// blasts find them, while grenades and characters meet the soldier's capsule instead. Each part is drawn as one mesh made in code with its colours in the vertices,
/// made once per look and shared by every soldier of that look (so a squad draws as instances).
/// </summary>
public sealed partial class SoldierFigure
{
    /// <summary>The body parts' object names, as hit locations find them.</summary>
    public const string HeadName = "Head", TorsoName = "Torso", LeftArmName = "LeftArm", RightArmName = "RightArm",
        LeftLegName = "LeftLeg", RightLegName = "RightLeg";

    private SceneObject _figure = null!, _hips = null!, _torso = null!, _head = null!;
    private SceneObject _leftArm = null!, _rightArm = null!, _leftLeg = null!, _rightLeg = null!;
    private SceneObject _leftShin = null!, _rightShin = null!;
    private float _hipHeight;
    private Vector3 _feet;
    private Collider[] _colliders = Array.Empty<Collider>();

    /// <summary>The figure's parts' colliders: head, torso, left arm, right arm, left leg, right leg.</summary>
    public IReadOnlyList<Collider> PartColliders => _colliders;

    public SoldierLook Look { get; private set; } = SoldierLooks.Rifleman;

    /// <summary>One lit white material for every part: the colours are the meshes' own.</summary>
    private static readonly Material PartMaterial = Material.Lit(Color.White);

    /// <summary>
    /// Builds the figure for <paramref name="look"/> under <paramref name="soldier"/> and adds the
    /// component that animates it. The soldier's own capsule, if it has one, is told to ignore the
    /// parts, so its character mover does not collide with its own body.
    /// </summary>
    public static SoldierFigure Create(SceneObject soldier, SoldierLook look)
    {
        var figure = soldier.AddComponent(new SoldierFigure());
        figure.Build(look);
        return figure;
    }

    private void Build(SoldierLook look)
    {
        Look = look;
        float h = look.Height, b = look.Build;
        _hipHeight = 0.95f * h;
        var meshes = SoldierMeshes.For(look);

        // The figure stands on the bottom of the soldier's capsule, or on its object's origin without one.
        if (Object.GetComponent<CapsuleCollider>() is { } capsule)
            _feet = capsule.Center - Vector3.UnitY * (capsule.Height * 0.5f);
        _figure = Part(Object, "Figure", _feet);
        _hips = Part(_figure, "Hips", new Vector3(0, _hipHeight, 0));

        _torso = Part(_hips, TorsoName, Vector3.Zero, meshes.Torso);
        var torsoCollider = _torso.AddComponent(new BoxCollider
        {
            Size = new Vector3(0.44f * b, 0.64f * h, 0.28f * b),
            Center = new Vector3(0, 0.3f * h, 0),
        });

        _head = Part(_torso, HeadName, new Vector3(0, 0.62f * h, 0), meshes.Head);
        var headCollider = _head.AddComponent(new SphereCollider { Radius = 0.13f * h, Center = new Vector3(0, 0.16f * h, 0) });

        _leftArm = Arm(LeftArmName, -1, h, b, meshes.Arm, out var leftArmCollider);
        _rightArm = Arm(RightArmName, 1, h, b, meshes.Arm, out var rightArmCollider);
        Part(_rightArm, "Weapon", new Vector3(-0.02f, -0.6f * h, -0.03f), meshes.Rifle);

        _leftLeg = Leg(LeftLegName, -1, h, b, meshes, out var leftLegCollider, out _leftShin);
        _rightLeg = Leg(RightLegName, 1, h, b, meshes, out var rightLegCollider, out _rightShin);

        _colliders = new Collider[] { headCollider, torsoCollider, leftArmCollider, rightArmCollider, leftLegCollider, rightLegCollider };
        // They move with every step of the animation: seen by shots, blasts and sight lines, no part of
        // the simulation. Whatever the pose, they stay within a figure's height and a half of the soldier.
        var scale = Object.Transform.LossyScale;
        float reach = (2.5f * h + _feet.Length()) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        foreach (var part in _colliders)
        {
            part.QueryOnly = true;
            part.KeepWithin(Object.Transform, reach);
        }
        IgnoreOwnParts();
        ApplyPose(0);
    }

    /// <summary>
    /// The soldier's capsule passes through its own parts. Ignored pairs are not copied with a
    /// spawned soldier, so this runs again each time the figure is switched on.
    /// </summary>
    private void IgnoreOwnParts()
    {
        if (Object.GetComponent<CapsuleCollider>() is not { } own || Object.Engine is not { } engine) return;
        foreach (var part in _colliders) engine.Physics.IgnoreCollision(own, part);
    }

    public void OnActivated() => IgnoreOwnParts();

    private SceneObject Arm(string name, int side, float h, float b, Mesh mesh, out Collider collider)
    {
        var arm = Part(_torso, name, new Vector3(side * 0.27f * b, 0.55f * h, 0), mesh);
        collider = arm.AddComponent(new CapsuleCollider { Radius = 0.07f * b, Height = 0.68f * h, Center = new Vector3(0, -0.31f * h, 0) });
        return arm;
    }

    private SceneObject Leg(string name, int side, float h, float b, SoldierMeshes meshes, out Collider collider, out SceneObject shin)
    {
        var leg = Part(_hips, name, new Vector3(side * 0.11f * b, 0, 0), meshes.Thigh);
        shin = Part(leg, "Shin", new Vector3(0, -SoldierMeshes.KneeDrop * h, 0), meshes.Shin);
        collider = leg.AddComponent(new CapsuleCollider { Radius = 0.09f * b, Height = 0.95f * h, Center = new Vector3(0, -0.47f * h, 0) });
        return leg;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition, Mesh? mesh = null)
    {
        var o = parent.CreateChild(name);
        o.Layer = KitLayers.Enemy;
        o.Transform.LocalPosition = localPosition;
        if (mesh != null) o.AddComponent(new ShapeRenderer { Mesh = mesh, Material = PartMaterial });
        return o;
    }
}

/// <summary>
/// The meshes of one look's body parts, each in its joint's frame (forward -Z, a limb hanging
/// down -Y from its top end), made once per look.
/// </summary>
internal sealed class SoldierMeshes
{
    /// <summary>Where the knee sits below the hip, in heights of the figure.</summary>
    public const float KneeDrop = 0.46f;

    private static readonly Dictionary<SoldierLook, SoldierMeshes> Made = new();
    private static readonly object Gate = new();

    public required Mesh Torso, Head, Arm, Thigh, Shin, Rifle;

    public static SoldierMeshes For(SoldierLook look)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(look, out var meshes)) Made[look] = meshes = Build(look);
            return meshes;
        }
    }

    private static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255));

    private static SoldierMeshes Build(SoldierLook look)
    {
        float h = look.Height, b = look.Build;
        var dark = new Color(26, 24, 22);
        return new SoldierMeshes
        {
            Torso = MakeTorso(look, h, b),
            Head = MakeHead(look, h, b, dark),
            Arm = new MeshBuilder()
                .Box(new Vector3(0, -0.02f * h, 0), new Vector3(0.15f * b, 0.09f * h, 0.15f * b), Shade(look.Uniform, 0.92f)) // shoulder
                .Box(new Vector3(0, -0.17f * h, 0), new Vector3(0.125f * b, 0.28f * h, 0.135f * b), look.Uniform)
                .Box(new Vector3(0, -0.3f * h, 0), new Vector3(0.13f * b, 0.035f * h, 0.14f * b), Shade(look.Uniform, 0.8f)) // the rolled sleeve's fold
                .Box(new Vector3(0, -0.43f * h, -0.005f), new Vector3(0.11f * b, 0.24f * h, 0.12f * b), Shade(look.Uniform, 0.95f))
                .Box(new Vector3(0, -0.585f * h, -0.01f), new Vector3(0.1f * b, 0.1f * h, 0.11f * b), Shade(look.Webbing, 0.8f)) // glove
                .ToMesh(),
            Thigh = new MeshBuilder()
                .Box(new Vector3(0, -0.03f * h, 0), new Vector3(0.19f * b, 0.1f * h, 0.2f * b), look.Trousers)
                .Box(new Vector3(0, -0.24f * h, 0), new Vector3(0.17f * b, 0.38f * h, 0.19f * b), look.Trousers)
                .Box(new Vector3(0.09f * b, -0.2f * h, -0.01f), new Vector3(0.03f * b, 0.12f * h, 0.11f * b), Shade(look.Trousers, 0.8f)) // cargo pocket
                .Box(new Vector3(0, -0.44f * h, -0.085f * b), new Vector3(0.14f * b, 0.08f * h, 0.05f * b), Shade(look.Webbing, 0.8f)) // knee pad
                .ToMesh(),
            Shin = new MeshBuilder()
                .Box(new Vector3(0, -0.17f * h, 0), new Vector3(0.155f * b, 0.36f * h, 0.175f * b), look.Trousers)
                .Box(new Vector3(0, -0.37f * h, 0), new Vector3(0.165f * b, 0.06f * h, 0.19f * b), Shade(look.Boots, 1.15f)) // boot top
                .Box(new Vector3(0, -0.435f * h, -0.035f), new Vector3(0.155f * b, 0.08f * h, 0.27f * b), look.Boots)
                .Box(new Vector3(0, -0.48f * h, -0.035f), new Vector3(0.165f * b, 0.02f * h, 0.29f * b), Shade(look.Boots, 0.55f)) // sole
                .ToMesh(),
            Rifle = MakeRifle(look),
        };
    }

    private static Mesh MakeTorso(SoldierLook look, float h, float b)
    {
        var m = new MeshBuilder();
        var vest = look.Webbing;
        var pouch = Shade(look.Webbing, 1.25f);
        m.Box(new Vector3(0, 0.07f * h, 0), new Vector3(0.38f * b, 0.18f * h, 0.22f * b), look.Trousers);          // pelvis
        m.Box(new Vector3(0, 0.35f * h, 0), new Vector3(0.42f * b, 0.42f * h, 0.24f * b), look.Uniform);           // chest
        m.Box(new Vector3(0, 0.55f * h, 0), new Vector3(0.47f * b, 0.09f * h, 0.23f * b), look.Uniform);           // shoulders
        m.Box(new Vector3(0, 0.605f * h, -0.01f), new Vector3(0.2f * b, 0.04f * h, 0.17f * b), Shade(look.Uniform, 0.85f)); // collar
        m.Box(new Vector3(0, 0.36f * h, 0), new Vector3(0.45f * b, 0.3f * h, 0.29f * b), vest);                    // plate carrier
        for (int i = -1; i <= 1; i++) // magazine pouches across the front
            m.Box(new Vector3(i * 0.115f * b, 0.29f * h, -0.16f * b), new Vector3(0.09f * b, 0.11f * h, 0.05f * b), pouch);
        m.Box(new Vector3(-0.11f * b, 0.44f * h, -0.155f * b), new Vector3(0.1f * b, 0.07f * h, 0.035f * b), Shade(vest, 0.8f)); // radio pouch
        foreach (int side in new[] { -1, 1 }) // shoulder straps
            m.Box(new Vector3(side * 0.13f * b, 0.53f * h, 0), new Vector3(0.07f * b, 0.06f * h, 0.3f * b), vest);
        m.Box(new Vector3(0, 0.03f * h, 0), new Vector3(0.41f * b, 0.06f * h, 0.26f * b), Shade(vest, 0.75f));      // belt
        m.Box(new Vector3(0, 0.03f * h, -0.133f * b), new Vector3(0.06f * b, 0.045f * h, 0.01f), new Color(150, 140, 110)); // buckle
        foreach (int side in new[] { -1, 1 }) // belt pouches at the hips
            m.Box(new Vector3(side * 0.2f * b, 0.03f * h, 0.02f), new Vector3(0.06f * b, 0.09f * h, 0.12f * b), pouch);
        m.Box(new Vector3(0, 0.36f * h, 0.19f * b), new Vector3(0.33f * b, 0.34f * h, 0.12f * b), Shade(look.Webbing, 1.1f));      // pack
        m.Box(new Vector3(0, 0.52f * h, 0.19f * b), new Vector3(0.3f * b, 0.04f * h, 0.13f * b), Shade(look.Webbing, 0.85f)); // its flap
        return m.ToMesh();
    }

    private static Mesh MakeHead(SoldierLook look, float h, float b, Color dark)
    {
        var m = new MeshBuilder();
        var skin = look.Skin;
        var sphere = Primitives.Of(Shape.Sphere)!;
        m.Cylinder(new Vector3(0, 0.03f * h, 0), 0.1f * b, 0.08f * h, Shade(skin, 0.9f));
        m.Add(sphere, MeshBuilder.Place(new Vector3(0, 0.15f * h, 0), new Vector3(0.2f * b, 0.245f * h, 0.22f * b)), skin);
        // The face: brows, eyes, nose and mouth, so which way it looks reads from afar.
        foreach (int side in new[] { -1, 1 })
        {
            m.Box(new Vector3(side * 0.042f * b, 0.19f * h, -0.104f * b), new Vector3(0.05f * b, 0.012f * h, 0.016f), Shade(skin, 0.45f));
            m.Box(new Vector3(side * 0.04f * b, 0.168f * h, -0.104f * b), new Vector3(0.036f * b, 0.02f * h, 0.014f), dark);
            m.Box(new Vector3(side * 0.102f * b, 0.155f * h, 0.005f), new Vector3(0.022f, 0.05f * h, 0.04f * b), Shade(skin, 0.88f)); // ear
        }
        m.Box(new Vector3(0, 0.14f * h, -0.112f * b), new Vector3(0.026f * b, 0.05f * h, 0.03f * b), Shade(skin, 0.9f));
        m.Box(new Vector3(0, 0.098f * h, -0.1f * b), new Vector3(0.055f * b, 0.011f * h, 0.014f), Shade(skin, 0.55f));
        switch (look.Headgear)
        {
            case Headgear.Helmet:
                m.Add(sphere, MeshBuilder.Place(new Vector3(0, 0.232f * h, 0.01f), new Vector3(0.265f * b, 0.2f * h, 0.285f * b)), look.Gear);
                m.Cylinder(new Vector3(0, 0.222f * h, 0.01f), 0.285f * b, 0.02f * h, Shade(look.Gear, 0.85f), default, 16); // rim
                m.Cylinder(new Vector3(0, 0.262f * h, 0.01f), 0.27f * b, 0.03f * h, Shade(look.Gear, 0.7f), default, 16); // band
                foreach (int side in new[] { -1, 1 }) // chin strap
                    m.Box(new Vector3(side * 0.1f * b, 0.13f * h, -0.02f), new Vector3(0.012f, 0.13f * h, 0.018f), dark, new Vector3(8, 0, 0));
                break;
            case Headgear.Cap:
                m.Cylinder(new Vector3(0, 0.25f * h, 0), 0.225f * b, 0.075f * h, look.Gear, default, 16);
                m.Box(new Vector3(0, 0.222f * h, -0.145f * b), new Vector3(0.18f * b, 0.02f * h, 0.12f * b), Shade(look.Gear, 0.8f), new Vector3(-8, 0, 0)); // brim
                break;
            case Headgear.Beret:
                m.Add(sphere, MeshBuilder.Place(new Vector3(0.025f * b, 0.255f * h, 0), new Vector3(0.27f * b, 0.08f * h, 0.26f * b), new Vector3(0, 0, -12)), look.Gear);
                m.Box(new Vector3(-0.06f * b, 0.262f * h, -0.115f * b), new Vector3(0.035f, 0.035f, 0.01f), new Color(220, 190, 90)); // badge
                break;
        }
        return m.ToMesh();
    }

    /// <summary>A rifle along -Y from the hand (its barrel end), its top toward -Z, as it lies in the right hand.</summary>
    private static Mesh MakeRifle(SoldierLook look)
    {
        var metal = look.Weapon;
        var furniture = Shade(look.Weapon, 1.35f);
        return new MeshBuilder()
            .Box(new Vector3(0, -0.1f, 0), new Vector3(0.055f, 0.36f, 0.09f), metal)                       // receiver
            .Box(new Vector3(0, 0.2f, 0.02f), new Vector3(0.045f, 0.26f, 0.1f), furniture)                  // stock
            .Box(new Vector3(0, 0.325f, 0.025f), new Vector3(0.05f, 0.02f, 0.13f), Shade(metal, 0.7f))      // butt pad
            .Box(new Vector3(0, -0.38f, 0), new Vector3(0.06f, 0.22f, 0.075f), furniture)                   // handguard
            .Cylinder(new Vector3(0, -0.58f, -0.005f), 0.022f, 0.2f, metal, default, 8)                     // barrel
            .Box(new Vector3(0, -0.67f, -0.03f), new Vector3(0.012f, 0.015f, 0.05f), metal)                  // front sight
            .Box(new Vector3(0, -0.05f, -0.06f), new Vector3(0.02f, 0.09f, 0.035f), metal)                   // rear sight and carry rail
            .Box(new Vector3(0, -0.17f, 0.09f), new Vector3(0.035f, 0.07f, 0.13f), Shade(metal, 0.8f), new Vector3(-14, 0, 0)) // magazine
            .Box(new Vector3(0, 0.02f, 0.075f), new Vector3(0.035f, 0.05f, 0.08f), furniture, new Vector3(18, 0, 0))          // grip
            .ToMesh();
    }
}
