using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// Builds a checked <see cref="LevelDefinition"/> into a level root: one child per group, in layout
/// order (subgroups under their parent), each item built by its kind's builder, then every
/// reference field linked to the object it names.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The level root's name for a level number: "Level 01".</summary>
    public static string RootName(int number) => "Level " + Core.LevelProgress.FormatLevelNumber(number);

    public static SceneObject Build(LevelDefinition level, SceneObject parent, LevelContent? content = null)
    {
        var root = parent.CreateChild(RootName(level.Number));
        var ctx = new BuildContext(level, root, content ?? LevelContent.None);
        var built = new List<(LevelItem Item, SceneObject Object)>();
        foreach (var group in LevelLayout.Groups) BuildGroup(group, group.Name, root, ctx, built);
        foreach (var (item, obj) in built) Link(item, obj, ctx);
        foreach (var (item, obj) in built) item.Kind.Wire?.Invoke(item, obj, ctx);
        root.FindChild("Tasks")?.AddComponent<TaskManagment.TaskAnalyzer>();
        BulbFixtures.Attach(root);
        return root;
    }

    /// <summary>Builds a streamed part's scenery under <paramref name="root"/>, one child per group it holds.</summary>
    public static void BuildPart(LevelDefinition part, SceneObject root)
    {
        var ctx = new BuildContext(part, root, LevelContent.None);
        var built = new List<(LevelItem Item, SceneObject Object)>();
        foreach (var group in LevelLayout.PartGroups) BuildGroup(group, group.Name, root, ctx, built);
    }

    private static void BuildGroup(LevelGroup group, string path, SceneObject parent, BuildContext ctx, List<(LevelItem, SceneObject)> built)
    {
        if (group.Single)
        {
            // A single item is the group's node itself ("PlayerTransform", "DestinationPoint").
            var items = ctx.Level.Items(path);
            if (items.Count == 0) return;
            ctx.Parent = parent;
            built.Add((items[0], items[0].Kind.Build(items[0], ctx)));
            return;
        }
        if (!group.Required && ctx.Level.Items(path).Count == 0) return;
        var node = parent.CreateChild(group.Name);
        if (group.Static) node.AddComponent<StaticGroup>();
        if (group.Groups != null)
        {
            foreach (var sub in group.Groups) BuildGroup(sub, path + "/" + sub.Name, node, ctx, built);
            return;
        }
        foreach (var item in ctx.Level.Items(path))
        {
            ctx.Parent = node;
            built.Add((item, item.Kind.Build(item, ctx)));
        }
    }

    private static void Link(LevelItem item, SceneObject obj, BuildContext ctx)
    {
        var data = obj.GetComponent<LevelItemData>();
        if (data == null) return;
        foreach (var fieldSpec in item.Kind.Fields)
            if (fieldSpec.Type == FieldType.Reference && item.Ref(fieldSpec.Name) is { } name && ctx.Named(fieldSpec.RefersTo!, name) is { } target)
                data.Links[fieldSpec.Name] = target;
    }
}
