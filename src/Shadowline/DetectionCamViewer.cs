using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game.Replays;
using Key = Shadowline.Engine.Key;
using EMouseButton = Shadowline.Engine.MouseButton;

namespace Shadowline;

/// <summary>
/// The detection cam in the window, over the failure screen that asked for it: the last seconds
/// before the player was seen, at their recorded pace, then that moment held until a key or a
/// click (Escape, Enter, Space, the left button) gives the failure screen back.
/// </summary>
internal sealed class DetectionCamViewer : IWindowViewer
{
    private readonly DetectionCamPlay _play;
    private readonly Log _log;
    private double _owed;
    private bool _held, _begun;

    private DetectionCamViewer(DetectionCamPlay play, Log log)
    {
        _play = play;
        _log = log;
    }

    /// <summary>The detection cam the failure screen of <paramref name="engine"/> asked for since the last frame, ready to show; or null.</summary>
    public static DetectionCamViewer? Requested(GameEngine engine)
    {
        if (DetectionCam.TakeRequest(engine) is not { } attempt) return null;
        try
        {
            var play = DetectionCamPlay.Open(attempt);
            play.FastForward();
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"detection cam: showing frames {play.FirstFrame + 1} to {play.Seen.Frame}: {play.Caption}"));
            return new DetectionCamViewer(play, engine.Log);
        }
        catch (ReplayRefused ex)
        {
            engine.Log.Error($"detection cam: {ex.Message}");
            return null;
        }
    }

    public GameEngine Shown => _play.Session.Engine;

    public bool Done { get; private set; }

    // The player's HUD and hurt overlays are the player's view, not the watcher's.
    public bool DrawsInterface => false;

    public void Frame(InputState keys, float realSeconds)
    {
        // The keys handed to the first frame were read before the cam came up: the press that
        // opened it, or the one that closed the cam shown before. Neither may close this one.
        bool fresh = !_begun;
        _begun = true;
        if (!fresh && (keys.WasPressed(Key.Escape) || keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space) || keys.WasPressed(EMouseButton.Left)))
        {
            Done = true;
            _log.Info("detection cam: closed");
            return;
        }
        if (_held) return;
        _owed += realSeconds;
        while (_owed >= _play.Session.NextFrameLength - 1e-7)
        {
            _owed -= _play.Session.NextFrameLength;
            if (_play.Step()) continue;
            Hold();
            break;
        }
    }

    /// <summary>At the moment of the sighting: says where the player stands on the screen, for whoever checks the picture.</summary>
    private void Hold()
    {
        _held = true;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var view = _play.View!;
        bool onScreen = view.WorldToScreen(_play.PlayerPoint, size, out var at);
        view.WorldToScreen(_play.PlayerPoint + Vector3.UnitY * DetectionCamPlay.MarkerHeight, size, out var marker);
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"detection cam: at the catch frame {_play.Session.Frame}: the player {(_play.PlayerInSight() ? "in" : "out of")} sight, {(onScreen ? "on" : "off")} screen at ({at.X:0}, {at.Y:0}), marked at ({marker.X:0}, {marker.Y:0})"));
    }

    public void DrawOverlay(int width, int height)
    {
        Overlay.Bar("How you were seen", 14, width, Overlay.Accent, 28);
        Overlay.Bar(_play.Caption, 52, width, _held ? Overlay.Bad : Overlay.Plain, 24);
        if (_held) Overlay.Bar("Esc to go back", height - 40, width, Overlay.Plain);
    }

    public void Dispose() => _play.Dispose();
}
