/*
 * Drives a level's screens and time scale from its briefing, through pause, completion or failure,
 * to the next scene load. Button-style methods act at once, while the typed title, the delayed end
 * screens and the scene load run as routines over several frames. Restart, next level and menu all
 * end in LoadAsynchronously, which shares allowSceneStart with StartSceneActivation: a load that
 * waits is held until that method sets the flag. TimeScale and TimeScaleHardStop are also read by
 * GameplayInput, which frees the cursor and ignores the pause key while time stands still.
 */
using Shadowline.Game.Frontend;
using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace Shadowline.Game.Mission;

public sealed partial class GameManager
{
    public const string MenuScene = "02-Menu";

    public void ObjectiveShow(bool stopTimeScale)
    {
        Click();
        if (stopTimeScale) Engine!.Clock.TimeScale = 0;
        levelObjective?.SetActive(true);
        levelTitle = levelNo.ToString(CultureInfo.InvariantCulture) + " - " + (LevelInfo?.levelTitle ?? "");
        // An earlier title still being typed must stop first, or two routines would append their
        // letters to the same text.
        if (printTextCoroutine.IsValid) StopRoutine(printTextCoroutine);
        printTextCoroutine = StartRoutine(typeObjectiveTitle(levelTitle));
        Engine!.Log.Info("ObjectiveShow");
    }

    /// <summary>
    /// Adds one character per 0.05 seconds, so an 11-character title such as "3 - Harbour" takes
    /// about 0.55 seconds.
    /// </summary>
    public IEnumerator<Wait> typeObjectiveTitle(string _message)
    {
        if (objectiveTitleText != null) objectiveTitleText.Content = "";
        foreach (char c in _message)
        {
            if (objectiveTitleText != null) objectiveTitleText.Content += c;
            yield return Wait.Seconds(0.05f);
        }
    }

    public void ObjectiveHide()
    {
        Click();
        StopRoutine(printTextCoroutine);
        levelObjective?.SetActive(false);
        Engine!.Clock.TimeScale = 1;
        Engine.Log.Info("ObjectiveHide");
    }

    public void PauseGame()
    {
        Click();
        AdvertisementManager.instance?.ShowInterstitial();
        // EveryFrame sets the time scale back to 0 while this flag is up, so setting the scale
        // alone would not end a pause.
        TimeScaleHardStop = true;
        gameUi?.SetActive(false);
        pauseScreen?.SetActive(true);
    }

    public void ContinueGame()
    {
        Click();
        TimeScaleHardStop = false;
        gameUi?.SetActive(true);
        pauseScreen?.SetActive(false);
        Engine!.Clock.TimeScale = 1;
    }

    public void LevelComplete()
    {
        // The figures are closed here, before the two-second wait, so the delay does not count
        // towards the attempt's time.
        figures.Finish(Engine!.Clock.GameTime);
        if (PlayerBodyComponent is { } body) (figures.ShotsFired, figures.ShotsHit) = (body.ShotsFired, body.ShotsHit);
        SendLevelEvent("LevelComplete");
        StartRoutine(WaitForCompleteScreen());
    }

    public IEnumerator<Wait> WaitForCompleteScreen()
    {
        yield return Wait.Seconds(2f);
        var engine = Engine!;
        // Time stops only after the wait, so play runs on for those two seconds before the screen
        // appears.
        engine.Clock.TimeScale = 0;
        if (LevelProgress.SaveLevelComplete(engine.Store, levelNo, allLevels?.ChildCount ?? 0))
            engine.Log.Info("LevelCompleteByUser:- " + engine.Store.GetInt(StaticKey.LevelCompleteByUser));
        figures.RecordBest(engine.Store, levelNo);
        SoundController.instance?.soundGameReset();
        if (LevelProgress.RatePromptEligible(engine.Store, levelNo)) rateGameScreen?.SetActive(true);
        levelCompleteScreen?.SetActive(true);
    }

    public void LevelFaild()
    {
        SoundController.instance?.soundGameReset();
        SendLevelEvent("LevelFailed");
        StartRoutine(WaitForFaildScreen());
    }

