using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using RColor = Raylib_cs.Color;

namespace Shadowline;

/// <summary>
/// Wireframes of every collider in the physics world, drawn over the scene while switched on;
/// F3 switches it. Solid static colliders are grey, dynamic ones blue, kinematic ones (moved by
/// code, characters among them) orange, triggers yellow. One a window, so two windows (or a
/// window test after another) never share the switch.
/// </summary>
public sealed class PhysicsDebugDraw
{
    private static readonly RColor StaticColor = new(170, 170, 170, 255);
    private static readonly RColor DynamicColor = new(70, 140, 255, 255);
    private static readonly RColor KinematicColor = new(255, 150, 40, 255);
    private static readonly RColor TriggerColor = new(250, 230, 60, 255);

    public bool Enabled { get; set; }

    /// <summary>Call inside the 3D pass, after the scene is drawn.</summary>
    public void Draw(GameEngine engine)
    {
        // Read through the engine's input, so that a script's key press switches it too.
        if (engine.Input.WasPressed(Key.F3)) Enabled = !Enabled;
        if (!Enabled) return;
        var physics = engine.Physics;
        // Drawn over everything: a collider is worth seeing most when a shape hides it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < physics.ColliderCount; i++) DrawCollider(physics.GetCollider(i));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void DrawCollider(Collider c)
    {
        var color = c.IsTrigger ? TriggerColor : c.Motion switch
        {
            ColliderMotion.Dynamic => DynamicColor,
            ColliderMotion.Kinematic => KinematicColor,
            _ => StaticColor,
        };
        if (c is ConvexCollider hull)
        {
            DrawHull(hull, color);
            return;
        }
        var centre = c.WorldCenter;
        var q = Quaternion.Normalize(c.WorldRotation);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        var axis = s > 1e-4f ? new Vector3(q.X, q.Y, q.Z) / s : Vector3.UnitY;

        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, centre.Z);
        Rlgl.Rotatef(angle * Euler.Rad2Deg, axis.X, axis.Y, axis.Z);
        switch (c)
        {
            case BoxCollider box:
                Raylib.DrawCubeWiresV(Vector3.Zero, box.WorldSize, color);
                break;
            case SphereCollider sphere:
                Raylib.DrawSphereWires(Vector3.Zero, sphere.WorldRadius, 8, 12, color);
                break;
            case CapsuleCollider capsule:
                float r = capsule.WorldRadius;
                float half = MathF.Max(0, capsule.WorldHeight * 0.5f - r);
                Raylib.DrawCapsuleWires(new Vector3(0, -half, 0), new Vector3(0, half, 0), r, 12, 6, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>A cone as its tip's lines to the rim and the rim; any other hull as every edge between its points.</summary>
    private static void DrawHull(ConvexCollider hull, RColor color)
    {
        int n = hull.PointCount;
        if (hull is ConeCollider)
        {
            var tip = hull.WorldPoint(n - 1);
            for (int i = 0; i < n - 1; i++)
            {
                var p = hull.WorldPoint(i);
                Raylib.DrawLine3D(tip, p, color);
                Raylib.DrawLine3D(p, hull.WorldPoint((i + 1) % (n - 1)), color);
            }
            return;
        }
        for (int i = 0; i < n; i++)
            for (int k = i + 1; k < n; k++)
                Raylib.DrawLine3D(hull.WorldPoint(i), hull.WorldPoint(k), color);
    }
}
