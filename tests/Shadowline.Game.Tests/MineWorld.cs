using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

/// <summary>
/// A floor whose top is at y = 0, a stand-in player (a kinematic sphere on the player's layer moved
/// by position) and whatever mines and targets a test places.
/// </summary>
internal sealed class MineWorld : IDisposable
{
    private readonly StrictWorld _world;

    public MineWorld(Action<Scene>? extra = null, bool floor = true)
    {
        _world = new StrictWorld(scene =>
        {
            if (floor)
            {
                var f = scene.CreateObject("Floor");
                f.Transform.Position = new Vector3(0, -0.25f, 0);
                f.Transform.LocalScale = new Vector3(80, 0.5f, 80);
                f.AddComponent(new BoxCollider());
            }
            var player = scene.CreateObject("Player");
            player.Layer = KitLayers.Player;
            player.Transform.Position = Away;
            player.AddComponent(new SphereCollider { Radius = 0.4f });
            player.AddComponent(new PhysicsBody { IsKinematic = true });
            extra?.Invoke(scene);
        });
    }

    public static readonly Vector3 Away = new(0, 1, -200);

    public GameEngine Engine => _world.Engine;
    public SceneObject Player => Engine.Scenes.Find("Player")!;
    public double Now => Engine.Clock.GameTime;

    public void RunFrames(int n) => _world.RunFrames(n);
    public void RunSeconds(double s) => _world.RunSeconds(s);
    public bool RunUntil(Func<bool> condition, int maxFrames = 2_000) => _world.RunUntil(condition, maxFrames);

    /// <summary>A mine spawned from the template at a point (dropped onto the floor on its first frame).</summary>
    public MineExplosionPlayer Mine(Vector3 at, string name = "Mine")
    {
        var copy = Engine.Spawn(MineTemplate.Build(), at, Quaternion.Identity);
        copy.Name = name;
        return copy.GetComponent<MineExplosionPlayer>()!;
    }

    public static MineExplosionPlayer RadiusOf(MineExplosionPlayer body) => body.Object.FindChild("Radius")!.GetComponent<MineExplosionPlayer>()!;

    public void MovePlayer(Vector3 p)
    {
        Player.Transform.Position = p;
        RunFrames(3);
    }

    /// <summary>Walks the player onto the mine and off again, arming it.</summary>
    public void Arm(MineExplosionPlayer body)
    {
        MovePlayer(body.Transform.Position + new Vector3(0, 0.5f, 0));
        MovePlayer(Away);
    }

    /// <summary>A fixed box on a layer with an enemy body that never dies, to read the damage it took.</summary>
    public EnemyBody Target(Vector3 at, int layer = KitLayers.Enemy, string name = "Target")
    {
        var o = Engine.Scenes.ActiveScene!.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1f, 0.5f) });
        return o.AddComponent(new EnemyBody { MaxHealth = 10_000, Health = 10_000 });
    }

    /// <summary>A loose box on layer 0 that the blast can push.</summary>
    public PhysicsBody Loose(Vector3 at, string name = "Loose")
    {
        var o = Engine.Scenes.ActiveScene!.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
        return o.AddComponent(new PhysicsBody { Mass = 2f });
    }

    public static float Taken(EnemyBody b) => b.MaxHealth - b.Health;

    public void Dispose() => _world.Dispose();
}
