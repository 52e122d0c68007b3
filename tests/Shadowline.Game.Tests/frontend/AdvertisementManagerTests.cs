using Shadowline.Engine;
using Shadowline.Game.Frontend;
using Shadowline.Kit.Ads;
using Shadowline.Testing;
using static Shadowline.Game.Frontend.AdvertisementManager;

namespace Shadowline.Game.Tests.Frontend;

public class AdvertisementManagerTests
{
    /// <summary>
    /// Takes the menu's place behind the manager's LiveMenu delegate, so a test can see how often a
    /// finished video is credited without building the real menu.
    /// </summary>
    private sealed class CountingMenu : IRewardedVideoUnlock
    {
        public int Views;
        public void RVLevelUnlockedCounterUpdate() => Views++;
    }

    private static AdvertisementManager AddManager(Scene s) =>
        s.CreateObject("AdvertisementManager").AddComponent<AdvertisementManager>();

    /// <summary>A world whose manager is loaded, with the package started (or not) and its loads run.</summary>
    private static (StrictWorld World, AdvertisementManager Ads, AdMediation Package) Menu(bool started = true)
    {
        // The scene callback assigns this while the world is being constructed, which is why it
        // can be returned even when no frame has run.
        AdvertisementManager? ads = null;
        var world = new StrictWorld(s => ads = AddManager(s), "02-Menu");
        var package = AdMediation.Of(world.Engine);
        if (started)
        {
            package.Start();
            // Starting only begins the loads, so time has to run until both kinds of ad are ready;
            // the 600 bounds the wait.
            world.RunUntil(() => package.IsInterstitialReady && package.IsRewardedVideoReady, 600);
        }
        return (world, ads!, package);
    }

    /// <summary>
    /// Matches the whole message at Info level, for lines that must be there. LoggedFragment
    /// matches any part at any level, which makes it the stricter choice for proving that a line is
    /// absent.
    /// </summary>
    private static bool Logged(StrictWorld world, string text) =>
        world.Engine.Log.Lines.Any(l => l.Level == LogLevel.Info && l.Message == text);

    private static bool LoggedFragment(StrictWorld world, string text) =>
        world.Engine.Log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_rewarded_video_asked_for_when_none_is_ready_records_the_kind_and_does_nothing_else()
    {
        var (world, ads, package) = Menu(started: false);
        using (world)
        {
            // The kind starts as Free, so finding Level afterwards shows that the request was
            // recorded although no video could be shown.
            Assert.Equal(RewardType.Free, ads.currentRewardType);
            Assert.False(ads.CheckRewardedVideoAvaliable());
            ads.ShowRewardedVideo(RewardType.Level);
            Assert.Equal(RewardType.Level, ads.currentRewardType);
            Assert.False(package.IsShowingPromo);
            Assert.False(LoggedFragment(world, "ShowRewardedVideo"));
            Assert.False(LoggedFragment(world, "Closed rewarded"));
        }
    }

    [Theory]
    [InlineData(RewardType.Level)]
    [InlineData(RewardType.Free)]
    [InlineData(RewardType.NoReward)]
    [InlineData(RewardType.Cash)]
    public void A_rewarded_video_played_to_its_end_counts_one_view_on_the_live_menu_whatever_its_kind(RewardType kind)
    {
        var (world, ads, package) = Menu();
        using (world)
        {
            var menu = new CountingMenu();
            ads.LiveMenu = () => menu;
            Assert.True(ads.CheckRewardedVideoAvaliable());
            ads.ShowRewardedVideo(kind);
            Assert.True(package.IsShowingPromo);
            Assert.True(Logged(world, "ShowRewardedVideo - currentRewardType: " + kind));
            // The extra 0.1 seconds carries the video past its full length. It does not close by
            // itself, so the view is still uncounted until the click.
            world.RunSeconds(package.RewardedSeconds + 0.1);
            Assert.Equal(0, menu.Views);   // counted when closed, not before
            Assert.True(world.Engine.UI.Click(package.Screens.Close.Object));
            Assert.Equal(1, menu.Views);
            Assert.True(Logged(world, "Closed rewarded from: House -> Completed True"));
        }
    }

