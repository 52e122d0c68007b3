/*
 * Walks the parsed tree of one level file against the group tables of LevelLayout and the field
 * list of each ContentKind, and collects LevelItems by group path, such as
 * "Enemies/StaticEnemies". Each static entry point makes a reader for a single file; ReadGroup
 * descends to the leaf groups, KindOf picks an item's kind and ReadItem parses its fields.
 * Problems are appended to the caller's list and the walk goes on, except that a root which is not
 * a mapping ends it. A definition can come back together with reported problems, so a caller must
 * look at the list as well as test for null.
 */
namespace Shadowline.Game.Levels;

/// <summary>
/// Turns the parsed tree of a level file into a <see cref="LevelDefinition"/>, reporting each
/// missing group, unknown field and bad value with its line. A bad value is reported and its
/// default kept, so one pass finds every problem.
/// </summary>
internal sealed class LevelReader
{
    private readonly string _file;
    private readonly List<LevelProblem> _problems;
    /// <summary>
    /// Keyed by full path and filled for leaf groups only. A leaf that the file leaves out has no
    /// entry; one that is present but empty or malformed has an empty list.
    /// </summary>
    private readonly Dictionary<string, List<LevelItem>> _groups = new();

    private LevelReader(string file, List<LevelProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    public static LevelDefinition? Read(YNode? root, string file, List<LevelProblem> problems) =>
        new LevelReader(file, problems).Read(root);

    /// <summary>Reads a streamed part: scenery groups only, no catalogue record.</summary>
    public static LevelDefinition? ReadPart(YNode? root, string file, List<LevelProblem> problems) =>
        new LevelReader(file, problems).ReadPart(root);

    /// <summary>
    /// Leaves IsWarning false, so whatever this class reports counts as an error.
    /// </summary>
    private void Report(int line, string message) => _problems.Add(new LevelProblem(_file, line, message));

    private LevelDefinition? Read(YNode? root)
    {
        if (root is not YMapping map)
        {
            Report(root?.Line ?? 1, "a level file is a mapping of groups, starting with \"level:\"");
            return null;
        }
        ReportUnknownGroups(map, LevelLayout.Groups, LevelLayout.Catalogue + ", ");

        // The groups are read even when the record is missing or bad, so their problems are
        // reported in the same pass; only then does the null record make the result null.
        LevelItem? record = null;
        if (map.Get(LevelLayout.Catalogue) is not { } recordNode)
            Report(1, $"missing the catalogue record \"{LevelLayout.Catalogue}:\"");
        else if (recordNode is not YMapping recordMap)
            Report(recordNode.Line, $"\"{LevelLayout.Catalogue}\" must be a mapping of the record's fields");
        else
            record = ReadItem(ContentKinds.Record, recordMap, LevelLayout.Catalogue, LevelLayout.Catalogue);

        foreach (var g in LevelLayout.Groups) ReadGroup(map, g, g.Name, 1);
        return record == null ? null : new LevelDefinition(_file, record, _groups);
    }

    /// <summary>
    /// Returns a definition even when groups had problems; only a root that is not a mapping gives
    /// null.
    /// </summary>
    private LevelDefinition? ReadPart(YNode? root)
    {
        var groups = LevelLayout.PartGroups;
        if (root is not YMapping map)
        {
            Report(root?.Line ?? 1, $"a level part file is a mapping of the groups {string.Join(", ", groups.Select(g => g.Name))}");
            return null;
        }
        ReportUnknownGroups(map, groups, "");
        foreach (var g in groups) ReadGroup(map, g, g.Name, 1);
        return LevelDefinition.Part(_file, _groups);
    }

    private void ReportUnknownGroups(YMapping map, LevelGroup[] groups, string alsoKnown)
    {
        // A non-empty alsoKnown does two jobs: it is the prefix of the listed names and it lets
        // the catalogue key through. A part passes "", so a catalogue record there is reported as
        // an unknown group.
        foreach (var (key, _) in map.Entries)
            if ((alsoKnown.Length == 0 || key.Value != LevelLayout.Catalogue) && Array.FindIndex(groups, g => g.Name == key.Value) < 0)
                Report(key.Line, $"unknown group \"{key.Value}\" (groups: {alsoKnown}{string.Join(", ", groups.Select(g => g.Name))})");
    }

    private void ReadGroup(YMapping parent, LevelGroup group, string path, int parentLine)
    {
        var node = parent.Get(group.Name);
        if (node == null)
        {
            if (group.Required) Report(parentLine, $"missing group \"{path}\" ({Hint(group)})");
            return;
        }
        // Get has just found the node, so its key exists. Its line is where missing required
        // subgroups are reported.
        int keyLine = parent.KeyOf(group.Name)!.Line;
        if (group.Groups != null)
        {
            var sub = node as YMapping;
            // A key with nothing after it parses as a null scalar. It is treated as an empty
            // mapping, so the recursion below names each missing required subgroup instead of
            // reporting a wrong shape.
            if (sub == null && !(node is YScalar s && s.IsNull))
            {
                Report(node.Line, $"\"{path}\" holds the groups {string.Join(", ", group.Groups.Select(x => x.Name))}");
                return;
            }
            sub ??= new YMapping(keyLine, new());
            foreach (var (key, _) in sub.Entries)
                if (Array.FindIndex(group.Groups, x => x.Name == key.Value) < 0)
                    Report(key.Line, $"unknown group \"{path}/{key.Value}\" (groups: {string.Join(", ", group.Groups.Select(x => x.Name))})");
            foreach (var g in group.Groups) ReadGroup(sub, g, path + "/" + g.Name, keyLine);
            return;
        }

        var items = new List<LevelItem>();
        // Registered before the content is checked, so the early returns below still leave an
        // empty list under this path.
        _groups[path] = items;
        if (group.Single)
        {
            if (node is not YMapping one)
            {
                Report(node.Line, $"\"{path}\" is one item: a mapping of its fields");
                return;
            }
            if (KindOf(group, one, path) is { } kind && ReadItem(kind, one, path, group.Name) is { } item) items.Add(item);
            return;
        }
        if (node is YScalar empty && empty.IsNull) return;
        if (node is not YSequence list)
        {
            Report(node.Line, $"\"{path}\" is a list of items (\"- ...\"), or [] when empty");
            return;
        }
        foreach (var entry in list.Items)
        {
            if (entry is not YMapping m)
            {
                Report(entry.Line, $"an item of \"{path}\" must be a mapping of its fields, found {FieldParser.Show(entry)}");
                continue;
            }
            if (KindOf(group, m, path) is not { } kind) continue;
            // The number counts items kept so far, of whatever kind, not positions in the file: if
            // the first entry is rejected, the second is numbered 1, and a fence after one barrel
            // becomes "Fence 2".
            var name = kind.DefaultName + " " + (items.Count + 1);
            if (ReadItem(kind, m, path, name) is { } item) items.Add(item);
        }
    }

    private ContentKind? KindOf(LevelGroup group, YMapping m, string path)
    {
        var typeNode = m.Get("type");
        // A type that is null or not a scalar counts as absent and falls to the defaults below.
        string? type = typeNode is YScalar ts && !ts.IsNull ? ts.Value : null;
        // A group with one kind needs no type, but a type that is given is still checked against
        // the group's kinds further down.
        if (group.Kinds.Count == 1 && type == null) return ContentKinds.Get(group.Kinds[0]);
        if (type == null && group.DefaultKind != null) return ContentKinds.Get(group.DefaultKind);
        if (type == null)
        {
            Report(m.Line, $"an item of \"{path}\" needs a \"type\" (one of: {string.Join(", ", group.Kinds)})");
            return null;
        }
        if (!group.Kinds.Contains(type))
        {
            Report(typeNode!.Line, $"\"{type}\" is not a type of \"{path}\" (one of: {string.Join(", ", group.Kinds)})");
            return null;
        }
        return ContentKinds.Get(type);
    }

    /// <summary>Reads an item's fields; null when a required field is missing, so nothing half-made is kept.</summary>
    private LevelItem? ReadItem(ContentKind kind, YMapping m, string path, string defaultName)
    {
        var fields = new Dictionary<string, FieldValue>();
        bool complete = true;
        foreach (var (key, value) in m.Entries)
        {
            if (key.Value == "type") continue;
            var fieldSpec = kind.Field(key.Value);
            if (fieldSpec == null)
            {
                Report(key.Line, $"unknown field \"{key.Value}\" in {Describe(kind, path)} (fields: {string.Join(", ", kind.Fields.Select(f => f.Name))})");
                // An unknown field is reported without making the item incomplete, so the item is
                // still kept.
                continue;
            }
            if (FieldParser.TryParse(fieldSpec, value, out var parsed, out var lines, out var error))
            {
                // The last argument is true for a value read from the file and false where a
                // default stands in.
                fields[fieldSpec.Name] = new FieldValue(parsed, value.Line, true) { ItemLines = lines };
                continue;
            }
            Report(value.Line, $"\"{fieldSpec.Name}\": {error}");
            // A bad value drops the whole item if the field is required or has no default to fall
            // back on; otherwise the default takes its place, at the bad value's line.
            if (fieldSpec.Required || fieldSpec.Default == null) complete = false;
            else fields[fieldSpec.Name] = new FieldValue(fieldSpec.Default, value.Line, false);
        }
        foreach (var fieldSpec in kind.Fields)
        {
            // The second test skips fields that were written but failed to parse, which would
            // otherwise be reported twice. An optional field with no default simply stays out of
            // the dictionary.
            if (fields.ContainsKey(fieldSpec.Name) || m.Get(fieldSpec.Name) != null) continue;
            if (fieldSpec.Required)
            {
                Report(m.Line, $"{Describe(kind, path)} needs \"{fieldSpec.Name}\"");
                complete = false;
            }
            else if (fieldSpec.Default != null)
            {
                fields[fieldSpec.Name] = new FieldValue(fieldSpec.Default, m.Line, false);
            }
        }
        if (!complete) return null;
        // An empty name counts as none, so the item takes the default name.
        var name = fields.TryGetValue("name", out var n) && n.Value is string s && s.Length > 0 ? s : defaultName;
        return new LevelItem(kind, path, name, m.Line, fields);
    }

    private static string Hint(LevelGroup group) =>
        group.Groups != null ? "it holds " + string.Join(", ", group.Groups.Select(g => g.Name))
        : group.Single ? "one item: a mapping with its position"
        : $"write \"{group.Name}: []\" for an empty one";

    private static string Describe(ContentKind kind, string path) =>
        kind == ContentKinds.Record ? "the level record" : $"the {kind.Name} in \"{path}\"";
}
