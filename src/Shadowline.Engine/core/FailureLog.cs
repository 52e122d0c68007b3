using System.Diagnostics;
using System.Text;

namespace Shadowline.Engine;

/// <summary>
/// Writes failures caught by the engine's guards as one error line each: where (object path and
/// callback), what (exception type and message) and the first stack frame in project code. A
/// failure that repeats from the same place (same owner, callback and exception type) is written
/// once; the repeats are counted and written as one line when they have stopped for
/// <see cref="QuietSeconds"/> or every <see cref="SummarySeconds"/> while they go on.
/// </summary>
public sealed class FailureLog
{
    /// <summary>Real seconds without a repeat after which a failure counts as stopped.</summary>
    public const double QuietSeconds = 1;

    /// <summary>Real seconds between count lines while a failure keeps repeating.</summary>
    public const double SummarySeconds = 5;

    private sealed class Entry
    {
        public required object? Owner;
        public required string Place;
        public required string Callback;
        public required Type ExceptionType;
        public string LastMessage = "";
        public int Repeats;
        public double LastSeen;
        public double LastWritten;
    }

    private readonly record struct Key(object? Owner, string Callback, Type ExceptionType);

    private readonly Log _log;
    private readonly Clock _clock;
    private readonly Dictionary<Key, Entry> _byKey = new();
    private readonly List<Entry> _entries = new();

    internal FailureLog(Log log, Clock clock)
    {
        _log = log;
        _clock = clock;
    }

    /// <summary>Failures seen recently enough that a repeat would be counted rather than written.</summary>
    public int TrackedCount => _entries.Count;

    /// <summary>A component's callback or routine threw.</summary>
    internal void Report(Component c, string callback, Exception ex)
    {
        if (Repeated(c, callback, ex)) return;
        Write(c, $"{c.Object?.Path ?? "(detached)"}: {c.GetType().Name}.{callback}", callback, ex);
    }

    /// <summary>
    /// Something outside any component threw (a scene builder, the host's drawing):
    /// <paramref name="place"/> names it in the line, and repeats from it are counted.
    /// </summary>
    public void Report(string place, Exception ex)
    {
        if (!Repeated(null, place, ex)) Write(null, place, place, ex);
    }

    // A repeat is only counted: nothing is built for it.
    private bool Repeated(object? owner, string callback, Exception ex)
    {
        if (!_byKey.TryGetValue(new Key(owner, callback, ex.GetType()), out var e)) return false;
        e.Repeats++;
        e.LastSeen = _clock.RealTime;
        e.LastMessage = ex.Message;
        return true;
    }

    private void Write(object? owner, string place, string callback, Exception ex)
    {
        var key = new Key(owner, callback, ex.GetType());
        double now = _clock.RealTime;
        var e = new Entry { Owner = owner, Place = place, Callback = callback, ExceptionType = ex.GetType(), LastSeen = now, LastWritten = now };
        _byKey.Add(key, e);
        _entries.Add(e);
        _log.Error(Describe(place, ex));
    }

    /// <summary>The one-line description of a failure at <paramref name="place"/>.</summary>
    public static string Describe(string place, Exception ex)
    {
        var sb = new StringBuilder(place.Length + 96);
        sb.Append(place).Append(" failed: ").Append(ex.GetType().Name).Append(": ");
        AppendOneLine(sb, ex.Message);
        if (FirstProjectFrame(ex) is { } frame) sb.Append(" (at ").Append(frame).Append(')');
        return sb.ToString();
    }

    /// <summary>Called once a frame: writes the counts of failures that stopped or kept repeating.</summary>
    internal void EndOfFrame()
    {
        if (_entries.Count == 0) return;
        double now = _clock.RealTime;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            bool stopped = now - e.LastSeen >= QuietSeconds;
            if (e.Repeats > 0 && (stopped || now - e.LastWritten >= SummarySeconds)) WriteRepeats(e, stopped, now);
            if (stopped) Forget(i);
        }
    }

    /// <summary>Writes every pending count (the engine is stopping).</summary>
    internal void Flush()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Repeats > 0) WriteRepeats(_entries[i], stopped: true, _clock.RealTime);
            Forget(i);
        }
    }

    private void WriteRepeats(Entry e, bool stopped, double now)
    {
        var sb = new StringBuilder();
        sb.Append(e.Place).Append(" failed ").Append(e.Repeats).Append(e.Repeats == 1 ? " more time" : " more times")
          .Append(stopped ? ", then stopped: " : " and goes on: ").Append(e.ExceptionType.Name).Append(": ");
        AppendOneLine(sb, e.LastMessage);
        _log.Error(sb.ToString());
        e.Repeats = 0;
        e.LastWritten = now;
    }

    private void Forget(int index)
    {
        var e = _entries[index];
        _byKey.Remove(new Key(e.Owner, e.Callback, e.ExceptionType));
        _entries.RemoveAt(index);
    }

    private static void AppendOneLine(StringBuilder sb, string text)
    {
        foreach (char ch in text) sb.Append(ch is '\r' or '\n' ? ' ' : ch);
    }

    /// <summary>"Type.Method (File.cs:12)" for the innermost frame in one of the project's assemblies.</summary>
    private static string? FirstProjectFrame(Exception ex)
    {
        var frames = new StackTrace(ex, fNeedFileInfo: true).GetFrames();
        foreach (var f in frames)
        {
            var method = f.GetMethod();
            var type = method?.DeclaringType;
            if (type == null || type.Assembly.GetName().Name?.StartsWith("Shadowline", StringComparison.Ordinal) != true) continue;
            // Iterators and lambdas run in compiler-made types; name the method they were written in.
            var outer = type;
            while (outer.DeclaringType != null && outer.Name.Contains('<')) outer = outer.DeclaringType;
            var name = MethodOfGenerated(method!.Name) ?? (type.Name.Contains('<') ? MethodOfGenerated(type.Name) : null) ?? method.Name;
            var text = $"{outer.Name}.{name}";
            var file = f.GetFileName();
            return file == null ? text : $"{text} ({System.IO.Path.GetFileName(file)}:{f.GetFileLineNumber()})";
        }
        return null;
    }

    // "<Patrol>d__4" names the iterator made from Patrol.
    private static string? MethodOfGenerated(string typeName)
    {
        int open = typeName.IndexOf('<'), close = typeName.IndexOf('>');
        return open >= 0 && close > open + 1 ? typeName[(open + 1)..close] : null;
    }
}