    [Fact]
    public void A_rewarded_video_closed_early_is_only_logged()
    {
        var (world, ads, package) = Menu();
        using (world)
        {
            var menu = new CountingMenu();
            ads.LiveMenu = () => menu;
            ads.ShowRewardedVideo(RewardType.Level);
            // One second short of the full length is enough for the close to be logged as not
            // completed, and the menu gets no view.
            world.RunSeconds(package.RewardedSeconds - 1);
            world.Engine.UI.Click(package.Screens.Close.Object);
            Assert.Equal(0, menu.Views);
            Assert.True(Logged(world, "Closed rewarded from: House -> Completed False"));
        }
    }

    [Fact]
    public void A_completed_rewarded_video_with_no_live_menu_is_only_logged()
    {
        var (world, ads, package) = Menu();
        using (world)
        {
            // LiveMenu is never assigned here, so the close handler has to cope without a menu and
            // still log the completion.
            ads.ShowRewardedVideo(RewardType.Level);
            world.RunSeconds(package.RewardedSeconds + 0.1);
            world.Engine.UI.Click(package.Screens.Close.Object);
            Assert.True(Logged(world, "Closed rewarded from: House -> Completed True"));
        }
    }

    [Fact]
    public void An_interstitial_shows_only_when_ready_and_its_closing_is_logged_once()
    {
        var (world, ads, package) = Menu(started: false);
        using (world)
        {
            // The package has not been started, so nothing is loaded and the show request must
            // leave the screen empty.
            Assert.False(ads.CheckInterstitialAvaliable());
            ads.ShowInterstitial();
            Assert.False(package.IsShowingPromo);

            package.Start();
            world.RunSeconds(package.InterstitialLoadSeconds + 0.05);
            Assert.True(ads.CheckInterstitialAvaliable());
            ads.ShowInterstitial();
            Assert.True(package.IsShowingPromo);
            // Showing the interstitial uses up the loaded one, so none is available while it is on
            // screen.
            Assert.False(ads.CheckInterstitialAvaliable());
            world.Engine.UI.Click(package.Screens.Close.Object);
            // The text is compared exactly, trailing space included, and Single fails on a second
            // line as well as on none.
            Assert.Single(world.Engine.Log.Lines, l => l.Message == "Interstitial closed -> Resume Game ");
        }
    }

    [Fact]
    public void The_banner_is_a_full_width_strip_at_the_bottom_shown_and_hidden_on_request()
    {
        var (world, ads, package) = Menu();
        using (world)
        {
            ads.ShowBanner();
            Assert.True(package.IsBannerShown);
            // The screen's vertical axis runs downward, so a bottom edge equal to the screen
            // height means the strip touches the lower border. Both comparisons are rounded to one
            // decimal place.
            var bounds = package.Screens.Banner.ScreenBounds;
            var screen = world.Engine.UI.ScreenSize;
            Assert.Equal(screen.X, bounds.Width, 1);
            Assert.Equal(screen.Y, bounds.Bottom, 1);
            ads.HideBanner();
            Assert.False(package.IsBannerShown);
        }
    }

    [Fact]
    public void A_later_manager_removes_itself_and_the_first_stays_registered_across_the_scene_change()
    {
        // Collects managers in the order their scenes build them: index 0 from the first Boot, 1
        // from the menu and 2 from the second Boot.
        var built = new List<AdvertisementManager>();
        using var world = new StrictWorld(s => built.Add(AddManager(s)), "Boot");
        world.Engine.Scenes.Register("02-Menu", s => built.Add(AddManager(s)));
        world.RunFrames(2);
        world.Engine.Scenes.Load("02-Menu");
        world.RunFrames(2);

        var (first, second) = (built[0], built[1]);
        Assert.Same(first, AdvertisementManager.instance);
        Assert.True(first.IsRegistered);
        // The first manager now belongs to the scene of survivors, so unloading Boot does not take
        // it away. A null scene on the later one shows that its whole object was removed, not just
        // the component.
        Assert.Same(world.Engine.Scenes.Survivors, first.Object.Scene);
        Assert.False(second.IsRegistered);
        Assert.Null(second.Object.Scene);

        world.Engine.Scenes.Load("Boot");
        world.RunFrames(2);
        Assert.Equal(3, built.Count);
        Assert.Same(first, AdvertisementManager.instance);
        Assert.Null(built[2].Object.Scene);
    }
}
