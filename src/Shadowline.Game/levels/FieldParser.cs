/*
 * Turns one node of a level file into the typed value its FieldSpec asks for, or into a message
 * saying what was expected and what was found. TryParse switches on the field's type, and each
 * case first checks the node's form through the small Try helpers, then any number range through
 * InRange. Failures leave through Fail, with Bound, Format and Show supplying the wording. No
 * state is kept between calls, and neither the field name nor its line is put in the message, so a
 * caller has to add them.
 */
using System.Globalization;
using System.Numerics;
using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Game.Levels;

/// <summary>Reads one field's node as its <see cref="FieldType"/>; a bad value gives a message instead.</summary>
internal static class FieldParser
{
    /// <summary>
    /// The order matters: a name's index here is cast straight to Shape, so this list must stay in
    /// step with that enum's values.
    /// </summary>
    private static readonly string[] ShapeNames = { "box", "sphere", "cylinder", "capsule", "plane" };

    /// <summary>
    /// On success, value holds the boxed result and error is empty; on failure, value stays null.
    /// For TaskKinds, Texts and Points, lines holds each entry's source line in the same order as
    /// the values; other types leave it empty. A list that fails at an entry leaves the lines after
    /// that entry at 0.
    /// </summary>
    public static bool TryParse(FieldSpec fieldSpec, YNode node, out object? value, out int[] lines, out string error)
    {
        value = null;
        lines = Array.Empty<int>();
        error = "";
        switch (fieldSpec.Type)
        {
            case FieldType.Bool:
                // Only these six spellings pass, so "yes", "1" and "tRUE" are errors.
                if (Scalar(node) is { } b && b is "true" or "True" or "TRUE" or "false" or "False" or "FALSE")
                {
                    // The first letter is enough, because the pattern above has already limited
                    // the text to spellings of true and false.
                    value = b[0] is 't' or 'T';
                    return true;
                }
                return Fail(out error, $"expected true or false, found {Show(node)}");
            case FieldType.Int:
                // Only a leading sign is allowed besides digits: "-5" parses, while "5.0", "1,000"
                // and a number too big for an int get this message.
                if (Scalar(node) is not { } si || !int.TryParse(si, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                    return Fail(out error, $"expected a whole number, found {Show(node)}");
                if (!InRange(fieldSpec, i))
                    return Fail(out error, $"must be {Bound(fieldSpec)}, found {i}");
                value = i;
                return true;
            case FieldType.Float:
                if (!TryNumber(node, out var f)) return Fail(out error, $"expected a number, found {Show(node)}");
                if (!InRange(fieldSpec, f)) return Fail(out error, $"must be {Bound(fieldSpec)}, found {Format(f)}");
                value = f;
                return true;
            case FieldType.Vector:
                if (!TryVector(node, out var v)) return Fail(out error, $"expected three numbers [x, y, z], found {Show(node)}");
                if (!InRange(fieldSpec, v.X) || !InRange(fieldSpec, v.Y) || !InRange(fieldSpec, v.Z))
                    return Fail(out error, $"every number must be {Bound(fieldSpec)}, found [{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}]");
                value = v;
                return true;
            case FieldType.Text:
                if (node is not YScalar t) return Fail(out error, $"expected a text, found {Show(node)}");
                // A key with nothing after it reads as empty text here, whereas an empty entry
                // inside a Texts list is an error.
                value = t.IsNull ? "" : t.Value;
                return true;
            case FieldType.TaskKind:
                if (!TryTaskKind(node, out var kind)) return Fail(out error, $"expected a task kind ({string.Join(", ", TaskKinds.Names)}), found {Show(node)}");
                value = kind;
                return true;
            case FieldType.TaskKinds:
            {
                if (!TryList(node, out var items)) return Fail(out error, $"expected a list of task kinds, found {Show(node)}");
                var kinds = new TaskType[items.Count];
                lines = new int[items.Count];
                for (int k = 0; k < items.Count; k++)
                {
                    lines[k] = items[k].Line;
                    // Messages count entries from 1, so a bad items[0] is reported as entry 1. One
                    // bad entry rejects the whole list.
                    if (!TryTaskKind(items[k], out kinds[k]))
                        return Fail(out error, $"entry {k + 1}: expected a task kind ({string.Join(", ", TaskKinds.Names)}), found {Show(items[k])}");
                }
                value = kinds;
                return true;
            }
            case FieldType.Texts:
            {
                if (!TryList(node, out var items)) return Fail(out error, $"expected a list of texts, found {Show(node)}");
                var texts = new string[items.Count];
                lines = new int[items.Count];
                for (int k = 0; k < items.Count; k++)
                {
                    lines[k] = items[k].Line;
                    if (items[k] is not YScalar s || s.IsNull) return Fail(out error, $"entry {k + 1}: expected a text, found {Show(items[k])}");
                    texts[k] = s.Value;
                }
                value = texts;
                return true;
            }
            case FieldType.Material:
                if (Scalar(node) is { } m && Materials.TryGet(m, out var material))
                {
                    value = material;
                    return true;
                }
                return Fail(out error, $"unknown material {Show(node)} (known: {string.Join(", ", Materials.Names)})");
            case FieldType.Color:
                if (TryList(node, out var parts) && parts.Count == 3
                    && TryByte(parts[0], out var r) && TryByte(parts[1], out var g) && TryByte(parts[2], out var bl))
                {
                    value = new Color(r, g, bl);
                    return true;
                }
                return Fail(out error, $"expected a colour [r, g, b] of whole numbers 0 to 255, found {Show(node)}");
            case FieldType.Shape:
            {
                var s = Scalar(node);
                // The match is exact and case-sensitive: "sphere" gives 1, while "Sphere" gives -1
                // and fails below.
                int at = s == null ? -1 : Array.IndexOf(ShapeNames, s);
                if (at < 0) return Fail(out error, $"expected a shape ({string.Join(", ", ShapeNames)}), found {Show(node)}");
                value = (Shape)at;
                return true;
            }
            case FieldType.Points:
            {
                // TryList accepts an empty list, so the count check is what enforces at least one
                // point.
                if (!TryList(node, out var items) || items.Count == 0)
                    return Fail(out error, $"expected a list of points [[x, y, z], ...], found {Show(node)}");
                var points = new Vector3[items.Count];
                lines = new int[items.Count];
                for (int k = 0; k < items.Count; k++)
                {
                    lines[k] = items[k].Line;
                    if (!TryVector(items[k], out points[k])) return Fail(out error, $"point {k + 1}: expected three numbers [x, y, z], found {Show(items[k])}");
                    if (!InRange(fieldSpec, points[k].X) || !InRange(fieldSpec, points[k].Y) || !InRange(fieldSpec, points[k].Z))
                        return Fail(out error, $"point {k + 1}: every number must be {Bound(fieldSpec)}");
                }
                value = points;
                return true;
            }
            case FieldType.Reference:
                // Only the form of the name is checked; whether an item of that name exists is not
                // looked up here.
                if (node is not YScalar rs || rs.IsNull || rs.Value.Length == 0) return Fail(out error, $"expected a name, found {Show(node)}");
                value = rs.Value;
                return true;
            default:
                return Fail(out error, $"unsupported field type {fieldSpec.Type}");
        }
    }

    /// <summary>
    /// Returns false every time, so a case can set its message and leave in a single return
    /// statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Gives null for an empty scalar, a list or a mapping alike, so one pattern test in a caller
    /// rejects all three.
    /// </summary>
    private static string? Scalar(YNode node) => node is YScalar s && !s.IsNull ? s.Value : null;

    private static bool TryList(YNode node, out IReadOnlyList<YNode> items)
    {
        if (node is YSequence seq)
        {
            items = seq.Items;
            return true;
        }
        items = Array.Empty<YNode>();
        return node is YScalar s && s.IsNull; // "key:" with nothing after it is an empty list
    }

    private static bool TryNumber(YNode node, out float value)
    {
        value = 0;
        // The float style also accepts "NaN" and "Infinity", and a huge value such as "1e99" can
        // parse as infinity. IsFinite turns these into "expected a number" before any range check
        // sees them.
        return Scalar(node) is { } s
            && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    private static bool TryVector(YNode node, out Vector3 v)
    {
        v = default;
        // Exactly three entries are needed. The vector is assigned only after all three parse, so
        // a failure leaves it at zero, not half filled.
        if (node is not YSequence seq || seq.Items.Count != 3) return false;
        if (!TryNumber(seq.Items[0], out var x) || !TryNumber(seq.Items[1], out var y) || !TryNumber(seq.Items[2], out var z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    private static bool TryByte(YNode node, out byte b)
    {
        b = 0;
        // NumberStyles.None allows digits alone, and byte sets the range: "255" passes, while
        // "256", "-1" and "+5" fail.
        return Scalar(node) is { } s && byte.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out b);
    }

    private static bool TryTaskKind(YNode node, out TaskType kind)
    {
        kind = default;
        return Scalar(node) is { } s && TaskKinds.TryParse(s, out kind);
    }

    /// <summary>
    /// Max is inclusive, and Min is too unless MinExclusive is set. For a Positive field (Min 0,
    /// exclusive, Max 10000), 0 fails while 0.001 and 10000 pass.
    /// </summary>
    private static bool InRange(FieldSpec fieldSpec, float f) => (fieldSpec.MinExclusive ? f > fieldSpec.Min : f >= fieldSpec.Min) && f <= fieldSpec.Max;

    /// <summary>
    /// Words the same test as InRange, so the two must change together. An Ammo field gives "at
    /// least 0 and at most 9999".
    /// </summary>
    private static string Bound(FieldSpec fieldSpec) =>
        (fieldSpec.MinExclusive ? $"above {Format(fieldSpec.Min)}" : $"at least {Format(fieldSpec.Min)}") + $" and at most {Format(fieldSpec.Max)}";

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark, so messages show numbers in the
    /// form the parser reads.
    /// </summary>
    private static string Format(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>How a bad value is quoted in a message: short, on one line.</summary>
    internal static string Show(YNode? node) => node switch
    {
        null => "nothing",
        YScalar s when s.IsNull => "nothing",
        YScalar s => "\"" + (s.Value.Length > 40 ? s.Value[..40] + "..." : s.Value).Replace("\n", "\\n") + "\"",
        YSequence => "a list",
        YMapping => "a mapping",
        _ => "?",
    };
}
