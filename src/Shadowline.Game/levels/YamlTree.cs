using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Shadowline.Game.Levels;

/// <summary>A node of a parsed level file, with the 1-based line it starts on.</summary>
public abstract class YNode
{
    protected YNode(int line) => Line = line;

    public int Line { get; }
}

public sealed class YScalar : YNode
{
    /// <summary>
    /// Quoting is kept because it changes meaning: a bare null counts as no value, while "null" in
    /// quotes is text.
    /// </summary>
    public YScalar(int line, string value, bool quoted) : base(line)
    {
        Value = value;
        Quoted = quoted;
    }

    public string Value { get; }

    public bool Quoted { get; }

    /// <summary>An unquoted empty, "~" or "null": a key written with no value.</summary>
    public bool IsNull => !Quoted && Value is "" or "~" or "null" or "Null" or "NULL";
}

public sealed class YSequence : YNode
{
    public YSequence(int line, List<YNode> items) : base(line) => Items = items;

    public IReadOnlyList<YNode> Items { get; }
}

public sealed class YMapping : YNode
{
    /// <summary>Mappings of more keys than this are looked up through an index, not a scan.</summary>
    internal const int ScanLimit = 8;

    private readonly Dictionary<string, int>? _index;

    public YMapping(int line, List<KeyValuePair<YScalar, YNode>> entries) : this(line, entries, null) { }

    /// <summary>A mapping with each key's place in <paramref name="entries"/> in <paramref name="index"/>, when it has more than <see cref="ScanLimit"/> keys.</summary>
    internal YMapping(int line, List<KeyValuePair<YScalar, YNode>> entries, Dictionary<string, int>? index) : base(line)
    {
        Entries = entries;
        _index = index;
    }

    /// <summary>Entries in file order; keys are unique.</summary>
    public IReadOnlyList<KeyValuePair<YScalar, YNode>> Entries { get; }

    public YNode? Get(string key) => IndexOf(key) is var i and >= 0 ? Entries[i].Value : null;

    public YScalar? KeyOf(string key) => IndexOf(key) is var i and >= 0 ? Entries[i].Key : null;

    private int IndexOf(string key) => IndexOf(Entries, _index, key);

    /// <summary>The place of <paramref name="key"/> among <paramref name="entries"/>, through the index when there is one; -1 when absent.</summary>
    internal static int IndexOf(IReadOnlyList<KeyValuePair<YScalar, YNode>> entries, Dictionary<string, int>? index, string key)
    {
        if (index != null) return index.TryGetValue(key, out var i) ? i : -1;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Key.Value == key) return i;
        return -1;
    }
}

