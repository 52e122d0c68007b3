using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Bench;

/// <summary>
/// The walled yard the soldier and light benchmarks stand in: a square floor and 3 m walls 4 m
/// long set at random (always the same ones), built in a scene and, for the yardstick, in a bare
/// Jitter2 world.
/// </summary>
internal sealed record WallYard(float Side = 60, int WallCount = 40, float Spread = 50)
{
    public IEnumerable<(Vector3 Centre, Vector3 Size)> Walls()
    {
        var rng = new Random(9);
        for (int i = 0; i < WallCount; i++)
            yield return (new Vector3(rng.NextSingle() * Spread - Spread / 2, 1.5f, rng.NextSingle() * Spread - Spread / 2),
                rng.Next(2) == 0 ? new Vector3(4, 3, 0.4f) : new Vector3(0.4f, 3, 4));
    }

    public void Build(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(Side, 1, Side) });
        foreach (var (centre, size) in Walls())
        {
            var w = scene.CreateObject("Wall");
            w.Transform.Position = centre;
            w.AddComponent(new BoxCollider { Size = size });
        }
    }

    /// <summary>A bare Jitter2 world holding the same floor and walls, as static bodies.</summary>
    public World Bare()
    {
        var world = new World();
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(Side, 1, Side));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var (centre, size) in Walls())
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = centre;
            b.MotionType = MotionType.Static;
        }
        return world;
    }
}

/// <summary>Sends its agent to a new random point of a 60 m yard each time it has arrived.</summary>
internal sealed class Wander : Component, IEveryFrame
{
    public NavAgent Agent = null!;

    public void EveryFrame()
    {
        if (Agent.HasPath) return;
        var r = Engine!.Random;
        Agent.MoveTo(new Vector3(r.Range(-28f, 28f), 0, r.Range(-28f, 28f)));
    }
}
