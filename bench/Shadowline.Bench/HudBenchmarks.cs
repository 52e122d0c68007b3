using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;
using UiImage = Shadowline.Engine.UI.Image;

namespace Shadowline.Bench;

/// <summary>
/// One frame of a 200-widget HUD (150 images, 50 one-line texts) drawn through the UI renderer,
/// against bare Raylib-cs drawing the same rectangles and texts (UTF-8 encoded beforehand) in the
/// same font. Both draw into an off-screen target so that buffer swaps and vsync stay out of it.
/// Needs an X display: DISPLAY, or Xvfb on PATH (started for the run).
/// </summary>
[MemoryDiagnoser]
public unsafe class HudBenchmarks
{
    private const int Images = 150;
    private const int Texts = 50;

    private PrivateDisplay? _xvfb;
    private GameEngine _engine = null!;
    private Shadowline.UiRenderer _renderer = null!;
    private RenderTexture2D _target;
    private Font _font;
    private bool _ownsFont;
    private Rectangle[] _rects = null!;
    private RColor[] _rectColors = null!;
    private byte[][] _utf8 = null!;
    private Vector2[] _textPositions = null!;
    private float _fontPixels;
    private Text _counter = null!;
    private string[] _counterValues = null!;
    private int _tick;

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [GlobalSetup]
    public void Setup()
    {
        (_xvfb, _target) = HudBenchmarks.OpenHiddenWindow(1280, 720, "hud bench");

        _engine = new GameEngine(new EngineOptions { Seed = 1 });
        var texts = new List<Text>();
        var images = new List<UiImage>();
        _engine.Scenes.Register("Hud", scene =>
        {
            var root = scene.CreateObject("Hud");
            root.AddComponent<Canvas>();
            for (int i = 0; i < Images; i++)
            {
                var rect = LayoutRect.Create(root, $"Image {i}", Vector2.Zero, new Vector2(10 + (i % 15) * 84, 10 + (i / 15) * 44), new Vector2(80, 20), Vector2.Zero);
                images.Add(rect.Object.AddComponent(new UiImage { Color = new EColor((byte)(i * 13), (byte)(i * 7), 200) }));
            }
            for (int i = 0; i < Texts; i++)
            {
                var rect = LayoutRect.Create(root, $"Text {i}", Vector2.Zero, new Vector2(10 + (i % 10) * 126, 460 + (i / 10) * 48), new Vector2(120, 30), Vector2.Zero);
                texts.Add(rect.Object.AddComponent(new Text { Content = $"Task {i}: 0 %", FontSize = 20, Color = EColor.White }));
            }
        });
        _engine.Scenes.Load("Hud");
        new HeadlessHost(_engine).RunFrames(1);
        _renderer = new Shadowline.UiRenderer();
        _counter = texts[0];
        _counterValues = Enumerable.Range(0, 100).Select(n => $"Task 0: {n} %").ToArray();

        // The same primitives, placed by the same layout, for the bare drawing.
        _engine.UI.SetScreenSize(1280, 720);
        _rects = images.Select(im => { var b = im.Object.GetComponent<LayoutRect>()!.ScreenBounds; return new Rectangle(b.X, b.Y, b.Width, b.Height); }).ToArray();
        _rectColors = images.Select(im => new RColor(im.Color.R, im.Color.G, im.Color.B, im.Color.A)).ToArray();
        _utf8 = texts.Select(t => Encoding.UTF8.GetBytes(t.Content + "\0")).ToArray();
        _textPositions = texts.Select(t => t.Object.GetComponent<LayoutRect>()!.ScreenBounds).Select(b => new Vector2(b.X, b.Y + 5)).ToArray();
        _fontPixels = 20;
        var path = _renderer.FontPath;
        if (path != null)
        {
            var codepoints = Enumerable.Range(32, 224).ToArray();
            _font = Raylib.LoadFontEx(path, Shadowline.UiRenderer.FontBasePixels, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
        }
        else _font = Raylib.GetFontDefault();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        var rects = _rects;
        for (int i = 0; i < rects.Length; i++) Raylib.DrawRectangleRec(rects[i], _rectColors[i]);
        for (int i = 0; i < _utf8.Length; i++)
            fixed (byte* p = _utf8[i]) Raylib.DrawTextEx(_font, (sbyte*)p, _textPositions[i], _fontPixels, 0, RColor.White);
        Raylib.EndTextureMode();
    }

    [Benchmark]
    public void Renderer()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        _renderer.Draw(_engine);
        Raylib.EndTextureMode();
    }

    /// <summary>As <see cref="Renderer"/>, with one text changing every frame (re-encoded and re-measured).</summary>
    [Benchmark]
    public void RendererOneTextChanging()
    {
        _counter.Content = _counterValues[_tick++ % _counterValues.Length];
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        _renderer.Draw(_engine);
        Raylib.EndTextureMode();
    }

    /// <summary>As <see cref="Renderer"/>, with one element moving every frame, so all 200 are laid out again.</summary>
    [Benchmark]
    public void RendererRelayoutEveryFrame()
    {
        var rect = _counter.Object.GetComponent<LayoutRect>()!;
        rect.AnchoredPosition = new Vector2(10 + (_tick++ & 7), rect.AnchoredPosition.Y);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.Black);
        _renderer.Draw(_engine);
        Raylib.EndTextureMode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        if (_ownsFont) Raylib.UnloadFont(_font);
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _engine.Dispose();
        HudBenchmarks.StopDisplay(_xvfb);
    }

    /// <summary>
    /// A hidden window of that size on a display (a private Xvfb when none is set) and an off-screen
    /// target as large. Says which GL renderer draws, and with how many threads: a software
    /// renderer's figures mean nothing without them.
    /// </summary>
    internal static (PrivateDisplay? Xvfb, RenderTexture2D Target) OpenHiddenWindow(int width, int height, string title)
    {
        var xvfb = EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        Console.WriteLine($"// {title}: GL {Shadowline.Rendering.GlCalls.RendererName()}, {GlThreads()}");
        return (xvfb, Raylib.LoadRenderTexture(width, height));
    }

    /// <summary>Mesa's software renderer's thread count as this run sets it.</summary>
    internal static string GlThreads() =>
        Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } n
            ? $"LP_NUM_THREADS={n}"
            : $"LP_NUM_THREADS unset (Mesa's default: one a core, {Environment.ProcessorCount} here)";

    /// <summary>Stops an Xvfb this run started.</summary>
    internal static void StopDisplay(PrivateDisplay? xvfb) => xvfb?.Dispose();

    /// <summary>Makes sure a display is set, starting a private Xvfb when none is; returns the Xvfb started, if any.</summary>
    internal static PrivateDisplay? EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xvfb = PrivateDisplay.TryStart(out var problem) ?? throw new InvalidOperationException($"no DISPLAY, and {problem}");
        Environment.SetEnvironmentVariable("DISPLAY", xvfb.Name);
        setenv("DISPLAY", xvfb.Name, 1);
        return xvfb;
    }
}
