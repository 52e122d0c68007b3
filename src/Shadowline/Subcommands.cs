namespace Shadowline;

/// <summary>What a subcommand is given: the words after its name, as typed, and where to write.</summary>
public sealed record SubcommandCall(IReadOnlyList<string> Args, TextWriter Out, TextWriter Error);

/// <summary>
/// A command of its own on the command line (<c>Shadowline NAME ARGS...</c>), such as a level
/// checker. <paramref name="Usage"/> is the words after the name in the help text, e.g.
/// "[FILE...]"; <paramref name="Run"/> returns the exit code (0 done, 1 failed, 2 bad input).
/// </summary>
public sealed record Subcommand(string Name, string Usage, string Description, Func<SubcommandCall, int> Run);

/// <summary>
/// The subcommands the executable offers. The game adds its own here before the command line is
/// read (<c>check-levels [FILE...]</c>, <c>playthrough [LEVEL...]</c>); the parser and the help
/// text pick them up from this list.
/// </summary>
public static class Subcommands
{
    private static readonly List<Subcommand> Registered = new();

    public static IReadOnlyList<Subcommand> All => Registered;

    public static void Add(Subcommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Name.Length == 0 || command.Name.StartsWith('-') || command.Name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{command.Name}' cannot be a subcommand name", nameof(command));
        if (Registered.Any(c => c.Name == command.Name))
            throw new ArgumentException($"subcommand '{command.Name}' is already defined", nameof(command));
        Registered.Add(command);
    }

    /// <summary>Test seam: takes a subcommand out again.</summary>
    internal static bool Remove(string name) => Registered.RemoveAll(c => c.Name == name) > 0;
}
