using Shadowline.Engine;

namespace Shadowline.Game.Core;

/// <summary>
/// Every settings-store key the game uses, so writers and readers spell each the same way, and the
/// three web addresses the game opens. Filled once, before first use.
/// </summary>
public static class StaticKey
{
    public static readonly string FirstRun = "FirstRun";
    public static readonly string GameRunCount = "GameRunCount";
    public static readonly string GameCash = "GameCash";
    public static readonly string LevelToPlay = "LevelToPlay";
    public static readonly string LevelCompleteByUser = "LevelCompleteByUser";
    public static readonly string LastLevelSelected = "LastLevelSelected";
    public static readonly string MenuMusicToggle = "MenuMusicToggle";
    public static readonly string GamePlaySoundToggle = "GamePlaySoundToggle";
    public static readonly string RateGame = "RateOurGame";
    public static readonly string RVLevelUnlocked = "RVLLU";

    public static readonly string Privacy_Link = "https://shadowline.game/privacy";
    public static readonly string Google_Play_Link = "https://shadowline.game/games";

    /// <summary>
    /// The game's own page: the details-page prefix, then the running application's identifier,
    /// joined when the table is first used.
    /// </summary>
    public static readonly string Game_Link =
        StorePagePrefix + (GameEngine.Current?.App.ApplicationId ?? new EngineOptions().ApplicationId);

    public const string StorePagePrefix = "https://shadowline.game/details?id=";
}
