using System.Globalization;
using System.Text;

namespace Shadowline.Engine.Scripting;

/// <summary>Thrown by an argument check while a line is parsed; becomes "file:line: message".</summary>
public sealed class ScriptSyntaxException : Exception
{
    public ScriptSyntaxException(string message) : base(message) { }
}

/// <summary>Builds a command from one line's arguments, or throws <see cref="ScriptSyntaxException"/>.</summary>
public delegate ScriptCommand ScriptCommandParser(ScriptArgs args);

/// <summary>
/// The commands a script may use, by name. New commands are added with <see cref="Add"/>; the
/// parser itself never changes.
/// </summary>
public sealed class ScriptCommandTable
{
    private readonly Dictionary<string, (string Usage, ScriptCommandParser Parse)> _commands = new(StringComparer.Ordinal);

    /// <summary>A table with the built-in commands.</summary>
    public static ScriptCommandTable CreateDefault()
    {
        var table = new ScriptCommandTable();
        BuiltInCommands.AddTo(table);
        UiCommands.AddTo(table);
        return table;
    }

    /// <param name="name">The first word of the line.</param>
    /// <param name="usage">Shown when the line is wrong, e.g. "key NAME down|up|tap".</param>
    /// <param name="parser">Checks the arguments and builds the command.</param>
    public void Add(string name, string usage, ScriptCommandParser parser)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(parser);
        if (!_commands.TryAdd(name, (usage, parser)))
            throw new ArgumentException($"script command '{name}' is already defined", nameof(name));
    }

    public bool Contains(string name) => _commands.ContainsKey(name);

    public IEnumerable<string> Names => _commands.Keys;

    internal bool TryGet(string name, out string usage, out ScriptCommandParser parser)
    {
        if (_commands.TryGetValue(name, out var entry))
        {
            usage = entry.Usage;
            parser = entry.Parse;
            return true;
        }
        usage = "";
        parser = null!;
        return false;
    }
}

/// <summary>The words of one script line after the command name, with checked conversions.</summary>
public sealed class ScriptArgs
{
    private readonly string _line;
    private readonly List<(int Start, string Word)> _words;

    internal ScriptArgs(string command, string usage, string line, List<(int Start, string Word)> words)
    {
        Command = command;
        Usage = usage;
        _line = line;
        _words = words;
    }

    public string Command { get; }

    public string Usage { get; }

    public int Count => _words.Count;

    public string this[int index] => _words[index].Word;

    public ScriptSyntaxException Error(string message) => new($"{message} (usage: {Usage})");

    /// <summary>A word as messages quote it: in single quotes, anything unprintable escaped.</summary>
    public static string Quote(string word) => TextEscape.Quote(word);

    /// <summary>Requires exactly <paramref name="count"/> words.</summary>
    public void ExpectCount(int count)
    {
        if (_words.Count < count) throw Error(count - _words.Count == 1 ? "an argument is missing" : "arguments are missing");
        if (_words.Count > count) throw Error($"unexpected {Quote(_words[count].Word)}");
    }

    /// <summary>The text from word <paramref name="index"/> to the end of the line, as written.</summary>
    public string Rest(int index)
    {
        if (index >= _words.Count) throw Error("an argument is missing");
        return _line[_words[index].Start..].TrimEnd();
    }

    public int Int(int index, string what, int min = int.MinValue)
    {
        var w = this[index];
        if (!int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            if (NumberText.IsWholeNumber(w))
                throw Error(w[0] == '-' ? $"{what} is too small: at least {Math.Max(min, int.MinValue)}, not {Quote(w)}" : $"{what} is too large: at most {int.MaxValue}, not {Quote(w)}");
            throw Error($"{what} must be a whole number, not {Quote(w)}");
        }
        if (v < min) throw Error($"{what} must be at least {min}, not {v}");
        return v;
    }

    /// <summary>A decimal number, with or without an exponent (2.5, -3, 1e3); never NaN or infinite.</summary>
    public float Number(int index, string what)
    {
        var w = this[index];
        bool read = float.TryParse(w, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out var v);
        // Only digits overflow to infinity; the words "Infinity" and "NaN" are not numbers here.
        if (read && float.IsInfinity(v) && char.IsAsciiDigit(w[^1])) throw Error($"{what} is out of range: {Quote(w)}");
        if (!read || !float.IsFinite(v)) throw Error($"{what} must be a number, not {Quote(w)}");
        return v;
    }

    /// <summary>A number above 0 and at most <paramref name="max"/>.</summary>
    public float Positive(int index, string what, float max = float.MaxValue)
    {
        var v = Number(index, what);
        if (!(v > 0)) throw Error($"{what} must be greater than 0, not {this[index]}");
        if (v > max) throw Error(string.Create(CultureInfo.InvariantCulture, $"{what} is out of range: at most {max}, not {Quote(this[index])}"));
        return v;
    }

    /// <summary>One of <paramref name="choices"/>, exactly as written.</summary>
    public string Choice(int index, params string[] choices)
    {
        var w = this[index];
        if (Array.IndexOf(choices, w) < 0) throw Error($"expected {string.Join(" or ", choices)}, not {Quote(w)}");
        return w;
    }
}

