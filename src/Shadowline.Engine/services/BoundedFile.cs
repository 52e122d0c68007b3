using System.Runtime.InteropServices;

namespace Shadowline.Engine;

/// <summary>Why a bounded read gave no bytes.</summary>
public enum FileReadProblem { None, Missing, NotAFile, TooLarge, Unreadable }

/// <summary>The bytes of a file read by <see cref="BoundedFile.Read"/>, or why there are none.</summary>
public readonly record struct FileBytes(byte[]? Bytes, FileReadProblem Problem, string Message)
{
    public bool Ok => Bytes != null;
}

/// <summary>
/// Reads the small text files the player or a tool hands the game (levels, scripts, settings):
/// only regular files, and never more than a limit, whatever size the file claims. A device
/// claims 0 bytes and gives bytes for ever; a named pipe blocks its reader until a writer comes;
/// so both are refused before they are opened.
/// </summary>
public static class BoundedFile
{
    /// <param name="path">The file; a link is followed.</param>
    /// <param name="maxBytes">The most that is read; a longer file is refused, not cut.</param>
    /// <param name="what">The kind of file, for the message: "a level file", "a script".</param>
    public static FileBytes Read(string path, int maxBytes, string what)
    {
        try
        {
            switch (KindOf(path))
            {
                case EntryKind.Missing: return Refused(FileReadProblem.Missing, "no such file");
                case EntryKind.Folder: return Refused(FileReadProblem.NotAFile, "a folder, not a file");
                case EntryKind.Special: return Refused(FileReadProblem.NotAFile, "not a regular file (a device, pipe or socket)");
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            long claimed = stream.Length;
            if (claimed > maxBytes) return TooLarge($"the file is {claimed} bytes; {what} is at most {maxBytes}");
            // The length is only a hint: a file can grow while it is read.
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(claimed + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) return TooLarge($"the file is more than {maxBytes} bytes; {what} is at most {maxBytes}");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return TooLarge($"the file is more than {maxBytes} bytes; {what} is at most {maxBytes}");
            Array.Resize(ref buffer, total);
            return new FileBytes(buffer, FileReadProblem.None, "");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Refused(FileReadProblem.Missing, "no such file"); // gone since it was looked at
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(FileReadProblem.Unreadable, "cannot read the file: " + ex.Message);
        }
    }

    private static FileBytes Refused(FileReadProblem problem, string message) => new(null, problem, message);

    private static FileBytes TooLarge(string message) => Refused(FileReadProblem.TooLarge, message);

    private enum EntryKind { Missing, Regular, Folder, Special }

    private static EntryKind KindOf(string path)
    {
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!File.Exists(path)) return EntryKind.Missing;
        if (OperatingSystem.IsWindows()) return EntryKind.Regular;
        return UnixFileType(path) switch
        {
            null or RegularType => EntryKind.Regular,
            DirectoryType => EntryKind.Folder,
            _ => EntryKind.Special,
        };
    }

    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    /// <summary>
    /// The type bits of the file's mode, the link followed; null when they cannot be had. No
    /// managed call tells a device or a pipe from a file (all report "Normal" and a length of 0),
    /// so this asks the runtime's own native layer, whose status record keeps the same layout on
    /// every Unix: a 32-bit flags field, then the 32-bit mode.
    /// </summary>
    private static unsafe int? UnixFileType(string path)
    {
        byte* status = stackalloc byte[StatusBytes];
        try
        {
            if (NativeStat(path, status) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // the size bound still holds
        }
        return *(int*)(status + 4) & TypeMask;
    }

    // Room to spare: the record is about 150 bytes.
    private const int StatusBytes = 512;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern unsafe int NativeStat(string path, byte* status);
}
