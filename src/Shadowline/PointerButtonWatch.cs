using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Shadowline.Engine;

namespace Shadowline;

/// <summary>
/// Mouse button changes as they happen, each one, from the X server's input extension (raw
/// button events, which every client may watch), read by a thread of its own. The window library
/// learns of the buttons only at its poll, once a frame, and keeps just their state: a click whose
/// press and release both fall between two polls (a frame drawn in software lasts 25-33 ms, a
/// quick click or a fast shot about as long) would leave no trace there. Only where an X display
/// with the input extension answers; <see cref="TryStart"/> is null elsewhere.
/// </summary>
internal sealed unsafe class PointerButtonWatch : IDisposable
{
    /// <summary>A change, with where the pointer was on the screen.</summary>
    public readonly record struct Edge(MouseButton Button, bool Down, int ScreenX, int ScreenY);

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    // Where the fields sit in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieData = 48, RawEvType = 36, RawDetail = 56;

    private readonly ConcurrentQueue<Edge> _edges = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _started = new();
    private volatile bool _stop;
    private bool _ok;

    private PointerButtonWatch()
    {
        _thread = new Thread(Watch) { IsBackground = true, Name = "pointer buttons", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        _started.Wait();
    }

    /// <summary>Starts watching; null when there is no X display to ask (another system, or libX11 missing).</summary>
    public static PointerButtonWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var watch = new PointerButtonWatch();
        if (watch._ok) return watch;
        watch.Dispose();
        return null;
    }

    public bool TryDequeue(out Edge edge) => _edges.TryDequeue(out edge);

    private void Watch()
    {
        IntPtr display = IntPtr.Zero;
        int opcode = 0;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero && !Select(display, out opcode))
            {
                XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // libX11 answered but the input extension's library is missing.
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }
        _ok = display != IntPtr.Zero;
        _started.Set();
        if (!_ok) return;
        try
        {
            var root = XDefaultRootWindow(display);
            byte* ev = stackalloc byte[192]; // sizeof(XEvent)
            while (!_stop)
            {
                // Events wait in the connection's queue, in order: none is lost while this sleeps.
                while (XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || XGetEventData(display, ev) == 0) continue;
                    byte* raw = *(byte**)(ev + CookieData);
                    int type = *(int*)(raw + RawEvType), detail = *(int*)(raw + RawDetail);
                    XFreeEventData(display, ev);
                    MouseButton? button = detail switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                    if (button == null || type is not (RawButtonPress or RawButtonRelease)) continue;
                    XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _);
                    _edges.Enqueue(new Edge(button.Value, type == RawButtonPress, x, y));
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Asks for raw button presses and releases of every pointer; false without the input extension 2.2.</summary>
    private static bool Select(IntPtr display, out int opcode)
    {
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) return false;
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return false;
        XFlush(display);
        return true;
    }

    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive) _thread.Join();
        _started.Dispose();
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
