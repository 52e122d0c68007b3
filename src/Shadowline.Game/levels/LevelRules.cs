using TaskManagment;

namespace Shadowline.Game.Levels;

/// <summary>
/// The contract between a level's catalogue record and its content that the game relies on, checked
/// once the file has been read: tasks and their texts, the card before an unlock, a task object for
/// every task that needs one, counter tasks that can finish, and names that exist.
/// </summary>
internal static class LevelRules
{
    /// <summary>Kinds completed by the task manager itself, the card pickup or the level's condition: no task object serves them.</summary>
    public static bool NeedsTaskObject(TaskType kind) =>
        kind is not (TaskType.SecurityCard or TaskType.Invincible or TaskType.KillAllEmeny or TaskType.DestroyAllCctv);

    public static void Check(LevelDefinition level, List<LevelProblem> problems)
    {
        void Report(int line, string message) => problems.Add(new LevelProblem(level.File, line, message));
        var record = level.Record;

        if (level.Number < 1)
            Report(record.LineOf("levelNo"), $"\"levelNo\": \"{record.Text("levelNo")}\" is not a level number (decimal digits, from 1)");

        var kinds = record.TaskKinds("TypesOfTasks").ToList();
        var kindLines = record.Fields["TypesOfTasks"].ItemLines;
        int KindLine(int i) => i < kindLines.Length ? kindLines[i] : record.LineOf("TypesOfTasks");
        var texts = record.Texts("levelTaskDescription");
        if (texts.Count != kinds.Count)
            Report(record.LineOf("levelTaskDescription"),
                $"Task info quantity not matching with task name quantity: {kinds.Count} task kinds, {texts.Count} task texts");

        var tasks = new List<LevelItem>(level.Items("Tasks"));
        for (int i = 0; i < kinds.Count; i++)
        {
            int number = i + 1;
            var kind = kinds[i];
            if (kind == TaskType.UnlockGate && kinds.Take(i).All(k => k != TaskType.SecurityCard))
                Report(KindLine(i), $"task {number} is UnlockGate but no SecurityCard task comes before it: the gate could never be unlocked");
            if (NeedsTaskObject(kind) && !tasks.Any(t => t.Int("taskNo") == number && t.Task("thisTaskName") == kind))
                Report(KindLine(i), $"task {number} ({kind}) has no task object under \"Tasks\" with taskNo {number} and thisTaskName {kind}");
        }
        if (kinds.Count > 0 && kinds[^1] == TaskType.Invincible)
            Report(KindLine(kinds.Count - 1), "Invincible must not be the last task: the destination would never be revealed");
        if (kinds.Contains(TaskType.SecurityCard) && level.Items("SecurityCard").Count == 0)
            Report(KindLine(kinds.IndexOf(TaskType.SecurityCard)), "the level lists SecurityCard but has no \"SecurityCard\" to take");
        if (kinds.Contains(TaskType.KillAllEmeny) && level.Items("Enemies/DynamicEnemies").Count + level.Items("Enemies/StaticEnemies").Count == 0)
            Report(KindLine(kinds.IndexOf(TaskType.KillAllEmeny)), "the level lists KillAllEmeny but has no enemies: the task could never finish");
        if (kinds.Contains(TaskType.DestroyAllCctv) && !level.Items("CameraCCTV").Any(c => c.Bool("destructible")))
            Report(KindLine(kinds.IndexOf(TaskType.DestroyAllCctv)), "the level lists DestroyAllCctv but has no destructible camera: the task could never finish");

        foreach (var t in tasks)
        {
            int number = t.Int("taskNo");
            var kind = t.Task("thisTaskName");
            if (number > kinds.Count)
                Report(t.LineOf("taskNo"), $"the task object \"{t.Name}\" serves task {number}, but the level lists {kinds.Count} tasks");
            else if (kinds[number - 1] != kind)
                Report(t.LineOf("thisTaskName"), $"the task object \"{t.Name}\" reports {kind}, but task {number} is {kinds[number - 1]}");
        }

        CheckStreaming(level, Report);
        CheckNames(level, Report);
        foreach (var item in level.AllItems())
        {
            if (item.Given("minimap") && !MinimapIcons.IsKnown(item.Text("minimap")))
                Report(item.LineOf("minimap"), $"\"minimap\": no icon named \"{item.Text("minimap")}\" (known: {string.Join(", ", MinimapIcons.Names)})");
            item.Kind.Check?.Invoke(item, Report);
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
        var named = new Dictionary<(string, string), LevelItem>();
        foreach (var item in level.AllItems())
        {
            if (item.Kind.Defines is not { } space) continue;
            if (named.TryGetValue((space, item.Name), out var first))
                report(item.LineOf("name"), $"two {item.Kind.Name} items are named \"{item.Name}\" (the first on line {first.Line})");
            else
                named[(space, item.Name)] = item;
        }
        foreach (var item in level.AllItems())
            foreach (var fieldSpec in item.Kind.Fields)
            {
                if (fieldSpec.Type != FieldType.Reference || item.Ref(fieldSpec.Name) is not { } name) continue;
                if (!named.ContainsKey((fieldSpec.RefersTo!, name)))
                    report(item.LineOf(fieldSpec.Name), $"\"{fieldSpec.Name}\": no {fieldSpec.RefersTo} named \"{name}\" in this level");
            }
    }
}
