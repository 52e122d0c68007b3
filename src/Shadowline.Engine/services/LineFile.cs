using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Shadowline.Engine;

/// <summary>
/// A file of lines that stays whole and bounded: each line goes in one write, and a write the
/// disk refuses part-way is cut back, so the file never ends inside a line; past
/// <see cref="MaxBytes"/> the file is renamed to "name.1" (older ones to "name.2" ...) and a new
/// one begun, keeping <see cref="KeptFiles"/> old files. Never throws once made.
/// </summary>
public sealed class LineFile : IDisposable
{
    /// <summary>Size at which the file is rotated: hours of an ordinary session's log.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    public const int DefaultKeptFiles = 3;

    private SafeFileHandle? _handle;
    private long _length;
    private byte[] _buffer = new byte[256];

    /// <summary>Opens (or creates) <paramref name="path"/> to append to; throws when it cannot be opened.</summary>
    public LineFile(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>Why the last line was not written; null when it was.</summary>
    public string? Problem { get; private set; }

    /// <summary>"name.N", the Nth newest rotated file.</summary>
    public string RotatedPath(int n) => $"{Path}.{n}";

    /// <summary>Appends <paramref name="text"/> and a line break; false (with <see cref="Problem"/>) when the line is not in the file.</summary>
    public bool TryWriteLine(string text)
    {
        int size = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < size) _buffer = new byte[Math.Max(size, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n++] = (byte)'\n';
        if (_length > 0 && _length + n > MaxBytes) Rotate();
        if (_handle == null && !TryReopen()) return false;
        try
        {
            RandomAccess.Write(_handle!, _buffer.AsSpan(0, n), _length);
            _length += n;
            Problem = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Problem = ex.Message;
            // A full disk takes what fits of the line: give it back, so the file holds whole lines only.
            try { RandomAccess.SetLength(_handle!, _length); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            return false;
        }
    }

    private void Open()
    {
        _handle = File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = RandomAccess.GetLength(_handle);
    }

    private bool TryReopen()
    {
        try
        {
            Open();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = ex.Message;
            return false;
        }
    }

    /// <summary>name.N-1 becomes name.N, ..., name becomes name.1; the oldest goes. A rename that fails keeps the current file.</summary>
    private void Rotate()
    {
        _handle?.Dispose();
        _handle = null;
        try
        {
            if (KeptFiles == 0) File.Delete(Path);
            else
            {
                File.Delete(RotatedPath(KeptFiles));
                for (int i = KeptFiles - 1; i >= 1; i--)
                    if (File.Exists(RotatedPath(i))) File.Move(RotatedPath(i), RotatedPath(i + 1));
                File.Move(Path, RotatedPath(1));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = ex.Message;
        }
        TryReopen();
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
