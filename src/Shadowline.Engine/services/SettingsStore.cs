using System.Text;
using System.Text.Json;

namespace Shadowline.Engine;

/// <summary>
/// The persistent key-value store: string keys mapped to an integer or a string. Keys are never
/// deleted. Changes are written to settings.json atomically (temporary file, flush to disk,
/// rename) by <see cref="FlushIfDirty"/>, which the engine calls at the end of every frame. An
/// unreadable or corrupt file is moved aside, an error is logged and the store starts empty; a
/// value that cannot be read costs its key only (see <see cref="SettingsJson"/>), and the file is
/// copied aside as it was.
/// Each write uses a temporary file of its own name, so two writers never share one; a start
/// that finds the main file empty, missing or corrupt beside a complete temporary file (a crash
/// between writing and renaming) takes the settings from that file instead of losing them.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;
    private bool _writeBlocked; // a corrupt file could not be moved or copied aside: never write over it
    private double _lastAttempt; // real time of the last failed write
    private int _failedWrites;   // since the last write that reached the file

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

    /// <summary>Where the file was copied at start because some of its values could not be read, if it was.</summary>
    public string? KeptCopyPath { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The integer under <paramref name="key"/>, or a whole number kept as text ("5"); the default
    /// when missing or other text.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var i) ? i : defaultValue;

    /// <summary>The string under <paramref name="key"/>; the default when missing or an integer.</summary>
    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var s) ? s : defaultValue;

    /// <summary>Whether <paramref name="key"/> holds an integer, or a whole number kept as text, and which.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var v)) return false;
        if (v is string s) return SettingsJson.TryReadWholeNumber(s, out value);
        value = (int)v;
        return true;
    }

    /// <summary>Whether <paramref name="key"/> holds a string, and which.</summary>
    public bool TryGetString(string key, out string value)
    {
        bool found = _values.TryGetValue(key, out var v) && v is string;
        value = found ? (string)v! : "";
        return found;
    }

    // ---- typed settings (made by TypedSettings) ----------------------------------------------------

    private readonly Dictionary<string, Setting> _settings = new(StringComparer.Ordinal);

    /// <summary>The key's one setting: made the first time, the same object after (its first definition holds).</summary>
    internal Setting<T> Define<T>(string key, string? oldKey, Func<Setting<T>> make) where T : IEquatable<T>
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_settings.TryGetValue(key, out var existing))
            return existing as Setting<T> ?? throw new InvalidOperationException($"setting '{key}' is already a {existing.GetType().GenericTypeArguments[0].Name} setting");
        var setting = make();
        _settings[key] = setting;
        if (oldKey != null) _settings.TryAdd(oldKey, setting);
        return setting;
    }

    private void Changed(string key)
    {
        if (_settings.TryGetValue(key, out var setting)) setting.Reload();
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _dirty = true;
        _retryNow = true;
        Changed(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _dirty = true;
        _retryNow = true;
        Changed(key);
    }

    /// <summary>True while a change has not reached the file.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Real seconds between tries of a write that failed, while nothing new is set.</summary>
    public const double RetrySeconds = 2;

    private bool _retryNow = true; // a change is tried at once, whatever failed before

    /// <summary>
    /// True while changes have not reached the file because writing it failed (a full disk, a
    /// folder that cannot be written, a corrupt file that could not be moved aside); false again
    /// once a write succeeds. Players must be told: what they earned is not kept.
    /// </summary>
    public bool SaveFailing { get; private set; }

    /// <summary>Raised when <see cref="SaveFailing"/> turns true or false.</summary>
    public event Action? SaveStateChanged;

    /// <summary>
    /// The end-of-frame write: when something changed; after a failure, again every
    /// <see cref="RetrySeconds"/> of <paramref name="realTime"/>, so space freed on the disk is
    /// used without the player doing anything, and a disk that refuses does not cost every frame.
    /// </summary>
    public void FlushIfDirty(double realTime)
    {
        if (!_dirty) return;
        if (_failedWrites > 0 && !_retryNow && realTime - _lastAttempt < RetrySeconds) return;
        Flush();
        _lastAttempt = realTime;
    }

    /// <summary>
    /// Writes the store now. The first of a run of failed writes is logged; the write that ends
    /// the run says how many failed.
    /// </summary>
    public void Flush()
    {
        if (Path == null) { _dirty = false; return; }
        _retryNow = false;
        if (_writeBlocked)
        {
            Failed("the settings file found at start could not be kept aside, so nothing is written over it");
            return;
        }
        var temp = $"{Path}{TempMark}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, Path, overwrite: true);
            _dirty = false;
            if (_failedWrites > 0)
                _log?.Info($"{Path}: settings written after {_failedWrites} failed attempt(s)");
            _failedWrites = 0;
            SetSaveFailing(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            Failed(ex.Message);
        }
    }

    private void Failed(string why)
    {
        if (_failedWrites++ == 0)
            _log?.Error($"{Path}: cannot write settings: {why}; the old file is kept and the write tried again every {RetrySeconds} s");
        SetSaveFailing(true);
    }

    private void SetSaveFailing(bool failing)
    {
        if (SaveFailing == failing) return;
        SaveFailing = failing;
        try { SaveStateChanged?.Invoke(); }
        catch (Exception ex) { _log?.Error(FailureLog.Describe("settings save-state listener", ex)); }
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

    /// <summary>A larger file is taken for something else and moved aside: the settings are a few kilobytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Temporary files are the main file's name, this, and a name of their own.</summary>
    internal const string TempMark = ".tmp";

    private void Load(string path)
    {
        var temps = TempFiles(path);
        var read = BoundedFile.Read(path, MaxBytes, "the settings file");
        byte[]? bytes = read.Bytes;
        string? error = read.Problem is FileReadProblem.None or FileReadProblem.Missing ? null : read.Message;
        bool folder = Directory.Exists(path);
        if (folder)
        {
            // Nothing to read and nothing to lose: each write says it failed until the folder goes.
            _log?.Error($"{path}: {read.Message}; starting with empty settings");
            error = null;
        }
        var leftOut = new List<string>();
        if (bytes != null) error = SettingsJson.Parse(bytes, _values, leftOut);

        bool mainLost = bytes == null && !folder || bytes != null && SettingsJson.IsBlank(bytes) || error != null;
        if (mainLost && temps.Count > 0)
        {
            var (used, complete) = Recover(path, temps, bytes != null && SettingsJson.IsBlank(bytes) ? null : error);
            if (used != null)
            {
                temps.Remove(used);
                DeleteAll(temps);
                return;
            }
            if (complete)
            {
                // Could not use it: leave every file as found, and keep nothing of a corrupt main file.
                if (error != null) _values.Clear();
                return;
            }
        }
        // The main file is whole, or no unfinished write is whole: what is left of those goes.
        DeleteAll(temps);
        if (error != null)
        {
            _values.Clear();
            Quarantine(path, error);
        }
        else if (leftOut.Count > 0) KeepCopy(path, bytes!, leftOut);
    }

    /// <summary>
    /// Some values could not be read and are left out: each is logged, and the file's bytes are
    /// copied aside before the next write drops those keys, so the player can still find them.
    /// </summary>
    private void KeepCopy(string path, byte[] bytes, List<string> leftOut)
    {
        foreach (var why in leftOut) _log?.Error($"{path}: {why}; the key is left out and its default used");
        var copy = AsideName(path, "unread");
        try
        {
            using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            KeptCopyPath = copy;
            _log?.Info($"{path}: the file as it was is kept as {copy}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(copy); } catch (Exception) { /* best effort */ }
            _writeBlocked = true;
            _log?.Error($"{path}: could not keep a copy of the file ({ex.Message}); the settings will not be saved over it");
        }
    }

    /// <summary>
    /// Takes the newest complete temporary file as the settings. A corrupt main file is moved
    /// aside first; an empty one is simply replaced. Returns the file used (null when none could
    /// be) and whether a complete one was found.
    /// </summary>
    private (string? Used, bool Complete) Recover(string path, List<string> temps, string? mainError)
    {
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        string? best = null;
        DateTime bestTime = DateTime.MinValue;
        foreach (var temp in temps)
        {
            if (BoundedFile.Read(temp, MaxBytes, "the settings file").Bytes is not { } bytes) continue;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            if (SettingsJson.IsBlank(bytes) || SettingsJson.Parse(bytes, values) != null) continue;
            var time = File.GetLastWriteTimeUtc(temp);
            if (best != null && time <= bestTime) continue;
            best = temp;
            bestTime = time;
            found = values;
        }
        if (best == null) return (null, false);
        bool blank = mainError == null;
        if (!blank && !MoveAside(path, mainError!)) return (null, true);
        try { File.Move(best, path, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            _log?.Error($"{path}: could not recover the settings from {best}: {ex.Message}; they will not be saved over");
            return (null, true);
        }
        _values.Clear();
        foreach (var (k, v) in found) _values[k] = v;
        _log?.Info($"{path}: {(blank ? "empty or missing" : "corrupt")}; recovered {found.Count} setting(s) from an unfinished write ({best})");
        return (best, true);
    }

    private static List<string> TempFiles(string path)
    {
        var list = new List<string>();
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return list;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(path) + TempMark + "*"))
                list.Add(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return list;
    }

    private static void DeleteAll(List<string> files)
    {
        foreach (var f in files)
        {
            try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Quarantine(string path, string problem)
    {
        if (MoveAside(path, problem)) _log?.Error($"{path}: {problem}; moved aside to {QuarantinedPath}, starting with empty settings");
    }

    /// <summary>Moves a corrupt file out of the way; when it cannot, nothing will be written over it.</summary>
    private bool MoveAside(string path, string problem)
    {
        var aside = AsideName(path, "corrupt");
        try
        {
            File.Move(path, aside);
            QuarantinedPath = aside;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            _log?.Error($"{path}: {problem}; could not move it aside ({ex.Message}), starting with empty settings that will not be saved");
            return false;
        }
    }

    /// <summary>"settings.json.MARK-time", numbered when that name is taken.</summary>
    private static string AsideName(string path, string mark)
    {
        var stamp = $"{path}.{mark}-{DateTime.Now:yyyyMMdd-HHmmss}";
        var name = stamp;
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{stamp}-{n}";
        return name;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
