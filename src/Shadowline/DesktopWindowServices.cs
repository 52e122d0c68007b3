using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline;

/// <summary>
/// The window services on the Raylib window: a locked cursor is hidden and held for mouse look
/// (the system lets it go while another window has focus, and takes it again on return);
/// borderless windowed, which F11 switches to, counts as fullscreen.
/// </summary>
internal sealed class DesktopWindowServices : IWindowDevice
{
    // A size asked for while fullscreen, put on the window when it leaves fullscreen.
    private int _pendingWidth, _pendingHeight;

    public void SetCursorLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private static bool Fullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == Fullscreen) return;
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && _pendingWidth > 0)
        {
            Raylib.SetWindowSize(_pendingWidth, _pendingHeight);
            _pendingWidth = _pendingHeight = 0;
        }
    }

    public void SetSize(int width, int height)
    {
        if (Fullscreen) { _pendingWidth = width; _pendingHeight = height; return; }
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
    }

    public WindowState Read() => new(
        Raylib.GetScreenWidth(),
        Raylib.GetScreenHeight(),
        Fullscreen,
        Raylib.IsWindowFocused());
}
