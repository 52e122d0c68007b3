using System.Globalization;
using Shadowline.Engine;

namespace Shadowline.Game.Replays;

/// <summary>
/// The data folder's replays/: each attempt's file, named by when it began and its level; the
/// last <see cref="Kept"/> are kept, older ones removed as new ones end. A completed attempt is
/// also copied to best/ as its level's best, unless that level's best (of the same level file)
/// completed it in less game time.
/// </summary>
public sealed class ReplayFolder(string folder)
{
    public const int Kept = 20;
    public const string Extension = ".slreplay";
    public const string BestFolder = "best";

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>
    /// A new file's path: "20250131-184502-level03.slreplay", or "20250131-184502.2-level03.slreplay"
    /// (".3" and on) when that second's is taken: the names sort in the order the attempts began.
    /// </summary>
    public string NewPath(ReplayHeader header, DateTime now)
    {
        var time = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var level = LevelName(header);
        var path = Path.Combine(Folder, $"{time}-{level}{Extension}");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{time}.{n}-{level}{Extension}"));
        return path;
    }

    /// <summary>"level03" for a shipped level; a level file's own name otherwise.</summary>
    public static string LevelName(ReplayHeader header) =>
        header.Shipped ? string.Create(CultureInfo.InvariantCulture, $"level{header.Level:00}") : Path.GetFileNameWithoutExtension(header.LevelFile);

    /// <summary>The best completion of a level, if one is kept.</summary>
    public string BestPath(ReplayHeader header) => Path.Combine(Folder, BestFolder, LevelName(header) + Extension);

    /// <summary>After an attempt's file at <paramref name="saved"/> has ended: the folder trimmed, the level's best kept.</summary>
    public void Keep(string saved, ReplayHeader header, ReplayEnd end, Log log)
    {
        try
        {
            Trim(saved);
            if (end.Outcome == ReplayOutcome.Completed && Beats(header, end)) CopyAsBest(saved, header, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"replay: keeping {Folder}: {ex.Message}");
        }
    }

    private void Trim(string saved)
    {
        if (!Directory.Exists(Folder)) return;
        var files = Directory.GetFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
        files.Remove(Path.GetFullPath(saved));
        // The names begin with their time, so the first are the oldest.
        for (int i = 0; i < files.Count - (Kept - 1); i++) File.Delete(files[i]);
    }

    private bool Beats(ReplayHeader header, ReplayEnd end)
    {
        var best = BestPath(header);
        if (!File.Exists(best)) return true;
        try
        {
            var old = ReplayFile.Read(best);
            // A best of another version of the level is no measure of this one.
            if (old.Header.LevelHash != header.LevelHash || old.End is not { Outcome: ReplayOutcome.Completed } oldEnd) return true;
            return end.OutcomeSeconds < oldEnd.OutcomeSeconds;
        }
        catch (FormatException) { return true; }
    }

    private void CopyAsBest(string saved, ReplayHeader header, Log log)
    {
        var best = BestPath(header);
        Directory.CreateDirectory(Path.GetDirectoryName(best)!);
        var temporary = best + ".tmp" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        File.Copy(saved, temporary, overwrite: true);
        File.Move(temporary, best, overwrite: true);
        log.Info($"replay: the best of {LevelName(header)} is now {best}");
    }
}
