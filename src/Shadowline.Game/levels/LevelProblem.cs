namespace Shadowline.Game.Levels;

/// <summary>A broken contract in a level file, at a 1-based line.</summary>
public readonly record struct LevelProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}
