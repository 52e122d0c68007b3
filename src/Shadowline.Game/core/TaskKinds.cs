using System.Collections;
using Shadowline.Game.Levels;

namespace TaskManagment;

/// <summary>What completes a task of a kind.</summary>
public enum TaskCompletion
{
    /// <summary>A task object placed for the task reports it.</summary>
    Object,

    /// <summary>The task manager's own count, of dead enemies or destroyed cameras, reaching the level's.</summary>
    Counter,

    /// <summary>Taking the security card.</summary>
    Card,

    /// <summary>A rule over the whole level: passed over when its turn comes, counted done at the destination.</summary>
    Condition,
}

/// <summary>What a counter task counts.</summary>
public enum TaskCounter
{
    None,
    Enemies,
    Cameras,
}

/// <summary>One row of <see cref="TaskKinds"/>: a task kind and everything the game does by it.</summary>
public sealed class TaskKind
{
    public TaskKind(TaskType type, TaskCompletion completedBy, string? name = null)
    {
        Type = type;
        CompletedBy = completedBy;
        Name = name ?? type.ToString();
    }

    public TaskType Type { get; }

    /// <summary>How level files and log lines spell the kind.</summary>
    public string Name { get; }

    public TaskCompletion CompletedBy { get; }

    /// <summary>For a counter: what it counts.</summary>
    public TaskCounter Counts { get; init; }

    /// <summary>A completion is refused while the security card is not held.</summary>
    public bool NeedsCard { get; init; }

    /// <summary>An alert fails a level that lists the kind, whatever its record says.</summary>
    public bool FailsOnAlert { get; init; }

    /// <summary>
    /// The task-object kinds (a level file's <c>type</c> under "Tasks") made to complete this kind;
    /// the objects that serve any kind (<see cref="ContentKind.ServesAnyTask"/>) serve it too.
    /// </summary>
    public IReadOnlyList<ContentKind> Objects { get; init; } = Array.Empty<ContentKind>();

    public override string ToString() => Name;
}

/// <summary>
/// The one table of task kinds: what completes each, and the task objects made for it. The task
/// manager, the analyzer, the level reader, builder and checker and the playthrough's player all
/// read it; a new kind is its <see cref="TaskType"/> value, its task-object class and one row here.
/// </summary>
public static class TaskKinds
{
    private static readonly Lock Changing = new();

    // Replaced whole by Register, so a reader on another thread always sees one table.
    private static volatile Table _table = new(new[]
    {
        new TaskKind(TaskType.SecurityCard, TaskCompletion.Card),
        new TaskKind(TaskType.Invincible, TaskCompletion.Condition) { FailsOnAlert = true },
        new TaskKind(TaskType.UnlockGate, TaskCompletion.Object) { NeedsCard = true, Objects = new[] { TaskObjectBuilders.UnlockGate, TaskObjectBuilders.Working } },
        new TaskKind(TaskType.OpenGate, TaskCompletion.Object) { Objects = new[] { TaskObjectBuilders.OpenGate, TaskObjectBuilders.Working } },
        new TaskKind(TaskType.ReachPoint, TaskCompletion.Object) { Objects = new[] { TaskObjectBuilders.ReachPoint } },
        new TaskKind(TaskType.KillAllEmeny, TaskCompletion.Counter) { Counts = TaskCounter.Enemies },
        new TaskKind(TaskType.DontKillEnemy, TaskCompletion.Object),
        new TaskKind(TaskType.DestroyAllCctv, TaskCompletion.Counter) { Counts = TaskCounter.Cameras },
        new TaskKind(TaskType.CctvUndetect, TaskCompletion.Object),
        new TaskKind(TaskType.StopRadioTower, TaskCompletion.Object) { Objects = new[] { TaskObjectBuilders.StopRadioTower } },
        new TaskKind(TaskType.HackDevice, TaskCompletion.Object) { Objects = new[] { TaskObjectBuilders.HackDevice } },
        new TaskKind(TaskType.SetMines, TaskCompletion.Object),
        new TaskKind(TaskType.SetBomb, TaskCompletion.Object) { Objects = new[] { TaskObjectBuilders.SetBomb } },
        new TaskKind(TaskType.TimelyMission, TaskCompletion.Object),
        new TaskKind(TaskType.RetriveInformation, TaskCompletion.Object),
        new TaskKind(TaskType.Destination, TaskCompletion.Object),
    }, shippedCount: 16);

