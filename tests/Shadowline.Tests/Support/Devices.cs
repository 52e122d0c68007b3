using System.Diagnostics;

namespace Shadowline.Tests.Support;

/// <summary>
/// Whether tests that need a real display or sound device may skip when none can be had.
/// CI sets SHADOWLINE_REQUIRE_DEVICES=1 so that such a skip fails instead.
/// </summary>
internal static class Devices
{
    public static bool Required => Environment.GetEnvironmentVariable("SHADOWLINE_REQUIRE_DEVICES") == "1";

    /// <summary>Skips the test with <paramref name="reason"/>, or fails it when devices are required.</summary>
    public static void SkipOrFail(string reason)
    {
        if (Required) Assert.Fail($"{reason} (SHADOWLINE_REQUIRE_DEVICES=1 forbids skipping)");
        Skip.If(true, reason);
    }

    /// <summary>The game's executable, built beside the tests.</summary>
    public static string GameExecutable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Shadowline.exe" : "Shadowline");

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

    /// <summary>
    /// Whether X display <paramref name="n"/> can be started: no lock file, or one left by a server
    /// that is gone (its lock and socket are cleared then). Stale locks otherwise pile up until no
    /// number is left.
    /// </summary>
    public static bool FreeDisplay(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return true;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0 || Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Asks a server to stop, so that it removes its own lock and socket, and kills it if it will not.</summary>
    public static void Stop(Process server)
    {
        if (server.HasExited) return;
        if (OperatingSystem.IsLinux()) kill(server.Id, SigTerm);
        if (!server.WaitForExit(3000) && !server.HasExited) server.Kill();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Runs a program to completion and returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 30_000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, otherwise a private Xvfb started
/// for the test run. <see cref="Display"/> is null, with <see cref="Problem"/> saying why, when
/// neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("SHADOWLINE_OWN_XVFB") != "1")
        {
            Display = existing;
            return;
        }
        var xvfb = Devices.FindOnPath("Xvfb");
        if (xvfb == null) { Problem = "no DISPLAY and no Xvfb on PATH (apt-get install xvfb)"; return; }
        for (int n = 90 + System.Environment.ProcessId % 50; n < 250; n++)
        {
            if (!Devices.FreeDisplay(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            Devices.Stop(p);
            p.Dispose();
        }
        Problem = "Xvfb would not start";
    }

    public string? Display { get; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Points this process's windows at the display, for a test that opens one in-process; skips or
    /// fails the test when there is none. The window library reads the native environment, which
    /// Environment.SetEnvironmentVariable does not reach.
    /// </summary>
    public void UseInProcess()
    {
        if (Display == null) Devices.SkipOrFail($"no X display: {Problem}");
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (OperatingSystem.IsLinux()) setenv("DISPLAY", Display!, 1);
    }

    public string? Problem { get; }

    public void Dispose()
    {
        if (_xvfb != null) Devices.Stop(_xvfb);
        _xvfb?.Dispose();
    }
}

/// <summary>
/// A virtual sound device: a private PulseAudio daemon with a null sink named "virt", whose
/// monitor can be recorded with parec. <see cref="RuntimeDir"/> is null, with
/// <see cref="Problem"/> saying why, when it cannot be had.
/// </summary>
public sealed class VirtualSoundDevice : IDisposable
{
    public VirtualSoundDevice()
    {
        var pulse = Devices.FindOnPath("pulseaudio");
        if (pulse == null || Devices.FindOnPath("parec") == null)
        {
            Problem = "pulseaudio or parec is not installed (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), $"shadowline-pulse-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        Environment["XDG_RUNTIME_DIR"] = dir;
        var (code, output) = Devices.Run(pulse, new[]
        {
            "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=virt", "--load=module-native-protocol-unix",
        }, Environment);
        if (code != 0)
        {
            Problem = $"pulseaudio did not start: {output.Trim()}";
            return;
        }
        // A fresh daemon takes a moment to open its socket.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !File.Exists(Path.Combine(dir, "pulse", "native"))) Thread.Sleep(50);
        Environment["PULSE_SINK"] = "virt";
        RuntimeDir = dir;
    }

    /// <summary>Variables a child process needs to reach this device.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public string? RuntimeDir { get; }

    public string? Problem { get; }

    public void Dispose()
    {
        if (RuntimeDir == null) return;
        var pulse = Devices.FindOnPath("pulseaudio");
        if (pulse != null) Devices.Run(pulse, new[] { "--kill" }, Environment, 10_000);
        try { Directory.Delete(RuntimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
