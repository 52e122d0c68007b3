using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Screens;

namespace Shadowline.Game.Showcase;

/// <summary>
/// The demo scene's user interface: a title, a button that plays the click, a toggle that lets a
/// lamp blink, a slider for the lamp's brightness, a bar that fills and empties, and a lamp
/// indicator that mirrors a blinking point light in the 3D scene.
/// </summary>
public static class DemoCanvas
{
    public const string CanvasName = "Demo Canvas";
    public const string LightName = "Blinking Light";

    public static readonly Color PanelColor = new(20, 24, 32, 210);
    public static readonly Color ButtonColor = new(60, 120, 200);
    public static readonly Color ToggleColor = new(235, 235, 235);
    public static readonly Color CheckColor = new(40, 200, 70);
    public static readonly Color SliderTrackColor = new(70, 70, 84);
    public static readonly Color SliderFillColor = new(240, 210, 40);
    public static readonly Color BarTrackColor = new(50, 50, 60);
    public static readonly Color BarFillColor = new(200, 60, 60);
    public static readonly Color LampOnColor = new(255, 150, 60);
    public static readonly Color LampOffColor = new(70, 45, 30);
    public static readonly Color SpinnerColor = new(150, 110, 230);

    /// <summary>Builds the canvas and the blinking light into <paramref name="scene"/>; the controller holds every part.</summary>
    public static DemoCanvasController Build(Scene scene)
    {
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<Canvas>();
        var c = root.AddComponent<DemoCanvasController>();

        c.Title = MenuWidgets.Label(root, "Title", Vector2.Zero, 24, 16, 700, 44, "Shadowline - interface demo", 34, color: Color.White);

        var panel = MenuWidgets.Panel(root, "Panel", Vector2.Zero, 16, 72, 360, 340, PanelColor);

        // Button with a centred label.
        var button = MenuWidgets.Panel(panel.Object, "Button", Vector2.Zero, 24, 20, 200, 56, ButtonColor);
        c.Button = button.Object.AddComponent<Button>();
        var caption = LayoutRect.CreateFilling(button.Object, "Label").Object.AddComponent(new Text { Content = "Click", FontSize = 28 });
        caption.Alignment = HorizontalAlign.Center;
        c.Button.Clicked += c.OnButton;

        // Toggle: a box with a check mark inside, and a label beside it.
        var toggle = MenuWidgets.Panel(panel.Object, "Toggle", Vector2.Zero, 24, 96, 40, 40, ToggleColor);
        c.Toggle = toggle.Object.AddComponent<Toggle>();
        var check = LayoutRect.CreateFilling(toggle.Object, "Checkmark", 8).Object.AddComponent(new Image { Color = CheckColor });
        c.Toggle.Checkmark = check;
        MenuWidgets.Label(panel.Object, "Toggle Label", Vector2.Zero, 76, 96, 140, 40, "Lamp blinks", 24, color: Color.White);

        var music = MenuWidgets.Panel(panel.Object, "Music Toggle", Vector2.Zero, 224, 96, 40, 40, ToggleColor);
        c.MusicToggle = music.Object.AddComponent<Toggle>();
        c.MusicToggle.Checkmark = LayoutRect.CreateFilling(music.Object, "Checkmark", 8).Object.AddComponent(new Image { Color = CheckColor });
        MenuWidgets.Label(panel.Object, "Music Label", Vector2.Zero, 276, 96, 80, 40, "Music", 24, color: Color.White);

        // Slider: a track, a fill up to the value and a handle at it.
        var slider = MenuWidgets.Panel(panel.Object, "Slider", Vector2.Zero, 24, 166, 300, 22, SliderTrackColor);
        c.Slider = slider.Object.AddComponent<Slider>();
        var fill = slider.Object.CreateChild("Fill").AddComponent<LayoutRect>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.Size = Vector2.Zero;
        fill.Object.AddComponent(new Image { Color = SliderFillColor });
        var handle = LayoutRect.Create(slider.Object, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 36));
        handle.Object.AddComponent(new Image { Color = Color.White });
        c.Slider.FillRect = fill;
        c.Slider.Handle = handle;
        c.Slider.SetWithoutNotify(0.6f);
        MenuWidgets.Label(panel.Object, "Slider Label", Vector2.Zero, 24, 194, 300, 28, "Brightness", 20, color: Color.White);

