using System.Numerics;
using System.Runtime.CompilerServices;
using Shadowline.Engine;
using Shadowline.Game.World;
using Shadowline.Kit;

namespace Shadowline.Game.Replays;

/// <summary>
/// The failure screen's "How you were seen": the attempt's own recording, replayed in an engine
/// of its own up to the moment the player was seen, the last <see cref="DetectionCamPlay.Seconds"/>
/// of it watched from just behind the eyes of the camera or soldier that saw them, with his view
/// cone drawn and the player marked. The button asks for it (<see cref="Show"/>); a window takes
/// the request between frames (<see cref="TakeRequest"/>) and plays it. Without a window nothing is shown.
/// </summary>
public static class DetectionCam
{
    private sealed class Request { public ReplayFile? Attempt; }

    private static readonly ConditionalWeakTable<GameEngine, Request> Requests = new();

    /// <summary>The button's handler: keeps the attempt so far for the window to play.</summary>
    public static void Show(GameEngine engine)
    {
        var attempt = AttemptRecording.For(engine)?.Current;
        if (attempt?.Watch.Seen is not { } seen)
        {
            engine.Log.Info("detection cam: nothing to show");
            return;
        }
        Requests.GetOrCreateValue(engine).Attempt = attempt.Snapshot();
        engine.Log.Info($"detection cam: {seen.Path} {seen.How} at frame {seen.Frame}");
    }

    /// <summary>The attempt a button asked to be shown since the last call, or null.</summary>
    public static ReplayFile? TakeRequest(GameEngine engine)
    {
        if (!Requests.TryGetValue(engine, out var request) || request.Attempt == null) return null;
        var attempt = request.Attempt;
        request.Attempt = null;
        return attempt;
    }
}

/// <summary>
/// One showing of the detection cam: a <see cref="ReplaySession"/> of the attempt, played fast
/// up to <see cref="Seconds"/> before the player was seen, then frame by frame to that moment
/// (<see cref="Step"/>) with a camera of its own placed each frame just behind and above the
/// watcher's eyes, looking at the player; the watcher's view cone (a soldier's is drawn for him,
/// a camera has its own) and a marker over the player. Everything it adds is drawn only: the
/// replayed frames are the recorded ones.
/// </summary>
public sealed class DetectionCamPlay : IDisposable
{
    public const double Seconds = 5;
    public static readonly Color MarkerColor = new(255, 0, 255);

    /// <summary>How far above the middle of the player's body the marker floats, metres.</summary>
    public const float MarkerHeight = 1.25f;

    private readonly SceneObject? _watcher;
    private readonly PlayerBody? _player;
    private SceneObject? _viewObject, _marker, _ghost, _soldierCone;

    private DetectionCamPlay(ReplaySession session, SeenBy seen)
    {
        Session = session;
        Seen = seen;
        _watcher = session.Engine.FindByPath(seen.Path);
        _player = PlayerBody.Find(session.Engine);
    }

    public ReplaySession Session { get; }
    public SeenBy Seen { get; }

    /// <summary>The frame the shown part begins after.</summary>
    public int FirstFrame { get; private set; }

    /// <summary>True once the replay stands at the moment the player was seen.</summary>
    public bool AtCatch => Session.Frame >= Seen.Frame;

    /// <summary>The view the cam is watched through, once <see cref="FastForward"/> has run.</summary>
    public Camera? View { get; private set; }

    /// <summary>"Watcher caught you", "Guard raised the alert".</summary>
    public string Caption => $"{Name(Seen.Path)} {Seen.How}";

