namespace Shadowline.Game.Core;

public static class StaticKey
{
    public static readonly string LevelToPlay = "LevelToPlay";
    public static readonly string LevelCompleteByUser = "LevelCompleteByUser";
    public static readonly string GameRunCount = "GameRunCount";
    public static readonly string RateGame = "RateOurGame";
    public static readonly string LastLevelSelected = "LastLevelSelected";
    public static readonly string Game_Link = "https://example.org/game";
}
