using TaskManagment;

namespace Shadowline.Game.Levels;

/// <summary>
/// The contract between a level's catalogue record and its content that the game relies on, checked
/// once the file has been read. What cannot be built is an error: the level number, names given
/// twice or naming nothing, unknown icons and streamed parts. What the game's own rules play out
/// (task texts and kinds of different counts, a task no object completes, an object of another
/// kind at a number) is a warning: the level loads and plays as those rules say, and a warning
/// says so when the level could then never end.
/// </summary>
internal static class LevelRules
{
    private const string NeverEnds = ", so the level can never end";

    public static void Check(LevelDefinition level, List<LevelProblem> problems)
    {
        void Error(int line, string message) => problems.Add(new LevelProblem(level.File, line, message));
        void Warn(int line, string message) => problems.Add(new LevelProblem(level.File, line, message, IsWarning: true));
        var record = level.Record;

        if (level.Number < 1)
            Error(record.LineOf("levelNo"), $"\"levelNo\": \"{record.Text("levelNo")}\" is not a level number (decimal digits, 1 to {LevelLibrary.MaxLevelNumber})");

        CheckTasks(level, Warn);
        CheckStreaming(level, Error);
        CheckNames(level, Error);
        foreach (var item in level.AllItems())
        {
            if (item.Given("minimap") && !MinimapIcons.IsKnown(item.Text("minimap")))
                Error(item.LineOf("minimap"), $"\"minimap\": no icon named \"{item.Text("minimap")}\" (known: {string.Join(", ", MinimapIcons.Names)})");
            item.Kind.Check?.Invoke(item, Error);
            item.Kind.Warnings?.Invoke(item, Warn);
        }
    }

    /// <summary>The task list against what completes each entry, and each task object against the list.</summary>
    private static void CheckTasks(LevelDefinition level, Action<int, string> warn)
    {
        var record = level.Record;
        var kinds = record.TaskKinds("TypesOfTasks");
        var kindLines = record.Fields["TypesOfTasks"].ItemLines;
        int KindLine(int i) => i < kindLines.Length ? kindLines[i] : record.LineOf("TypesOfTasks");
        var texts = record.Texts("levelTaskDescription");
        if (texts.Count != kinds.Count)
            warn(record.LineOf("levelTaskDescription"),
                $"Task info quantity not matching with task name quantity: {kinds.Count} task kinds, {texts.Count} task texts; "
                + $"the game logs it and counts {texts.Count} tasks" + (texts.Count > kinds.Count ? NeverEnds : ""));

        var objects = new Dictionary<int, List<LevelItem>>();
        foreach (var t in level.Items("Tasks"))
        {
            if (!objects.TryGetValue(t.Int("taskNo"), out var list)) objects[t.Int("taskNo")] = list = new List<LevelItem>();
            list.Add(t);
        }

        bool cardListed = false;
        int conditions = 0;
        for (int i = 0; i < kinds.Count; i++)
        {
            int number = i + 1;
            var row = TaskKinds.Of(kinds[i]);
            if (row.NeedsCard && !cardListed)
                warn(KindLine(i), $"task {number} is {row} but no SecurityCard task comes before it: the gate could never be unlocked{NeverEnds}");
            switch (row.CompletedBy)
            {
                case TaskCompletion.Object when !CompletedByAnObject(objects, number, row.Type):
                    warn(KindLine(i), $"task {number} ({row}) has no task object under \"Tasks\" with taskNo {number} and thisTaskName {row} that completes it{NeverEnds}");
                    break;
                case TaskCompletion.Card:
                    cardListed = true;
                    if (level.Items("SecurityCard").Count == 0) warn(KindLine(i), $"the level lists {row} but has no \"SecurityCard\" to take{NeverEnds}");
                    break;
                case TaskCompletion.Counter when CounterCannotFinish(level, row.Counts) is { } why:
                    warn(KindLine(i), $"the level lists {row} but {why}: the task could never finish{NeverEnds}");
                    break;
                case TaskCompletion.Condition:
                    conditions++;
                    if (i == kinds.Count - 1)
                        warn(KindLine(i), $"{row} must not be the last task: the destination would never be revealed{NeverEnds}");
                    else if (conditions == 2)
                        warn(KindLine(i), $"a second condition task ({row}): the destination opens with one condition counted done, never two{NeverEnds}");
                    break;
            }
        }

        foreach (var t in level.Items("Tasks"))
        {
            int number = t.Int("taskNo");
            var kind = t.Task("thisTaskName");
            if (number > kinds.Count)
                warn(t.LineOf("taskNo"), $"the task object \"{t.Name}\" serves task {number}, but the level lists {kinds.Count} tasks: it is never shown");
            else if (kinds[number - 1] != kind)
                warn(t.LineOf("thisTaskName"), $"the task object \"{t.Name}\" reports {TaskKinds.NameOf(kind)}, but task {number} is {TaskKinds.NameOf(kinds[number - 1])}: "
                    + $"it is shown with task {number} and its report counts only if the level lists {TaskKinds.NameOf(kind)}");
            if (!TaskKinds.Completes(t.Kind, kind))
                warn(t.LineOf("thisTaskName"), $"a {t.Kind.Name} completes only as {string.Join(" or ", TaskKinds.ServedBy(t.Kind))}, not {TaskKinds.NameOf(kind)}: "
                    + "its countdown runs out and it never reports");
        }
    }

