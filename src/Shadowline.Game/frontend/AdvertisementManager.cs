using Shadowline.Engine;

namespace Shadowline.Game;

// Stand-in: the real facade is on another branch.
public sealed class AdvertisementManager : Component
{
    public static AdvertisementManager? instance => GameEngine.Current?.Instances.Get<AdvertisementManager>();
    public void ShowInterstitial() { }
}
