using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Shadowline.Engine;

/// <summary>Application-level services: identifier, opening links, quitting, network reachability.</summary>
public sealed class AppServices
{
    private readonly Log _log;

    public AppServices(string applicationId, Log log)
    {
        ApplicationId = applicationId;
        _log = log;
    }

    public string ApplicationId { get; }

    /// <summary>
    /// Hands an accepted link to the system. The desktop host sets it to the platform opener;
    /// null (headless) only logs the request.
    /// </summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>
    /// Opens an http or https link in the system's browser. Anything else is refused and logged.
    /// Returns whether the link was accepted.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"refused to open '{url}': only http and https links are opened");
            return false;
        }
        OpenedUrls.Add(uri);
        _log.Info($"open url {uri.AbsoluteUri}");
        if (UrlOpener == null) return true;
        try { UrlOpener(uri); }
        catch (Exception ex) { _log.Error($"could not open {uri.AbsoluteUri}: {ex.Message}"); }
        return true;
    }

    /// <summary>The system opener, started directly with the link as its one argument (no shell).</summary>
    public static void OpenWithSystem(Uri uri)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32.exe"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(psi);
    }

    public void Quit()
    {
        if (!QuitRequested) _log.Info("quit requested");
        QuitRequested = true;
    }

    /// <summary>True when a network interface other than loopback is up.</summary>
    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return true;
            }
            catch (NetworkInformationException) { }
            return false;
        }
    }
}
