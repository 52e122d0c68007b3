using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The menu scene's controller: sets the menu up from the settings store, switches its screens,
/// keeps the banner on the main screen only, asks for interstitials when a sub-screen opens, runs
/// the two sound toggles, the rate prompt and the outbound links. The level screen and the loader
/// are in Menu.LevelSelect.cs, the rewarded unlock in Menu.RewardedUnlock.cs.
/// <para>Start-up, on the first frame, in order: read the record and the last selection; sync the
/// sound toggles; reset the unlock counter text; show the main screen only; make the unlock button
/// unavailable; take the menu's audio source; banner on; rate prompt when due.</para>
/// </summary>
public sealed partial class Menu : Component, ILoad, IFirstFrame, IEveryFrame, IDestroyed, IRewardedVideoUnlock
{
    public static Menu? instance => GameEngine.Current?.Instances.Get<Menu>();

    public SceneObject? menuScreen;
    public SceneObject? exitScreen;
    public SceneObject? levelScreen;
    public SceneObject? rVLevelScreen;
    public SceneObject? rVLevelButton;
    public SceneObject? settingScreen;
    public SceneObject? multiplayerScreen;
    public SceneObject? levelScreenContent;
    public Text? levelDescriptionText;
    public Text? RVLevelUnlockedCounter;
    public SceneObject? rateGameScreen;
    public Button? rateGameButtom;
    public Button? rateDoneButtom;
    public SceneObject? loadingScreen;
    public Slider? slider;
    public Text? progressText;
    public Toggle? MenuMusicToggleBtn;
    public Toggle? GamePlaySoundToggleBtn;
    public ScrollRectFocus? scrollRectFocus;
    public string LevelToPlay = LevelProgress.DefaultLevelText;
    public int LastLevelSelected = 1;
    public int LevelCompleteByUser;
    public SceneObject? goTipsScreen;
    public bool allowSceneStart;
    public bool allowSceneStartAd = true;
    public RoutineHandle printTextCoroutine;
    public SoundPlayer? audio;
    public bool BannerIsActive;
    public float timer;

    public void OnLoad()
    {
        // The live menu is always the newest: a menu scene loaded again replaces the old one.
        var engine = Engine!;
        if (engine.Instances.Get<Menu>() is { } old && old != this) engine.Instances.Unregister(old);
        engine.Instances.Register(this);
    }

    public void OnDestroyed() => Engine?.Instances.Unregister(this);

    public void FirstFrame()
    {
        // Every menu screen is worked with the pointer, whatever scene held it before.
        Engine!.Window.ReleaseCursor();
        var store = Engine.Store;
        LevelCompleteByUser = store.GetInt(StaticKey.LevelCompleteByUser);
        Engine.Log.Info("LevelCompleteByUser:- " + LevelCompleteByUser);
        // A stored choice of a level still locked (an edited store, a lost record) is not Start's to play.
        LastLevelSelected = LevelProgress.RestoredChoice(store.GetInt(StaticKey.LastLevelSelected, 1), LevelCompleteByUser, LevelCount);
        LevelToPlay = LastLevelSelected.ToString(CultureInfo.InvariantCulture);
        SoundToggleButton();
        RVLevelUnlockedCounterReset();
        menuScreen?.SetActive(true);
        exitScreen?.SetActive(false);
        levelScreen?.SetActive(false);
        loadingScreen?.SetActive(false);
        settingScreen?.SetActive(false);
        SetUnlockAvailable(false);
        audio = GetComponent<SoundPlayer>();
        AdvertisementBanner(true);
        if (LevelProgress.RatePromptEligible(store, LevelCompleteByUser)) rateGameScreen?.SetActive(true);
    }

    public void SoundToggleButton()
    {
        var store = Engine!.Store;
        if (store.GetInt(StaticKey.MenuMusicToggle) == 0 && MenuMusicToggleBtn != null) MenuMusicToggleBtn.IsOn = false;
        if (store.GetInt(StaticKey.GamePlaySoundToggle) == 0 && GamePlaySoundToggleBtn != null) GamePlaySoundToggleBtn.IsOn = false;
    }

    public void AdvertisementBanner(bool sb)
    {
        if (sb && !BannerIsActive)
        {
            AdvertisementManager.instance?.ShowBanner();
            BannerIsActive = true;
            Engine!.Log.Info("Banner Show");
        }
        else if (!sb)
        {
            BannerIsActive = false;
            AdvertisementManager.instance?.HideBanner();
            Engine!.Log.Info("Banner Hide");
        }
    }

    // ---- screens ---------------------------------------------------------------------------------

    public void Multiplayer() => OpenSubScreen(multiplayerScreen, "MultiplayerScreen");

    public void SettingScreen() => OpenSubScreen(settingScreen, "SettingScreen");

    public void ExitScreen() => OpenSubScreen(exitScreen, "ExitScreen");

    private void OpenSubScreen(SceneObject? screen, string analyticsEvent)
    {
        Click();
        AdvertisementBanner(false);
        AdvertisementManager.instance?.ShowInterstitial();
        menuScreen?.SetActive(false);
        screen?.SetActive(true);
        Engine!.Analytics.CustomEvent(analyticsEvent);
    }

    public void Yes()
    {
        Click();
        Engine!.App.Quit();
    }

    public void No()
    {
        Click();
        menuScreen?.SetActive(true);
        AdvertisementBanner(true);
        exitScreen?.SetActive(false);
    }

    public void Back()
    {
        Click();
        AdvertisementBanner(true);
        levelScreen?.SetActive(false);
        settingScreen?.SetActive(false);
        multiplayerScreen?.SetActive(false);
        menuScreen?.SetActive(true);
    }

    // ---- links and the rate prompt ---------------------------------------------------------------

    public void MoreGame()
    {
        Engine!.Analytics.CustomEvent("MoreGameLink");
        Click();
        Engine.App.OpenUrl(StaticKey.Google_Play_Link);
    }

    public void PrivacyPolicy()
    {
        Engine!.Analytics.CustomEvent("PrivacyPolicyLink");
        Click();
        Engine.App.OpenUrl(StaticKey.Privacy_Link);
    }

    public void RateGame()
    {
        Engine!.Analytics.CustomEvent("RateGameLink");
        Click();
        Engine.Store.SetInt(StaticKey.RateGame, 1);
        Engine.App.OpenUrl(StaticKey.Game_Link);
        rateGameButtom?.Object.SetActive(false);
        rateDoneButtom?.Object.SetActive(true);
    }

    public void RateGameClose()
    {
        Engine!.Analytics.CustomEvent("RateGameClose");
        Click();
        rateGameScreen?.SetActive(false);
        rateDoneButtom?.Object.SetActive(false);
        rateGameButtom?.Object.SetActive(true);
    }

    // ---- sound toggles ---------------------------------------------------------------------------

    public void MenuMusicSoundToggle(bool val)
    {
        Engine!.Store.SetInt(StaticKey.MenuMusicToggle, val ? 1 : 0);
        if (val) SoundController.instance?.menuMusicSound();
        else SoundController.instance?.menuMusicSoundStop();
    }

    public void GamePlaySoundToggle(bool val) => Engine!.Store.SetInt(StaticKey.GamePlaySoundToggle, val ? 1 : 0);

    private static void Click() => SoundController.instance?.soundButtonClick();
}
