using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// What holds a lamp's bulb up, drawn only: a cable to a roof above within reach, else an arm to a
/// wall beside it, else a short cable. Found from the level's static colliders once the level is
/// built, so no level file has to say it; nothing here collides or lights.
/// </summary>
public static class BulbFixtures
{
    /// <summary>How far up a roof may be for a cable to reach it.</summary>
    public const float CableReach = 3f;

    /// <summary>How far across a wall may be for an arm to reach it.</summary>
    public const float ArmReach = 3f;

    /// <summary>How far below the bulb a wall's top may be for an arm to reach over it, on a post down to the top.</summary>
    public const float OverWall = 1f;

    internal const string BulbName = "Bulb";

    private const float ShortCable = 0.5f;
    private const float Thin = 0.035f;
    private static readonly Color Metal = new(54, 58, 62);

    /// <summary>What a bulb ends up held by.</summary>
    public enum Hold { Roof, Wall, Cable }

    /// <summary>Adds a fixture to every bulb under <paramref name="root"/>, reading the static groups' solid colliders.</summary>
    public static void Attach(SceneObject root)
    {
        var bulbs = new List<SceneObject>();
        var solids = new List<(Vector3 Min, Vector3 Max)>();
        Collect(root, inStatic: false, bulbs, solids);
        foreach (var bulb in bulbs) Attach(bulb, solids);
    }

    private static void Collect(SceneObject o, bool inStatic, List<SceneObject> bulbs, List<(Vector3, Vector3)> solids)
    {
        inStatic |= o.GetComponent<StaticGroup>() != null;
        if (o.Name == BulbName && o.GetComponent<ShapeRenderer>() != null && o.Parent?.GetComponent<Light>() != null) bulbs.Add(o);
        if (inStatic)
            foreach (var c in o.Components)
                if (c is Collider { IsTrigger: false } solid)
                {
                    solid.GetWorldBounds(out var min, out var max);
                    solids.Add((min, max));
                }
        foreach (var child in o.Children) Collect(child, inStatic, bulbs, solids);
    }

    /// <summary>Picks the holder for a bulb at <paramref name="at"/> among boxes (world bounds), and where it fastens: under the roof, on the wall's top nearest across, or atop the short cable.</summary>
    public static Hold Choose(Vector3 at, IReadOnlyList<(Vector3 Min, Vector3 Max)> solids, out Vector3 fastening)
    {
        // A roof: a box over the bulb whose underside is within reach.
        float roof = float.MaxValue;
        foreach (var (min, max) in solids)
            if (at.X >= min.X && at.X <= max.X && at.Z >= min.Z && at.Z <= max.Z && min.Y > at.Y && min.Y - at.Y <= CableReach)
                roof = MathF.Min(roof, min.Y);
        if (roof < float.MaxValue)
        {
            fastening = new Vector3(at.X, roof, at.Z);
            return Hold.Roof;
        }
        // A wall: a box standing at the bulb's height or a little below it, the nearest across.
        float best = ArmReach;
        fastening = at + new Vector3(0, ShortCable, 0);
        var hold = Hold.Cable;
        foreach (var (min, max) in solids)
        {
            if (at.Y < min.Y || at.Y > max.Y + OverWall) continue;
            // Fastened at the wall's top: the arm goes over a low wall, or into a tall one.
            var near = new Vector3(Math.Clamp(at.X, min.X, max.X), max.Y, Math.Clamp(at.Z, min.Z, max.Z));
            float d = Vector2.Distance(new Vector2(near.X, near.Z), new Vector2(at.X, at.Z));
            if (d <= 0.05f || d > best) continue;
            best = d;
            fastening = near;
            hold = Hold.Wall;
        }
        return hold;
    }

    private static void Attach(SceneObject bulb, List<(Vector3 Min, Vector3 Max)> solids)
    {
        var at = bulb.Transform.Position;
        var hold = Choose(at, solids, out var end);
        // Held in world axes whatever way the lamp is turned (a spot lamp looks down).
        var fixture = bulb.Parent!.CreateChild("Bulb Fixture");
        fixture.Transform.Position = at;
        fixture.Transform.Rotation = Quaternion.Identity;
        float r = bulb.Transform.LossyScale.X / 2;
        Part(fixture, "Bulb Shade", Shape.Cone, new Vector3(0, r * 0.9f, 0), new Vector3(r * 3.2f, r * 1.4f, r * 3.2f));
        if (hold == Hold.Wall)
        {
            var across = end - at;
            across.Y = 0;
            float length = across.Length();
            float top = r * 1.6f;
            var arm = Part(fixture, "Bulb Arm", Shape.Box, new Vector3(across.X / 2, top, across.Z / 2), new Vector3(length, Thin * 1.4f, Thin * 1.4f));
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-across.Z, across.X));
            float drop = top - (end.Y - at.Y);
            if (drop > 0.05f)
            {
                // The wall's top is below the arm: a post down onto it.
                Part(fixture, "Bulb Post", Shape.Cylinder, new Vector3(across.X, top - drop / 2, across.Z), new Vector3(Thin * 1.4f, drop, Thin * 1.4f));
                return;
            }
            var plate = Part(fixture, "Bulb Plate", Shape.Box, new Vector3(across.X, top, across.Z), new Vector3(0.04f, 0.22f, 0.16f));
            plate.Transform.LocalRotation = arm.Transform.LocalRotation;
            return;
        }
        float rise = end.Y - at.Y;
        Part(fixture, "Bulb Cable", Shape.Cylinder, new Vector3(0, (rise + r) / 2, 0), new Vector3(Thin, rise - r, Thin));
        if (hold == Hold.Roof) Part(fixture, "Bulb Rose", Shape.Cylinder, new Vector3(0, rise - 0.02f, 0), new Vector3(0.14f, 0.04f, 0.14f));
    }

    private static SceneObject Part(SceneObject parent, string name, Shape shape, Vector3 at, Vector3 size)
    {
        var o = BuildContext.Shape(parent, name, shape, at, size, Metal, solid: false);
        o.GetComponent<ShapeRenderer>()!.Shadows = ShadowCasting.Off;
        return o;
    }
}
