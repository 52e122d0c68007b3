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
    public void SetCursorLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public WindowState Read() => new(
        Raylib.GetScreenWidth(),
        Raylib.GetScreenHeight(),
        Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
        Raylib.IsWindowFocused());
}
