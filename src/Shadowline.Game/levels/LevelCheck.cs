namespace Shadowline.Game.Levels;

/// <summary>
/// <c>check-levels [--strict] [FILE...]</c>: reads level files and writes each broken contract as
/// <c>file:line: message</c> and each warning as <c>file:line: warning: message</c>, with the
/// streamed parts beside the files. With no files, checks every shipped level as one set, and the
/// game's own parts.
/// </summary>
public static class LevelCheck
{
    public const int ExitGood = 0;
    public const int ExitBroken = 2;

    public const string Usage = "[--strict] [FILE...]";

    public const string Description =
        "check level files (every shipped level when none is given); each problem as file:line: message, exit 2 on any error, "
        + "or with --strict on any warning";

    /// <summary>Returns 0 when nothing is broken (and, with --strict, nothing warned of), 2 otherwise.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        bool strict = false;
        var files = new List<string>();
        foreach (var a in args)
        {
            if (a == "--strict") strict = true;
            else files.Add(a);
        }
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
        int warnings = problems.Count(p => p.IsWarning);
        int errors = problems.Count - warnings;
        string counted = parts.Count > 0 ? $"{list.Count} level file(s) and {parts.Count} part(s)" : $"{list.Count} level file(s)";
        output.WriteLine(problems.Count == 0 ? $"check-levels: {counted}, all good"
            : errors == 0 ? $"check-levels: {counted}, {warnings} warning(s)"
            : $"check-levels: {counted}, {broken} broken, {errors} problem(s), {warnings} warning(s)");
        return errors > 0 || (strict && warnings > 0) ? ExitBroken : ExitGood;
    }
}
