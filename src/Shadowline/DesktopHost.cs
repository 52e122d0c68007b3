using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Shadowline;

/// <summary>Runs the engine in a Raylib window and draws what it holds.</summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameEngine _engine;

    public DesktopHost(GameEngine engine)
    {
        _engine = engine;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Shadowline");
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public void Run()
    {
        while (!Raylib.WindowShouldClose() && !_engine.App.QuitRequested)
        {
            _engine.RunFrame(Raylib.GetFrameTime());
            Draw();
        }
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        var cam = _engine.Rendering.MainCamera;
        Raylib.ClearBackground(cam == null ? RColor.Black : ToRaylib(cam.Background));
        if (cam != null)
        {
            var t = cam.Transform;
            var camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            var shapes = _engine.Rendering.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                var tr = s.Transform;
                var scale = tr.LossyScale;
                var color = ToRaylib(s.Color);
                switch (s.Shape)
                {
                    case Shape.Box: Raylib.DrawCubeV(tr.Position, scale, color); break;
                    case Shape.Sphere: Raylib.DrawSphere(tr.Position, 0.5f * scale.X, color); break;
                    case Shape.Cylinder: Raylib.DrawCylinder(tr.Position - new Vector3(0, 0.5f * scale.Y, 0), 0.5f * scale.X, 0.5f * scale.X, scale.Y, 16, color); break;
                    case Shape.Capsule: Raylib.DrawCapsule(tr.Position - new Vector3(0, 0.5f * scale.Y, 0), tr.Position + new Vector3(0, 0.5f * scale.Y, 0), 0.5f * scale.X, 8, 8, color); break;
                    case Shape.Plane: Raylib.DrawPlane(tr.Position, new Vector2(scale.X, scale.Z), color); break;
                }
            }
            PhysicsDebugDraw.Draw(_engine);
            Raylib.EndMode3D();
        }
        Raylib.EndDrawing();
    }

    private static RColor ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose() => Raylib.CloseWindow();
}
