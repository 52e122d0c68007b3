namespace Shadowline.Engine;

/// <summary>What a host's window reports each frame.</summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen, bool Focused);

/// <summary>The window under the engine: the desktop host's real one, or <see cref="HeadlessWindow"/>.</summary>
public interface IWindowDevice
{
    /// <summary>Hides the pointer and holds it in the window for mouse look, or gives it back.</summary>
    void SetCursorLocked(bool locked);

    /// <summary>Fills the screen, or goes back to a window of the last windowed size.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The windowed size; while fullscreen it is kept for the return to a window.</summary>
    void SetSize(int width, int height);

    WindowState Read();
}

/// <summary>
/// The window as the game sees it: cursor lock for mouse look (the game decides when, say on
/// in play and off in pause and menus), whether the window has focus, its size and fullscreen
/// state. Read at the start of each frame; <see cref="FocusLost"/> is raised there, inside the
/// frame, the frame focus goes. Losing focus does not change <see cref="CursorLocked"/>: the
/// system frees the pointer while another window has it, and the lock holds again on return.
/// </summary>
public sealed class WindowServices
{
    private readonly Log _log;
    private IWindowDevice _device;
    private WindowState _state;
    private bool? _fullscreen;
    private int _width, _height;

    public WindowServices(Log log)
    {
        _log = log;
        _device = new HeadlessWindow();
        _state = _device.Read();
    }

    /// <summary>The window that carries out requests; a <see cref="HeadlessWindow"/> until a host sets its own.</summary>
    public IWindowDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? throw new ArgumentNullException(nameof(value));
            // What was asked for before the host's window existed holds on it too.
            if (_width > 0) SetSize(_width, _height);
            if (_fullscreen is { } full) SetFullscreen(full);
            _state = _device.Read();
            if (CursorLocked) Apply(true);
        }
    }

    public bool CursorLocked { get; private set; }

    public int Width => _state.Width;
    public int Height => _state.Height;
    public bool IsFullscreen => _state.Fullscreen;
    public bool HasFocus => _state.Focused;

    /// <summary>Raised during the frame's first step when the window stops having focus.</summary>
    public event Action? FocusLost;

    public void LockCursor()
    {
        if (CursorLocked) return;
        CursorLocked = true;
        Apply(true);
    }

    public void ReleaseCursor()
    {
        if (!CursorLocked) return;
        CursorLocked = false;
        Apply(false);
    }

    /// <summary>Fills the screen or goes back to a window; the state reads the change from the next frame.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        _fullscreen = fullscreen;
        try { _device.SetFullscreen(fullscreen); _state = _device.Read(); }
        catch (Exception ex) { _log.Error($"window: {(fullscreen ? "going fullscreen" : "leaving fullscreen")} failed: {ex.Message}"); }
    }

    /// <summary>Sets the windowed size; sizes under 320 x 180 are refused with a log line.</summary>
    public void SetSize(int width, int height)
    {
        if (width < 320 || height < 180)
        {
            _log.Error($"window: a size of {width} x {height} is too small; the window keeps its size");
            return;
        }
        (_width, _height) = (width, height);
        try { _device.SetSize(width, height); _state = _device.Read(); }
        catch (Exception ex) { _log.Error($"window: resizing to {width} x {height} failed: {ex.Message}"); }
    }

    /// <summary>Reads the window's state; the engine calls it at the start of each frame.</summary>
    public void Poll()
    {
        bool had = _state.Focused;
        try { _state = _device.Read(); }
        catch (Exception ex) { _log.Error($"window: reading its state failed: {ex.Message}"); return; }
        if (!had || _state.Focused) return;
        try { FocusLost?.Invoke(); }
        catch (Exception ex) { _log.Error($"window: a focus-lost handler failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void Apply(bool locked)
    {
        try { _device.SetCursorLocked(locked); }
        catch (Exception ex) { _log.Error($"window: {(locked ? "locking" : "releasing")} the cursor failed: {ex.Message}"); }
    }
}

/// <summary>
/// The stand-in for runs without a window: keeps what it is told, so tests can see the cursor
/// requests and give the game a size, fullscreen or a loss of focus.
/// </summary>
public sealed class HeadlessWindow : IWindowDevice
{
    /// <summary>Each cursor request the device carried out, in order: true to lock, false to release.</summary>
    public List<bool> CursorRequests { get; } = new();

    public bool CursorLocked { get; private set; }

    public WindowState State { get; set; } = new(1280, 720, false, true);

    public void SetCursorLocked(bool locked)
    {
        CursorLocked = locked;
        CursorRequests.Add(locked);
    }

    /// <summary>The windowed size, kept while fullscreen shows the screen's.</summary>
    public (int Width, int Height) WindowedSize { get; private set; } = (1280, 720);

    /// <summary>The screen's size, shown while fullscreen.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == State.Fullscreen) return;
        if (fullscreen) WindowedSize = (State.Width, State.Height);
        var (w, h) = fullscreen ? ScreenSize : WindowedSize;
        State = State with { Fullscreen = fullscreen, Width = w, Height = h };
    }

    public void SetSize(int width, int height)
    {
        WindowedSize = (width, height);
        if (!State.Fullscreen) State = State with { Width = width, Height = height };
    }

    public WindowState Read() => State;
}