        // Filling bar: a track and a fill image whose amount runs from 0 to 1.
        var bar = MenuWidgets.Panel(panel.Object, "Bar", Vector2.Zero, 24, 240, 300, 22, BarTrackColor);
        c.Bar = LayoutRect.CreateFilling(bar.Object, "Fill").Object.AddComponent(new Image { Color = BarFillColor, FillAmount = 0.5f });

        // Lamp indicator mirroring the light.
        var lamp = MenuWidgets.Panel(panel.Object, "Lamp", Vector2.Zero, 24, 284, 36, 36, LampOnColor);
        c.Lamp = lamp;
        MenuWidgets.Label(panel.Object, "Lamp Label", Vector2.Zero, 72, 284, 260, 36, "Lamp", 24, color: Color.White);

        // A turning square, to show rotated rectangles.
        var spinner = LayoutRect.Create(panel.Object, "Spinner", Vector2.Zero, new Vector2(306, 302), new Vector2(30, 30));
        spinner.Rotation = 45;
        spinner.Object.AddComponent(new Image { Color = SpinnerColor });
        c.Spinner = spinner;

        var lightObject = scene.CreateObject(LightName);
        lightObject.Transform.Position = new Vector3(1.5f, 2.2f, 2f);
        c.Light = lightObject.AddComponent(new Light { Kind = LightKind.Point, Color = LampOnColor, Intensity = 2f, Range = 6f });
        c.Bulb = lightObject.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Material = Material.Emissive(LampOnColor) });
        lightObject.Transform.LocalScale = new Vector3(0.25f);
        return c;
    }
}

/// <summary>Runs the demo canvas: fills the bar, blinks the light while the toggle is on, counts clicks.</summary>
public sealed class DemoCanvasController : Component, IEveryFrame
{
    /// <summary>Seconds for the bar to fill from empty.</summary>
    public float BarSeconds = 4f;

    /// <summary>Seconds of one blink, on then off.</summary>
    public float BlinkPeriod = 1f;

    /// <summary>The light's intensity with the slider at its right end.</summary>
    public float MaxIntensity = 4f;

    /// <summary>Degrees per second the spinner turns, counter-clockwise.</summary>
    public float SpinSpeed = 90f;

    public Text Title = null!;
    public Button Button = null!;
    public Toggle Toggle = null!;
    public Slider Slider = null!;
    public Image Bar = null!;
    public Image Lamp = null!;
    public Light Light = null!;
    public ShapeRenderer Bulb = null!;
    public LayoutRect Spinner = null!;

    /// <summary>Plays the button click; the sound bank is plugged in here.</summary>
    public Action? ClickSound;

    /// <summary>Switches the demo's music on and off.</summary>
    public Toggle MusicToggle = null!;

    public int Clicks { get; private set; }

    /// <summary>Whether the lamp is lit this frame.</summary>
    public bool LampLit { get; private set; } = true;

    internal void OnButton()
    {
        Clicks++;
        Engine?.Log.Info($"demo: button clicked ({Clicks})");
        ClickSound?.Invoke();
    }

    public void EveryFrame()
    {
        var clock = Engine!.Clock;
        Spinner.Rotate(SpinSpeed * clock.FrameTime);
        float fill = Bar.FillAmount + clock.FrameTime / BarSeconds;
        Bar.FillAmount = fill >= 1f ? 0f : fill;

        LampLit = !Toggle.IsOn || clock.GameTime % BlinkPeriod < BlinkPeriod * 0.5f;
        float brightness = Slider.Value;
        Light.Intensity = LampLit ? brightness * MaxIntensity : 0f;
        var lit = Color.FromFloats(
            DemoCanvas.LampOffColor.R / 255f + (DemoCanvas.LampOnColor.R - DemoCanvas.LampOffColor.R) / 255f * brightness,
            DemoCanvas.LampOffColor.G / 255f + (DemoCanvas.LampOnColor.G - DemoCanvas.LampOffColor.G) / 255f * brightness,
            DemoCanvas.LampOffColor.B / 255f + (DemoCanvas.LampOnColor.B - DemoCanvas.LampOffColor.B) / 255f * brightness);
        var shown = LampLit ? lit : DemoCanvas.LampOffColor;
        Lamp.Color = shown;
        Bulb.Color = shown;
    }
}
