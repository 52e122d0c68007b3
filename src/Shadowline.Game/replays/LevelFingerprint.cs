using System.Security.Cryptography;
using System.Text;
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Replays;

/// <summary>
/// The content hash of what a level plays from: its file's bytes, then the name and bytes of each
/// streamed part it loads or unloads (in name order). A replay keeps it; a level whose file or
/// parts have changed since is told apart by it before anything is played.
/// </summary>
public static class LevelFingerprint
{
    /// <summary>"sha256:" and 64 hexadecimal digits, or null with <paramref name="problem"/> when the level's file cannot be read.</summary>
    public static string? Of(LevelLibrary library, int level, out string problem)
    {
        problem = "";
        var load = library.Files.FirstOrDefault(f => f.Number == level);
        if (load == null)
        {
            problem = $"there is no level {level}";
            return null;
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (!Append(sha, load.File, LevelFile.MaxBytes, out problem)) return null;
        var parts = library.Get(level)?.AllItems()
            .SelectMany(i => new[] { "loadName", "unloadName" }.Where(i.Has).Select(i.Text))
            .Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
            ?? Enumerable.Empty<string>();
        foreach (var name in parts)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\0"));
            if (library.Parts.FileOf(name) is { } file) { if (!Append(sha, file, LevelFile.MaxBytes, out problem)) return null; }
            else sha.AppendData("(none)"u8);
        }
        return "sha256:" + Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static bool Append(IncrementalHash sha, string file, int maxBytes, out string problem)
    {
        var read = BoundedFile.Read(file, maxBytes, "level file");
        problem = read.Ok ? "" : read.Message;
        if (read.Ok) sha.AppendData(read.Bytes!);
        return read.Ok;
    }
}
