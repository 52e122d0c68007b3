using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// A broken contract in a level file, at a 1-based line. A warning is one the game's own rules play
/// out (the level loads and plays); anything else keeps the level out of play.
/// </summary>
public readonly record struct LevelProblem(string File, int Line, string Message, bool IsWarning = false)
{
    public override string ToString() => IsWarning ? $"{File}:{Line}: warning: {Message}" : $"{File}:{Line}: {Message}";

    /// <summary>Writes the problem to the game's log: an error line, or an info line for a warning.</summary>
    public void WriteTo(Log log)
    {
        if (IsWarning) log.Info(ToString());
        else log.Error(ToString());
    }
}
