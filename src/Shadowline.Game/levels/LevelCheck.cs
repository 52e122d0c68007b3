namespace Shadowline.Game.Levels;

/// <summary>
/// <c>check-levels [FILE...]</c>: reads level files and writes each broken contract as
/// <c>file:line: message</c>. With no files, checks every shipped level as one set.
/// </summary>
public static class LevelCheck
{
    public const int ExitGood = 0;
    public const int ExitBroken = 2;

    /// <summary>Returns 0 when every file is good, 2 when anything is broken.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        bool wholeSet = files.Count == 0;
        var list = wholeSet ? LevelLibrary.ShippedFiles() : files;
        if (list.Count == 0)
        {
            output.WriteLine($"{LevelLibrary.ShippedFolder}:1: no level files (*.yaml) found");
            return ExitBroken;
        }
        var library = LevelLibrary.Load(list, wholeSet);
        foreach (var p in library.Problems) output.WriteLine(p.ToString());
        int broken = library.Files.Count(f => !f.IsGood);
        output.WriteLine(library.Problems.Count == 0
            ? $"check-levels: {list.Count} level file(s), all good"
            : $"check-levels: {list.Count} level file(s), {broken} broken, {library.Problems.Count} problem(s)");
        return library.Problems.Count == 0 ? ExitGood : ExitBroken;
    }
}
