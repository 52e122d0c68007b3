using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The level screen: earned levels open, the chosen one marked and its title typed, and the start
/// of the gameplay scene behind the loading and tips screens.
/// <para>Level buttons are the children of <see cref="levelScreenContent"/> in level order, each
/// named with its level number in at least two digits and tagged "Level No"; child 0's child 0
/// holds the number label, child 1 shows on open levels, child 2 marks the chosen level, child 3
/// is the lock.</para>
/// </summary>
public sealed partial class Menu
{
    public const string LevelButtonTag = "Level No";
    public const string GamePlaySceneName = "03-GamePlaying";

    public static readonly Color LevelTint = new(0, 124, 166, 100);
    public static readonly Color ChosenLevelTint = new(103, 166, 0, 100);

    /// <summary>Seconds of game time between two typed letters of the level title.</summary>
    public const float TypingDelay = 0.05f;

    private const float ReadyProgress = 0.9f;

    public void GoToLevel()
    {
        Click();
        levelScreen?.SetActive(true);
        menuScreen?.SetActive(false);
        LevelSelect();
    }

    public void LevelSelect()
    {
        var engine = Engine!;
        bool pressed = engine.UI.Selected is { } selected && selected.CompareTag(LevelButtonTag);
        if (pressed) LevelToPlay = engine.UI.Selected!.Name;
        LevelProgress.TryParseLevelNumber(LevelToPlay, out int n);
        // A pressed button is already in view; only a restored or unlocked choice is scrolled to.
        if (!pressed && n >= 2) ScrollToLevelBefore(n);
        engine.Store.SetString(StaticKey.LevelToPlay, LevelToPlay);

        var title = GameData.instance?.getSelectedLevelInformation(n - 1)?.levelTitle ?? "";
        StopAllRoutines();
        printTextCoroutine = StartRoutine(typeMyMessage(title));

        engine.Store.SetInt(StaticKey.LastLevelSelected, n);
        LastLevelSelected = engine.Store.GetInt(StaticKey.LastLevelSelected, 1);
        engine.Log.Info("LastLevelSelected " + LastLevelSelected);
        UnlockLevelInLevelMenu();
    }

    private void ScrollToLevelBefore(int n)
    {
        var name = LevelProgress.FormatLevelNumber(n - 1);
        Engine!.Log.Info("TemFocusLevelNo " + name);
        if (levelScreenContent?.FindChild(name)?.GetComponent<LayoutRect>() is { } target)
            scrollRectFocus?.SnapTo(target);
    }

    public void UnlockLevelInLevelMenu()
    {
        if (levelScreenContent == null) return;
        int count = levelScreenContent.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var b = levelScreenContent.GetChild(i);
            if (b.GetComponent<Button>() is { } button) button.Pressable = false;
            if (NumberLabel(b) is { } label) label.Content = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (b.GetComponent<Image>() is { } image) image.Color = LevelTint;
        }
        int open = LevelProgress.HighestOpenLevel(LevelCompleteByUser, count);
        for (int i = 0; i < open && i < count; i++)
        {
            var b = levelScreenContent.GetChild(i);
            if (b.GetComponent<Button>() is { } button) button.Pressable = true;
            ShowChild(b, 1, true);
            ShowChild(b, 2, false);
            ShowChild(b, 3, false);
            if (i + 1 == LastLevelSelected)
            {
                ShowChild(b, 2, true);
                if (b.GetComponent<Image>() is { } image) image.Color = ChosenLevelTint;
            }
        }
    }

    private static Text? NumberLabel(SceneObject button) =>
        button.ChildCount > 0 && button.GetChild(0).ChildCount > 0 ? button.GetChild(0).GetChild(0).GetComponent<Text>() : null;

    private static void ShowChild(SceneObject button, int index, bool shown)
    {
        if (index < button.ChildCount) button.GetChild(index).SetActive(shown);
    }

    public IEnumerator<Wait> typeMyMessage(string _message)
    {
        if (levelDescriptionText != null) levelDescriptionText.Content = "";
        foreach (char letter in _message)
        {
            if (levelDescriptionText != null) levelDescriptionText.Content += letter;
            audio?.PlayOnce(audio.Clip);
            yield return Wait.Seconds(TypingDelay);
        }
        StopAllRoutines();
    }

    public void StartGame()
    {
        Click();
        AdvertisementBanner(false);
        loadingScreen?.SetActive(true);
        levelScreen?.SetActive(false);
        StartRoutine(LoadAsynchronously(GamePlaySceneName));
        StopRoutine(printTextCoroutine);
    }

    public IEnumerator<Wait> LoadAsynchronously(string sceneName)
    {
        var operation = Engine!.Scenes.LoadInBackground(sceneName);
        operation.AllowActivation = false;
        while (!operation.IsDone)
        {
            if (operation.Progress >= ReadyProgress - 1e-4f)
            {
                if (allowSceneStart)
                {
                    operation.AllowActivation = true;
                    allowSceneStart = false;
                }
                if (allowSceneStartAd)
                {
                    allowSceneStartAd = false;
                    AdvertisementManager.instance?.ShowInterstitial();
                    goTipsScreen?.SetActive(true);
                }
            }
            float bar = Math.Clamp(operation.Progress / ReadyProgress, 0f, 1f);
            if (slider != null) slider.Value = bar;
            int v = (int)(bar * 100);
            if (progressText != null) progressText.Content = (v >= 1 ? v - 1 : v).ToString(CultureInfo.InvariantCulture) + " %";
            yield return Wait.NextFrame;
        }
        if (!operation.Succeeded)
        {
            // The engine has said why; the player is not left on a loading screen that never ends.
            loadingScreen?.SetActive(false);
            goTipsScreen?.SetActive(false);
            levelScreen?.SetActive(true);
            AdvertisementBanner(true);
        }
    }

    public void StartSceneActivation()
    {
        allowSceneStart = true;
        goTipsScreen?.SetActive(false);
    }
}
