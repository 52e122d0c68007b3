using System.Globalization;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace Shadowline.Game.Frontend;

/// <summary>What the level screen's unlock button does, as its scene content binds it.</summary>
public enum UnlockPath
{
    /// <summary>Shows a rewarded video; a view counts when the video is watched to its end.</summary>
    RewardedVideo,
    /// <summary><see cref="Menu.RVLevelUnlocked"/>: an interstitial, and the view counted at the press.</summary>
    Interstitial,
}

/// <summary>
/// Opening the next locked level by advertisement views: every third counted view raises the
/// completion record by one and shows the reward screen. The count ("RVLLU", 0 to 2) survives restarts.
/// </summary>
public sealed partial class Menu
{
    /// <summary>
    /// The unlock button's path, set with its binding by the scene content. On the rewarded-video
    /// path the availability poll also waits for a video to be ready, so a press always shows one.
    /// </summary>
    public UnlockPath UnlockButtonPath = UnlockPath.Interstitial;

    public const string ViewsLeftSuffix = " Rewarded Vides Left";

    /// <summary>Seconds between two checks of whether an interstitial is ready.</summary>
    public const int PollSeconds = 6;

    /// <summary>Levels in the level select: its buttons.</summary>
    public int LevelCount => levelScreenContent?.ChildCount ?? 0;

    /// <summary>Whether some level is still locked, so that an unlock has a level to open.</summary>
    public bool HasLockedLevel => LevelProgress.HighestOpenLevel(LevelCompleteByUser, LevelCount) < LevelCount;

    public void EveryFrame()
    {
        timer += Engine!.Clock.FrameTime;
        if ((int)(timer % 60f) < PollSeconds) return;
        timer = 0;
        if (AdvertisementManager.instance is { } ads && ads.CheckInterstitialAvaliable() && HasLockedLevel
            && (UnlockButtonPath != UnlockPath.RewardedVideo || ads.CheckRewardedVideoAvaliable()))
            SetUnlockAvailable(true);
    }

    public void RVLevelUnlocked()
    {
        AdvertisementManager.instance?.ShowInterstitial();
        Engine!.Analytics.CustomEvent("RewardedVideoLevelUnlock");
        CountView();
    }

    public void RVLevelUnlockedCounterUpdate()
    {
        SetUnlockAvailable(false);
        CountView();
    }

    public void RVLevelUnlockedCounterReset()
    {
        var store = Engine!.Store;
        int left = store.HasKey(StaticKey.RVLevelUnlocked) ? 3 - store.GetInt(StaticKey.RVLevelUnlocked) : 3;
        SetCounter(left);
    }

    public void RVLevelUnlockReward()
    {
        Click();
        UnlockLevelInLevelMenu();
        LevelSelect();
        rVLevelScreen?.SetActive(false);
    }

    /// <summary>Counts one view; the third in a row opens the next level.</summary>
    private void CountView()
    {
        var store = Engine!.Store;
        if (!HasLockedLevel)
        {
            // Every level is open: there is nothing to count toward.
            Engine.Log.Info("Rewarded view not counted: every level is open");
            return;
        }
        if (!store.HasKey(StaticKey.RVLevelUnlocked))
        {
            store.SetInt(StaticKey.RVLevelUnlocked, 1);
            SetCounter(2);
            return;
        }
        int a = store.GetInt(StaticKey.RVLevelUnlocked);
        if (a == 2)
        {
            store.SetInt(StaticKey.RVLevelUnlocked, 0);
            SetCounter(3);
            LevelProgress.UnlockNextLevel(store, LevelCount);
            LevelCompleteByUser = store.GetInt(StaticKey.LevelCompleteByUser);
            LastLevelSelected = LevelProgress.HighestOpenLevel(LevelCompleteByUser, LevelCount);
            LevelToPlay = LastLevelSelected.ToString(CultureInfo.InvariantCulture);
            rVLevelScreen?.SetActive(true);
            return;
        }
        store.SetInt(StaticKey.RVLevelUnlocked, a + 1);
        SetCounter(2 - a);
    }

    private void SetCounter(int viewsLeft)
    {
        if (RVLevelUnlockedCounter != null)
            RVLevelUnlockedCounter.Content = viewsLeft.ToString(CultureInfo.InvariantCulture) + ViewsLeftSuffix;
    }

    private void SetUnlockAvailable(bool available)
    {
        if (rVLevelButton?.GetComponent<Button>() is { } button) button.Pressable = available;
        RVLevelUnlockedCounter?.Object.SetActive(available);
    }
}
