/*
 * Holds docs/levels.md to what the level loader accepts. One test looks up the names of shipped
 * kinds, their fields and the layout groups in the page, and the other parses the page's YAML
 * example as a level. Both read the page through Docs, which walks up from the test binaries until
 * a folder holds it.
 */
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

public class LevelDocsTests
{
    private static string Docs()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("docs/levels.md above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_format_reference_names_every_kind_group_and_field_a_level_file_accepts()
    {
        var docs = Docs();
        var missing = new List<string>();
        foreach (var kind in ContentKinds.Shipped)
        {
            if (!docs.Contains($"`{kind.Name}`", StringComparison.Ordinal)) missing.Add("kind " + kind.Name);
            foreach (var f in kind.Fields)
                if (!docs.Contains($"`{f.Name}`", StringComparison.Ordinal)) missing.Add($"{kind.Name}.{f.Name}");
        }
        // Only the last segment of a group's path is looked up: a path "A/B" needs `B` in
        // backticks.
        foreach (var (path, _) in LevelLayout.AllPaths())
            if (!docs.Contains($"`{path.Split('/')[^1]}`", StringComparison.Ordinal)) missing.Add("group " + path);
        Assert.True(missing.Count == 0, "not in docs/levels.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_whole_example_in_the_reference_is_a_good_level()
    {
        var docs = Docs();
        // The example is the first yaml fence on the page. Adding the eight characters of the
        // opening fence makes the slice start at the YAML itself.
        int start = docs.IndexOf("```yaml\n", StringComparison.Ordinal) + "```yaml\n".Length;
        int end = docs.IndexOf("```", start, StringComparison.Ordinal);
        var load = LevelFile.Parse(docs[start..end], "docs/levels.md");
        Assert.True(load.IsGood, string.Join("\n", load.Problems));
    }
}
