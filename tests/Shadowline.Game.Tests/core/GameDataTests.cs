/*
 * Checks that one GameData holder stays reachable through GameData.instance while scenes come and
 * go, and that it looks up level records by zero-based index. HolderScene makes a scene builder
 * with one record per title, and the titles then show which holder answered.
 */
using LevelDataType;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Core;

public class GameDataTests
{
    private static LevelInformation Level(string title) => new() { levelTitle = title };

    private static Action<Scene> HolderScene(params string[] titles) => s =>
        s.CreateObject("GameData").AddComponent(new GameData { allLevelInformation = titles.Select(Level).ToArray() });

    [Fact]
    public void The_first_holder_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        using var world = new StrictWorld(HolderScene("First A", "First B"), "Boot");
        var first = GameData.instance;
        Assert.NotNull(first);

        world.Engine.Scenes.Register("Again", HolderScene("Second A"));
        world.Engine.Scenes.Load("Again");
        // Gives the second holder frames in which to remove itself before the holders are counted.
        world.RunFrames(2);

        Assert.Same(first, GameData.instance);
        Assert.Equal("First B", GameData.instance!.getSelectedLevelInformation(1)!.levelTitle);
        // Distinct keeps a scene that is listed both as open and as the survivors' scene from
        // being counted twice. Only root objects are searched.
        var holders = world.Engine.Scenes.OpenScenes.Append(world.Engine.Scenes.Survivors).Distinct().SelectMany(s => s.Roots).Count(o => o.GetComponent<GameData>() != null);
        Assert.Equal(1, holders);
        Assert.False(first!.Object.IsDestroyed);
    }

    [Fact]
    public void A_holder_placed_below_another_object_still_survives_scene_changes()
    {
        // The parent belongs to the scene being left, so the holder must not go down with it.
        using var world = new StrictWorld(s =>
            s.CreateObject("Systems").CreateChild("GameData").AddComponent(new GameData { allLevelInformation = new[] { Level("Only") } }));
        world.Engine.Scenes.Register("Next", _ => { });
        world.Engine.Scenes.Load("Next");
        world.RunFrames(1);
        Assert.Equal("Only", GameData.instance!.getSelectedLevelInformation(0)!.levelTitle);
    }

    [Fact]
    public void Level_1_reads_the_first_entry_the_last_level_the_last_and_beyond_them_nothing_with_an_error()
    {
        using var world = new StrictWorld(HolderScene("One", "Two", "Three")).ExpectError("No level information for level");
        var data = GameData.instance!;
        Assert.Equal("One", data.getSelectedLevelInformation(0)!.levelTitle);
        Assert.Equal("Three", data.getSelectedLevelInformation(2)!.levelTitle);
        // Three titles make 0 to 2 the valid indexes. One past the end and one below the start
        // both give null, not an exception.
        Assert.Null(data.getSelectedLevelInformation(3));
        Assert.Null(data.getSelectedLevelInformation(-1));
    }

    [Fact]
    public void A_fresh_record_has_an_empty_task_list_not_a_missing_one()
    {
        var record = new LevelInformation();
        Assert.NotNull(record.TypesOfTasks);
        Assert.Empty(record.TypesOfTasks);
        Assert.Empty(record.levelTaskDescription);
    }
}