    private static bool CompletedByAnObject(Dictionary<int, List<LevelItem>> objects, int number, TaskType kind)
    {
        if (!objects.TryGetValue(number, out var list)) return false;
        foreach (var t in list)
            if (t.Task("thisTaskName") == kind && TaskKinds.Completes(t.Kind, kind)) return true;
        return false;
    }

    /// <summary>Why the task manager's counter could never reach the level's count, or null.</summary>
    private static string? CounterCannotFinish(LevelDefinition level, TaskCounter counter)
    {
        switch (counter)
        {
            case TaskCounter.Enemies:
                return level.Items("Enemies/DynamicEnemies").Count + level.Items("Enemies/StaticEnemies").Count == 0 ? "has no enemies" : null;
            case TaskCounter.Cameras:
                var cameras = level.Items("CameraCCTV");
                if (cameras.Count == 0) return "has no destructible camera";
                // The count is every camera of the level; one that cannot be destroyed holds it short.
                foreach (var c in cameras)
                    if (!c.Bool("destructible")) return $"the camera \"{c.Name}\" (line {c.Line}) is not destructible";
                return null;
            default:
                return null;
        }
    }

    /// <summary>Streaming zones name parts the level may load, so a misspelt scene never loads nothing in silence.</summary>
    private static void CheckStreaming(LevelDefinition level, Action<int, string> report)
    {
        var zones = level.Items("Triggers").Where(t => t.Kind == WorldBuilders.Streaming).ToList();
        if (zones.Count == 0) return;
        var parts = LevelParts.For(new[] { level.File });
        foreach (var zone in zones)
        {
            foreach (var field in new[] { "loadName", "unloadName" })
            {
                var name = zone.Text(field);
                if (name.Length > 0 && !parts.Contains(name))
                    report(zone.LineOf(field), $"\"{field}\": no streamed part named \"{name}\" (known: {string.Join(", ", parts.Names)})");
            }
        }
    }

    /// <summary>Names that reference fields use are unique in their namespace, and every reference names one.</summary>
    private static void CheckNames(LevelDefinition level, Action<int, string> report)
    {
        // Keyed by namespace and name, so items in different namespaces may share a name. Names
        // the reader made up count too, and a written name equal to one in its namespace is a
        // duplicate.
        var named = new Dictionary<(string, string), LevelItem>();
        foreach (var item in level.AllItems())
        {
            if (item.Kind.Defines is not { } space) continue;
            if (named.TryGetValue((space, item.Name), out var first))
                report(item.LineOf("name"), $"two {item.Kind.Name} items are named \"{item.Name}\" (the first on line {first.Line})");
            else
                named[(space, item.Name)] = item;
        }
        // A second pass, because a reference may name an item that comes later in the file.
        foreach (var item in level.AllItems())
            foreach (var fieldSpec in item.Kind.Fields)
            {
                if (fieldSpec.Type != FieldType.Reference || item.Ref(fieldSpec.Name) is not { } name) continue;
                if (!named.ContainsKey((fieldSpec.RefersTo!, name)))
                    report(item.LineOf(fieldSpec.Name), $"\"{fieldSpec.Name}\": no {fieldSpec.RefersTo} named \"{name}\" in this level");
            }
    }
}
