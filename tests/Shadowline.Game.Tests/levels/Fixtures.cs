using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

/// <summary>The level files under fixtures/, copied beside the test assembly.</summary>
internal static class Fixtures
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fixtures");

    public static string PathOf(string name) => Path.Combine(Folder, name);

    public static string Text(string name) => File.ReadAllText(PathOf(name));

    /// <summary>A level file of <paramref name="text"/> (a fixture edited by the test), loaded alone; it must read clean.</summary>
    public static LevelLibrary LibraryOf(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), $"shadowline-level-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(file, text);
        try
        {
            var library = LevelLibrary.Load(new[] { file }, wholeSet: false);
            Xunit.Assert.Empty(library.Problems);
            return library;
        }
        finally { File.Delete(file); }
    }
}
