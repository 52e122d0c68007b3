using System.Globalization;
using System.Text.Json;

namespace Shadowline.Game.Replays;

/// <summary>Where a recorded attempt began: the engine's clock after the frame before its first.</summary>
public sealed record ReplayStart(long Frame, double GameTime, double RealTime, float TimeScale);

/// <summary>
/// What a replay says about itself before its input: the game and level it was recorded on, the
/// seed, where the clock stood, the settings the attempt began with. Written as the file's
/// first chunk, as JSON (docs/replays.md lists the fields).
/// </summary>
public sealed record ReplayHeader
{
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    public string Game { get; init; } = GameVersion.Current;
    public int Level { get; init; }
    /// <summary>For a shipped level its file's name; otherwise the level file's full path.</summary>
    public string LevelFile { get; init; } = "";
    public bool Shipped { get; init; }
    public string LevelHash { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>When it was recorded (UTC, ISO 8601); shown, never played.</summary>
    public string Recorded { get; init; } = "";
    /// <summary>What drove the attempt: "window" (a player at the window), "headless", "script" (a run's script), "bot".</summary>
    public string Source { get; init; } = "";
    public bool FixedFrames { get; init; }
    public ReplayStart Start { get; init; } = new(0, 0, 0, 1);
    public int DigestEvery { get; init; }
    /// <summary>The ads package as the attempt began, when one had been made (an attempt started from the menu); null for none.</summary>
    public Kit.Ads.AdState? Ads { get; init; }

    /// <summary>The settings store as the attempt began: each key's whole number or text.</summary>
    public IReadOnlyDictionary<string, object> Settings { get; init; } = new Dictionary<string, object>();

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("game", Game);
            w.WriteNumber("level", Level);
            w.WriteString("levelFile", LevelFile);
            w.WriteBoolean("shipped", Shipped);
            w.WriteString("levelHash", LevelHash);
            w.WriteNumber("seed", Seed);
            w.WriteString("recorded", Recorded);
            w.WriteString("source", Source);
            w.WriteBoolean("fixedFrames", FixedFrames);
            w.WriteStartObject("start");
            w.WriteNumber("frame", Start.Frame);
            w.WriteNumber("gameTime", Start.GameTime);
            w.WriteNumber("realTime", Start.RealTime);
            w.WriteNumber("timeScale", Start.TimeScale);
            w.WriteEndObject();
            w.WriteNumber("digestEvery", DigestEvery);
            if (Ads is { } ads)
            {
                w.WriteStartObject("ads");
                w.WriteBoolean("started", ads.Started);
                w.WriteBoolean("interstitialReady", ads.InterstitialReady);
                w.WriteBoolean("rewardedReady", ads.RewardedReady);
                w.WriteNumber("interstitialLoad", ads.InterstitialLoad);
                w.WriteNumber("rewardedLoad", ads.RewardedLoad);
                w.WriteNumber("bannerLoad", ads.BannerLoad);
                w.WriteBoolean("bannerLoaded", ads.BannerLoaded);
                w.WriteBoolean("bannerWanted", ads.BannerWanted);
                w.WriteBoolean("bannerShown", ads.BannerShown);
                w.WriteNumber("nextPromo", ads.NextPromo);
                w.WriteEndObject();
            }
            w.WriteStartObject("settings");
            foreach (var (key, value) in Settings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, value.ToString());
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a header; a missing or mistyped field throws <see cref="FormatException"/> naming it.</summary>
    public static ReplayHeader FromJson(ReadOnlySpan<byte> json)
    {
        using var doc = Parse(json, "header");
        var r = doc.RootElement;
        int format = ReplayJson.Int(r, "format");
        // A later format may hold other fields; only its number is read, so the refusal can say so.
        if (format != CurrentFormat) return new ReplayHeader { Format = format, Game = ReplayJson.OptionalText(r, "game") ?? "" };
        var start = ReplayJson.Object(r, "start");
        var settings = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in ReplayJson.Object(r, "settings").EnumerateObject())
            settings[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                JsonValueKind.String => p.Value.GetString()!,
                _ => throw new FormatException($"the setting \"{p.Name}\" is neither a whole number nor text"),
            };
        return new ReplayHeader
        {
            Format = format,
            Game = ReplayJson.Text(r, "game"),
            Level = ReplayJson.Int(r, "level"),
            LevelFile = ReplayJson.Text(r, "levelFile"),
            Shipped = ReplayJson.Bool(r, "shipped"),
            LevelHash = ReplayJson.Text(r, "levelHash"),
            Seed = ReplayJson.Int(r, "seed"),
            Recorded = ReplayJson.Text(r, "recorded"),
            Source = ReplayJson.Text(r, "source"),
            FixedFrames = ReplayJson.Bool(r, "fixedFrames"),
            Start = new ReplayStart(ReplayJson.Long(start, "frame"), ReplayJson.Double(start, "gameTime"), ReplayJson.Double(start, "realTime"), (float)ReplayJson.Double(start, "timeScale")),
            DigestEvery = ReplayJson.Int(r, "digestEvery"),
            Ads = r.TryGetProperty("ads", out var a) ? AdsOf(a) : null,
            Settings = settings,
        };
    }

