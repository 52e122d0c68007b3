using System.Text.Json;

namespace Shadowline.Engine;

public enum AnalyticsResult { Ok, InvalidName, TooManyParameters, NotWritten }

/// <summary>
/// Custom analytics events, appended one JSON object per line to analytics.jsonl:
/// {"name":…,"params":{…},"time":…}. The call never throws; its result says what happened.
/// The file is bounded and whole like the log's (see <see cref="LineFile"/>).
/// </summary>
public sealed class Analytics : IDisposable
{
    public const int MaxParameters = 10;

    private readonly Clock _clock;
    private readonly Log _log;
    private readonly List<(string Name, Dictionary<string, object?> Parameters)> _sent = new();
    private LineFile? _file;
    private int _unwritten; // events the file refused since it last took one

    public Analytics(string? path, Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
        if (path == null) return;
        try
        {
            _file = new LineFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: cannot open analytics: {ex.Message}");
        }
    }

    /// <summary>Events sent during this run, in order.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, object?> Parameters)> Sent => _sent;

    public AnalyticsResult CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrWhiteSpace(name)) return AnalyticsResult.InvalidName;
        if (parameters != null && parameters.Count > MaxParameters) return AnalyticsResult.TooManyParameters;
        var copy = parameters == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters);
        _sent.Add((name, copy));
        if (_file == null) return AnalyticsResult.Ok;
        string json;
        try
        {
            json = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["name"] = name,
                ["params"] = copy,
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["gameTime"] = Math.Round(_clock.GameTime, 3),
            }, JsonOptions);
        }
        catch (Exception ex)
        {
            // Parameters are any objects: cycles, delegates or a getter that throws all end up here.
            _log.Error($"analytics event {name} not written: {ex.GetType().Name}: {ex.Message}");
            return AnalyticsResult.NotWritten;
        }
        if (!_file.TryWriteLine(json))
        {
            // A full disk refuses every event: say it once, and again when they get through.
            if (_unwritten++ == 0) _log.Error($"analytics event {name} not written: {_file.Problem}");
            return AnalyticsResult.NotWritten;
        }
        if (_unwritten > 0) _log.Info($"analytics: written again after {_unwritten} event(s) were not");
        _unwritten = 0;
        return AnalyticsResult.Ok;
    }

    /// <summary>
    /// Writes an event's shape to nothing: the serializer's first use costs tens of milliseconds of
    /// compiling, which a start-up worker pays instead of the first scene.
    /// </summary>
    public static void WarmUp() => _ = JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["name"] = "warm-up",
        ["params"] = new Dictionary<string, object?> { ["Count"] = 1, ["Text"] = "", ["Ratio"] = 0.5f },
        ["time"] = "",
        ["gameTime"] = 0.0,
    }, JsonOptions);

    // A NaN or infinite measurement is still worth a line; JSON has no number for it, so it goes as "NaN".
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
