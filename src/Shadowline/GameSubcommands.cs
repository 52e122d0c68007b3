using Shadowline.Game;
using Shadowline.Playthrough;

namespace Shadowline;

/// <summary>The subcommands the executable adds to the game's own, once per process.</summary>
public static class GameSubcommands
{
    private static readonly Lazy<bool> Added = new(() =>
    {
        GameModule.AddSubcommand(PlaythroughCommand.Subcommand);
        GameModule.AddSubcommand(ReplayWindowCommand.Subcommand);
        return true;
    });

    public static void EnsureAdded() => _ = Added.Value;
}
