using System.Text;

namespace Shadowline.Engine.Scripting;

/// <summary>Scene objects as scripts name them, and what is there when a path names nothing.</summary>
public static class ObjectPaths
{
    /// <summary>Names shown in one message; a scene with more is summed up.</summary>
    public const int ListedNames = 30;

    /// <summary>
    /// "no object at 'A/B/C'; under 'A' there is: 'X', 'Y'": the names under the nearest part of
    /// the path that does name an object, or the top-level names when none does.
    /// </summary>
    public static string NothingAt(GameEngine engine, string path)
    {
        var parts = path.Trim('/').Split('/');
        for (int n = parts.Length - 1; n >= 1; n--)
        {
            var parentPath = string.Join('/', parts, 0, n);
            if (engine.FindByPath(parentPath) is not { } parent) continue;
            var names = new List<string>();
            foreach (var child in parent.Children) names.Add(child.Name);
            return names.Count == 0
                ? $"no object at {TextEscape.Quote(path)}; {TextEscape.Quote(parentPath)} has nothing under it"
                : $"no object at {TextEscape.Quote(path)}; under {TextEscape.Quote(parentPath)} there is: {Names(names)}";
        }
        var top = TopLevel(engine).Select(o => o.Name).Distinct().ToList();
        return top.Count == 0
            ? $"no object at {TextEscape.Quote(path)}; no scene is open"
            : $"no object at {TextEscape.Quote(path)}; the top level holds: {Names(top)}";
    }

    /// <summary>The paths of every object under <paramref name="path"/> (every object, when null), depth first.</summary>
    public static List<string> Under(GameEngine engine, string? path)
    {
        var paths = new List<string>();
        void Walk(SceneObject o, string at)
        {
            paths.Add(at);
            foreach (var child in o.Children) Walk(child, at + "/" + child.Name);
        }
        if (path == null)
        {
            foreach (var root in TopLevel(engine)) Walk(root, root.Name);
        }
        else if (engine.FindByPath(path) is { } start)
        {
            var at = path.Trim('/');
            foreach (var child in start.Children) Walk(child, at + "/" + child.Name);
        }
        return paths;
    }

    private static IEnumerable<SceneObject> TopLevel(GameEngine engine)
    {
        foreach (var scene in engine.Scenes.OpenScenes)
            foreach (var root in scene.Roots) yield return root;
        foreach (var root in engine.Scenes.Survivors.Roots) yield return root;
    }

    private static string Names(List<string> names)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < names.Count && i < ListedNames; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(TextEscape.Quote(names[i]));
        }
        if (names.Count > ListedNames) sb.Append($" and {names.Count - ListedNames} more");
        return sb.ToString();
    }
}
