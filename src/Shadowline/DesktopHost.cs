using System.Globalization;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Rendering;
using EMouseButton = Shadowline.Engine.MouseButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Shadowline;

/// <summary>
/// Runs an engine in a Raylib window, as the frame host of a <see cref="HostLoop"/>: before each
/// frame it passes the keyboard and mouse to the engine's input, after it updates audio and draws.
/// F12 saves a picture to the data folder's screenshots/, F3 shows colliders, F2 the frame time.
/// </summary>
public sealed class DesktopHost : IScriptScreen, IFrameHost, IDisposable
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
    private readonly ScreenNote _note = new();
    private readonly PhysicsDebugDraw _colliders = new();
    private readonly InputState _viewerInput = new();
    private bool _fixedFrames;

    private readonly bool _verbose;

    private DesktopHost(bool verbose)
    {
        _renderer = new SceneRenderer();
        _verbose = verbose;
    }

    /// <summary>Opens the window; null, with <paramref name="problem"/> saying why, when there is no display.</summary>
    /// <param name="verbose">Let the window library report what it does.</param>
    /// <param name="vsync">Wait for the display's refresh between frames; off draws as fast as possible.</param>
    /// <param name="problem">Why no window could be opened.</param>
    /// <param name="background">What the window shows at once, until the first scene's first frame is drawn.</param>
    public static DesktopHost? TryOpen(bool verbose, bool vsync, out string problem, Shadowline.Engine.Color? background = null)
    {
        if (DisplayCheck.Problem() is { } missing)
        {
            problem = $"cannot open a window: {missing}";
            return null;
        }
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // No multisampled window: anti-aliasing is the renderer's, by the setting (FrameTarget).
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        UiRenderer.BeginLoadingFont();
        InitWindowAwayFromWorkingDirectory();
        if (!Raylib.IsWindowReady())
        {
            problem = "cannot open a window";
            return null;
        }
        AudioOutput.BeginOpening(holdComplaints: !verbose);
        // Shown at once: the rest of the start (the renderer, the engine, the first scene) follows behind it.
        var fill = background ?? Shadowline.Engine.Color.Black;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(fill.R, fill.G, fill.B, (byte)255));
        Raylib.EndDrawing();
        var shown = DateTime.Now;
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        problem = "";
        var host = new DesktopHost(verbose) { _shown = shown };
        // While the engine is still being made on its worker, most often.
        host._ui = new UiRenderer { Targets = host._renderer.Targets };
        host._ui.WarmUp(Raylib.GetScreenHeight());
        return host;
    }

    private DateTime _shown;
    private bool _drawn;

    /// <summary>Once, after the first scene's first frame: how long the start took, window and scene.</summary>
    private void LogStart()
    {
        _drawn = true;
        if (_engine == null) return;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var started = self.StartTime;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"start: the window shown {(_shown - started).TotalMilliseconds:0} ms and the first scene drawn {(DateTime.Now - started).TotalMilliseconds:0} ms after the process started"));
        // Asked only now: asking compiles the program, which the first frame need not wait for.
        if (!_renderer.ShaderReady) _engine.Log.Info("lit shader unavailable: shapes are drawn unlit");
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

    /// <summary>
    /// A replay shown in this window instead of the engine the loop runs (the detection cam), or
    /// null. While one is shown the window's keyboard and mouse go to it, and it is drawn.
    /// </summary>
    internal IWindowViewer? Viewer { get; set; }

    /// <summary>Collider wireframes, switched with F3.</summary>
    public PhysicsDebugDraw Colliders => _colliders;

    /// <summary>Runs frames until <paramref name="loop"/> ends the run or the window is closed; returns why it ended.</summary>
    public string Run(GameEngine engine, HostLoop loop, string dataDirectory)
    {
        _engine = engine;
        _screenshotFolder = Path.Combine(dataDirectory, "screenshots");
        _renderer.Log = engine.Log;
        if (_ui == null) _ui = new UiRenderer(engine.Log) { Targets = _renderer.Targets };
        else _ui.SayFont(engine.Log);
        // A verbose run copies the log to the terminal, which then says it already.
        _audio ??= new AudioOutput(engine, _verbose ? null : Console.Error);
        WorldPass ??= () => _colliders.Draw(engine);
        engine.App.UrlOpener = AppServices.OpenWithSystem;
        engine.Window.Device = new DesktopWindowServices();
        var gpu = GlCalls.RendererName();
        engine.Rendering.Settings.DefaultAntiAliasing = SceneRenderer.DefaultAntiAliasing(gpu);
        engine.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open on {(gpu.Length > 0 ? gpu : "an unnamed GPU")}, anti-aliasing {engine.Rendering.Settings.DefaultAntiAliasing} unless set");
        _fixedFrames = loop.FixedFrames;
        return loop.Run(this);
    }

    /// <summary>
    /// Shows <paramref name="viewer"/> alone until it is done or the window is closed: a replay
    /// watched for its own sake. <paramref name="fixedFrames"/> gives it 1/60 s a drawn frame,
    /// however long the frame took.
    /// </summary>
    internal string RunViewer(IWindowViewer viewer, bool fixedFrames)
    {
        _renderer.Log = viewer.Shown.Log;
        if (_ui == null) _ui = new UiRenderer(viewer.Shown.Log) { Targets = _renderer.Targets };
        else _ui.SayFont(viewer.Shown.Log);
        _audio ??= new AudioOutput(viewer.Shown);
        viewer.Shown.Rendering.Settings.DefaultAntiAliasing = SceneRenderer.DefaultAntiAliasing(GlCalls.RendererName());
        _fixedFrames = fixedFrames;
        Viewer = viewer;
        while (!Raylib.WindowShouldClose() && !viewer.Done)
        {
            FeedViewer();
            HandleWindowKeys(_viewerInput);
            viewer.Frame(_viewerInput, FrameSeconds());
            _audio.Update();
            Draw(viewer.Shown, viewer);
        }
        Viewer = null;
        return viewer.Done ? "viewer closed" : "window closed";
    }

    private float FrameSeconds() => _fixedFrames ? HeadlessHost.FrameLength : Math.Min(Raylib.GetFrameTime(), Clock.MaxFrameTime);

    private void FeedViewer()
    {
        InputFeed.Feed(_input, _viewerInput);
        GamepadInput.Poll(_viewerInput);
        _viewerInput.Sample();
    }

    string? IFrameHost.StopReason => Raylib.WindowShouldClose() ? "window closed" : null;

    void IFrameHost.BeginFrame(GameEngine engine)
    {
        if (Viewer != null)
        {
            FeedViewer();
            engine.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }
        InputFeed.Feed(_input, engine.Input);
        GamepadInput.Poll(engine.Input);
        engine.UI.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void IFrameHost.EndFrame(GameEngine engine)
    {
        // Between the engine's frames: a replay of another engine may be shown over this one.
        if (Viewer == null && DetectionCamViewer.Requested(engine) is { } cam)
        {
            cam.Shown.Rendering.Settings.DefaultAntiAliasing = engine.Rendering.Settings.DefaultAntiAliasing;
            Viewer = cam;
        }
        if (Viewer is { } viewer)
        {
            HandleWindowKeys(_viewerInput);
            viewer.Frame(_viewerInput, FrameSeconds());
            _audio?.Update();
            if (!viewer.Done)
            {
                Draw(viewer.Shown, viewer);
                return;
            }
            viewer.Dispose();
            Viewer = null;
        }
        HandleWindowKeys(engine.Input);
        _audio?.Update();
        Draw();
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

    private void Draw() => Draw(_engine, null);

    /// <summary>Draws <paramref name="shown"/>'s world and interface, then <paramref name="viewer"/>'s overlay if any.</summary>
    private void Draw(GameEngine? shown, IWindowViewer? viewer)
    {
        Raylib.BeginDrawing();
        try
        {
            _renderer.FrameSeconds = Raylib.GetFrameTime();
            if (shown != null) _renderer.Draw(shown.Rendering, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), viewer == null ? WorldPass : null);
            else Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (shown != null && viewer?.DrawsInterface != false) _ui?.Draw(shown);
            viewer?.DrawOverlay(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _stats.Draw(Raylib.GetFrameTime(), _renderer.Counters, Raylib.GetScreenHeight());
            if (_pending.Count > 0) CapturePending();
            _note.Draw();
        }
        catch (Exception ex) when ((shown ?? _engine) != null)
        {
            // Play goes on with a frame drawn in part; the repeat limit keeps this to one line.
            (shown ?? _engine)!.Failures.Report("drawing", ex);
        }
        Raylib.EndDrawing();
        if (!_drawn) LogStart();
    }

    /// <summary>Saves the frame just drawn, before it is shown, while the back buffer still holds it.</summary>
    private void CapturePending()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        foreach (var request in _pending)
        {
            string? error = PictureProblem(request.Path);
            if (error == null && !Raylib.ExportImage(image, request.Path)) error = "the picture could not be written";
            request.Complete(error);
            if (request == _keyShot)
            {
                if (error == null)
                {
                    _engine?.Log.Info($"screenshot saved to {request.Path}");
                    _note.Show("Saved screenshot " + Path.GetFileName(request.Path));
                }
                else
                {
                    _engine?.Log.Error($"screenshot {request.Path} failed: {error}");
                    _note.Show("Screenshot not saved: " + error);
                }
                _keyShot = null;
            }
        }
        _pending.Clear();
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Why a picture cannot be saved at <paramref name="path"/>, or null once its folder exists and
    /// the file can be written. The window library only says whether it failed, not why.
    /// </summary>
    internal static string? PictureProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase)) return "the name must end in .png";
        bool existed = File.Exists(path);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            // Only a trial: a picture that then fails to export leaves no empty file behind.
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!existed) try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return TextEscape.Escape(ex.Message);
        }
    }

    /// <summary>
    /// Read from the frame's input rather than the window library's key state: the input feed keeps
    /// a press and release that fall between two polls, which the library's state would lose.
    /// </summary>
    private void HandleWindowKeys(InputState input)
    {
        if (input.WasPressed(Key.F2)) _stats.Visible = !_stats.Visible;
        if (input.WasPressed(Key.F12) && _keyShot == null)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"shadowline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            _keyShot = RequestScreenshot(Path.Combine(_screenshotFolder, name));
        }
    }

    /// <summary>
    /// Raylib's keyboard and mouse, as the input feed reads them. Mouse buttons come from the
    /// X server's pointer as they change, where it can be watched, so that no quick click is lost;
    /// elsewhere from the window library's state at each poll.
    /// </summary>
    private sealed class RaylibInput : IDeviceInput, IDisposable
    {
        private static readonly EMouseButton[] PolledButtons = { EMouseButton.Left, EMouseButton.Right, EMouseButton.Middle };

        private readonly PointerButtonWatch? _watch = PointerButtonWatch.TryStart();
        private readonly bool[] _held = new bool[3];
        private int _scan;

        public int NextPressedKey() => Raylib.GetKeyPressed();

        public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

        public bool WasKeyReleased(int key) => Raylib.IsKeyReleased((KeyboardKey)key);

        public bool NextButtonEdge(out EMouseButton button, out bool down)
        {
            if (_watch != null)
            {
                while (_watch.TryDequeue(out var edge))
                {
                    int b = (int)edge.Button;
                    // A press counts when it lands on the window; its release always follows it.
                    if (edge.Down ? !OnWindow(edge.ScreenX, edge.ScreenY) : !_held[b]) continue;
                    _held[b] = edge.Down;
                    (button, down) = (edge.Button, edge.Down);
                    return true;
                }
                (button, down) = (default, false);
                return false;
            }
            // The library's state: a press, then a release, per button and poll.
            while (_scan < 2 * PolledButtons.Length)
            {
                button = PolledButtons[_scan / 2];
                down = _scan % 2 == 0;
                _scan++;
                var raylibButton = (RMouseButton)(int)button;
                if (down ? Raylib.IsMouseButtonPressed(raylibButton) : Raylib.IsMouseButtonReleased(raylibButton)) return true;
            }
            _scan = 0;
            (button, down) = (default, false);
            return false;
        }

        private static bool OnWindow(int x, int y)
        {
            var at = Raylib.GetWindowPosition();
            // A press meant for another program (even one whose window lies over ours) is not ours.
            if (!Raylib.IsWindowFocused()) return false;
            return x >= at.X && y >= at.Y && x < at.X + Raylib.GetScreenWidth() && y < at.Y + Raylib.GetScreenHeight();
        }

        public System.Numerics.Vector2 MouseDelta => Raylib.GetMouseDelta();

        public System.Numerics.Vector2 MousePosition => Raylib.GetMousePosition();

        public float Wheel => Raylib.GetMouseWheelMove();

        public void Dispose() => _watch?.Dispose();
    }

    public void Dispose()
    {
        _input.Dispose();
        _renderer.Dispose();
        _ui?.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
