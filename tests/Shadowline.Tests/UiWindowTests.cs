/*
 * Checks the demo canvas in two ways: as pixels in a real window, and as behaviour without one.
 * Both paths build an engine with seed 3, register and load the "UiDemo" scene and run one
 * headless frame before they read anything from it. The window test then opens a window in the
 * test's own process, draws the interface and samples single pixels at fractions of each widget's
 * laid-out rectangle. The headless tests instead click, switch and step frames through the engine,
 * and read the light, the bar and the log.
 */
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Showcase;
using Shadowline.Tests.Support;
using EColor = Shadowline.Engine.Color;

namespace Shadowline.Tests;

/// <summary>Draws the demo canvas in a real window and checks the widgets are on screen where the layout puts them.</summary>
[Collection(DesktopCollection.Name)]
public class UiWindowTests
{
    /// <summary>
    /// Largest difference per channel, on the 0 to 255 scale, at which a pixel still counts as the
    /// expected colour: an expected 100 accepts 92 to 108.
    /// </summary>
    private const int Tolerance = 8;
    private readonly VirtualDisplay _display;

    public UiWindowTests(VirtualDisplay display) => _display = display;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Demo_canvas_widgets_are_drawn_inside_their_laid_out_rectangles(int width, int height)
    {
        _display.UseInProcess();

        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        // Assigned by the scene callback, so it must not be read before Load has built the scene.
        DemoCanvasController demo = null!;
        engine.Scenes.Register("UiDemo", scene => demo = DemoCanvas.Build(scene));
        engine.Scenes.Load("UiDemo");
        var host = new HeadlessHost(engine);
        host.RunFrames(1);

        // Opened before the try, so the finally closes the window only when this call has
        // returned.
        _display.OpenWindowInProcess(width, height, "ui window test");
        try
        {
            // Checked before drawing, because a window of another size would shift the sampled
            // positions and make the colour checks fail with misleading messages.
            Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            // Declared inside the try, so the renderer is disposed before the finally closes the
            // window it draws in.
            using var renderer = new UiRenderer(engine.Log);
            ScreenCapture.CheckInterface(engine, renderer, Raylib_cs.Color.Black, $"ui-{width}x{height}", shot =>
            {
                Assert.Equal((width, height), (shot.Width, shot.Height));
                CheckWidgets(engine, demo, shot, width, height);
            });
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void CheckWidgets(GameEngine engine, DemoCanvasController demo, Raylib_cs.Image shot, int width, int height)
    {
        // ScreenBounds are used below as pixel positions in the picture without any scaling, which
        // holds only while the interface is laid out for exactly this size.
        Assert.Equal(new System.Numerics.Vector2(width, height), engine.UI.ScreenSize);
        RectF Bounds(Component c) => c.Object.GetComponent<LayoutRect>()!.ScreenBounds;

        var button = Bounds(demo.Button);
        Expect(shot, button, 0.06f, 0.2f, DemoCanvas.ButtonColor, "button, left of its label");
        Expect(shot, button, 0.94f, 0.8f, DemoCanvas.ButtonColor, "button, right of its label");
        // Growing by 6 moves the left edge 6 pixels outwards, so fraction 0 lands on the panel
        // beside the button, at the button's mid height.
        Expect(shot, Grow(button, 6), 0, 0.5f, Blend(DemoCanvas.PanelColor), "panel just left of the button");

        var toggle = Bounds(demo.Toggle);
        Expect(shot, toggle, 0.08f, 0.08f, DemoCanvas.ToggleColor, "toggle box");
        Expect(shot, toggle, 0.5f, 0.5f, DemoCanvas.CheckColor, "toggle check mark (on)");

        var slider = Bounds(demo.Slider);
        // The value decides which colour belongs where: at 0.6 the sample at 0.25 lies in the fill
        // and the one at 0.9 in the track.
        Assert.Equal(0.6f, demo.Slider.Value, 3);
        Expect(shot, slider, 0.25f, 0.5f, DemoCanvas.SliderFillColor, "slider fill below the value");
        Expect(shot, slider, 0.9f, 0.5f, DemoCanvas.SliderTrackColor, "slider track above the value");
        Expect(shot, Bounds(demo.Slider.Handle!), 0.5f, 0.1f, EColor.White, "slider handle");

        // The amount changes as frames run, so it is read here and each sample is put in the
        // middle of its part: a fill of 0.5 gives 0.25 and 0.75 of the width.
        float fill = demo.Bar.FillAmount;
        Assert.InRange(fill, 0.4f, 0.6f);
        var bar = Bounds(demo.Bar);
        Expect(shot, bar, fill * 0.5f, 0.5f, DemoCanvas.BarFillColor, "filled part of the bar");
        Expect(shot, bar, fill + (1 - fill) * 0.5f, 0.5f, DemoCanvas.BarTrackColor, "empty part of the bar");

        Expect(shot, Bounds(demo.Lamp), 0.5f, 0.5f, demo.Lamp.Color, "lamp");

        // The spinner is turned near 45 degrees: its centre and the tip of its top corner are
        // drawn, the corners of its bounding box are not.
        var spinner = demo.Spinner;
        // At 45 degrees a square fills the points of its bounding box where |fx - 0.5| + |fy -
        // 0.5| is at most 0.5. The top sample gives 0.4 and is inside, the corner sample gives
        // 0.84 and is outside.
        Assert.InRange(spinner.ScreenRotation, 45f, 50f);
        var box = spinner.ScreenBounds;
        Expect(shot, box, 0.5f, 0.5f, DemoCanvas.SpinnerColor, "spinner centre");
        Expect(shot, box, 0.5f, 0.1f, DemoCanvas.SpinnerColor, "spinner top corner");
        Expect(shot, box, 0.08f, 0.08f, Blend(DemoCanvas.PanelColor), "outside the turned spinner");

        // Text: the title's rectangle holds light pixels (glyphs) on the black background, the strip below it none.
        var title = Bounds(demo.Title);
        Assert.True(CountLight(shot, title) > 50, "the title's glyphs are drawn inside its rectangle");
        // The strip starts 2 pixels below the title and scales with it: a title 44 pixels high
        // gives a strip of 6.
        Assert.Equal(0, CountLight(shot, new RectF(title.X, title.Bottom + 2, title.Width, 6 * title.Height / 44f)));
    }

    /// <summary>
    /// Moves each side out by the same amount, so the size grows by twice that and the centre stays
    /// where it was.
    /// </summary>
    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A translucent colour drawn over black.</summary>
    private static EColor Blend(EColor c) => new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255));