/// <summary>The outcome of parsing: a script, or every bad line as "file:line: message".</summary>
public sealed class ScriptParseResult
{
    internal ScriptParseResult(Script? script, IReadOnlyList<string> errors)
    {
        Script = script;
        Errors = errors;
    }

    /// <summary>Null when any line was bad.</summary>
    public Script? Script { get; }

    public IReadOnlyList<string> Errors { get; }

    public bool Ok => Script != null;
}

/// <summary>
/// Parses a whole script before any of it runs. Lines end in LF, CRLF or CR. Blank lines and
/// lines starting with '#' are skipped; every other line is a command name and its words,
/// separated by blanks. A line that is not UTF-8 text, or holds a NUL or another control
/// character, is a bad line like any other: reported, never run.
/// </summary>
public static class ScriptParser
{
    /// <summary>Bad lines reported one by one; past this (a binary file, say) the rest are counted.</summary>
    public const int ReportedErrorLimit = 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Larger files are refused unread: a script is a few hundred lines at most.</summary>
    public const int MaxBytes = 1024 * 1024;

    public static ScriptParseResult ParseFile(string path, ScriptCommandTable? commands = null)
    {
        var read = BoundedFile.Read(path, MaxBytes, "a script");
        if (!read.Ok)
            return new ScriptParseResult(null, new[] { $"{TextEscape.Escape(path)}:0: cannot read the script: {TextEscape.Escape(read.Message)}" });
        return Parse(path, read.Bytes!, commands);
    }

    /// <summary>Parses a script's bytes: each line is decoded on its own, so one bad line names its own number.</summary>
    public static ScriptParseResult Parse(string file, byte[] bytes, ScriptCommandTable? commands = null)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var lines = new List<string?>();
        while (true)
        {
            int end = span.IndexOfAny((byte)'\n', (byte)'\r');
            var line = end < 0 ? span : span[..end];
            try { lines.Add(StrictUtf8.GetString(line)); }
            catch (DecoderFallbackException) { lines.Add(null); }
            if (end < 0) break;
            bool crlf = span[end] == (byte)'\r' && end + 1 < span.Length && span[end + 1] == (byte)'\n';
            span = span[(end + (crlf ? 2 : 1))..];
        }
        return Parse(file, lines, commands);
    }

    public static ScriptParseResult Parse(string file, string text, ScriptCommandTable? commands = null) =>
        Parse(file, SplitLines(text), commands);

    private static List<string?> SplitLines(string text)
    {
        var lines = new List<string?>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n' && text[i] != '\r') continue;
            lines.Add(text[start..i]);
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        lines.Add(text[start..]);
        return lines;
    }

    /// <summary>Parses the script's lines; a null line stands for one that was not UTF-8 text.</summary>
    private static ScriptParseResult Parse(string file, List<string?> lines, ScriptCommandTable? commands)
    {
        commands ??= ScriptCommandTable.CreateDefault();
        var shownFile = TextEscape.Escape(file);
        var parsed = new List<ScriptCommand>();
        var errors = new List<string>();
        int errorCount = 0;
        void Bad(int lineNumber, string message)
        {
            if (++errorCount <= ReportedErrorLimit) errors.Add($"{shownFile}:{lineNumber}: {message}");
        }
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNumber = i + 1;
            var line = lines[i];
            if (line == null)
            {
                Bad(lineNumber, "the line is not UTF-8 text");
                continue;
            }
            if (UnprintableIn(line) is { } problem)
            {
                Bad(lineNumber, problem);
                continue;
            }
            var words = Split(line);
            if (words.Count == 0 || words[0].Word.StartsWith('#')) continue;
            var name = words[0].Word;
            words.RemoveAt(0);
            if (!commands.TryGet(name, out var usage, out var parse))
            {
                Bad(lineNumber, $"unknown command {TextEscape.Quote(name)} (known: {string.Join(", ", commands.Names)})");
                continue;
            }
            try
            {
                var command = parse(new ScriptArgs(name, usage, line, words));
                command.File = file;
                command.Line = lineNumber;
                command.Text = line.Trim();
                parsed.Add(command);
            }
            catch (ScriptSyntaxException ex)
            {
                Bad(lineNumber, ex.Message);
            }
        }
        if (errorCount > ReportedErrorLimit)
            errors.Add($"{shownFile}: {errorCount - ReportedErrorLimit} more bad line(s) not shown; is it a script?");
        return errors.Count > 0 ? new ScriptParseResult(null, errors) : new ScriptParseResult(new Script(file, parsed), errors);
    }

    /// <summary>What makes a line unreadable as a command, or null: NUL and other control characters (tab is a blank).</summary>
    private static string? UnprintableIn(string line)
    {
        foreach (char c in line)
        {
            if (c == '\t' || !char.IsControl(c)) continue;
            return c == '\0' ? "the line holds a NUL byte" : $"the line holds a control character (U+{(int)c:X4})";
        }
        return null;
    }

    private static List<(int Start, string Word)> Split(string line)
    {
        var words = new List<(int, string)>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add((start, line[start..i]));
        }
        return words;
    }
}
