using Shadowline.Engine;

namespace Shadowline.Game.Replays;

/// <summary>The failure screen's "How you were seen": the attempt's recording, replayed from the eyes of whoever saw the player.</summary>
public static class DetectionCam
{
    public static void Show(GameEngine engine)
    {
        var attempt = AttemptRecording.For(engine)?.Current;
        if (attempt?.Watch.Seen is not { } seen)
        {
            engine.Log.Info("detection cam: nothing to show");
            return;
        }
        engine.Log.Info($"detection cam: {seen.Path} {seen.How} at frame {seen.Frame}");
    }
}
