using System.Globalization;

namespace Shadowline.Engine;

public enum LogLevel { Info, Error }

/// <summary>One written log entry.</summary>
public readonly record struct LogLine(DateTime Time, long Frame, LogLevel Level, string Message)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Time:yyyy-MM-dd HH:mm:ss.fff} {Frame} {(Level == LogLevel.Info ? "INFO" : "ERROR")} {Message}");
}

/// <summary>
/// The log: one line per entry (time, frame, INFO or ERROR, message) to shadowline.log, kept in
/// memory for scripts and tests, and copied to standard error when verbose. Writing never throws.
/// A message's line breaks are written as \n, so a reader can count on one entry a line.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Lines kept in memory; older ones are dropped from memory only.</summary>
    public const int MemoryLimit = 100_000;

    private readonly Clock? _clock;
    private readonly bool _verbose;
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;

    public Log(string? path = null, Clock? clock = null, bool verbose = false)
    {
        _clock = clock;
        _verbose = verbose;
        Path = path;
        if (path == null) return;
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: cannot open the log: {ex.Message}");
        }
    }

    public string? Path { get; }

    public IReadOnlyList<LogLine> Lines => _lines;

    private readonly List<Action<LogLine>> _subscribers = new();
    private readonly HashSet<Action<LogLine>> _failedSubscribers = new();
    private int _dispatchDepth;

    /// <summary>
    /// Raised after each entry is written. A subscriber that throws is reported once as an error
    /// line, and every other subscriber still hears each entry.
    /// </summary>
    public event Action<LogLine>? Written
    {
        add { if (value != null) _subscribers.Add(value); }
        remove { if (value != null) _subscribers.Remove(value); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one entry; line breaks and control characters in the message are escaped, so it stays one line.</summary>
    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.Now, _clock?.FrameCount ?? 0, level, TextEscape.Escape(message));
        if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 10);
        _lines.Add(line);
        if (_file != null || _verbose)
        {
            var text = line.ToString();
            try { _file?.WriteLine(text); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { _file = null; }
            if (_verbose) Console.Error.WriteLine(text);
        }
        Dispatch(line);
    }

    private void Dispatch(LogLine line)
    {
        // A subscriber that writes from inside its handler would otherwise recurse without end.
        if (_dispatchDepth > 2) return;
        _dispatchDepth++;
        try
        {
            for (int i = 0; i < _subscribers.Count; i++)
            {
                var subscriber = _subscribers[i];
                try { subscriber(line); }
                catch (Exception ex)
                {
                    if (!_failedSubscribers.Add(subscriber)) continue;
                    Error(FailureLog.Describe($"log subscriber {subscriber.Method.DeclaringType?.Name}.{subscriber.Method.Name}", ex));
                }
            }
        }
        finally { _dispatchDepth--; }
    }

    /// <summary>True when a line containing <paramref name="text"/> has been written (and is still in memory).</summary>
    public bool Contains(string text)
    {
        foreach (var l in _lines)
            if (l.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
