using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Showcase;

/// <summary>
/// The demo scene's show of the renderer: a patterned static floor and wall, a surveillance
/// camera's translucent view cone over the wall, a spot lamp, sparks bursting on a timer, shadows
/// from the sun, a weapon-like shape in the first-person overlay and a minimap drawn by a
/// top-down camera into a texture that an interface image shows.
/// </summary>
public static class DemoRendering
{
    public const string MinimapCanvasName = "Minimap Canvas";
    public static readonly Color ViewConeColor = new(255, 50, 40, 90);
    public static readonly Color SpotLampColor = new(200, 225, 255);
    public static readonly Color WeaponColor = new(52, 56, 62);

    public static void Build(Scene scene, SceneObject mainCamera)
    {
        var level = scene.CreateObject("Level");
        level.AddComponent<StaticGroup>();

        var wall = level.CreateChild("Back Wall");
        wall.AddComponent(new ShapeRenderer
        {
            Shape = Shape.Box,
            Material = Material.Lit(new Color(150, 140, 128)) with { Pattern = Pattern.Stripes, PatternColor = new Color(118, 108, 98), PatternScale = 0.5f },
        });
        wall.Transform.Position = new Vector3(0, 1.5f, -4);
        wall.Transform.LocalScale = new Vector3(12, 3, 0.3f);
        wall.AddComponent(new BoxCollider());

        var ramp = level.CreateChild("Ramp");
        ramp.AddComponent(new ShapeRenderer { Shape = Shape.Wedge, Color = new Color(120, 110, 150) });
        ramp.Transform.Position = new Vector3(-4.5f, 0.5f, -1.5f);
        ramp.Transform.LocalScale = new Vector3(1.5f, 1, 2);

        // A surveillance camera high on the wall, its view volume a translucent cone sweeping the wall.
        var cctv = level.CreateChild("CCTV");
        cctv.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(40, 40, 46) });
        cctv.Transform.Position = new Vector3(-4.8f, 2.6f, -3.6f);
        cctv.Transform.LocalScale = new Vector3(0.5f, 0.3f, 0.3f);
        var cone = scene.CreateObject("CCTV View Cone");
        cone.AddComponent(new ShapeRenderer { Shape = Shape.Cone, Material = Material.Emissive(ViewConeColor) with { DoubleSided = true } });
        PlaceCone(cone.Transform, tip: new Vector3(-4.5f, 2.6f, -3.5f), direction: new Vector3(1, -0.25f, 0.1f), length: 4.5f, radius: 1.3f);

        // A spot lamp on a post, its housing glowing (unlit) and its cone of light on the floor.
        var spot = scene.CreateObject("Spot Lamp");
        spot.Transform.Position = new Vector3(3.8f, 3.2f, 1.2f);
        spot.Transform.LookAt(new Vector3(3.3f, 0, 1.8f));
        spot.AddComponent(new Light { Kind = LightKind.Spot, Color = SpotLampColor, Intensity = 3f, Range = 9f, SpotAngle = 55f });
        var housing = spot.CreateChild("Housing");
        housing.AddComponent(new ShapeRenderer { Shape = Shape.Cylinder, Material = Material.Emissive(new Color(255, 250, 235)) });
        housing.Transform.LocalScale = new Vector3(0.35f, 0.12f, 0.35f);
        housing.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        // Sparks that burst every two seconds.
        var sparks = scene.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(1f, 0.1f, 3f);
        sparks.Transform.EulerAngles = new Vector3(90, 0, 0); // forward points up
        var emitter = sparks.AddComponent(new ParticleEmitter
        {
            Burst = 60, Lifetime = 1.2f, LifetimeVariation = 0.4f, Speed = 4f, SpeedVariation = 0.5f, Spread = 35f,
            Gravity = 6f, StartSize = 0.12f, EndSize = 0.03f, Additive = true,
            StartColor = new Color(255, 220, 120), EndColor = new Color(255, 80, 20, 0),
        });
        sparks.AddComponent(new BurstEvery { Emitter = emitter, Seconds = 2f });

        // A weapon-like shape held before the eye, drawn in the overlay pass.
        var weapon = mainCamera.CreateChild("Weapon");
        weapon.Layer = Layers.Overlay;
        weapon.Transform.LocalPosition = new Vector3(0.2f, -0.19f, -0.5f);
        weapon.Transform.LocalEulerAngles = new Vector3(2, 4, 0);
        var body = weapon.CreateChild("Body");
        body.Layer = Layers.Overlay;
        body.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = WeaponColor });
        body.Transform.LocalScale = new Vector3(0.06f, 0.08f, 0.3f);
        var barrel = weapon.CreateChild("Barrel");
        barrel.Layer = Layers.Overlay;
        barrel.AddComponent(new ShapeRenderer { Shape = Shape.Cylinder, Color = new Color(30, 32, 36) });
        barrel.Transform.LocalPosition = new Vector3(0, 0.015f, -0.24f);
        barrel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        barrel.Transform.LocalScale = new Vector3(0.03f, 0.22f, 0.03f);

        BuildMinimap(scene);
    }

    /// <summary>A top-down camera drawing into a texture, shown in the top-right corner.</summary>
    private static void BuildMinimap(Scene scene)
    {
        var texture = new RenderTexture(256, 256);
        var top = scene.CreateObject("Minimap Camera");
        top.Transform.Position = new Vector3(0, 16, 0);
        top.Transform.EulerAngles = new Vector3(-90, 0, 0);
        top.AddComponent(new Camera { FieldOfView = 50, Target = texture, LayerMask = Layers.All & ~(1 << Layers.Overlay), Background = new Color(20, 24, 30) });

        var root = scene.CreateObject(MinimapCanvasName);
        root.AddComponent<Canvas>();
        var frame = LayoutRect.Create(root, "Frame", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(208, 208), new Vector2(1, 0));
        frame.Object.AddComponent(new Image { Color = new Color(20, 24, 32, 210) });
        var map = LayoutRect.CreateFilling(frame.Object, "Minimap", 4);
        map.Object.AddComponent(new Image { Texture = texture, BlocksPointer = false });
    }

    /// <summary>Sets a unit cone (tip up at y = 0.5) so its tip is at <paramref name="tip"/> and it opens along <paramref name="direction"/>.</summary>
    public static void PlaceCone(Transform t, Vector3 tip, Vector3 direction, float length, float radius)
    {
        var d = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitY, -d);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, -d), -1, 1));
        t.Rotation = axis.LengthSquared() < 1e-8f ? (d.Y > 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity) : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        t.Position = tip + d * (length * 0.5f);
        t.LocalScale = new Vector3(radius * 2, length, radius * 2);
    }

    /// <summary>Fires its emitter's burst every few seconds of game time.</summary>
    private sealed class BurstEvery : Component, IFirstFrame
    {
        public ParticleEmitter? Emitter;
        public float Seconds = 2f;

        public void FirstFrame() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(Seconds);
                Emitter?.EmitBurst();
            }
        }
    }
}