    private static Kit.Ads.AdState AdsOf(JsonElement a) => new(
        ReplayJson.Bool(a, "started"), ReplayJson.Bool(a, "interstitialReady"), ReplayJson.Bool(a, "rewardedReady"),
        (float)ReplayJson.Double(a, "interstitialLoad"), (float)ReplayJson.Double(a, "rewardedLoad"), (float)ReplayJson.Double(a, "bannerLoad"),
        ReplayJson.Bool(a, "bannerLoaded"), ReplayJson.Bool(a, "bannerWanted"), ReplayJson.Bool(a, "bannerShown"), ReplayJson.Int(a, "nextPromo"));

    internal static JsonDocument Parse(ReadOnlySpan<byte> json, string what)
    {
        try { return JsonDocument.Parse(json.ToArray()); }
        catch (JsonException ex) { throw new FormatException($"the {what} is not JSON: {ex.Message}"); }
    }
}

/// <summary>How an attempt came out, as far as the recording goes.</summary>
public enum ReplayOutcome { None, Completed, Failed }

/// <summary>Who saw the player: a camera's view volume or a soldier, by path, and the frame it raised the alert or killed.</summary>
public sealed record SeenBy(string Path, string Kind, string How, int Frame);

/// <summary>
/// What a recorded attempt came to, written as the file's last chunk when the attempt ends: its
/// frames, the outcome and its frame and digest, who saw the player, and how the attempt ended.
/// </summary>
public sealed record ReplayEnd
{
    public int Frames { get; init; }
    public ReplayOutcome Outcome { get; init; }
    /// <summary>The frame after which the completion or failure screen was up; 0 for none.</summary>
    public int OutcomeFrame { get; init; }
    public ulong OutcomeDigest { get; init; }
    /// <summary>Seconds of game time from the attempt's start to its outcome; -1 for none. A level's best is the completion with the fewest.</summary>
    public double OutcomeSeconds { get; init; } = -1;
    /// <summary>The state's digest after the last frame, when the attempt ended by quitting (a scene change leaves none).</summary>
    public ulong? LastDigest { get; init; }
    public SeenBy? Seen { get; init; }
    /// <summary>"scene changed", "quit".</summary>
    public string Ended { get; init; } = "";

