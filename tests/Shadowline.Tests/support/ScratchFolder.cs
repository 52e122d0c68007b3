namespace Shadowline.Tests.Support;

/// <summary>A test class with a fresh folder of its own, and a data folder inside it that runs may create.</summary>
public abstract class ScratchFolderTest : IDisposable
{
    protected string Root { get; } = Directory.CreateTempSubdirectory("shadowline-test-").FullName;

    /// <summary>The run's --data-dir; not created, so tests can tell whether a run wrote anything.</summary>
    protected string Data => Path.Combine(Root, "data");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a child process may still hold a file for a moment */ }
        GC.SuppressFinalize(this);
    }
}
