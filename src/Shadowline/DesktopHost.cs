using System.Globalization;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Rendering;
using EMouseButton = Shadowline.Engine.MouseButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Shadowline;

/// <summary>
/// Runs an engine in a Raylib window: each frame it passes the keyboard and mouse to the
/// engine's input, runs the engine's frame with the real frame time, updates audio and draws.
/// F11 toggles fullscreen, F12 saves a picture to the data folder's screenshots/ and F2 shows the frame time.
/// </summary>
public sealed class DesktopHost : IScriptScreen, IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Shadowline";

    private readonly SceneRenderer _renderer;
    private readonly FrameStatsOverlay _stats = new();
    private UiRenderer? _ui;
    private AudioOutput? _audio;
    private readonly RaylibInput _input = new();
    private readonly List<ScreenshotRequest> _pending = new();
    private GameEngine? _engine;
    private string _screenshotFolder = "";
    private ScreenshotRequest? _keyShot;

    private DesktopHost()
    {
        _renderer = new SceneRenderer();
    }

    /// <summary>Opens the window; null, with <paramref name="problem"/> saying why, when there is no display.</summary>
    public static DesktopHost? TryOpen(bool verbose, out string problem)
    {
        if (DisplayCheck.Problem() is { } missing)
        {
            problem = $"cannot open a window: {missing}";
            return null;
        }
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        InitWindowAwayFromWorkingDirectory();
        if (!Raylib.IsWindowReady())
        {
            problem = "cannot open a window";
            return null;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        problem = "";
        return new DesktopHost();
    }

    /// <summary>
    /// Raylib saves its own picture on F12 into the folder that was current when the window
    /// opened. Opening the window from a scratch folder that is then removed sends that copy
    /// nowhere, so F12 writes only our picture, into the data folder.
    /// </summary>
    private static void InitWindowAwayFromWorkingDirectory()
    {
        var current = Directory.GetCurrentDirectory();
        var scratch = Path.Combine(Path.GetTempPath(), $"shadowline-window-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scratch = "";
        }
        try
        {
            Raylib.InitWindow(Width, Height, Title);
        }
        finally
        {
            if (scratch.Length > 0)
            {
                Directory.SetCurrentDirectory(current);
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Drawn inside the 3D pass after the shapes, with the same camera (debug lines, markers).</summary>
    public Action? WorldPass { get; set; }

    /// <summary>Runs frames until <paramref name="loop"/> ends the run or the window is closed; returns why it ended.</summary>
    public string Run(GameEngine engine, RunLoop loop, string dataDirectory)
    {
        _engine = engine;
        _screenshotFolder = Path.Combine(dataDirectory, "screenshots");
        _renderer.Log = engine.Log;
        _ui ??= new UiRenderer(engine.Log) { Targets = _renderer.Targets };
        _audio ??= new AudioOutput(engine);
        WorldPass ??= () => PhysicsDebugDraw.Draw(engine);
        engine.App.UrlOpener = AppServices.OpenWithSystem;
        engine.Window.Device = new DesktopWindowServices();
        engine.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open{(_renderer.ShaderReady ? "" : ", lit shader unavailable")}");
        while (true)
        {
            if (Raylib.WindowShouldClose()) return "window closed";
            var reason = loop.BeforeFrame();
            if (reason != null) return reason;
            InputFeed.Feed(_input, engine.Input);
            GamepadInput.Poll(engine.Input);
            engine.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.RunFrame(Raylib.GetFrameTime());
            HandleWindowKeys(engine.Input);
            _audio?.Update();
            Draw();
        }
    }

    /// <summary>Draws the engine's current state once more and saves it; returns the problem, or null.</summary>
    public string? SaveCurrentFrame(string path)
    {
        var request = RequestScreenshot(path);
        Draw();
        return request.Error;
    }

    public ScreenshotRequest RequestScreenshot(string path)
    {
        var request = new ScreenshotRequest(path);
        _pending.Add(request);
        return request;
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        if (_engine != null) _renderer.Draw(_engine.Rendering, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WorldPass, _engine.Store);
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_engine != null) _ui?.Draw(_engine);
        _stats.Draw(Raylib.GetFrameTime(), _renderer.Counters, Raylib.GetScreenHeight());
        if (_pending.Count > 0) CapturePending();
        Raylib.EndDrawing();
    }

    /// <summary>Saves the frame just drawn, before it is shown, while the back buffer still holds it.</summary>
    private void CapturePending()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        foreach (var request in _pending)
        {
            string? error = null;
            try
            {
                var folder = Path.GetDirectoryName(request.Path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (!Raylib.ExportImage(image, request.Path)) error = "the picture could not be written";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }
            request.Complete(error);
            if (request == _keyShot)
            {
                if (error == null) _engine?.Log.Info($"screenshot saved to {request.Path}");
                else _engine?.Log.Error($"screenshot {request.Path} failed: {error}");
                _keyShot = null;
            }
        }
        _pending.Clear();
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Read from the frame's input rather than the window library's key state: the input feed keeps
    /// a press and release that fall between two polls, which the library's state would lose.
    /// </summary>
    private void HandleWindowKeys(InputState input)
    {
        // Borderless fills the screen at the desktop's resolution, without a mode switch.
        if (input.WasPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
        if (input.WasPressed(Key.F2)) _stats.Visible = !_stats.Visible;
        if (input.WasPressed(Key.F12) && _keyShot == null)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"shadowline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            _keyShot = RequestScreenshot(Path.Combine(_screenshotFolder, name));
        }
    }

    /// <summary>Raylib's keyboard and mouse, as the input feed reads them.</summary>
    private sealed class RaylibInput : IDeviceInput
    {
        public int NextPressedKey() => Raylib.GetKeyPressed();

        public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

        public bool WasKeyReleased(int key) => Raylib.IsKeyReleased((KeyboardKey)key);

        public bool WasButtonPressed(EMouseButton button) => Raylib.IsMouseButtonPressed((RMouseButton)(int)button);

        public bool WasButtonReleased(EMouseButton button) => Raylib.IsMouseButtonReleased((RMouseButton)(int)button);

        public System.Numerics.Vector2 MouseDelta => Raylib.GetMouseDelta();

        public System.Numerics.Vector2 MousePosition => Raylib.GetMousePosition();

        public float Wheel => Raylib.GetMouseWheelMove();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _ui?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
