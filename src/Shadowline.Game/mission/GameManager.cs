using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Mission;

/// <summary>
/// The mission controller of the gameplay scene, on the object named "GameManager". Its work is
/// split by topic: level setup (GameManager.Setup.cs), loadout (GameManager.Loadout.cs), the level's
/// flow (GameManager.Flow.cs) and the alert relay and counters (GameManager.Alert.cs).
/// </summary>
public sealed partial class GameManager : Component, ILoad, IActivate, IFirstFrame, IEveryFrame, IDestroyed
{
    public SceneObject? player;
    public SceneObject? fpsPlayer;
    public SceneObject? fpsWeapons;
    public SceneObject? knief, m1911Slient, m4Slient, grenade;
    public SceneObject? autoFireButton;
    public SceneObject? gameUi;
    public SceneObject? levelObjective;
    public Text? objectiveTitleText;
    public SceneObject? levelCompleteScreen, levelFaildScreen, pauseScreen, loadingScreen, goTipsScreen, rateGameScreen;
    public Button? rateGameButtom, rateDoneButtom;
    public Slider? slider;
    public Text? progressText;
    public SceneObject? cctvScreen;
    public SceneObject? allLevels;
    /// <summary>
    /// OnLoad draws an index with Range(0, 6) for each dynamic marker; an empty slot logs an error
    /// and spawns nothing.
    /// </summary>
    public SceneObject?[] enemyRefrance = new SceneObject?[6];
    public SceneObject? healthRefrance, m4Refrance, ammoRefrance, grenadeRefrance, mineRefrance, explosiveBarrelRefrance;
    public Text? levelEnemyCountText, levelCctvCountText;
    public Text? bulletsAmmoCountText, bulletsLeftCountText;

    /// <summary>
    /// Counts from 1, so the level's root is child levelNo - 1 of allLevels.
    /// </summary>
    public int levelNo;
    public SceneObject? levelGameObject;
    public int dynamicEnemyCount, staticEnemyCount;
    public int totalEnemyCount;
    public int totalCctvCount;
    public bool isAutoFireMode;
    public string levelTitle = "";
    public RoutineHandle printTextCoroutine;
    public bool allowSceneStart;
    public bool allowSceneStartAd = true;
    public bool TimeScaleHardStop;

    /// <summary>What this attempt came to, for the completion screen.</summary>
    public readonly AttemptFigures figures = new();

    public void EveryFrame()
    {
        UpdateAmmoCounters();
        // Written again each frame, so a scale of 1 set by ObjectiveHide does not end a pause.
        if (TimeScaleHardStop) Engine!.Clock.TimeScale = 0;
    }
}
