using Shadowline.Game;
using Shadowline.Playthrough;

namespace Shadowline;

/// <summary>The subcommands the executable adds to the game's own, once per process.</summary>
public static class GameSubcommands
{
    private static readonly Lazy<bool> Added = new(() =>
    {
        GameModule.AddSubcommand(new Subcommand("playthrough", PlaythroughCommand.Usage, PlaythroughCommand.Description,
            call => PlaythroughCommand.Run(call.Args, call.Out, call.Error)));
        return true;
    });

    public static void EnsureAdded() => _ = Added.Value;
}
