using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.World;
using Shadowline.Kit;

namespace Shadowline.Game.Replays;

/// <summary>
/// What an attempt at a level comes to, read at the start of each frame (the state the frame
/// before left): the completion or failure screen coming up, the camera or soldier that raised
/// the alert, the soldier that killed the player, and the state digest. A recording and its
/// replays watch alike, so they can be compared field by field. When the failure was being seen,
/// the failure screen's "How you were seen" button is shown.
/// </summary>
public sealed class AttemptWatch
{
    /// <summary>The failure screen's button that shows the detection cam.</summary>
    public const string SeenButton = "Seen";

    private readonly GameEngine _engine;
    private GameManager? _gm;
    private PlayerBody? _body;
    private GameStateDigest? _digest;
    private SeenBy? _alert, _killed;

    public AttemptWatch(GameEngine engine) => _engine = engine;

    public ReplayOutcome Outcome { get; private set; }

    /// <summary>The last frame before the outcome's screen was up; 0 while there is none.</summary>
    public int OutcomeFrame { get; private set; }

    public ulong OutcomeDigest { get; private set; }

    /// <summary>Who saw the player, once the attempt failed by being seen; null otherwise.</summary>
    public SeenBy? Seen { get; private set; }

    /// <summary>The mission controller, once found.</summary>
    public GameManager? Manager => _gm;

    /// <summary>The digest of the level's state now, found the first time it is asked for: after the level's first frame, which spawns its soldiers.</summary>
    public ulong Digest()
    {
        if (_digest == null)
        {
            if (_gm == null) return 0;
            _digest = new GameStateDigest(_engine, _gm);
        }
        return _digest.Compute();
    }

    /// <summary>Reads the state before frame <paramref name="frame"/> of the attempt (1 is its first).</summary>
    public void Observe(int frame)
    {
        if (_gm == null)
        {
            _gm = _engine.Scenes.Find("GameManager")?.GetComponent<GameManager>();
            if (_gm == null) return;
        }
        _body ??= PlayerBody.Find(_engine);
        int previous = frame - 1;
        if (_alert == null && _gm.AlertRaisedBy is { } raiser)
        {
            bool camera = raiser.GetComponent<cctv_view_area>() != null;
            _alert = new SeenBy(raiser.Path, camera ? "camera" : "soldier", camera ? "caught you" : "raised the alert", previous);
        }
        if (_killed == null && _body is { IsAlive: false } && _body.Vitals.LastAttacker?.GetComponentInParent<AI>() is { } killer)
            _killed = new SeenBy(killer.Object.Path, "soldier", "shot you", previous);
        if (Outcome != ReplayOutcome.None) return;
        if (_gm.levelCompleteScreen is { ActiveInHierarchy: true }) Reached(ReplayOutcome.Completed, previous);
        else if (_gm.levelFaildScreen is { ActiveInHierarchy: true })
        {
            Reached(ReplayOutcome.Failed, previous);
            // A death by a soldier's hand was his sighting; otherwise the alert's raiser, if the player lived.
            Seen = _killed ?? (_body is { IsAlive: false } ? null : _alert);
            if (Seen != null) _gm.levelFaildScreen.FindChild(SeenButton)?.SetActive(true);
        }
    }

    private void Reached(ReplayOutcome outcome, int frame)
    {
        Outcome = outcome;
        OutcomeFrame = frame;
        OutcomeDigest = Digest();
    }
}
