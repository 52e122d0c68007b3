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
    // Replaced whole on each change, so a reader (tests parse in parallel) always sees one list.
    private static volatile Subcommand[] _registered = [];
    private static readonly Lock Changing = new();

    public static IReadOnlyList<Subcommand> All => _registered;

    public static void Add(Subcommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Name.Length == 0 || command.Name.StartsWith('-') || command.Name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{command.Name}' cannot be a subcommand name", nameof(command));
        lock (Changing)
        {
            if (_registered.Any(c => c.Name == command.Name))
                throw new ArgumentException($"subcommand '{command.Name}' is already defined", nameof(command));
            _registered = [.. _registered, command];
        }
    }

    /// <summary>Test seam: takes a subcommand out again.</summary>
    internal static bool Remove(string name)
    {
        lock (Changing)
        {
            var left = _registered.Where(c => c.Name != name).ToArray();
            bool removed = left.Length != _registered.Length;
            _registered = left;
            return removed;
        }
    }
}
