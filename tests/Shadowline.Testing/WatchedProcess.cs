using System.Diagnostics;

namespace Shadowline.Testing;

/// <summary>
/// A server a test run starts (a virtual display, a sound daemon) that goes when the run goes,
/// however the run ends: stopped by <see cref="Dispose"/>, by the run exiting, or by the run being
/// killed outright.
/// </summary>
/// <remarks>
/// The server runs under a small shell watchdog whose standard input is a pipe from this process.
/// The kernel closes that pipe when this process ends in any way, SIGKILL included; the watchdog
/// then reads end-of-file and stops the server with SIGTERM (so that it clears its own lock and
/// socket). Should the watchdog itself be killed, the server gets SIGTERM from the kernel: it is
/// started through setpriv --pdeathsig, whose parent is the single-threaded watchdog. Parent-death
/// signals are not set on the server straight from here because they fire when the forking
/// thread ends, and a thread of this process's pool may end at any time.
/// </remarks>
public sealed class WatchedProcess : IDisposable
{
    private const string Watchdog = """
        if command -v setpriv >/dev/null 2>&1; then setpriv --pdeathsig TERM -- "$@" & else "$@" & fi
        server=$!
        cat >/dev/null
        kill -TERM "$server" 2>/dev/null
        wait "$server"
        """;

    private readonly Process _watchdog;
    private readonly StringWriter _errors = new();

    private WatchedProcess(Process watchdog)
    {
        _watchdog = watchdog;
        watchdog.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors) _errors.WriteLine(e.Data);
        };
        watchdog.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts <paramref name="program"/> under the watchdog. Its standard output is <see cref="Output"/>;
    /// its standard error is kept for <see cref="Errors"/>.
    /// </summary>
    public static WatchedProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-c", Watchdog, "watchdog", program }.Concat(args)) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return new WatchedProcess(Process.Start(psi)!);
    }

    /// <summary>What the server writes on its standard output.</summary>
    public StreamReader Output => _watchdog.StandardOutput;

    /// <summary>Whether the server (and so its watchdog) is gone.</summary>
    public bool HasExited => _watchdog.HasExited;

    /// <summary>What the server wrote on its standard error so far.</summary>
    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>
    /// The first line of the server's output, or null when it ends first or writes nothing within
    /// <paramref name="timeout"/> (a deadline for a server that hangs, long enough for a loaded machine).
    /// </summary>
    public string? ReadLine(TimeSpan timeout)
    {
        var line = Output.ReadLineAsync();
        return line.Wait(timeout) ? line.Result : null;
    }

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Stops the server and waits for it to be gone.</summary>
    public void Dispose()
    {
        try
        {
            if (!_watchdog.HasExited) _watchdog.StandardInput.Close();
            // The watchdog returns once the server has handled SIGTERM; one that hangs is killed,
            // which hands the server SIGTERM again through its parent-death signal.
            if (!_watchdog.WaitForExit(30_000)) _watchdog.Kill();
            _watchdog.WaitForExit(10_000);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        _watchdog.Dispose();
    }
}

/// <summary>A private Xvfb on a display number the server picks itself and reports, never one guessed.</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly WatchedProcess _server;

    private PrivateDisplay(WatchedProcess server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, e.g. ":12".</summary>
    public string Name { get; }

    /// <summary>Xvfb on PATH, or null.</summary>
    public static string? Program => WatchedProcess.FindOnPath("Xvfb");

    /// <summary>Starts a display of one screen of <paramref name="screen"/>; null, with <paramref name="problem"/> saying why, when it cannot.</summary>
    public static PrivateDisplay? TryStart(out string problem, string screen = "1280x720x24")
    {
        problem = "";
        if (Program is not { } xvfb)
        {
            problem = "no Xvfb on PATH (apt-get install xvfb)";
            return null;
        }
        // -displayfd: the server takes the first free number and writes it to our pipe once it
        // accepts connections. -noreset: no server reset between the tests' clients, which a
        // client connecting at that moment would see as no display at all.
        var server = WatchedProcess.Start(xvfb, new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" });
        var line = server.ReadLine(TimeSpan.FromSeconds(60));
        if (int.TryParse(line, out int number) && number >= 0) return new PrivateDisplay(server, $":{number}");
        problem = $"Xvfb did not report a display: {server.Errors.Trim()}";
        server.Dispose();
        return null;
    }

    public void Dispose() => _server.Dispose();
}
