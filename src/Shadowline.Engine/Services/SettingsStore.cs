using System.Text;
using System.Text.Json;

namespace Shadowline.Engine;

/// <summary>
/// The persistent key-value store: string keys mapped to an integer or a string. Keys are never
/// deleted. Changes are written to settings.json atomically (temporary file, flush to disk,
/// rename) by <see cref="FlushIfDirty"/>, which the engine calls at the end of every frame. An
/// unreadable or corrupt file is moved aside, an error is logged and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;
    private bool _writeBlocked; // a corrupt file could not be moved aside: never write over it
    private bool _holdRetry;    // the last write failed: try again at the next change, not every frame

    /// <summary>Test seam: runs between writing the temporary file and renaming it over the real one.</summary>
    internal Action? BeforeReplace;

    /// <param name="path">The file; null keeps the store in memory only.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    public SettingsStore(string? path = null, Log? log = null)
    {
        Path = path;
        _log = log;
        if (path != null) Load(path);
    }

    public string? Path { get; }

    /// <summary>Where a corrupt file was moved at start, if it was.</summary>
    public string? QuarantinedPath { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; the default when missing or a string.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The string under <paramref name="key"/>; the default when missing or an integer.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        Version++;
        _dirty = true;
        _holdRetry = false;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        Version++;
        _dirty = true;
        _holdRetry = false;
    }

    /// <summary>True while a change has not reached the file.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Grows at every change, so readers of a few keys look again only then.</summary>
    public int Version { get; private set; }

    /// <summary>The end-of-frame write: only when something changed since the last attempt.</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !_holdRetry) Flush();
    }

    /// <summary>
    /// Writes the store now. A failed write is logged once; it is tried again at the next change
    /// or the next call of this method (on exit), so a disk that refuses does not cost every frame.
    /// </summary>
    public void Flush()
    {
        if (Path == null || _writeBlocked) { _dirty = false; return; }
        var temp = Path + ".tmp";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, Path, overwrite: true);
            _dirty = false;
            _holdRetry = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _holdRetry = true;
            _log?.Error($"{Path}: cannot write settings: {ex.Message}");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    internal byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                switch (_values[key])
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load(string path)
    {
        // A temporary file left by a crash mid-write is incomplete by definition; the real file is intact.
        try { File.Delete(path + ".tmp"); } catch (Exception) { /* nothing to clean */ }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Quarantine(path, $"cannot be read: {ex.Message}");
            return;
        }
        var error = Parse(bytes, _values);
        if (error != null)
        {
            _values.Clear();
            Quarantine(path, error);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns "line N: problem" or null.</summary>
    internal static string? Parse(byte[] file, Dictionary<string, object> into)
    {
        // Editors on some systems start UTF-8 files with a byte order mark, which the reader refuses.
        ReadOnlySpan<byte> bytes = file;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return $"line {LineOf(bytes, reader.TokenStartIndex)}: expected a JSON object";
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    if (reader.Read()) return $"line {LineOf(bytes, reader.TokenStartIndex)}: text after the object";
                    return null;
                }
                var key = reader.GetString()!;
                long at = reader.TokenStartIndex;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number when reader.TryGetInt32(out var i): into[key] = i; break;
                    case JsonTokenType.String: into[key] = reader.GetString()!; break;
                    default: return $"line {LineOf(bytes, at)}: \"{key}\" is neither a whole number nor a string";
                }
            }
            return "the file ends inside the object";
        }
        catch (JsonException ex)
        {
            return $"line {(ex.LineNumber ?? 0) + 1}: {ex.Message}";
        }
    }

    private static long LineOf(ReadOnlySpan<byte> bytes, long index)
    {
        int end = (int)Math.Min(index, bytes.Length);
        return 1 + bytes[..end].Count((byte)'\n');
    }

    private void Quarantine(string path, string problem)
    {
        var aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            QuarantinedPath = aside;
            _log?.Error($"{path}: {problem}; moved aside to {aside}, starting with empty settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            _log?.Error($"{path}: {problem}; could not move it aside ({ex.Message}), starting with empty settings that will not be saved");
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
