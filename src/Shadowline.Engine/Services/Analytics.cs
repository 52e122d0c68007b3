using System.Text.Json;

namespace Shadowline.Engine;

public enum AnalyticsResult { Ok, InvalidName, TooManyParameters, NotWritten }

/// <summary>
/// Custom analytics events, appended one JSON object per line to analytics.jsonl:
/// {"name":…,"params":{…},"time":…}. The call never throws; its result says what happened.
/// </summary>
public sealed class Analytics : IDisposable
{
    public const int MaxParameters = 10;

    private readonly Clock _clock;
    private readonly Log _log;
    private readonly List<(string Name, Dictionary<string, object?> Parameters)> _sent = new();
    private StreamWriter? _file;

    public Analytics(string? path, Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
        if (path == null) return;
        try
        {
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
        try
        {
            _file.WriteLine(json);
            return AnalyticsResult.Ok;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            _log.Error($"analytics event {name} not written: {ex.Message}");
            return AnalyticsResult.NotWritten;
        }
    }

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
