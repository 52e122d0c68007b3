using System.Globalization;
using Shadowline.Engine;

namespace Shadowline.Game.Mission;

/// <summary>
/// What one attempt at a level came to, for the completion screen: its time (from the level's
/// start to reaching the exit, in game time), the alerts it raised, the enemies killed, the
/// cameras destroyed and the shots fired and hit; and the best time of the level, kept in the
/// settings store under a key of its own ("best.time.NN", milliseconds).
/// </summary>
public sealed class AttemptFigures
{
    public const string BestTimeKeyPrefix = "best.time.";

    private double _startedAt = double.NaN, _finishedAt = double.NaN;

    public int Alerts, Kills, CamerasDestroyed, ShotsFired, ShotsHit;

    /// <summary>The attempt's time in seconds of game time; NaN until it has started and finished.</summary>
    public double Seconds => _finishedAt - _startedAt;

    /// <summary>The best time stored before this attempt's was counted, in seconds; NaN for none.</summary>
    public double BestBefore { get; private set; } = double.NaN;

    /// <summary>Whether this attempt's time became the level's best.</summary>
    public bool NewBest { get; private set; }

    public void Start(double gameTime) => _startedAt = gameTime;

    public void Finish(double gameTime)
    {
        if (double.IsNaN(_finishedAt)) _finishedAt = gameTime;
    }

    public static string BestTimeKey(int levelNo) => BestTimeKeyPrefix + levelNo.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Reads the level's best time and writes this attempt's in its place when it is better (or the first).</summary>
    public void RecordBest(SettingsStore store, int levelNo)
    {
        var key = BestTimeKey(levelNo);
        int stored = store.GetInt(key, 0);
        BestBefore = stored > 0 ? stored / 1000.0 : double.NaN;
        if (!(Seconds >= 0)) return;
        int ms = (int)Math.Min(int.MaxValue, Math.Round(Seconds * 1000));
        NewBest = stored <= 0 || ms < stored;
        if (NewBest) store.SetInt(key, Math.Max(1, ms));
    }

    /// <summary>"1:04.9": minutes, then seconds to a tenth.</summary>
    public static string Clock(double seconds)
    {
        if (!(seconds >= 0)) return "-";
        int tenths = (int)Math.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
