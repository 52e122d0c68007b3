using System.Numerics;
using Shadowline.Engine;
using ShapeKind = Shadowline.Engine.Shape;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// Builds a soldier's figure of shapes under its object:
/// <code>
/// Figure (at the feet; tips over when the soldier falls)
///   Hips
///     Torso   (box collider)   vest, belt
///       Head  (sphere collider) face, headgear
///       LeftArm, RightArm (capsule colliders) hand; the right hand holds the Weapon
///     LeftLeg, RightLeg (capsule colliders) boot
/// </code>
/// The figure's feet are at the bottom of the soldier's capsule. Joints turn about their top end. The six named parts carry the colliders, on the Enemy layer,
/// so hit locations can be attached to them by name; the shapes hang under them as children. The
/// part colliders are query-only (<see cref="Collider.QueryOnly"/>): rays and blasts find them,
/// while grenades and characters meet the soldier's capsule instead.
/// </summary>
public sealed partial class SoldierFigure
{
    /// <summary>The body parts' object names, as hit locations find them.</summary>
    public const string HeadName = "Head", TorsoName = "Torso", LeftArmName = "LeftArm", RightArmName = "RightArm",
        LeftLegName = "LeftLeg", RightLegName = "RightLeg";

    private SceneObject _figure = null!, _hips = null!, _torso = null!, _head = null!;
    private SceneObject _leftArm = null!, _rightArm = null!, _leftLeg = null!, _rightLeg = null!;
    private float _hipHeight;
    private Vector3 _feet;
    private Collider[] _colliders = Array.Empty<Collider>();

    /// <summary>The figure's parts' colliders: head, torso, left arm, right arm, left leg, right leg.</summary>
    public IReadOnlyList<Collider> PartColliders => _colliders;

    public SoldierLook Look { get; private set; } = SoldierLooks.Rifleman;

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

        // The figure stands on the bottom of the soldier's capsule, or on its object's origin without one.
        if (Object.GetComponent<CapsuleCollider>() is { } capsule)
            _feet = capsule.Center - Vector3.UnitY * (capsule.Height * 0.5f);
        _figure = Part(Object, "Figure", _feet);
        _hips = Part(_figure, "Hips", new Vector3(0, _hipHeight, 0));

        _torso = Part(_hips, TorsoName, Vector3.Zero);
        AddShape(_torso, ShapeKind.Box, look.Uniform, new Vector3(0, 0.3f * h, 0), new Vector3(0.42f * b, 0.6f * h, 0.24f * b));
        AddShape(_torso, ShapeKind.Box, look.Webbing, new Vector3(0, 0.36f * h, 0), new Vector3(0.45f * b, 0.3f * h, 0.29f * b));
        AddShape(_torso, ShapeKind.Box, look.Webbing, new Vector3(0, 0.03f * h, 0), new Vector3(0.44f * b, 0.08f * h, 0.27f * b));
        var torsoCollider = _torso.AddComponent(new BoxCollider
        {
            Size = new Vector3(0.44f * b, 0.64f * h, 0.28f * b),
            Center = new Vector3(0, 0.3f * h, 0),
        });

        _head = Part(_torso, HeadName, new Vector3(0, 0.62f * h, 0));
        AddShape(_head, ShapeKind.Cylinder, look.Skin, new Vector3(0, 0.03f * h, 0), new Vector3(0.1f * b, 0.08f * h, 0.1f * b));
        AddShape(_head, ShapeKind.Sphere, look.Skin, new Vector3(0, 0.15f * h, 0), new Vector3(0.22f * b, 0.25f * h, 0.23f * b));
        // Eyes: a dark band on the face, so which way it looks reads from afar.
        AddShape(_head, ShapeKind.Box, new Color(30, 26, 24), new Vector3(0, 0.17f * h, -0.11f * b), new Vector3(0.15f * b, 0.035f * h, 0.02f));
        Headwear(look, h, b);
        var headCollider = _head.AddComponent(new SphereCollider { Radius = 0.13f * h, Center = new Vector3(0, 0.16f * h, 0) });

        _leftArm = Arm(LeftArmName, -1, look, h, b, out var leftArmCollider);
        _rightArm = Arm(RightArmName, 1, look, h, b, out var rightArmCollider);
        Weapon(look, h, b);

        _leftLeg = Leg(LeftLegName, -1, look, h, b, out var leftLegCollider);
        _rightLeg = Leg(RightLegName, 1, look, h, b, out var rightLegCollider);

