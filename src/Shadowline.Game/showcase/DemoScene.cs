/*
 * Registers a scene builder under a name and fills a scene with it. Build makes the camera,
 * lights, floor and shapes itself, then hands the scene to DemoRendering and DemoCanvas for the
 * rest. The camera has to exist before DemoRendering runs, and the canvas before the sound is
 * wired, since each is passed on or read by the later step. Music follows the canvas toggle by two
 * routes: PlayOnFirstFrame reads it once at the start, and a ValueChanged handler acts on it
 * afterwards.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Showcase;

/// <summary>The start scene until the boot scene exists: a floor, a few shapes, lights, a camera and the demo canvas.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        // Position comes before LookAt, because the aim is worked out from where the camera
        // stands.
        camera.Transform.Position = new Vector3(0, 3.5f, 9);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(255, 244, 214), Intensity = 1f, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-50, 30, 0);

        var lamp = scene.CreateObject("Lamp");
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 150, 60), Intensity = 2f, Range = 8f });
        lamp.Transform.Position = new Vector3(-2.5f, 2f, 1.5f);

        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new ShapeRenderer
        {
            Shape = Shape.Plane,
            Static = true,
            Material = Material.Lit(new Color(90, 96, 104)) with { Pattern = Pattern.Checker, PatternColor = new Color(78, 83, 90), PatternScale = 1f },
        });
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        // The slab's top lies flush with the plane: centre -0.05 plus half of the 0.1 thickness
        // gives y = 0.
        floor.AddComponent(new BoxCollider { Size = new Vector3(1, 0.1f, 1), Center = new Vector3(0, -0.05f, 0) });

        AddShape(scene, "Crate A", Shape.Box, new Color(170, 120, 60), new Vector3(-2, 0.5f, 0), Vector3.One);
        // Raised by half its height so it rests on the floor: 1.5 / 2 = 0.75.
        AddShape(scene, "Crate B", Shape.Box, new Color(60, 120, 170), new Vector3(0.5f, 0.75f, -1), new Vector3(1.5f));
        AddShape(scene, "Pillar", Shape.Cylinder, new Color(200, 200, 200), new Vector3(3, 1, -0.5f), new Vector3(0.8f, 2, 0.8f));
        AddShape(scene, "Ball", Shape.Sphere, new Color(200, 60, 60), new Vector3(2, 0.5f, 2), Vector3.One);
        AddShape(scene, "Guard", Shape.Capsule, new Color(70, 160, 80), new Vector3(-0.5f, 1, 2.5f), Vector3.One);

        // The camera goes along because the weapon shape is made its child and so moves with it.
        DemoRendering.Build(scene, camera);
        var canvas = DemoCanvas.Build(scene);
        var sound = scene.CreateObject("Sound");
        var music = sound.AddComponent(new SoundPlayer { Clip = GameSounds.MenuMusic, Loop = true, Volume = 0.6f });
        // A separate player from the music's, so stopping the music through the toggle leaves
        // clicks alone.
        var clicks = sound.AddComponent(new SoundPlayer());
        sound.AddComponent(new PlayOnFirstFrame { Player = music, Switch = canvas.MusicToggle });
        canvas.ClickSound = () => clicks.PlayOnce(GameSounds.ButtonClick);
        canvas.MusicToggle.ValueChanged += on =>
        {
            if (on) music.Play();
            else music.Stop();
        };
    }

    /// <summary>Starts its player when the scene's first frame comes, if its switch is still on.</summary>
    private sealed class PlayOnFirstFrame : Component, IFirstFrame
    {
        public SoundPlayer? Player;
        public Toggle? Switch;

        public void FirstFrame()
        {
            // With no switch set the music counts as wanted; with no player nothing happens.
            if (Switch == null || Switch.IsOn) Player?.Play();
        }
    }

    /// <summary>
    /// Shapes without a case of their own get a box collider, so the cylindrical pillar collides as
    /// a square column, wider at its corners than it looks.
    /// </summary>
    private static void AddShape(Scene scene, string name, Shape shape, Color color, Vector3 position, Vector3 scale)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new ShapeRenderer { Shape = shape, Color = color });
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        // Solid to the touch, and visible as wireframes with F3.
        Collider collider = shape switch
        {
            Shape.Sphere => new SphereCollider(),
            Shape.Capsule => new CapsuleCollider(),
            _ => new BoxCollider(),
        };
        o.AddComponent(collider);
    }
}