    /// <summary>Every row, the game's own first, in table order.</summary>
    public static IReadOnlyList<TaskKind> All => _table.Rows;

    /// <summary>The game's own rows, without those added by <see cref="Register"/>.</summary>
    public static IEnumerable<TaskKind> Shipped => _table.Rows.Take(_table.ShippedCount);

    /// <summary>The row of a kind; a value with no row reads as a task some object reports, under its number.</summary>
    public static TaskKind Of(TaskType type) =>
        _table.ByType.TryGetValue(type, out var row) ? row : new TaskKind(type, TaskCompletion.Object);

    public static string NameOf(TaskType type) => Of(type).Name;

    /// <summary>A kind by its name as written in a level file; exact spelling only.</summary>
    public static bool TryParse(string name, out TaskType type)
    {
        bool found = _table.ByName.TryGetValue(name, out var row);
        type = found ? row!.Type : default;
        return found;
    }

    /// <summary>The names of every kind, for messages.</summary>
    public static IEnumerable<string> Names => _table.Rows.Select(r => r.Name);

    /// <summary>Every task-object kind, each once, in the order the rows first name them.</summary>
    public static IReadOnlyList<ContentKind> ObjectKinds => _table.Objects;

    /// <summary>The names of <see cref="ObjectKinds"/>, read afresh at each use (the "Tasks" group's types).</summary>
    public static IReadOnlyList<string> ObjectKindNames { get; } = new LiveNames();

    /// <summary>Whether an object of <paramref name="objectKind"/> completes when given <paramref name="type"/>.</summary>
    public static bool Completes(ContentKind objectKind, TaskType type) =>
        objectKind.ServesAnyTask || Of(type).Objects.Contains(objectKind);

    /// <summary>The kinds an object made for some kinds only completes as.</summary>
    public static IEnumerable<TaskKind> ServedBy(ContentKind objectKind) => _table.Rows.Where(r => r.Objects.Contains(objectKind));

    /// <summary>
    /// Adds a row at run time (a test's own kind): its value, its name and its objects' names must be
    /// new. The level reader, builder and checker and the task system take it up from then on.
    /// </summary>
    public static void Register(TaskKind row)
    {
        ArgumentNullException.ThrowIfNull(row);
        lock (Changing)
        {
            var table = _table;
            if (table.ByType.ContainsKey(row.Type) || table.ByName.ContainsKey(row.Name))
                throw new ArgumentException($"task kind {row.Name} ({(int)row.Type}) is already in the table", nameof(row));
            foreach (var o in row.Objects)
                if (!table.Objects.Contains(o) && ContentKinds.IsKnown(o.Name))
                    throw new ArgumentException($"the task object kind {o.Name} is already a kind of level item", nameof(row));
            _table = new Table(table.Rows.Append(row).ToArray(), table.ShippedCount);
        }
    }

    private sealed class Table
    {
        public Table(TaskKind[] rows, int shippedCount)
        {
            Rows = rows;
            ShippedCount = shippedCount;
            ByType = rows.ToDictionary(r => r.Type);
            ByName = rows.ToDictionary(r => r.Name, StringComparer.Ordinal);
            Objects = rows.SelectMany(r => r.Objects).Distinct().ToArray();
            ObjectNames = Array.ConvertAll(Objects, o => o.Name);
        }

        public TaskKind[] Rows { get; }
        public int ShippedCount { get; }
        public Dictionary<TaskType, TaskKind> ByType { get; }
        public Dictionary<string, TaskKind> ByName { get; }
        public ContentKind[] Objects { get; }
        public string[] ObjectNames { get; }
    }

    private sealed class LiveNames : IReadOnlyList<string>
    {
        public string this[int index] => _table.ObjectNames[index];

        public int Count => _table.ObjectNames.Length;

        public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)_table.ObjectNames).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
