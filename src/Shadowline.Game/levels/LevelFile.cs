using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>A level file read and checked: the level when nothing is broken, and every problem found.</summary>
public sealed record LevelLoad(string File, LevelDefinition? Level, IReadOnlyList<LevelProblem> Problems)
{
    /// <summary>The level number the record gives, even when the rest is broken; 0 when unknown.</summary>
    public int Number { get; init; }

    /// <summary>The line of the record's <c>levelNo</c>.</summary>
    public int NumberLine { get; init; } = 1;

    /// <summary>The level was read and nothing but warnings was found.</summary>
    public bool IsGood => Level != null && !LevelFile.AnyError(Problems);
}

/// <summary>Reads level files: parse, read the groups and items, check the contract. Never throws.</summary>
public static class LevelFile
{
    /// <summary>Larger files are refused before parsing; the biggest level is a few dozen kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public static LevelLoad Load(string path) => Read(path, Parse);

    /// <summary>A streamed part's file (see <see cref="LevelParts"/>).</summary>
    public static LevelLoad LoadPart(string path) => Read(path, ParsePart);

    private static LevelLoad Read(string path, Func<string, string, LevelLoad> parse)
    {
        var read = BoundedFile.Read(path, MaxBytes, "a level file");
        if (!read.Ok) return Broken(path, read.Problem == FileReadProblem.Missing ? Absent(path) ?? read.Message : read.Message);
        var text = Utf8Text.Decode(read.Bytes);
        if (!text.Ok) return Broken(path, $"the file is not UTF-8 text (byte 0x{text.BadByte:X2})", text.BadLine);
        return parse(text.Text!, path);
    }

    /// <summary>
    /// Why there is no level file at <paramref name="path"/>, saying what is there instead; null when
    /// there is a file. A name read from a command line that was not UTF-8 holds replacement
    /// characters, so it names no file even when the file is there.
    /// </summary>
    public static string? Absent(string path)
    {
        if (File.Exists(path)) return null;
        if (Directory.Exists(path)) return "a folder, not a file";
        if (path.Contains('\uFFFD'))
            return "no such file: its name holds bytes that are not UTF-8 (shown as \uFFFD), and files are opened by UTF-8 names only; rename it";
        return "no such file";
    }

    /// <summary>Reads level text as if it came from <paramref name="file"/>.</summary>
    public static LevelLoad Parse(string text, string file)
    {
        var problems = new List<LevelProblem>();
        int nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            problems.Add(new LevelProblem(file, 1 + text.AsSpan(0, nul).Count('\n'), "the file holds a NUL character: not a text file"));
            return new LevelLoad(file, null, problems);
        }
        var root = YamlTree.Parse(text, file, problems);
        if (root == null) return new LevelLoad(file, null, ClampLines(problems, text));
        var level = LevelReader.Read(root, file, problems);
        if (level == null) return new LevelLoad(file, null, problems);
        // An item missing a required field was left out and a bad value kept its default, so the
        // rules can still run and report every break in one pass.
        LevelRules.Check(level, problems);
        return new LevelLoad(file, AnyError(problems) ? null : level, problems) { Number = level.Number, NumberLine = level.Record.LineOf("levelNo") };
    }

    /// <summary>Reads a streamed part's text: scenery groups only, each item's own rules.</summary>
    public static LevelLoad ParsePart(string text, string file)
    {
        var problems = new List<LevelProblem>();
        if (text.Contains('\0'))
        {
            problems.Add(new LevelProblem(file, 1, "the file holds a NUL character: not a text file"));
            return new LevelLoad(file, null, problems);
        }
        var root = YamlTree.Parse(text, file, problems);
        if (root == null) return new LevelLoad(file, null, ClampLines(problems, text));
        var part = LevelReader.ReadPart(root, file, problems);
        if (part == null) return new LevelLoad(file, null, problems);
        foreach (var item in part.AllItems())
            item.Kind.Check?.Invoke(item, (line, message) => problems.Add(new LevelProblem(file, line, message)));
        return new LevelLoad(file, AnyError(problems) ? null : part, problems);
    }

    /// <summary>Whether any of <paramref name="problems"/> is more than a warning.</summary>
    public static bool AnyError(IEnumerable<LevelProblem> problems)
    {
        foreach (var p in problems)
            if (!p.IsWarning) return true;
        return false;
    }

    /// <summary>The parser places an error at the end of the text past its last line; keep lines on the file.</summary>
    private static List<LevelProblem> ClampLines(List<LevelProblem> problems, string text)
    {
        int last = 1 + text.AsSpan().Count('\n');
        for (int i = 0; i < problems.Count; i++)
            if (problems[i].Line > last || problems[i].Line < 1)
                problems[i] = problems[i] with { Line = Math.Clamp(problems[i].Line, 1, last) };
        return problems;
    }

    private static LevelLoad Broken(string path, string message, int line = 1) =>
        new(path, null, new[] { new LevelProblem(path, line, message) });
}
