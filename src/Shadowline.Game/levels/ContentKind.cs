using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// One kind of thing a level file places: the fields it accepts, how it is built into scene
/// objects, and any rule of its own. Every kind is registered in <see cref="ContentKinds"/>.
/// </summary>
public sealed class ContentKind
{
    public required string Name { get; init; }

    public required FieldSpec[] Fields { get; init; }

    /// <summary>The object name when the file gives none (numbered in a list).</summary>
    public required string DefaultName { get; init; }

    /// <summary>Items of this kind can be named by reference fields of this namespace.</summary>
    public string? Defines { get; init; }

    /// <summary>Creates the item's object (and its children) under <see cref="BuildContext.Parent"/>.</summary>
    public required Func<LevelItem, BuildContext, SceneObject> Build { get; init; }

    /// <summary>Rules on the item's own values beyond their types, reported through the callback.</summary>
    public Action<LevelItem, Action<int, string>>? Check { get; init; }

    public FieldSpec? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}