    private static string Name(string path)
    {
        var parts = path.Split('/');
        // A camera's view volume sits under its head and lamp: the camera is named three up.
        var name = parts.Length >= 4 && parts[^1] == "ViewArea" ? parts[^4] : parts[^1];
        return name.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    /// <summary>Opens the attempt's replay for its detection cam; refused as any replay would be.</summary>
    public static DetectionCamPlay Open(ReplayFile attempt)
    {
        var seen = attempt.End?.Seen ?? throw new ReplayRefused($"{attempt.Path}: nobody saw the player in this attempt");
        return new DetectionCamPlay(ReplaySession.Open(attempt), seen);
    }

    /// <summary>Plays, as fast as it goes, up to the shown part, then sets the view up.</summary>
    public void FastForward()
    {
        // Frames of the recorded length: the shown part is the last Seconds before the sighting.
        int shown = (int)Math.Ceiling(Seconds / Math.Max(1.0 / 240, Session.NextFrameLength));
        FirstFrame = Math.Max(0, Seen.Frame - shown);
        while (Session.Frame < FirstFrame && Session.Step()) { }
        BuildView();
        Place();
    }

    /// <summary>Plays one frame of the shown part; false once at the moment the player was seen (or the recording's end).</summary>
    public bool Step()
    {
        if (AtCatch || !Session.Step()) return false;
        Place();
        return true;
    }

    private void BuildView()
    {
        var engine = Session.Engine;
        var root = engine.Scenes.Survivors.CreateObject("DetectionCam");
        _viewObject = root.CreateChild("View");
        View = _viewObject.AddComponent(new Camera { FieldOfView = 62, DrawOrder = 100, Near = 0.1f });
        _marker = root.CreateChild("PlayerMarker");
        _marker.Transform.LocalScale = new Vector3(0.4f);
        _marker.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Material = new Material(MarkerColor) { Unlit = true } });
        // The player's body is not drawn in play (the view is from its eyes): a stand-in shows where it stands.
        _ghost = root.CreateChild("PlayerGhost");
        _ghost.AddComponent(new ShapeRenderer { Shape = Shape.Capsule, Material = new Material(MarkerColor.WithAlpha(0.6f)) { Unlit = true } });
        if (_watcher?.GetComponent<Mission.AI>() is { } ai)
        {
            // A soldier's cone, as wide as his sight and as long as his reach in full light.
            _soldierCone = root.CreateChild("SightCone");
            float half = ai.Senses.FieldOfView * 0.5f * Euler.Deg2Rad;
            float length = ai.Senses.ViewDistance;
            var cone = ViewConeLook.Build(_soldierCone, MathF.Tan(MathF.Min(half, 1.4f)) * length, length);
            cone.GetComponent<ViewConeLook>()!.Show(true);
        }
        _watcher?.GetComponentInChildren<ViewConeLook>()?.Show(true);
        // The player's own view is drawn under this one: it draws nothing while the cam shows.
        if (engine.Rendering.MainCamera is { } own && own != View) own.LayerMask = 0;
    }

    /// <summary>The watcher's eye and the way he faces now.</summary>
    private (Vector3 Eye, Vector3 Facing) Eye()
    {
        if (_watcher?.GetComponent<Mission.AI>() is { } ai)
        {
            var f = ai.Transform.Forward;
            f.Y = 0;
            return (ai.EyePoint, f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ);
        }
        var t = _watcher?.Transform;
        return t == null ? (Vector3.Zero, -Vector3.UnitZ) : (t.Position, t.Forward);
    }

    /// <summary>The middle of the player's body, where the marker's line of sight is judged.</summary>
    public Vector3 PlayerPoint => _player == null ? Vector3.Zero : _player.Transform.Position + Vector3.UnitY * 0.9f;

    private void Place()
    {
        if (_viewObject == null) return;
        var (eye, facing) = Eye();
        var target = PlayerPoint;
        var toPlayer = target - eye;
        var dir = toPlayer.LengthSquared() > 1e-6f ? Vector3.Normalize(toPlayer) : facing;
        bool soldier = _soldierCone != null;
        var from = eye - dir * (soldier ? 1.2f : 0.8f) + Vector3.UnitY * 0.6f;
        _viewObject.Transform.Position = from;
        _viewObject.Transform.LookAt(target);
        if (_ghost != null && _player != null)
        {
            // A capsule 1 across and 2 tall, stood on the player's feet at the body's height.
            float height = _player.Height;
            _ghost.Transform.Position = _player.Transform.Position + Vector3.UnitY * (height / 2);
            _ghost.Transform.LocalScale = new Vector3(0.6f, height / 2, 0.6f);
        }
        if (_marker != null)
        {
            _marker.Transform.Position = target + Vector3.UnitY * MarkerHeight;
            // About the same size on the screen however far the player stands.
            _marker.Transform.LocalScale = new Vector3(MathF.Max(0.35f, 0.035f * Vector3.Distance(from, target)));
        }
        if (_soldierCone != null)
        {
            _soldierCone.Transform.Position = eye;
            _soldierCone.Transform.Rotation = Euler.LookRotation(facing, Vector3.UnitY);
        }
    }

    /// <summary>Whether the watcher has the player in his view now, as the game reckons it: a camera seeing him in its volume, a soldier's last look finding him in its sight.</summary>
    public bool PlayerInSight() =>
        _watcher?.GetComponent<Mission.AI>() is { } ai ? ai.Senses.PlayerInView
        : _watcher?.GetComponent<cctv_view_area>() is { } view && view.playerInCollider && view.temStatus;

    public void Dispose() => Session.Dispose();
}
