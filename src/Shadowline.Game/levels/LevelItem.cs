using System.Numerics;
using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Game.Levels;

/// <summary>A field's parsed value and the line it was written on (the item's line for a default).</summary>
public sealed record FieldValue(object? Value, int Line, bool Given)
{
    /// <summary>For lists: the line of each entry.</summary>
    public int[] ItemLines { get; init; } = Array.Empty<int>();
}

/// <summary>
/// One thing placed in a level file (a marker, a wall, a camera, a task object...), with every
/// field of its kind filled in, defaults included, and the line of each.
/// </summary>
public sealed class LevelItem
{
    private readonly Dictionary<string, FieldValue> _fields;

    public LevelItem(ContentKind kind, string group, string name, int line, Dictionary<string, FieldValue> fields)
    {
        Kind = kind;
        Group = group;
        Name = name;
        Line = line;
        _fields = fields;
    }

    public ContentKind Kind { get; }

    /// <summary>The group path it sits in, e.g. "Enemies/StaticEnemies".</summary>
    public string Group { get; }

    public string Name { get; }

    public int Line { get; }

    public IReadOnlyDictionary<string, FieldValue> Fields => _fields;

    public bool Has(string field) => _fields.ContainsKey(field);

    /// <summary>True when the file wrote the field rather than leaving its default.</summary>
    public bool Given(string field) => _fields.TryGetValue(field, out var v) && v.Given;

    public int LineOf(string field) => _fields.TryGetValue(field, out var v) ? v.Line : Line;

    private T Get<T>(string field) =>
        _fields.TryGetValue(field, out var v) && v.Value is T t
            ? t
            : throw new KeyNotFoundException($"{Kind.Name} has no {typeof(T).Name} field \"{field}\"");

    public bool Bool(string field) => Get<bool>(field);
    public int Int(string field) => Get<int>(field);
    public float Float(string field) => Get<float>(field);
    public Vector3 Vector(string field) => Get<Vector3>(field);
    public string Text(string field) => Get<string>(field);
    public TaskType Task(string field) => Get<TaskType>(field);
    public Color Color(string field) => Get<Color>(field);
    public Material Material(string field) => Get<Material>(field);
    public Shape Shape(string field) => Get<Shape>(field);
    public IReadOnlyList<Vector3> Points(string field) => Get<Vector3[]>(field);
    public IReadOnlyList<TaskType> TaskKinds(string field) => Get<TaskType[]>(field);
    public IReadOnlyList<string> Texts(string field) => Get<string[]>(field);

    /// <summary>The name a reference field gives, or null when it is left out.</summary>
    public string? Ref(string field) => _fields.TryGetValue(field, out var v) ? v.Value as string : null;

    public Vector3 Position => Has("position") ? Vector("position") : Vector3.Zero;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation => Has("rotation") ? Vector("rotation") : Vector3.Zero;

    public override string ToString() => $"{Kind.Name} \"{Name}\" (line {Line})";
}
