namespace Shadowline.Engine;

/// <summary>
/// Keeps one running game to a data folder. Two games writing one settings file would each save
/// over the other's progress; a desktop game's answer is to refuse the second start with a clear
/// message, which is what the host does when <see cref="TryAcquire"/> fails. The lock is an
/// exclusive open of a file in the folder, so the system drops it when the process ends, even
/// when it is killed: no stale lock is ever left to clear by hand.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "shadowline.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Creates the folder if needed and takes its lock; null when another process holds it, with
    /// <paramref name="problem"/> saying so. Folders that cannot be used at all throw, as creating them would.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = "";
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"{folder}: another Shadowline is already running on this data folder; close it first, or give another folder with --data-dir";
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
