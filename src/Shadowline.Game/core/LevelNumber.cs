using System.Globalization;
using Shadowline.Engine;

namespace Shadowline.Game.Core;

/// <summary>The level number kept as decimal text under "LevelToPlay".</summary>
public static class LevelNumber
{
    /// <summary>
    /// The stored level to play; text that is not a decimal number plays level 1 and is logged,
    /// rather than failing every part of the scene that reads it.
    /// </summary>
    public static int ReadLevelToPlay(GameEngine engine)
    {
        var text = engine.Store.GetString(StaticKey.LevelToPlay, "01");
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        engine.Log.Error($"LevelToPlay: \"{text}\" is not a level number; playing level 1");
        return 1;
    }
}
