using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A scene to look at the soldiers by (<c>--scene Soldiers</c>): every type's look in a row on a
/// floor, standing, walking, running, aiming, hit again and again (from the front, then the
/// side), and falling dead every few seconds; and a rifleman at 30 m behind them, hit and
/// falling in turn, to judge what reads from afar.
/// </summary>
public static class SoldierShowcase
{
    public const string Name = "Soldiers";

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { FieldOfView = 50 });
        camera.Transform.Position = new Vector3(0.6f, 2.3f, 7.2f);
        camera.Transform.LookAt(new Vector3(0, 0.9f, 0));

        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = new Color(255, 246, 226), Intensity = 1.1f, CastsShadows = true });
        sun.Transform.EulerAngles = new Vector3(-55, 35, 0);

        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new ShapeRenderer { Shape = Shape.Plane, Color = new Color(92, 98, 92) });
        floor.Transform.LocalScale = new Vector3(80, 1, 80);
        floor.AddComponent(new BoxCollider { Size = new Vector3(1, 0.1f, 1), Center = new Vector3(0, -0.05f, 0) });

        // Every type in the table, so an added one shows too: past the sixth, a row further back.
        var types = SoldierTemplates.All;
        string[] poses = { "Standing", "Walking", "Running", "Aiming", "Flinching", "Fallen" };
        for (int i = 0; i < types.Count; i++)
        {
            var look = types[i].Look;
            int pose = i % poses.Length;
            float back = -2.5f * (i / poses.Length);
            var soldier = scene.CreateObject($"{look.Name} ({poses[pose]})");
            soldier.Layer = KitLayers.Enemy;
            // The fallen one lies across the view in front of its row; the others stand in three-quarter view.
            soldier.Transform.Position = pose == 5 ? new Vector3(0.2f, 0, 2f + back) : new Vector3(-4.2f + pose * 1.9f, 0, back);
            float turn = pose switch { 3 => -150, 5 => 90, _ => -140 };
            soldier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Euler.Deg2Rad);
            var figure = SoldierFigure.Create(soldier, look);
            soldier.AddComponent(new Pose { Figure = figure, Kind = pose });
        }
        var far = scene.CreateObject("Rifleman (30 m)");
        far.Layer = KitLayers.Enemy;
        far.Transform.Position = new Vector3(0.6f, 0, 7.2f - 30f);
        far.AddComponent(new Pose { Figure = SoldierFigure.Create(far, SoldierLooks.Rifleman), Kind = 6 });
    }

    /// <summary>Holds one figure in one of the showcase's poses.</summary>
    private sealed class Pose : Component, IFirstFrame, IEveryFrame
    {
        public SoldierFigure? Figure;
        public int Kind;
        private float _clock;

        private int _hits;

        public void FirstFrame()
        {
            if (Figure == null) return;
            Figure.Speed = Kind switch { 1 => 1.5f, 2 => 4.5f, _ => 0 };
            Figure.Aiming = Kind == 3;
            if (Kind == 5) Figure.Fall();
        }

        public void EveryFrame()
        {
            if (Figure == null || Kind is < 4) return;
            _clock += Engine!.Clock.FrameTime;
            switch (Kind)
            {
                case 4 when _clock >= 1.2f:
                    _clock = 0;
                    // From the front, then from the soldier's left.
                    Figure.Flinch(_hits++ % 2 == 0 ? -Transform.Forward : Transform.Right);
                    break;
                case 5 when _clock >= 3f:
                    _clock = 0;
                    Figure.StandUp();
                    Figure.Fall();
                    break;
                case 6 when _clock >= 1.5f:
                    _clock = 0;
                    _hits++;
                    if (_hits % 3 == 0) { Figure.StandUp(); Figure.Fall(); }
                    else if (_hits % 3 == 1) Figure.StandUp();
                    else Figure.Flinch();
                    break;
            }
        }
    }
}
