using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Shadowline.Engine;

/// <summary>
/// Reads settings.json: one JSON object of keys mapped to whole numbers or text. A file that is
/// not such an object (bad syntax, not UTF-8, text after it) cannot be read at all; a single value
/// of another kind (true, null, 1.5, a list, a number beyond 32 bits) costs its own key only, so a
/// hand edit or another program's write never takes the player's progress with it.
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// Fills <paramref name="into"/> from the file's bytes. Returns "line N: problem" when the file
    /// cannot be read as a whole, else null; each key left out is added to <paramref name="leftOut"/>
    /// as "line N: why".
    /// </summary>
    public static string? Parse(byte[] file, Dictionary<string, object> into, List<string>? leftOut = null)
    {
        // Editors on some systems start UTF-8 files with a byte order mark, which the reader refuses.
        ReadOnlySpan<byte> bytes = file;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // Text saved in another encoding (Latin-1, UTF-16) would fail deep inside the reader.
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(1, bytes.Length));
        try
        {
            if (Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false) == OperationStatus.InvalidData)
                return $"line {LineOf(bytes, read)}: not UTF-8 text (byte 0x{bytes[read]:X2})";
        }
        finally { ArrayPool<char>.Shared.Return(chars); }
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
                long keyAt = reader.TokenStartIndex;
                var key = TextOf(ref reader);
                reader.Read();
                long valueAt = reader.TokenStartIndex;
                var (value, why) = ValueOf(ref reader);
                if (key == null) why = "a key that is not valid Unicode (a lone surrogate)";
                if (why == null) into[key!] = value!;
                else leftOut?.Add($"line {LineOf(bytes, key == null ? keyAt : valueAt)}: {(key == null ? why : $"\"{TextEscape.Escape(key)}\" holds {why}")}");
            }
            return "the file ends inside the object";
        }
        catch (JsonException ex)
        {
            return $"line {(ex.LineNumber ?? 0) + 1}: {ex.Message}";
        }
    }

    /// <summary>The value under the reader (skipped past when it is a list or an object), or why it is left out.</summary>
    private static (object? Value, string? Why) ValueOf(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return TextOf(ref reader) is { } text ? (text, null) : (null, "text that is not valid Unicode (a lone surrogate)");
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var i)) return (i, null);
                var written = Encoding.UTF8.GetString(reader.ValueSpan);
                // 5.0 and 1e2 say a whole number plainly; 75.5 does not say which one.
                if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
                    return (null, $"{written}, a number too large to read");
                if (d != Math.Floor(d)) return (null, $"{written}, which is not a whole number");
                if (d < int.MinValue || d > int.MaxValue)
                    return (null, $"{written}, beyond the whole numbers kept ({int.MinValue} to {int.MaxValue})");
                return ((int)d, null);
            case JsonTokenType.StartArray:
                reader.Skip();
                return (null, "a list, which is neither a whole number nor text");
            case JsonTokenType.StartObject:
                reader.Skip();
                return (null, "an object, which is neither a whole number nor text");
            default:
                return (null, $"{Encoding.UTF8.GetString(reader.ValueSpan)}, which is neither a whole number nor text");
        }
    }

    /// <summary>The string under the reader; null when it escapes a lone surrogate, which no string of ours can hold.</summary>
    private static string? TextOf(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// A whole number written as text, as a player editing the file by hand might: "5", " -3 ".
    /// Anything else (words, "5.5", "07x") is not read as a number.
    /// </summary>
    public static bool TryReadWholeNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool IsBlank(byte[] bytes)
    {
        foreach (var b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static long LineOf(ReadOnlySpan<byte> bytes, long index)
    {
        int end = (int)Math.Min(index, bytes.Length);
        return 1 + bytes[..end].Count((byte)'\n');
    }
}