        _colliders = new Collider[] { headCollider, torsoCollider, leftArmCollider, rightArmCollider, leftLegCollider, rightLegCollider };
        // They move with every step of the animation: seen by shots, blasts and sight lines, no part of the simulation.
        foreach (var part in _colliders) part.QueryOnly = true;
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

    private void Headwear(SoldierLook look, float h, float b)
    {
        switch (look.Headgear)
        {
            case Headgear.Helmet:
                AddShape(_head, ShapeKind.Sphere, look.Gear, new Vector3(0, 0.21f * h, 0.005f), new Vector3(0.27f * b, 0.2f * h, 0.29f * b));
                AddShape(_head, ShapeKind.Cylinder, look.Gear, new Vector3(0, 0.2f * h, 0), new Vector3(0.29f * b, 0.025f * h, 0.31f * b));
                break;
            case Headgear.Cap:
                AddShape(_head, ShapeKind.Cylinder, look.Gear, new Vector3(0, 0.25f * h, 0), new Vector3(0.235f * b, 0.07f * h, 0.245f * b));
                AddShape(_head, ShapeKind.Box, look.Gear, new Vector3(0, 0.225f * h, -0.15f * b), new Vector3(0.19f * b, 0.02f * h, 0.12f * b));
                break;
            case Headgear.Beret:
                var beret = AddShape(_head, ShapeKind.Sphere, look.Gear, new Vector3(0.025f * b, 0.255f * h, 0), new Vector3(0.27f * b, 0.08f * h, 0.26f * b));
                beret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12 * Euler.Deg2Rad);
                break;
        }
    }

    private SceneObject Arm(string name, int side, SoldierLook look, float h, float b, out Collider collider)
    {
        var arm = Part(_torso, name, new Vector3(side * 0.27f * b, 0.55f * h, 0));
        AddShape(arm, ShapeKind.Box, look.Uniform, new Vector3(side * 0.01f, -0.27f * h, 0), new Vector3(0.12f * b, 0.56f * h, 0.13f * b));
        AddShape(arm, ShapeKind.Sphere, look.Skin, new Vector3(side * 0.01f, -0.6f * h, 0), new Vector3(0.1f * b, 0.11f * h, 0.1f * b));
        collider = arm.AddComponent(new CapsuleCollider { Radius = 0.07f * b, Height = 0.68f * h, Center = new Vector3(0, -0.31f * h, 0) });
        return arm;
    }

    /// <summary>A rifle in the right hand, its barrel along the arm past the hand: raised with the arm it points ahead.</summary>
    private void Weapon(SoldierLook look, float h, float b)
    {
        var weapon = Part(_rightArm, "Weapon", new Vector3(-0.02f, -0.6f * h, -0.03f));
        AddShape(weapon, ShapeKind.Box, look.Weapon, new Vector3(0, -0.08f, 0), new Vector3(0.06f, 0.72f, 0.11f));
        AddShape(weapon, ShapeKind.Cylinder, look.Weapon, new Vector3(0, -0.56f, 0), new Vector3(0.03f, 0.26f, 0.03f));
        AddShape(weapon, ShapeKind.Box, look.Weapon, new Vector3(0, -0.12f, -0.1f), new Vector3(0.05f, 0.1f, 0.14f));
    }

    private SceneObject Leg(string name, int side, SoldierLook look, float h, float b, out Collider collider)
    {
        var leg = Part(_hips, name, new Vector3(side * 0.11f * b, 0, 0));
        AddShape(leg, ShapeKind.Box, look.Trousers, new Vector3(0, -0.44f * h, 0), new Vector3(0.16f * b, 0.86f * h, 0.18f * b));
        AddShape(leg, ShapeKind.Box, look.Boots, new Vector3(0, -0.9f * h, -0.04f), new Vector3(0.15f * b, 0.1f * h, 0.27f * b));
        collider = leg.AddComponent(new CapsuleCollider { Radius = 0.09f * b, Height = 0.95f * h, Center = new Vector3(0, -0.47f * h, 0) });
        return leg;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = parent.CreateChild(name);
        o.Layer = KitLayers.Enemy;
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject AddShape(SceneObject parent, ShapeKind shape, Color color, Vector3 localPosition, Vector3 size)
    {
        var o = Part(parent, "Shape", localPosition);
        o.Transform.LocalScale = shape == ShapeKind.Capsule ? size * new Vector3(1, 0.5f, 1) : size;
        o.AddComponent(new ShapeRenderer { Shape = shape, Color = color });
        return o;
    }
}
