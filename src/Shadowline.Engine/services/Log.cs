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
/// The file stays bounded and whole (see <see cref="LineFile"/>): rotated at a size, never cut
/// inside a line, and a line written again and again (every frame, say) goes to it once, then as
/// one line with a count when it stops or every <see cref="SummarySeconds"/> while it goes on.
/// Memory and subscribers get every entry.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Lines kept in memory; older ones are dropped from memory only.</summary>
    public const int MemoryLimit = 100_000;

    /// <summary>Real seconds without a repeat after which a line counts as stopped.</summary>
    public const double QuietSeconds = FailureLog.QuietSeconds;

    /// <summary>Real seconds between count lines while a line keeps repeating.</summary>
    public const double SummarySeconds = FailureLog.SummarySeconds;

    private sealed class Repeat
    {
        public int Count;
        public double LastSeen;
        public double LastWritten;
    }

    private readonly Clock? _clock;
    private readonly bool _verbose;
    private readonly List<LogLine> _lines = new();
    private readonly Dictionary<(LogLevel, string), Repeat> _recent = new();
    private LineFile? _file;
    private int _unwritten; // lines the file refused since it last took one
    private string? _unwrittenWhy;

    public Log(string? path = null, Clock? clock = null, bool verbose = false)
    {
        _clock = clock;
        _verbose = verbose;
        Path = path;
        if (path == null) return;
        try
        {
            _file = new LineFile(path);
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
        if ((_file != null || _verbose) && !Repeated(line)) Emit(line);
        Dispatch(line);
    }

    // A repeat within the quiet time is only counted: nothing is written for it.
    private bool Repeated(in LogLine line)
    {
        if (_clock == null) return false;
        double now = _clock.RealTime;
        var key = (line.Level, line.Message);
        if (_recent.TryGetValue(key, out var r) && now - r.LastSeen < QuietSeconds)
        {
            r.Count++;
            r.LastSeen = now;
            return true;
        }
        _recent[key] = new Repeat { LastSeen = now, LastWritten = now };
        return false;
    }

    /// <summary>Writes one line to the file and, when verbose, to standard error.</summary>
    private void Emit(in LogLine line)
    {
        var text = line.ToString();
        if (_verbose) Console.Error.WriteLine(text);
        if (_file == null) return;
        if (_unwritten > 0)
        {
            var gap = new LogLine(line.Time, line.Frame, LogLevel.Error, $"log: {_unwritten} line(s) could not be written to this file: {TextEscape.Escape(_unwrittenWhy ?? "")}");
            if (!_file.TryWriteLine(gap.ToString())) { Refused(); return; }
            _unwritten = 0;
        }
        if (!_file.TryWriteLine(text)) Refused();
    }

    private void Refused()
    {
        if (_unwritten++ == 0)
        {
            _unwrittenWhy = _file!.Problem;
            Console.Error.WriteLine($"{Path}: cannot write the log: {_unwrittenWhy}; lines are kept in memory until it can");
        }
    }

    /// <summary>Called once a frame: writes the counts of lines that stopped repeating or kept on.</summary>
    internal void EndOfFrame()
    {
        if (_recent.Count == 0 || _clock == null) return;
        double now = _clock.RealTime;
        foreach (var (key, r) in _recent)
        {
            bool stopped = now - r.LastSeen >= QuietSeconds;
            if (r.Count > 0 && (stopped || now - r.LastWritten >= SummarySeconds)) WriteCount(key, r, stopped, now);
            if (stopped) _recent.Remove(key);
        }
    }

    private void WriteCount((LogLevel Level, string Message) key, Repeat r, bool stopped, double now)
    {
        var times = r.Count == 1 ? "1 more time" : $"{r.Count} more times";
        Emit(new LogLine(DateTime.Now, _clock?.FrameCount ?? 0, key.Level, $"{key.Message} (repeated {times}{(stopped ? "" : ", goes on")})"));
        r.Count = 0;
        r.LastWritten = now;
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
        foreach (var (key, r) in _recent)
            if (r.Count > 0) WriteCount(key, r, stopped: true, 0);
        _recent.Clear();
        _file?.Dispose();
        _file = null;
    }
}