    /// <summary>
    /// Fractions run from 0 at the left or top to 1 at the right or bottom, and the casts drop any
    /// part of a pixel: a rectangle at X 100, 80 wide, with fx 0.25 reads x = 120. Alpha is not
    /// compared.
    /// </summary>
    private static void Expect(Raylib_cs.Image shot, RectF rect, float fx, float fy, EColor expected, string what)
    {
        int x = (int)(rect.X + rect.Width * fx), y = (int)(rect.Y + rect.Height * fy);
        var got = Raylib.GetImageColor(shot, x, y);
        bool near = Math.Abs(got.R - expected.R) <= Tolerance && Math.Abs(got.G - expected.G) <= Tolerance && Math.Abs(got.B - expected.B) <= Tolerance;
        Assert.True(near, $"{what}: pixel ({x}, {y}) in {rect} is ({got.R}, {got.G}, {got.B}), expected {expected}");
    }

    /// <summary>
    /// Counts pixels whose channels add up to more than 480, an average above 160. The right and
    /// bottom edges are exclusive.
    /// </summary>
    private static int CountLight(Raylib_cs.Image shot, RectF rect)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                if (c.R + c.G + c.B > 3 * 160) n++;
            }
        return n;
    }
}

/// <summary>The demo canvas's behaviour, headless.</summary>
public class DemoCanvasTests
{
    private static (GameEngine Engine, HeadlessHost Host, DemoCanvasController Demo) Build()
    {
        var engine = new GameEngine(new EngineOptions { Seed = 3 });
        DemoCanvasController demo = null!;
        engine.Scenes.Register("UiDemo", scene => demo = DemoCanvas.Build(scene));
        engine.Scenes.Load("UiDemo");
        var host = new HeadlessHost(engine);
        host.RunFrames(1);
        return (engine, host, demo);
    }

    [Fact]
    public void The_button_plays_the_click_through_its_hook()
    {
        var (engine, _, demo) = Build();
        int sounds = 0;
        // Set before the click, so the count shows that one click calls the hook exactly once.
        demo.ClickSound = () => sounds++;
        Assert.True(engine.UI.Click(demo.Button.Object));
        Assert.Equal(1, sounds);
        Assert.True(engine.Log.Contains("demo: button clicked (1)"));
    }

    [Fact]
    public void The_light_blinks_while_the_toggle_is_on_at_the_slider_s_brightness_and_the_bar_fills()
    {
        var (engine, host, demo) = Build();
        // Collects the distinct intensities; blinking shows as both the dark and the lit level
        // turning up within 60 frames.
        var seen = new HashSet<float>();
        float lastFill = demo.Bar.FillAmount;
        bool filled = false;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            seen.Add(demo.Light.Intensity);
            // Compared with the frame before, so one rise is enough and a later drop does not undo
            // it.
            filled |= demo.Bar.FillAmount > lastFill;
            lastFill = demo.Bar.FillAmount;
        }
        Assert.Contains(0f, seen);
        // The lit level is the slider's starting value, 0.6, times MaxIntensity.
        Assert.Contains(0.6f * demo.MaxIntensity, seen);
        Assert.True(filled);

        Assert.True(engine.UI.SetToggle(demo.Toggle.Object, false));
        demo.Slider.Value = 0.25f;
        // Drops the levels seen while blinking; the next one is read after a frame has run with
        // the new settings.
        seen.Clear();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            seen.Add(demo.Light.Intensity);
        }
        // The set must hold this one level, so a single dark frame, or one still at the old
        // brightness, fails the test.
        Assert.Equal(new[] { 0.25f * demo.MaxIntensity }, seen);
    }
}
