using System.Reflection;

namespace Shadowline.Game.Replays;

/// <summary>The game's version, as the build gives it (Directory.Build.props): what a replay names and is checked against.</summary>
public static class GameVersion
{
    /// <summary>"0.1.0": the build's version, without the source revision the build may append.</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
