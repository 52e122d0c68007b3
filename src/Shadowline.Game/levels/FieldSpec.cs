using System.Numerics;

namespace Shadowline.Game.Levels;

/// <summary>What a field of a level item holds.</summary>
public enum FieldType
{
    Bool,
    Int,
    Float,
    /// <summary>Three numbers, <c>[x, y, z]</c>.</summary>
    Vector,
    Text,
    /// <summary>A task kind by name (<c>ReachPoint</c>).</summary>
    TaskKind,
    /// <summary>A material name from <see cref="Materials"/>, read as the material.</summary>
    Material,
    /// <summary>A colour, <c>[r, g, b]</c>, each 0 to 255.</summary>
    Color,
    /// <summary>One of the shape names: box, sphere, cylinder, capsule, plane.</summary>
    Shape,
    /// <summary>A list of points, <c>[[x, y, z], ...]</c>, at least one.</summary>
    Points,
    /// <summary>A list of task kinds, <c>[SecurityCard, UnlockGate]</c>.</summary>
    TaskKinds,
    /// <summary>A list of texts.</summary>
    Texts,
    /// <summary>The name of another item in the level, of the namespace <see cref="FieldSpec.RefersTo"/>.</summary>
    Reference,
}

/// <summary>
/// One field an item kind accepts: its type, its default when absent (null: required, or for a
/// reference or text, optional and empty), and the range a number may take.
/// </summary>
public sealed record FieldSpec(string Name, FieldType Type, object? Default = null)
{
    /// <summary>
    /// The largest number any field takes unless it says less: ten kilometres, seconds, degrees. Far
    /// beyond any level, and far below where sizes, sums and squares of floats overflow.
    /// </summary>
    public const float Limit = 10_000;

    /// <summary>The most ammunition a record gives a weapon: what the HUD shows and a pickup can add to.</summary>
    public const int MaxAmmo = 9_999;

    public bool Required { get; init; }

    /// <summary>Numbers below this are bad values.</summary>
    public float Min { get; init; } = -Limit;

    /// <summary>Numbers above this are bad values.</summary>
    public float Max { get; init; } = Limit;

    /// <summary>Numbers must be above <see cref="Min"/>, not equal to it.</summary>
    public bool MinExclusive { get; init; }

    /// <summary>For references: the namespace whose names this field may name.</summary>
    public string? RefersTo { get; init; }

    public static FieldSpec Bool(string name, bool def = false) => new(name, FieldType.Bool, def);

    public static FieldSpec Int(string name, int def = 0, int min = -(int)Limit, int max = (int)Limit) =>
        new(name, FieldType.Int, def) { Min = min, Max = max };

    /// <summary>A count of ammunition: 0 to <see cref="MaxAmmo"/>.</summary>
    public static FieldSpec Ammo(string name) => Int(name, 0, 0, MaxAmmo);

    public static FieldSpec Float(string name, float def, float min = -Limit) =>
        new(name, FieldType.Float, def) { Min = min };

    /// <summary>A float that must be above zero.</summary>
    public static FieldSpec Positive(string name, float def) =>
        new(name, FieldType.Float, def) { Min = 0, MinExclusive = true };

    /// <summary>A float above zero with no default: left out, the item keeps what its builder starts from.</summary>
    public static FieldSpec OptionalPositive(string name) => new(name, FieldType.Float) { Min = 0, MinExclusive = true };

    public static FieldSpec Vector(string name, Vector3 def) => new(name, FieldType.Vector, def);

    /// <summary>A size: every component above zero.</summary>
    public static FieldSpec Size(string name, Vector3 def) => new(name, FieldType.Vector, def) { Min = 0, MinExclusive = true };

    public static FieldSpec Text(string name, string def = "") => new(name, FieldType.Text, def);

    public static FieldSpec Material(string name, string def) => new(name, FieldType.Material, Materials.Get(def));

    public static FieldSpec Ref(string name, string space) => new(name, FieldType.Reference) { RefersTo = space };
}
