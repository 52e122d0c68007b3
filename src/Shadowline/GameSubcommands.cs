using Shadowline.Game.Levels;

namespace Shadowline;

/// <summary>The game's own subcommands, added to the command line once per process.</summary>
public static class GameSubcommands
{
    private static readonly Lazy<bool> Added = new(() =>
    {
        Subcommands.Add(new Subcommand("check-levels", "[FILE...]",
            "check level files (every shipped level when none is given); each problem as file:line: message, exit 2 on any",
            call => LevelCheck.Run(call.Args, call.Out)));
        return true;
    });

    public static void EnsureAdded() => _ = Added.Value;
}
