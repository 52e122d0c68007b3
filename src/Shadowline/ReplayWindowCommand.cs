/*
 * Parses the arguments once, then hands the same request to the headless run or the viewer and
 * passes its exit code back; bad arguments or a missing display end it here with 2.
 */
using Shadowline.Game;
using Shadowline.Game.Replays;

namespace Shadowline;

/// <summary>The <c>replay</c> subcommand: headless through the game's own check, otherwise in a window of its own.</summary>
public static class ReplayWindowCommand
{
    public static Subcommand Subcommand { get; } = new("replay", ReplayCommand.Usage, ReplayCommand.Description, Run);

    private static int Run(SubcommandCall call)
    {
        if (!ReplayCommand.TryParse(call.Args, out var request, out var error))
        {
            call.Error.WriteLine(error);
            return 2;
        }
        if (request.Headless) return ReplayCommand.RunHeadless(request, call.Out, call.Error);
        // Checked after the headless branch, so --headless still works on a machine without a
        // display.
        if (DisplayCheck.Problem() is { } missing)
        {
            call.Error.WriteLine($"replay: cannot open a window: {missing}; --headless plays it without one");
            return 2;
        }
        return ReplayViewer.Run(request, call.Out, call.Error);
    }
}
