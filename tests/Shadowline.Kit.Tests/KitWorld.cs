/*
 * Builds the small scene that the kit tests share and wraps its world with short helpers for time,
 * input and lookup. The constructor adds the floor, pool and player rig before it runs the test's
 * own setup, so that setup can rely on them. Time moves only when a test calls Frames, Seconds or
 * Click.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests;

/// <summary>A floor, the object pool and the player rig, plus whatever the test adds.</summary>
public sealed class KitWorld : IDisposable
{
    public KitWorld(Action<Scene>? extra = null, Vector3? playerAt = null, float yaw = 0f)
    {
        World = new StrictWorld(scene =>
        {
            var floor = scene.CreateObject("Floor");
            // Half of the 0.5 m thickness is 0.25, so the floor's top lies at height 0.
            floor.Transform.Position = new Vector3(0, -0.25f, 0);
            floor.Transform.LocalScale = new Vector3(60, 0.5f, 60);
            floor.AddComponent(new BoxCollider());
            scene.CreateObject("ObjectPool").AddComponent(new ObjectPool { DecalCapacity = 8 });
            Rig = PlayerRig.Build(scene, playerAt ?? Vector3.Zero, yaw);
            extra?.Invoke(scene);
        });
    }

    public StrictWorld World { get; }

    public PlayerRig Rig { get; private set; } = null!;

    public GameEngine Engine => World.Engine;

    public PlayerBody Player => Rig.Body;

    public InputState Input => Engine.Input;

    public void Frames(int n) => World.RunFrames(n);

    public void Seconds(double s) => World.RunSeconds(s);

    /// <summary>
    /// Throws with the path when nothing is found, so a mistyped name fails at the lookup.
    /// </summary>
    public SceneObject Find(string path) => Engine.FindByPath(path) ?? throw new InvalidOperationException($"no {path}");

    /// <summary>Turns the view to a point, as the aim command does.</summary>
    public void AimAt(Vector3 point)
    {
        var dir = Vector3.Normalize(point - Player.EyePosition);
        // Yaw 0 looks along -Z and grows to the left: a point straight along -X gives 90 degrees.
        // The direction must have length 1 for the arcsine to give the pitch.
        Player.SetLook(MathF.Atan2(-dir.X, -dir.Z) * Euler.Rad2Deg, MathF.Asin(dir.Y) * Euler.Rad2Deg);
    }

    /// <summary>One press of the fire button, seen by the next frame.</summary>
    public void Click()
    {
        Input.TapMouseButton(MouseButton.Left);
        Frames(1);
    }

    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = Layers.Default)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new BoxCollider());
        return o;
    }

    public void Dispose() => World.Dispose();
}
