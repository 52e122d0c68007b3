using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Kit.Ads;

namespace Shadowline.Game.Frontend;

/// <summary>What a completed rewarded video is counted on: the live menu's level unlock.</summary>
public interface IRewardedVideoUnlock
{
    void RVLevelUnlockedCounterUpdate();
}

/// <summary>
/// The game's face towards the ads package: banners, interstitials and rewarded videos are asked
/// for here, never from the package directly (consent and start-up excepted). One manager lives
/// from the first scene that holds it to the end of the run; a later copy removes itself.
/// </summary>
public sealed class AdvertisementManager : Component, ILoad
{
    public enum RewardType
    {
        NoReward = 0,
        HealthPack = 1,
        AmmoPack = 2,
        FreeGun = 3,
        Free = 4,
        Cash = 5,
        Medal = 6,
        Gun = 7,
        Level = 8,
    }

    public static AdvertisementManager? instance => GameEngine.Current?.Instances.Get<AdvertisementManager>();

    public RewardType currentRewardType = RewardType.Free;

    /// <summary>Finds the live menu a completed rewarded video counts toward, or null when none is live.</summary>
    public Func<IRewardedVideoUnlock?> LiveMenu = static () => Menu.instance;

    private AdMediation? _ads;
    private Action? _interstitialClosed;
    private Action<bool, string>? _rewardedClosed;

    /// <summary>False for a later copy, which removes itself.</summary>
    public bool IsRegistered { get; private set; }

    public void OnLoad()
    {
        var engine = Engine!;
        if (!this.KeepAcrossScenes()) return;
        IsRegistered = true;
        _ads = AdMediation.Of(engine);
        _interstitialClosed = InterstitialClosed;
        _rewardedClosed = CompleteMethod;
    }

    public void ShowBanner() => _ads?.ShowBanner(BannerPosition.Bottom, BannerSize.Smart);

    public void HideBanner() => _ads?.HideBanner();

    /// <summary>Asks for an interstitial now; whether one shows, the caller goes on at once.</summary>
    public void ShowInterstitial() => _ads?.ShowInterstitial(_interstitialClosed);

    public bool CheckInterstitialAvaliable() => _ads?.IsInterstitialReady ?? false;

    public bool CheckRewardedVideoAvaliable() => _ads?.IsRewardedVideoReady ?? false;

    public void ShowRewardedVideo(RewardType rType)
    {
        currentRewardType = rType;
        if (_ads == null || !_ads.IsRewardedVideoReady) return;
        _ads.ShowRewardedVideo(_rewardedClosed);
        Engine!.Log.Info("ShowRewardedVideo - currentRewardType: " + rType);
    }

    /// <summary>The rewarded video's callback: a video played to its end counts one view toward the level unlock.</summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        Engine?.Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + completed);
        if (!completed) return;
        LiveMenu()?.RVLevelUnlockedCounterUpdate();
    }

    public void InterstitialClosed() => Engine?.Log.Info("Interstitial closed -> Resume Game ");

    public void onRewardedVideoFinished(bool completed) => Engine?.Log.Info("currentRewardType completed " + completed);
}
