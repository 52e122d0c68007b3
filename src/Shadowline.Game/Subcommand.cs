namespace Shadowline.Game;

/// <summary>What a subcommand is given: the words after its name, as typed, and where to write.</summary>
public sealed record SubcommandCall(IReadOnlyList<string> Args, TextWriter Out, TextWriter Error);

/// <summary>
/// A command of its own on the command line (<c>Shadowline NAME ARGS...</c>), such as a level
/// checker. <paramref name="Usage"/> is the words after the name in the help text, e.g.
/// "[FILE...]"; <paramref name="Run"/> returns the exit code (0 done, 1 failed, 2 bad input).
/// </summary>
public sealed record Subcommand(string Name, string Usage, string Description, Func<SubcommandCall, int> Run);