    public static string OutcomeName(ReplayOutcome o) => o switch
    {
        ReplayOutcome.Completed => "completed",
        ReplayOutcome.Failed => "failed",
        _ => "none",
    };

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteString("outcome", OutcomeName(Outcome));
            w.WriteNumber("outcomeFrame", OutcomeFrame);
            w.WriteString("outcomeDigest", ReplayJson.Hex(OutcomeDigest));
            w.WriteNumber("outcomeSeconds", Math.Round(OutcomeSeconds, 4));
            if (LastDigest is { } last) w.WriteString("lastDigest", ReplayJson.Hex(last));
            if (Seen is { } seen)
            {
                w.WriteStartObject("seen");
                w.WriteString("by", seen.Path);
                w.WriteString("kind", seen.Kind);
                w.WriteString("how", seen.How);
                w.WriteNumber("frame", seen.Frame);
                w.WriteEndObject();
            }
            w.WriteString("ended", Ended);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static ReplayEnd FromJson(ReadOnlySpan<byte> json)
    {
        using var doc = ReplayHeader.Parse(json, "end");
        var r = doc.RootElement;
        var outcome = ReplayJson.Text(r, "outcome") switch
        {
            "completed" => ReplayOutcome.Completed,
            "failed" => ReplayOutcome.Failed,
            "none" => ReplayOutcome.None,
            var other => throw new FormatException($"the outcome \"{other}\" is not completed, failed or none"),
        };
        SeenBy? seen = null;
        if (r.TryGetProperty("seen", out var s))
            seen = new SeenBy(ReplayJson.Text(s, "by"), ReplayJson.Text(s, "kind"), ReplayJson.Text(s, "how"), ReplayJson.Int(s, "frame"));
        return new ReplayEnd
        {
            Frames = ReplayJson.Int(r, "frames"),
            Outcome = outcome,
            OutcomeFrame = ReplayJson.Int(r, "outcomeFrame"),
            OutcomeDigest = ReplayJson.Digest(r, "outcomeDigest"),
            OutcomeSeconds = ReplayJson.Double(r, "outcomeSeconds"),
            LastDigest = r.TryGetProperty("lastDigest", out _) ? ReplayJson.Digest(r, "lastDigest") : null,
            Seen = seen,
            Ended = ReplayJson.Text(r, "ended"),
        };
    }
}

/// <summary>Field readers that name the field a replay's JSON lacks or gets wrong.</summary>
internal static class ReplayJson
{
    private static JsonElement Field(JsonElement o, string name, JsonValueKind kind)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) throw new FormatException($"the field \"{name}\" is missing");
        bool ok = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
        if (!ok) throw new FormatException($"the field \"{name}\" is not {(kind == JsonValueKind.Number ? "a number" : kind == JsonValueKind.String ? "text" : kind == JsonValueKind.True ? "true or false" : "an object")}");
        return v;
    }

    public static JsonElement Object(JsonElement o, string name) => Field(o, name, JsonValueKind.Object);
    public static string Text(JsonElement o, string name) => Field(o, name, JsonValueKind.String).GetString()!;
    public static string? OptionalText(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    public static bool Bool(JsonElement o, string name) => Field(o, name, JsonValueKind.True).GetBoolean();

    public static int Int(JsonElement o, string name) =>
        Field(o, name, JsonValueKind.Number).TryGetInt32(out int i) ? i : throw new FormatException($"the field \"{name}\" is not a whole number");

    public static long Long(JsonElement o, string name) =>
        Field(o, name, JsonValueKind.Number).TryGetInt64(out long i) ? i : throw new FormatException($"the field \"{name}\" is not a whole number");

    public static double Double(JsonElement o, string name)
    {
        double d = Field(o, name, JsonValueKind.Number).GetDouble();
        return double.IsFinite(d) ? d : throw new FormatException($"the field \"{name}\" is not a finite number");
    }

    public static ulong Digest(JsonElement o, string name)
    {
        var text = Text(o, name);
        return text.Length == 16 && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"the field \"{name}\" is not 16 hexadecimal digits");
    }

    public static string Hex(ulong v) => v.ToString("x16", CultureInfo.InvariantCulture);
}
