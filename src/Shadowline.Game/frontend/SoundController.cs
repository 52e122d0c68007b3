using Shadowline.Engine;

namespace Shadowline.Game;

// Stand-in: the real controller is on another branch.
public sealed class SoundController : Component
{
    public static SoundController? instance => GameEngine.Current?.Instances.Get<SoundController>();
    public void soundButtonClick() { }
    public void soundGameReset() { }
    public void soundAlertStart() { }
    public void soundAlertStop() { }
    public void gamePlaysound() { }
}