/// <summary>
/// Turns level-file text into a tree of <see cref="YNode"/>s through YamlDotNet's event parser,
/// reporting every failure as a <see cref="LevelProblem"/> with its line instead of throwing.
/// </summary>
public static class YamlTree
{
    public static YNode? Parse(string text, string file, List<LevelProblem> problems)
    {
        // The parser reports a tab in indentation one line early; find it first, on its own line.
        var tabLine = FindTabIndentation(text);
        if (tabLine > 0)
        {
            problems.Add(new LevelProblem(file, tabLine, "a tab in the indentation (indent with spaces)"));
            return null;
        }
        var reader = new Reader(new Parser(new StringReader(text)), file, problems);
        try
        {
            return reader.ReadStream();
        }
        catch (YamlException ex)
        {
            problems.Add(new LevelProblem(file, LineOf(ex.Start.Line, reader.LastLine), Clean(ex.Message)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Some malformed text (an unclosed flow sequence followed by more lines) throws a bare
            // exception with no position: the last event read is the nearest line there is.
            problems.Add(new LevelProblem(file, reader.LastLine, "malformed YAML after this line (a [ or { left open?)"));
        }
        return null;
    }

    /// <summary>
    /// Falls back when the position is zero, negative or too large for an int, so a problem still
    /// carries a usable line.
    /// </summary>
    private static int LineOf(long line, int fallback) => line is > 0 and < int.MaxValue ? (int)line : fallback;

    private static string Clean(string message)
    {
        // YamlDotNet prefixes its own "(Line: 3, Col: 5, Idx: 20) - (...): " position.
        var i = message.IndexOf("): ", StringComparison.Ordinal);
        // The search skips the first closing bracket, which is followed by " - ", and stops at the
        // one before the message; adding 3 steps over "): ".
        if (message.StartsWith("(Line:", StringComparison.Ordinal) && i > 0) message = message[(i + 3)..];
        return message.Replace('\n', ' ').Replace('\r', ' ').Trim();
    }

    /// <summary>The 1-based line whose leading whitespace holds a tab before content, or 0.</summary>
    internal static int FindTabIndentation(string text)
    {
        int line = 1;
        int i = 0;
        while (i < text.Length)
        {
            bool sawTab = false;
            int j = i;
            while (j < text.Length && (text[j] == ' ' || text[j] == '\t'))
            {
                if (text[j] == '\t') sawTab = true;
                j++;
            }
            // Tabs on blank or comment-only lines are let through. For "a:\n\tb: 1" the second
            // line has a tab before b, so the result is 2.
            bool content = j < text.Length && text[j] != '\n' && text[j] != '\r' && text[j] != '#';
            if (sawTab && content) return line;
            while (j < text.Length && text[j] != '\n') j++;
            i = j + 1;
            line++;
        }
        return 0;
    }

    private sealed class Reader
    {
        /// <summary>
        /// The root is depth 0, so 64 levels below it are accepted and the next throws. This bounds
        /// ReadNode's recursion, since a stack overflow could not be caught in Parse.
        /// </summary>
        private const int MaxDepth = 64;
        private readonly IParser _parser;
        private readonly string _file;
        private readonly List<LevelProblem> _problems;

        public Reader(IParser parser, string file, List<LevelProblem> problems)
        {
            _parser = parser;
            _file = file;
            _problems = problems;
        }

        public int LastLine { get; private set; } = 1;

        private ParsingEvent Next()
        {
            if (!_parser.MoveNext()) throw new YamlException("the file ends in the middle of a value");
            var e = _parser.Current!;
            // Recorded for each event before it is used, so Parse has a line to report when an
            // exception carries no position.
            LastLine = LineOf(e.Start.Line, LastLine);
            return e;
        }

        public YNode? ReadStream()
        {
            Next(); // stream start
            var e = Next();
            // With no document in the stream, its end follows its start directly.
            if (e is StreamEnd)
            {
                _problems.Add(new LevelProblem(_file, 1, "the file is empty"));
                return null;
            }
            var root = ReadNode(Next(), 0);
            Next(); // document end
            // After the first document comes either the stream's end or another document. In the
            // second case the finished tree is dropped and the problem is placed where the extra
            // document starts.
            if (Next() is DocumentStart ds)
            {
                _problems.Add(new LevelProblem(_file, LineOf(ds.Start.Line, LastLine), "a level file holds one document"));
                return null;
            }
            return root;
        }

        private YNode ReadNode(ParsingEvent e, int depth)
        {
            if (depth > MaxDepth) throw new YamlException(e.Start, e.End, "nested too deeply");
            int line = LineOf(e.Start.Line, LastLine);
            switch (e)
            {
                case Scalar s:
                    return new YScalar(line, s.Value, s.Style is not ScalarStyle.Plain and not ScalarStyle.Any);
                case SequenceStart:
                {
                    var items = new List<YNode>();
                    for (var n = Next(); n is not SequenceEnd; n = Next()) items.Add(ReadNode(n, depth + 1));
                    return new YSequence(line, items);
                }
                case MappingStart:
                {
                    var entries = new List<KeyValuePair<YScalar, YNode>>();
                    // Small mappings (an item's fields) are scanned; a large one gets an index as it grows.
                    Dictionary<string, int>? index = null;
                    for (var n = Next(); n is not MappingEnd; n = Next())
                    {
                        if (ReadNode(n, depth + 1) is not YScalar key)
                            throw new YamlException(n.Start, n.End, "a key must be a plain name");
                        var value = ReadNode(Next(), depth + 1);
                        int first = YMapping.IndexOf(entries, index, key.Value);
                        if (first >= 0)
                            throw new YamlException(n.Start, n.End, $"\"{key.Value}\" is given twice (first on line {entries[first].Key.Line})");
                        entries.Add(new(key, value));
                        if (index != null) index.Add(key.Value, entries.Count - 1);
                        else if (entries.Count > YMapping.ScanLimit)
                        {
                            index = new Dictionary<string, int>(StringComparer.Ordinal);
                            for (int i = 0; i < entries.Count; i++) index.Add(entries[i].Key.Value, i);
                        }
                    }
                    return new YMapping(line, entries, index);
                }
                case AnchorAlias:
                    throw new YamlException(e.Start, e.End, "aliases (*name) are not used in level files");
                default:
                    throw new YamlException(e.Start, e.End, $"unexpected {e.GetType().Name}");
            }
        }
    }
}
