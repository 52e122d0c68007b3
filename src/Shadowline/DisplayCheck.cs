using System.Globalization;
using System.Net.Sockets;

namespace Shadowline;

/// <summary>
/// Whether an X display can be reached. Raylib crashes the process when its window library
/// finds no display, so the host asks first and fails politely instead.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window may be opened; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        // [host]:number[.screen]
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY '{display}' is not of the form host:number";
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return $"DISPLAY '{display}' is not of the form host:number";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Servers listen on the abstract name as well as the file; either will do.
                try { socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}")); }
                catch (SocketException)
                {
                    using var abstractSocket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    abstractSocket.Connect(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
                }
            }
            else if (host.StartsWith('/'))
            {
                // A socket path given outright, as some systems do.
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(display[..colon]));
            }
            else
            {
                using var client = new TcpClient();
                if (!client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)))
                    return $"no X display answers at {display}";
            }
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return $"no X display answers at {display}";
        }
        return null;
    }
}
