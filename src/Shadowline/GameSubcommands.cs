using Shadowline.Game.Levels;

namespace Shadowline;

/// <summary>The game's own subcommands, added to the command line once per process.</summary>
public static class GameSubcommands
{
    private static readonly Lazy<bool> Added = new(() =>
    {
        Subcommands.Add(new Subcommand("check-levels", LevelCheck.Usage, LevelCheck.Description, call => LevelCheck.Run(call.Args, call.Out)));
        Subcommands.Add(new Subcommand("playthrough", Shadowline.Game.Playthrough.PlaythroughCommand.Usage,
            Shadowline.Game.Playthrough.PlaythroughCommand.Description,
            call => Shadowline.Game.Playthrough.PlaythroughCommand.Run(call.Args, call.Out, call.Error)));
        return true;
    });

    public static void EnsureAdded() => _ = Added.Value;
}
