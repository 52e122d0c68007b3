/*
 * Checks how counted ad views open further levels: three views raise the stored record by one and
 * bring up a reward screen, whose button stores the new level as the chosen one. OnLevels starts
 * the menu with a given record and view count and goes to the level screen. Some tests then call
 * RVLevelUnlocked directly to count a view, while others click the unlock button and play an ad
 * through AdMediation. The latter must first run past a menu poll, because the button becomes
 * pressable only when a poll finds an ad loaded.
 */
using Shadowline.Engine.UI;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Kit.Ads;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class RewardedUnlockTests
{
    /// <summary>
    /// Storing a rating keeps the rate prompt from coming up over the menu, which a record above 2
    /// would otherwise cause. A null views leaves the count's key missing, so tests can tell that
    /// case from a stored 0.
    /// </summary>
    private static (StrictWorld World, Menu Menu) OnLevels(int levels = 10, int record = 2, int? views = null, bool adsStarted = false,
        UnlockPath unlock = UnlockPath.RewardedVideo)
    {
        var (world, menu) = AtMenu(levels, store =>
        {
            store.SetInt(StaticKey.LevelCompleteByUser, record);
            store.SetInt(StaticKey.RateGame, 1);
            if (views is { } v) store.SetInt(StaticKey.RVLevelUnlocked, v);
        }, adsStarted, unlock);
        menu.GoToLevel();
        return (world, menu);
    }

    private static bool UnlockPressable(Menu menu) => menu.rVLevelButton!.GetComponent<Button>()!.Pressable;

    [Fact]
    public void Every_third_counted_view_opens_one_more_level_and_only_the_third()
    {
        var (world, menu) = OnLevels(record: 2);
        using (world)
        {
            var store = world.Engine.Store;
            var seen = new List<(string Counter, int Record, bool Reward)>();
            for (int view = 1; view <= 6; view++)
            {
                menu.RVLevelUnlocked();
                // Sampled before the reward button is pressed, so the third and sixth rows catch
                // the reward screen while it is up. Pressing the button then closes it, and the
                // following row can read false again.
                seen.Add((menu.RVLevelUnlockedCounter!.Content, store.GetInt(StaticKey.LevelCompleteByUser), menu.rVLevelScreen!.ActiveSelf));
                if (menu.rVLevelScreen.ActiveSelf) menu.RVLevelUnlockReward();
            }
            Assert.Equal(new[]
            {
                ("2 Rewarded Vides Left", 2, false),
                ("1 Rewarded Vides Left", 2, false),
                ("3 Rewarded Vides Left", 3, true),
                ("2 Rewarded Vides Left", 3, false),
                ("1 Rewarded Vides Left", 3, false),
                ("3 Rewarded Vides Left", 4, true),
            }, seen);
            Assert.Equal(6, Events(world).Count(e => e == "RewardedVideoLevelUnlock"));
            // The sixth view sets the count back to 0. The default of -1 shows that the 0 is
            // really stored and the key is not just missing.
            Assert.Equal(0, store.GetInt(StaticKey.RVLevelUnlocked, -1));
        }
    }

    [Fact]
    public void The_reward_button_makes_the_new_level_the_chosen_one_and_opens_it_in_the_list()
    {
        // With two views already stored, the single call below is the third one and brings the
        // reward.
        var (world, menu) = OnLevels(record: 2, views: 2);
        using (world)
        {
            menu.RVLevelUnlocked();
            Assert.Equal(3, menu.LevelCompleteByUser);
            // The record of 3 means three levels are completed, so the newly opened level is 3 + 1
            // = 4.
            Assert.Equal(4, menu.LastLevelSelected);
            Assert.Equal("4", menu.LevelToPlay);
            Assert.NotEqual(4, world.Engine.Store.GetInt(StaticKey.LastLevelSelected));   // stored only by the reward button

            Assert.True(world.Engine.UI.Click(menu.rVLevelScreen!.FindPath("Card/Confirm")!));
            var store = world.Engine.Store;
            Assert.Equal("4", store.GetString(StaticKey.LevelToPlay));
            Assert.Equal(4, store.GetInt(StaticKey.LastLevelSelected));
            Assert.True(LevelButton(menu, 4).GetComponent<Button>()!.Pressable);
            Assert.True(LevelButton(menu, 4).GetChild(2).ActiveSelf);
            // Level 5 stays shut, which shows that one reward opens a single level.
            Assert.False(LevelButton(menu, 5).GetComponent<Button>()!.Pressable);
            Assert.False(menu.rVLevelScreen.ActiveSelf);
            world.RunSeconds(1);
            Assert.Equal("Level 4", menu.levelDescriptionText!.Content);
        }
    }

    /// <summary>
    /// The text is three minus the stored count, so 2 stored views leave 1. A missing key reads
    /// like 0.
    /// </summary>
    [Theory]
    [InlineData(null, "3 Rewarded Vides Left")]
    [InlineData(0, "3 Rewarded Vides Left")]
    [InlineData(1, "2 Rewarded Vides Left")]
    [InlineData(2, "1 Rewarded Vides Left")]
    public void The_counter_at_menu_start_tells_the_views_still_needed_from_the_stored_count(int? views, string text)
    {
        var (world, menu) = OnLevels(views: views);
        using (world) Assert.Equal(text, menu.RVLevelUnlockedCounter!.Content);
    }

    [Fact]
    public void A_stored_count_of_zero_counts_on_like_a_missing_one()
    {
        var (world, menu) = OnLevels(views: 0);
        using (world)
        {
            menu.RVLevelUnlocked();
            Assert.Equal(1, world.Engine.Store.GetInt(StaticKey.RVLevelUnlocked));
            Assert.Equal("2 Rewarded Vides Left", menu.RVLevelUnlockedCounter!.Content);
        }
    }

    [Fact]
    public void The_unlock_button_shows_a_rewarded_video_whose_end_counts_a_view_and_the_button_waits_for_the_next_poll()
    {
        var (world, menu) = OnLevels(adsStarted: true);
        using (world)
        {
            var package = AdMediation.Of(world.Engine);
            // The ads have been started, but no poll has run yet, so the button is still off.
            Assert.False(UnlockPressable(menu));
            Assert.False(menu.RVLevelUnlockedCounter!.Object.ActiveSelf);
            // The extra 0.1 carries the clock just past the first poll, and the same margin is
            // used for later waits.
            world.RunSeconds(Menu.PollSeconds + 0.1);
            Assert.True(package.IsInterstitialReady && package.IsRewardedVideoReady);
            Assert.True(UnlockPressable(menu));
            Assert.True(menu.RVLevelUnlockedCounter.Object.ActiveSelf);

            Assert.True(world.Engine.UI.Click(menu.rVLevelButton!));
            Assert.Equal(1, Lines(world, "ShowRewardedVideo - currentRewardType: Level"));
            Assert.False(world.Engine.Store.HasKey(StaticKey.RVLevelUnlocked));   // not at the press
            Assert.DoesNotContain("RewardedVideoLevelUnlock", Events(world));
            // The video has to run its full length before it is closed, or the close would report
            // Completed False and count nothing.
            world.RunSeconds(package.RewardedSeconds + 0.1);
            world.Engine.UI.Click(package.Screens.Close.Object);

            Assert.Equal(1, Lines(world, "Closed rewarded from: House -> Completed True"));
            Assert.Equal(1, world.Engine.Store.GetInt(StaticKey.RVLevelUnlocked));
            Assert.Equal("2 Rewarded Vides Left", menu.RVLevelUnlockedCounter.Content);
            // The view has used up the loaded video, so button and counter go away until a poll
            // finds another.
            Assert.False(UnlockPressable(menu));
            Assert.False(menu.RVLevelUnlockedCounter.Object.ActiveSelf);
            // Back at a poll that finds the next video loaded.
            world.RunSeconds(2 * Menu.PollSeconds + 0.1);
            Assert.True(UnlockPressable(menu));
        }
    }

    [Fact]
    public void A_rewarded_video_closed_early_counts_nothing()
    {
        var (world, menu) = OnLevels(adsStarted: true);
        using (world)
        {
            var package = AdMediation.Of(world.Engine);
            world.RunSeconds(Menu.PollSeconds + 0.1);
            Assert.True(world.Engine.UI.Click(menu.rVLevelButton!));
            // One second is less than the video's length, so this close comes too early to earn
            // the view.
            world.RunSeconds(1);
            world.Engine.UI.Click(package.Screens.Close.Object);
            Assert.Equal(1, Lines(world, "Closed rewarded from: House -> Completed False"));
            Assert.False(world.Engine.Store.HasKey(StaticKey.RVLevelUnlocked));
            Assert.Equal("3 Rewarded Vides Left", menu.RVLevelUnlockedCounter!.Content);
        }
    }

    [Fact]
    public void With_the_interstitial_path_the_unlock_button_shows_an_interstitial_and_counts_the_view_at_the_press()
    {
        var (world, menu) = OnLevels(adsStarted: true, unlock: UnlockPath.Interstitial);
        using (world)
        {
            var package = AdMediation.Of(world.Engine);
            world.RunSeconds(Menu.PollSeconds + 0.1);
            Assert.True(UnlockPressable(menu));
            Assert.True(world.Engine.UI.Click(menu.rVLevelButton!));
            Assert.True(package.IsShowingPromo);
            // The interstitial is still showing here, so the view was counted by the press and not
            // by the ad's end.
            Assert.Single(Events(world), e => e == "RewardedVideoLevelUnlock");
            Assert.Equal(1, world.Engine.Store.GetInt(StaticKey.RVLevelUnlocked));
            Assert.Equal("2 Rewarded Vides Left", menu.RVLevelUnlockedCounter!.Content);
            // No rewarded-video line in the log proves that the other path was taken.
            Assert.Equal(0, Lines(world, "ShowRewardedVideo - currentRewardType: Level"));
            Assert.True(UnlockPressable(menu));   // the button stays pressable
        }
    }

    /// <summary>
    /// With four levels, a record of 3 already opens the last one, as 3 + 1 = 4. At int.MaxValue a
    /// plain record + 1 would wrap to a negative number and make every level look shut.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(int.MaxValue)]   // the open-level rule does not overflow
    public void With_every_level_open_views_are_not_counted_and_the_record_stays_inside_the_catalogue(int record)
    {
        // Two stored views make the test sharp: if the next one were counted, it would be the
        // third and would raise the record.
        var (world, menu) = OnLevels(levels: 4, record: record, views: 2, adsStarted: true);
        using (world)
        {
            menu.RVLevelUnlocked();
            menu.RVLevelUnlockedCounterUpdate();
            Assert.Equal(record, world.Engine.Store.GetInt(StaticKey.LevelCompleteByUser));
            Assert.Equal(2, world.Engine.Store.GetInt(StaticKey.RVLevelUnlocked));
            Assert.False(menu.rVLevelScreen!.ActiveSelf);
            // Two polls with ads running would normally enable the button, but it stays off
            // because no level is left to unlock.
            world.RunSeconds(Menu.PollSeconds * 2 + 0.1);
            Assert.False(UnlockPressable(menu));
        }
    }
}