    public IEnumerator<Wait> WaitForFaildScreen()
    {
        yield return Wait.Seconds(2f);
        Engine!.Clock.TimeScale = 0;
        levelFaildScreen?.SetActive(true);
    }

    public void LevelRestart()
    {
        Click();
        loadingScreen?.SetActive(true);
        StartRoutine(LoadAsynchronously(Engine!.Scenes.ActiveSceneName, true));
    }

    public void NextLevel()
    {
        Click();
        loadingScreen?.SetActive(true);
        int levels = allLevels?.ChildCount ?? 0;
        // The last level repeats itself: with 10 levels, 9 leads to 10 and 10 stays 10. A missing
        // level root counts as 0 levels and also keeps the current number.
        int next = levelNo + 1 <= levels ? levelNo + 1 : levelNo;
        // The same scene is loaded again, so the stored number is what selects the level; it must
        // be written before the load starts.
        Engine!.Store.SetString(StaticKey.LevelToPlay, LevelProgress.FormatLevelNumber(next));
        StartRoutine(LoadAsynchronously(Engine.Scenes.ActiveSceneName, true));
    }

    public void GoToMainMenu()
    {
        Click();
        SoundController.instance?.soundGameReset();
        Engine!.Clock.TimeScale = 1;
        loadingScreen?.SetActive(true);
        StartRoutine(LoadAsynchronously(MenuScene, false));
    }

    public IEnumerator<Wait> LoadAsynchronously(string sceneName, bool waitForAds)
    {
        var engine = Engine!;
        var load = engine.Scenes.LoadInBackground(sceneName);
        // With waitForAds false the scene may start as soon as it is ready, without the
        // advertisement or the tips screen.
        load.AllowActivation = !waitForAds;
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f)
            {
                // The flag is used up here so that one call to StartSceneActivation releases one
                // load.
                if (allowSceneStart)
                {
                    load.AllowActivation = true;
                    allowSceneStart = false;
                }
                engine.Log.Info("waitForAds: " + (waitForAds ? "True" : "False"));
                engine.Log.Info("allowSceneStartAd: " + (allowSceneStartAd ? "True" : "False"));
                if (allowSceneStartAd && waitForAds)
                {
                    // Cleared on the first pass, since this loop comes back every frame and would
                    // otherwise request the advertisement again each time.
                    allowSceneStartAd = false;
                    engine.Log.Info("allowSceneStartAd in: False");
                    AdvertisementManager.instance?.ShowInterstitial();
                    goTipsScreen?.SetActive(true);
                }
            }
            ShowLoadProgress(load.Progress, slider, progressText);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The loading bar and its text, 0 to 99 %: it never reads 100 before the scene starts.</summary>
    public static void ShowLoadProgress(float progress, Slider? bar, Text? text)
    {
        // Progress is measured against 0.9, the point where the loop above treats the scene as
        // ready, so the bar is full while activation is held.
        float p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (bar != null) bar.Value = p;
        // Progress 0.45 gives p = 0.5 and n = 50, shown as "49 %"; 0.9 gives 100, shown as "99 %".
        // Both 0 and 1 read "0 %", so the text never goes negative.
        int n = (int)(100 * p);
        if (text != null) text.Content = (n >= 1 ? n - 1 : n).ToString(CultureInfo.InvariantCulture) + " %";
    }

    public void StartSceneActivation()
    {
        allowSceneStart = true;
        goTipsScreen?.SetActive(false);
    }

    public void RateGame()
    {
        Click();
        Engine!.Store.SetInt(StaticKey.RateGame, 1);
        Engine.App.OpenUrl(StaticKey.Game_Link);
        rateGameButtom?.Object.SetActive(false);
        rateDoneButtom?.Object.SetActive(true);
    }

    public void RateGameClose()
    {
        Click();
        rateGameScreen?.SetActive(false);
        // The buttons RateGame swapped are put back, so the screen opens with the rate button
        // showing next time.
        rateDoneButtom?.Object.SetActive(false);
        rateGameButtom?.Object.SetActive(true);
    }

    private static void Click() => SoundController.instance?.soundButtonClick();

    private void SendLevelEvent(string name) =>
        Engine!.Analytics.CustomEvent(name, new Dictionary<string, object?> { ["Level"] = levelNo });
}
