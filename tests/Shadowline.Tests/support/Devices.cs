using System.Diagnostics;
using Shadowline.Testing;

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

    public static string? FindOnPath(string program) => WatchedProcess.FindOnPath(program);

    /// <summary>How long a game or tool that has stopped answering is waited for before the test fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Starts the game's executable in a window on <paramref name="display"/>. Its output is read
    /// and dropped; its standard error is left to the caller. It is killed with the test run,
    /// however that ends: its parent-death signal fires when the thread that started it ends, and
    /// the test thread lives until the test is over.
    /// </summary>
    /// <param name="output">Given each line of the game's standard output, when set.</param>
    public static Process StartGame(string display, string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, Action<string>? output = null)
    {
        var setpriv = FindOnPath("setpriv");
        var psi = new ProcessStartInfo(setpriv ?? GameExecutable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        if (setpriv != null) foreach (var a in new[] { "--pdeathsig", "KILL", "--", GameExecutable }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = display;
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        game.BeginOutputReadLine();
        return game;
    }

    /// <summary>Waits for a game started by <see cref="StartGame"/> to end; returns its exit code and standard error.</summary>
    public static (int Code, string Err) Finish(Process game)
    {
        var err = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Patience))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end in {Patience.TotalMinutes} minutes");
        }
        return (game.ExitCode, err.Result);
    }

    /// <summary>Runs a program to completion and returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env = null, int? timeoutMs = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs ?? (int)Patience.TotalMilliseconds))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// An X display for window tests: a private Xvfb started for the test run, so that the windows
/// and the input the tests send stay off the user's desktop; DISPLAY itself when
/// SHADOWLINE_USE_DISPLAY=1 asks for it, or when there is no Xvfb. <see cref="Display"/> is null,
/// with <see cref="Problem"/> saying why, when neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly PrivateDisplay? _own;

    public VirtualDisplay()
    {
        var desktop = Environment.GetEnvironmentVariable("DISPLAY");
        bool haveDesktop = !string.IsNullOrEmpty(desktop);
        if (haveDesktop && Environment.GetEnvironmentVariable("SHADOWLINE_USE_DISPLAY") == "1")
        {
            Display = desktop;
            return;
        }
        _own = PrivateDisplay.TryStart(out var problem);
        if (_own != null) Display = _own.Name;
        else if (haveDesktop) Display = desktop;
        else Problem = $"no DISPLAY, and {problem}";
        if (Display != null) _held = HoldConnection(Display);
    }

    private readonly IntPtr _held;

    /// <summary>
    /// A connection kept open for the whole run. An X server resets itself whenever its last
    /// client leaves, and a window opening during the reset finds no display; with this client
    /// there is always one, on a bare desktop server as on ours.
    /// </summary>
    private static IntPtr HoldConnection(string display)
    {
        try { return XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public string? Display { get; }

    /// <summary>The display and xdotool, for a test that sends real X input; skips or fails the test without either.</summary>
    public (string Display, string Xdotool) WithXdotool()
    {
        if (Display == null) Devices.SkipOrFail(Problem ?? "no display");
        var xdotool = Devices.FindOnPath("xdotool");
        if (xdotool == null) Devices.SkipOrFail("xdotool is not installed (apt-get install xdotool)");
        return (Display!, xdotool!);
    }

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

    /// <summary>
    /// Opens this process's window on the display; skips or fails the test when none can be had.
    /// The window library ends the process when it cannot reach the display, so the display is
    /// asked first and a missing one fails only this test.
    /// </summary>
    public void OpenWindowInProcess(int width, int height, string title)
    {
        UseInProcess();
        if (Shadowline.DisplayCheck.Problem() is { } problem) Devices.SkipOrFail($"no window could be opened on {Display}: {problem}");
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) Devices.SkipOrFail($"no window could be opened on {Display}");
    }

    public string? Problem { get; }

    public void Dispose()
    {
        if (_held != IntPtr.Zero) XCloseDisplay(_held);
        _own?.Dispose();
    }
}

/// <summary>
/// A virtual sound device: a private PulseAudio daemon with a null sink named "virt", whose
/// monitor can be recorded with parec. <see cref="RuntimeDir"/> is null, with
/// <see cref="Problem"/> saying why, when it cannot be had.
/// </summary>
public sealed class VirtualSoundDevice : IDisposable
{
    private readonly WatchedProcess? _daemon;
    private readonly string _dir;

    public VirtualSoundDevice()
    {
        _dir = Path.Combine(Path.GetTempPath(), $"shadowline-pulse-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
        var pulse = Devices.FindOnPath("pulseaudio");
        if (pulse == null || Devices.FindOnPath("parec") == null)
        {
            Problem = "pulseaudio or parec is not installed (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }
        Directory.CreateDirectory(_dir);
        Environment["XDG_RUNTIME_DIR"] = _dir;
        // In the foreground, under a watchdog: a daemon that forked away would outlive a killed test run.
        _daemon = WatchedProcess.Start(pulse, new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no",
            "--load=module-null-sink sink_name=virt", "--load=module-native-protocol-unix",
        }, Environment);
        // Ready once its socket is there; the deadline is for a daemon that never gets there.
        var socket = Path.Combine(_dir, "pulse", "native");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !_daemon.HasExited && !File.Exists(socket)) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            Problem = $"pulseaudio did not start: {_daemon.Errors.Trim()}";
            _daemon.Dispose();
            _daemon = null;
            return;
        }
        Environment["PULSE_SINK"] = "virt";
        RuntimeDir = _dir;
    }

    /// <summary>Variables a child process needs to reach this device.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public string? RuntimeDir { get; }

    public string? Problem { get; }

    public void Dispose()
    {
        _daemon?.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
