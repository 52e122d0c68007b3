using Shadowline.Engine;

namespace Shadowline.Game.Levels;

/// <summary>
/// One kind of thing a level file places: the fields it accepts, how it is built into scene
/// objects, and any rule of its own. Every kind is registered in <see cref="ContentKinds"/>; the
/// task objects' kinds in <see cref="TaskManagment.TaskKinds"/>, beside the task kinds they serve.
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

    /// <summary>
    /// Wires the built object to others once every item of the level is built and its references
    /// are linked (a gate task to its gate's leaves); runs in item order.
    /// </summary>
    public Action<LevelItem, SceneObject, BuildContext>? Wire { get; init; }

    /// <summary>Rules on the item's own values beyond their types, reported through the callback.</summary>
    public Action<LevelItem, Action<int, string>>? Check { get; init; }

    /// <summary>
    /// Rules whose breach the game's own rules handle as it plays (a gate task with no gate logs and
    /// never reports): reported as warnings, and the item is built all the same.
    /// </summary>
    public Action<LevelItem, Action<int, string>>? Warnings { get; init; }

    /// <summary>The minimap icon the item shows when its file names none; null for none.</summary>
    public string? Icon { get; init; }

    /// <summary>The builder gives the item its icon itself (on a child) instead of <see cref="BuildContext.Create"/>.</summary>
    public bool PlacesOwnIcon { get; init; }

    /// <summary>A task object that reports whatever task kind it is given, not only the kinds made for it.</summary>
    public bool ServesAnyTask { get; init; }

    public FieldSpec? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}
