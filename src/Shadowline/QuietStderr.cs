using System.Runtime.InteropServices;

namespace Shadowline;

/// <summary>
/// Holds what native libraries write to the process's standard error while a call runs (the
/// sound library prints some thirty lines on a machine with no sound card), so that the caller
/// can say in one line what went wrong. Where the standard error cannot be moved (not Linux, or a
/// call that fails), nothing is held and everything goes where it always went.
/// </summary>
internal sealed class QuietStderr : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1, Truncate = 0x200;
    private const int MaxKept = 64 * 1024;

    private readonly string? _path;
    private int _saved = -1;

    private QuietStderr(string? path, int saved)
    {
        _path = path;
        _saved = saved;
    }

    /// <summary>From here until <see cref="End"/>, standard error goes to a file of its own.</summary>
    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStderr(null, -1);
        string path;
        try { path = Path.GetTempFileName(); }
        catch (IOException) { return new QuietStderr(null, -1); }
        int file = open(path, WriteOnly | Truncate, 0x180);
        int saved = file >= 0 ? dup(StandardError) : -1;
        if (file < 0 || saved < 0 || dup2(file, StandardError) < 0)
        {
            if (file >= 0) close(file);
            if (saved >= 0) close(saved);
            TryDelete(path);
            return new QuietStderr(null, -1);
        }
        close(file);
        return new QuietStderr(path, saved);
    }

    /// <summary>Puts standard error back and returns what was written meanwhile.</summary>
    public string End()
    {
        if (_saved < 0 || _path == null) return "";
        dup2(_saved, StandardError);
        close(_saved);
        _saved = -1;
        try
        {
            using var f = new FileStream(_path, FileMode.Open, FileAccess.Read);
            var bytes = new byte[Math.Min(f.Length, MaxKept)];
            int n = f.Read(bytes, 0, bytes.Length);
            return System.Text.Encoding.UTF8.GetString(bytes, 0, n);
        }
        catch (IOException) { return ""; }
        finally { TryDelete(_path); }
    }

    /// <summary>
    /// The first complaint in what was held, without its source place: "cannot find card '0'"
    /// from "ALSA lib confmisc.c:855:(parse_card) cannot find card '0'"; empty when nothing was said.
    /// </summary>
    public static string FirstReason(string said)
    {
        foreach (var raw in said.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            int cut = line.LastIndexOf(") ", StringComparison.Ordinal);
            var reason = cut >= 0 ? line[(cut + 2)..] : line;
            return reason.Length > 160 ? reason[..160] : reason;
        }
        return "";
    }

    public void Dispose() => End();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
