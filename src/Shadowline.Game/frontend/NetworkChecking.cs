using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>Checks once, on its first frame, whether the internet is reachable, and says so where it has a text.</summary>
public sealed class NetworkChecking : Component, IFirstFrame
{
    public bool InternetCon;
    public bool DebugLog;
    public Text? ConnectionText;

    /// <summary>Stands in for the platform's answer; null asks the engine's app services.</summary>
    public Func<bool>? Reachability;

    public void FirstFrame() => InternetCon = internetReachability();

    public bool internetReachability()
    {
        bool reachable = Reachability?.Invoke() ?? Engine!.App.IsNetworkReachable;
        string outcome;
        if (reachable)
        {
            if (ConnectionText != null) ConnectionText.Content = "";
            outcome = "Connected Successfully";
        }
        else
        {
            if (ConnectionText != null) ConnectionText.Content = "Internect Connection Failed";
            outcome = "Not Reachable";
        }
        if (DebugLog) Engine!.Log.Info(outcome);
        return reachable;
    }
}
