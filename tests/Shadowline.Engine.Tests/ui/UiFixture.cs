using System.Numerics;
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

/// <summary>An engine with one scene holding a canvas at the reference size, and helpers to press the pointer.</summary>
internal sealed class UiWorld
{
    public GameEngine Engine = null!;
    public HeadlessHost Host = null!;
    public SceneObject Root = null!;
    public Canvas Canvas = null!;

    public UiSystem Ui => Engine.UI;

    public static UiWorld Create(Action<UiWorld> build, float width = 1280, float height = 720)
    {
        var w = new UiWorld();
        var (engine, host) = TestWorld.Create(scene =>
        {
            w.Root = scene.CreateObject("Canvas");
            w.Canvas = w.Root.AddComponent<Canvas>();
            build(w);
        });
        w.Engine = engine;
        w.Host = host;
        engine.UI.SetScreenSize(width, height);
        return w;
    }

    /// <summary>An element at a top-left position and size in canvas units (pivot and anchor top left).</summary>
    public static LayoutRect Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        LayoutRect.Create(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    public static (LayoutRect Rect, Button Button) AddButton(SceneObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var rect = Box(parent, name, x, y, w, h);
        rect.Object.AddComponent(new Image { Color = Color.Gray });
        return (rect, rect.Object.AddComponent<Button>());
    }

    public static Image AddPanel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = Box(parent, name, x, y, w, h);
        return rect.Object.AddComponent(new Image { Color = Color.Black });
    }

    /// <summary>A real press and release at a window point, delivered in the next frame.</summary>
    public void Tap(float x, float y)
    {
        Engine.Input.SetMousePosition(x, y);
        Engine.Input.TapMouseButton(MouseButton.Left);
        Host.RunFrames(1);
    }

    public void Press(float x, float y)
    {
        Engine.Input.SetMousePosition(x, y);
        Engine.Input.SetMouseButton(MouseButton.Left, true);
        Host.RunFrames(1);
    }

    public void MoveTo(float x, float y)
    {
        Engine.Input.SetMousePosition(x, y);
        Host.RunFrames(1);
    }

    public void Release(float x, float y)
    {
        Engine.Input.SetMousePosition(x, y);
        Engine.Input.SetMouseButton(MouseButton.Left, false);
        Host.RunFrames(1);
    }
}
