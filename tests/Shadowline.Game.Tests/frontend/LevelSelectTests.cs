/*
 * Follows the level screen from opening to starting a game. AtLevels fills the store with a record
 * and a last choice and opens the screen; the tests then check which buttons are open, which one
 * is marked, where the list has scrolled and how the title is typed. The choice travels through
 * the store as LevelToPlay, and the last tests follow the start through the loading screen, with
 * and without a gameplay scene to load.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class LevelSelectTests
{
    /// <summary>
    /// A null record or last choice leaves its key out of the store, as on a first run, which is a
    /// different case from a stored 0.
    /// </summary>
    private static (StrictWorld, Menu) AtLevels(int levels, int? record, int? last)
    {
        var (world, menu) = AtMenu(levels, store =>
        {
            if (record is { } r) store.SetInt(StaticKey.LevelCompleteByUser, r);
            if (last is { } l) store.SetInt(StaticKey.LastLevelSelected, l);
            store.SetInt(StaticKey.RateGame, 1);   // no rate prompt over the level screen
        });
        menu.GoToLevel();
        return (world, menu);
    }

    private static bool Pressable(Menu menu, int level) => LevelButton(menu, level).GetComponent<Button>()!.Pressable;

    /// <summary>
    /// The tests reach a button's parts by position: child 0 holds the number, 1 is shown on an
    /// open level, 2 is the mark of the chosen one and 3 is the lock. Reordering the children
    /// breaks them.
    /// </summary>
    private static bool Marked(Menu menu, int level) => LevelButton(menu, level).GetChild(2).ActiveSelf;

    /// <summary>
    /// The highest open level is the record plus one, kept between 1 and the number of levels. A
    /// record of 4 opens 5, 20 with three levels opens 3, and -4 opens 1. The int.MaxValue case
    /// would wrap to a negative number if one were added before limiting, and must still open all
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(10, null, null, 1, 1)]
    [InlineData(10, 4, 3, 5, 3)]
    [InlineData(10, 0, 1, 1, 1)]
    [InlineData(3, 20, 3, 3, 3)]
    [InlineData(12, 5, 12, 6, 6)]             // a restored choice of a locked level: the highest open one instead
    [InlineData(12, int.MaxValue, 3, 12, 3)]
    [InlineData(12, -4, 2, 1, 1)]
    public void The_levels_up_to_one_past_the_record_open_and_the_last_choice_is_marked(int levels, int? record, int? last, int open, int marked)
    {
        var (world, menu) = AtLevels(levels, record, last);
        using (world)
        {
            for (int level = 1; level <= levels; level++)
            {
                var button = LevelButton(menu, level);
                bool isOpen = level <= open;
                Assert.Equal(isOpen, Pressable(menu, level));
                Assert.Equal(level.ToString(), button.GetChild(0).GetChild(0).GetComponent<Text>()!.Content);
                Assert.Equal(level == marked, Marked(menu, level));
                if (isOpen)
                {
                    Assert.True(button.GetChild(1).ActiveSelf);
                    Assert.False(button.GetChild(3).ActiveSelf);
                }
                else Assert.True(button.GetChild(3).ActiveSelf, $"level {level} keeps its lock");
                Assert.Equal(level == marked ? Menu.ChosenLevelTint : Menu.LevelTint, button.GetComponent<Image>()!.Color);
            }
            // Opening the screen already stores the choice, so Start works without a press. It is
            // written as a plain number such as 3, while pressing a button stores the button's
            // name, such as 05.
            Assert.Equal(marked.ToString(), world.Engine.Store.GetString(StaticKey.LevelToPlay));
        }
    }

    [Fact]
    public void A_first_run_scrolls_nothing_and_types_the_first_levels_title_a_letter_at_a_time()
    {
        var (world, menu) = AtLevels(10, null, null);
        using (world)
        {
            var content = menu.levelScreenContent!.GetComponent<LayoutRect>()!;
            Assert.Equal(System.Numerics.Vector2.Zero, content.AnchoredPosition);
            // With no stored choice there is nothing to scroll to, so the focus step must not even
            // log its line.
            Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Message.StartsWith("TemFocusLevelNo"));
            // The first letter appears at once and one more follows after each delay, so three
            // delays give four letters. The extra 0.01 s keeps rounding from losing the last one.
            Assert.Equal("L", menu.levelDescriptionText!.Content);
            world.RunSeconds(Menu.TypingDelay * 3 + 0.01);
            Assert.Equal("Leve", menu.levelDescriptionText.Content);
            world.RunSeconds(1);
            Assert.Equal("Level 1", menu.levelDescriptionText.Content);
            // The typing routine has to end with the title and not stay behind in the engine.
            Assert.Equal(0, world.Engine.Routines.Count);
        }
    }

    [Fact]
    public void The_list_is_snapped_to_the_button_before_the_chosen_one()
    {
        var (world, menu) = AtLevels(10, 6, 6);
        using (world)
        {
            // With level 6 chosen the list goes to button 05, once, and that button's left edge
            // meets the view's left edge. The chosen level therefore keeps a neighbour visible
            // before it.
            Assert.Equal(1, Lines(world, "TemFocusLevelNo 05"));
            var view = menu.scrollRectFocus!.scrollRect!.ScreenBounds;
            var five = LevelButton(menu, 5).GetComponent<LayoutRect>()!.ScreenBounds;
            Assert.Equal(view.X, five.X, 2);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Near_the_end_of_the_list_the_snap_stops_where_the_last_button_meets_the_views_right_edge(int chosen)
    {
        // A record of 11 opens level 12, so both choices are valid. Aligning the button before
        // them to the left would pull the list past its end, so the right edges meet instead.
        var (world, menu) = AtLevels(12, 11, chosen);
        using (world)
        {
            var view = menu.scrollRectFocus!.scrollRect!.ScreenBounds;
            var content = menu.levelScreenContent!.GetComponent<LayoutRect>()!.ScreenBounds;
            Assert.Equal(view.Right, content.Right, 2);
            var chosenButton = LevelButton(menu, chosen).GetComponent<LayoutRect>()!.ScreenBounds;
            Assert.True(chosenButton.X >= view.X && chosenButton.Right <= view.Right, $"level {chosen} at {chosenButton}, list at {view}");
        }
    }

    [Fact]
    public void Pressing_a_level_stores_its_button_name_and_number_moves_the_mark_and_restarts_the_title()
    {
        var (world, menu) = AtLevels(10, 6, 2);
        using (world)
        {
            // The wait lets part of level 2's title appear. The lone L after the click then proves
            // that typing began again and did not carry on from there.
            world.RunSeconds(0.12);
            Assert.StartsWith("Lev", menu.levelDescriptionText!.Content);
            var content = menu.levelScreenContent!.GetComponent<LayoutRect>()!;
            var scrolled = content.AnchoredPosition;
            Assert.True(world.Engine.UI.Click(LevelButton(menu, 5)));
            Assert.Equal(scrolled, content.AnchoredPosition);   // a pressed button is not scrolled to

            var store = world.Engine.Store;
            // LevelToPlay receives the button's name as text with its leading zero,
            // LastLevelSelected the number.
            Assert.Equal("05", store.GetString(StaticKey.LevelToPlay));
            Assert.Equal(5, store.GetInt(StaticKey.LastLevelSelected));
            Assert.Equal(5, menu.LastLevelSelected);
            Assert.True(Marked(menu, 5));
            Assert.False(Marked(menu, 2));
            Assert.Equal("L", menu.levelDescriptionText.Content);
            world.RunSeconds(1);
            Assert.Equal("Level 5", menu.levelDescriptionText.Content);
        }
    }

    [Fact]
    public void A_locked_level_cannot_be_chosen()
    {
        // A record of 1 opens levels 1 and 2. The click on level 4 reports false, and the stored
        // choice stays at 2.
        var (world, menu) = AtLevels(10, 1, 2);
        using (world)
        {
            Assert.False(world.Engine.UI.Click(LevelButton(menu, 4)));
            Assert.Equal("2", world.Engine.Store.GetString(StaticKey.LevelToPlay));
        }
    }

    [Fact]
    public void Starting_stops_the_typing_and_the_load_waits_at_99_percent_for_the_continue_button()
    {
        var (world, menu) = AtLevels(10, 0, 1);
        using (world)
        {
            world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Level Screen/Start"));
            // Read before another frame runs and compared after twelve, about 0.2 s, in which a
            // typing routine still alive would have added letters.
            string typed = menu.levelDescriptionText!.Content;
            Assert.True(menu.loadingScreen!.ActiveSelf);
            Assert.False(menu.levelScreen!.ActiveSelf);
            Assert.False(menu.BannerIsActive);

            var shown = new List<string>();
            for (int i = 0; i < 12; i++) { world.RunFrames(1); shown.Add(menu.progressText!.Content); }
            Assert.Equal(typed, menu.levelDescriptionText.Content);
            // The text stops at 99 % although the slider is already full, because the scene is
            // loaded but held back.
            Assert.DoesNotContain("100 %", shown);
            Assert.Equal("99 %", shown[^1]);
            Assert.Equal(1f, menu.slider!.Value);
            Assert.True(menu.goTipsScreen!.ActiveSelf);

            // Time alone must not switch scenes, however long the wait: only Continue lets the
            // loaded scene take over.
            world.RunSeconds(30);
            Assert.Equal(MenuScene.Name, world.Engine.Scenes.ActiveSceneName);
            Assert.True(world.Engine.UI.Click(Find(world, MenuScene.CanvasName + "/Loading Screen/Tips Screen/Card/Continue")));
            world.RunFrames(3);
            Assert.Equal(Menu.GamePlaySceneName, world.Engine.Scenes.ActiveSceneName);
            Assert.NotNull(world.Engine.Find(GamePlayPlaceholder));
            Assert.Equal("1", world.Engine.Store.GetString(StaticKey.LevelToPlay));
        }
    }

    [Fact]
    public void Without_a_gameplay_scene_the_start_is_logged_as_an_error_and_the_level_select_comes_back()
    {
        // Only the menu scene is registered here, without the gameplay scene the fixture supplies.
        // The error has to be announced to the StrictWorld because the test provokes it on
        // purpose.
        using var world = new StrictWorld(_ => { }).ExpectError("scene '03-GamePlaying' is not registered");
        MenuScene.Register(world.Engine);
        world.Engine.Scenes.Load(MenuScene.Name);
        world.RunFrames(2);
        Menu.instance!.GoToLevel();
        Menu.instance.StartGame();
        world.RunFrames(10);
        Assert.Equal(MenuScene.Name, world.Engine.Scenes.ActiveSceneName);
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("03-GamePlaying"));
        // The failed start is undone in full: loading screen away, level screen and banner back,
        // so the player can go on from the menu.
        Assert.False(Menu.instance.loadingScreen!.ActiveSelf);
        Assert.True(Menu.instance.levelScreen!.ActiveSelf);
        Assert.True(Menu.instance.BannerIsActive);
    }
}
