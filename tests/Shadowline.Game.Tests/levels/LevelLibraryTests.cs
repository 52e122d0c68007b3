/*
 * Checks how LevelLibrary turns a list of level files into a numbered set: order by level number,
 * gaps reported, a slot kept for a broken level, and catalogue records handed out as copies. Set
 * loads fixtures with wholeSet on, and the tests then compare Problems, the catalogue and the
 * roots that BuildLevelRoots adds under a parent object. The last test reads the game's own levels
 * through LevelLibrary.Shipped.
 */
using Shadowline.Engine;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Tests.Levels;

public class LevelLibraryTests
{
    private static LevelLibrary Set(params string[] fixtures) =>
        LevelLibrary.Load(fixtures.Select(Fixtures.PathOf), wholeSet: true);

    [Fact]
    public void Levels_take_their_place_from_their_number_not_from_the_order_of_the_files()
    {
        var library = Set("third-level.yaml", "good.yaml", "second-level.yaml");
        Assert.Empty(library.Problems);
        Assert.Equal(new[] { 1, 2, 3 }, library.Levels.Select(l => l.Number));
        Assert.Equal(new[] { "01", "02", "03" }, library.Catalogue().Select(r => r.levelNo));

        var allLevels = new SceneObject("allLevels");
        library.BuildLevelRoots(allLevels);
        Assert.Equal(new[] { "Level 01", "Level 02", "Level 03" }, allLevels.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_gap_in_the_level_numbers_of_the_game_is_a_problem()
    {
        var library = Set("good.yaml", "third-level.yaml");
        // Levels 1 and 3 leave out 2, and the one problem is charged to the file after the gap,
        // not to the one before it.
        var p = Assert.Single(library.Problems);
        Assert.Equal(Fixtures.PathOf("third-level.yaml"), p.File);
        Assert.Contains("level 3 follows level 1", p.Message);
    }

    [Fact]
    public void A_broken_level_keeps_its_slot_with_an_empty_record_and_an_inactive_root_and_says_why()
    {
        var broken = Path.Combine(Path.GetTempPath(), $"shadowline-level2-{Guid.NewGuid():N}.yaml");
        // Renumbering the fixture to 02 puts the broken level between the two good ones. Its file
        // is passed last, so its slot has to come from the number read out of it.
        File.WriteAllText(broken, Fixtures.Text("missing-group.yaml").Replace("levelNo: \"01\"", "levelNo: \"02\""));
        LevelLibrary library;
        // The file is gone once Load returns, so what is asserted below must come from what the
        // library kept in memory.
        try { library = LevelLibrary.Load(new[] { Fixtures.PathOf("good.yaml"), Fixtures.PathOf("third-level.yaml"), broken }, wholeSet: true); }
        finally { File.Delete(broken); }

        Assert.Null(library.Get(2));
        Assert.Contains(library.ProblemsOf(2), p => p.Message.Contains("missing group"));
        var catalogue = library.Catalogue();
        Assert.Equal(3, catalogue.Length);
        // Slots are the level number minus one: level 2 sits at index 1 even though Get(2) is
        // null, and level 3 stays at index 2.
        Assert.Equal("02", catalogue[1].levelNo);
        Assert.Empty(catalogue[1].TypesOfTasks);
        Assert.Equal("Fixture Yard", catalogue[2].levelTitle);

        var allLevels = new SceneObject("allLevels");
        library.BuildLevelRoots(allLevels);
        Assert.Equal(3, allLevels.ChildCount);
        // The broken level's root is empty and inactive, but it still takes up child index 1.
        // Without it, level 3 would move down to that index.
        Assert.False(allLevels.GetChild(1).ActiveSelf);
        Assert.Equal(0, allLevels.GetChild(1).ChildCount);
        Assert.NotNull(allLevels.GetChild(2).FindChild("Tasks"));
    }

    [Fact]
    public void Catalogue_records_are_fresh_copies_so_no_reader_can_change_the_parse()
    {
        var library = Set("good.yaml");
        // This empties the list in one returned record; the next call must still give the four
        // task types of good.yaml.
        library.Catalogue()[0].TypesOfTasks.Clear();
        Assert.Equal(4, library.Catalogue()[0].TypesOfTasks.Count);
    }

    [Fact]
    public void The_shipped_levels_are_read_once_per_run_and_make_a_playable_catalogue()
    {
        Assert.Same(LevelLibrary.Shipped, LevelLibrary.Shipped);
        var shipped = LevelLibrary.Shipped;
        Assert.Empty(shipped.Problems);
        var catalogue = shipped.Catalogue();
        Assert.Equal(shipped.Levels.Count, catalogue.Length);
        Assert.True(catalogue.Length >= 12, "the campaign's twelve levels at least");
        // Task types and task descriptions must have the same count in each record.
        Assert.All(catalogue, r => Assert.Equal(r.TypesOfTasks.Count, r.levelTaskDescription.Length));
        Assert.All(catalogue, r => Assert.False(string.IsNullOrWhiteSpace(r.levelTitle)));
    }
}
