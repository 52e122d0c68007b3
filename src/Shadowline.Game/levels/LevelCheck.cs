namespace Shadowline.Game.Levels;

/// <summary>
/// <c>check-levels [FILE...]</c>: reads level files and writes each broken contract as
/// <c>file:line: message</c>, with the streamed parts beside them. With no files, checks every
/// shipped level as one set, and the game's own parts.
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
        var parts = library.Parts.BesideFiles.Select(LevelFile.LoadPart).ToList();
        var problems = library.Problems.Concat(parts.SelectMany(p => p.Problems)).ToList();
        foreach (var p in problems) output.WriteLine(p.ToString());
        int broken = library.Files.Count(f => !f.IsGood) + parts.Count(p => !p.IsGood);
        string counted = parts.Count > 0 ? $"{list.Count} level file(s) and {parts.Count} part(s)" : $"{list.Count} level file(s)";
        output.WriteLine(problems.Count == 0
            ? $"check-levels: {counted}, all good"
            : $"check-levels: {counted}, {broken} broken, {problems.Count} problem(s)");
        return problems.Count == 0 ? ExitGood : ExitBroken;
    }
}
