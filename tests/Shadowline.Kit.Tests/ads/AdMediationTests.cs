/*
 * Tests the advertising package from consent to banner by driving it through a simulated world.
 * AdMediation.Of gives the package that belongs to an engine, Start begins the loading, and an
 * interstitial, a rewarded video or a banner can show once its load time has passed. Most tests go
 * through StartedAndLoaded, show a promo, close it by clicking its button as a player would, and
 * check the callback and the state left behind. Loading and the countdown follow real time, so
 * they go on while the game's time scale is 0.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit.Ads;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests.Ads;

public class AdMediationTests
{
    /// <summary>A scene with one full-window button, to see whether a promo covers the game's interface.</summary>
    private static void BuildMenu(Scene s)
    {
        var canvas = s.CreateObject("Menu");
        canvas.AddComponent<Canvas>();
        // The button covers 300 by 80 units around the centre. It stands for the game's own
        // interface: a click on it succeeds when nothing lies over it and is refused while a promo
        // does.
        var play = LayoutRect.Create(canvas, "Play", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 80));
        play.Object.AddComponent(new Image());
        play.Object.AddComponent<Button>();
    }

    /// <summary>
    /// Starts the engine's package and runs the world until both promo kinds are loaded. The limit
    /// of 600 makes a load that never finishes fail here and not in the test's own checks.
    /// </summary>
    private static AdMediation StartedAndLoaded(StrictWorld world)
    {
        var ads = AdMediation.Of(world.Engine);
        ads.Start();
        Assert.True(world.RunUntil(() => ads.IsInterstitialReady && ads.IsRewardedVideoReady, 600));
        return ads;
    }

    /// <summary>
    /// Goes through the interface's click and not through a method of the package, so the result is
    /// false when the close button is not there to be clicked.
    /// </summary>
    private static bool Close(StrictWorld world, AdMediation ads) => world.Engine.UI.Click(ads.Screens.Close.Object);

    [Fact]
    public void Consent_is_unrecorded_on_a_fresh_store_and_a_recorded_choice_is_found_by_the_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("shadowline-ads-");
        try
        {
            // The inner block disposes the first engine before the second opens the same
            // directory, as two runs of the game would. The second is disposed when the try block
            // ends, before the directory is deleted.
            using (var first = new GameEngine(new EngineOptions { DataDirectory = dir.FullName }))
            {
                var ads = AdMediation.Of(first);
                Assert.False(ads.IsConsentRecorded);
                Assert.False(ads.HasPersonalisedConsent);
                // A refusal counts as a recorded choice. It leaves HasPersonalisedConsent as it
                // was, so IsConsentRecorded is what tells "refused" from "not asked yet".
                ads.RecordConsent(false);
                Assert.True(ads.IsConsentRecorded);
                Assert.False(ads.HasPersonalisedConsent);
            }
            using var second = new GameEngine(new EngineOptions { DataDirectory = dir.FullName });
            var again = AdMediation.Of(second);
            Assert.True(again.IsConsentRecorded);
            Assert.False(again.HasPersonalisedConsent);
            again.RecordConsent(true);
            Assert.True(again.HasPersonalisedConsent);
            // The default of -1 makes sure that a missing key cannot pass for a stored 1.
            Assert.Equal(1, second.Store.GetInt(AdMediation.ConsentKey, -1));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_package_is_one_per_engine_and_lives_on_across_scene_changes()
    {
        using var world = new StrictWorld(BuildMenu);
        world.Engine.Scenes.Register("Other", _ => { });
        var ads = AdMediation.Of(world.Engine);
        ads.Start();
        world.Engine.Scenes.Load("Other");
        world.RunFrames(2);
        Assert.Same(ads, AdMediation.Of(world.Engine));
        Assert.True(ads.IsStarted);
        // Finding the close button by its path shows that the package's screen objects outlive the
        // scene too, not just the package itself.
        Assert.NotNull(world.Engine.FindByPath("Ads/Promo/Card/Close"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // the consent panel and the pause screen hold the time scale at 0
    public void Promos_are_ready_only_after_start_and_a_short_load_in_real_time(float timeScale)
    {
        using var world = new StrictWorld(BuildMenu);
        world.Engine.Clock.TimeScale = timeScale;
        var ads = AdMediation.Of(world.Engine);
        world.RunSeconds(5);
        Assert.False(ads.IsInterstitialReady);
        // A refused show must return false and must leave the callback alone, since callers take
        // that callback to mean that a promo was seen and closed.
        Assert.False(ads.ShowInterstitial(() => Assert.Fail("a promo that did not show was closed")));

        ads.Start();
        // The checks stand 0.1 s either side of the interstitial's load time. At 0.1 s past it the
        // rewarded video must still be loading, and the last step, the difference of the two load
        // times, ends 0.1 s past the video's own.
        world.RunSeconds(ads.InterstitialLoadSeconds - 0.1);
        Assert.False(ads.IsInterstitialReady);
        world.RunSeconds(0.2);
        Assert.True(ads.IsInterstitialReady);
        Assert.False(ads.IsRewardedVideoReady);
        world.RunSeconds(ads.RewardedLoadSeconds - ads.InterstitialLoadSeconds);
        Assert.True(ads.IsRewardedVideoReady);
    }

    [Fact]
    public void An_interstitial_covers_the_window_and_calls_back_once_when_closed_then_the_next_one_loads()
    {
        using var world = new StrictWorld(BuildMenu);
        var ads = StartedAndLoaded(world);
        int closed = 0;
        Assert.True(ads.ShowInterstitial(() => closed++));
        Assert.True(ads.IsShowingPromo);
        // Showing uses up the loaded promo, so it is no longer ready even while it is on screen.
        Assert.False(ads.IsInterstitialReady);
        // The rewarded video is loaded at this point, so the refusal comes from the promo already
        // showing.
        Assert.False(ads.ShowRewardedVideo((_, _) => Assert.Fail("two promos at once")));

        Assert.False(world.Engine.UI.Click(world.Engine.FindByPath("Menu/Play")!));
        Assert.Contains(world.Engine.Log.Lines, l => l.Message.Contains("click Menu/Play: covered by Ads/Promo", StringComparison.Ordinal));

        world.RunFrames(1);
        Assert.True(Close(world, ads));
        Assert.Equal(1, closed);
        Assert.False(ads.IsShowingPromo);
        Assert.False(ads.Screens.Promo.ActiveInHierarchy);
        // A second click finds no button to press, so the callback cannot run twice for one promo.
        Assert.False(Close(world, ads));
        Assert.Equal(1, closed);

        Assert.False(ads.IsInterstitialReady);
        world.RunSeconds(ads.InterstitialLoadSeconds + 0.05);
        Assert.True(ads.IsInterstitialReady);
        Assert.True(world.Engine.UI.Click(world.Engine.FindByPath("Menu/Play")!));
    }

    /// <summary>
    /// The video lasts 5 s, so 4.8 falls just short and 5.1 just past. The 30 s row shows that
    /// waiting longer neither closes the promo nor loses the reward.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(4.8, false)]
    [InlineData(5.1, true)]
    [InlineData(30.0, true)]
    public void A_rewarded_video_is_completed_only_when_closed_after_playing_to_its_end(double openSeconds, bool completed)
    {
        using var world = new StrictWorld(BuildMenu);
        var ads = StartedAndLoaded(world);
        world.Engine.Clock.TimeScale = 0f; // paused game: the countdown still runs
        var calls = new List<(bool Completed, string Network)>();
        Assert.True(ads.ShowRewardedVideo((c, n) => calls.Add((c, n))));
        world.RunSeconds(openSeconds);
        Assert.Empty(calls);   // the end of the countdown does not close it
        Assert.True(Close(world, ads));
        // One call arrives in either case, with the same network name. An early close is reported
        // as not completed and is not passed over in silence.
        Assert.Equal(new[] { (completed, AdMediation.NetworkName) }, calls);
    }

    [Fact]
    public void The_rewarded_countdown_shows_whole_seconds_left_and_then_the_reward()
    {
        using var world = new StrictWorld(BuildMenu);
        var ads = StartedAndLoaded(world);
        ads.ShowRewardedVideo(null);
        var countdown = ads.Screens.Countdown;
        Assert.True(countdown.Object.ActiveInHierarchy);
        Assert.StartsWith("Reward in 5 s", countdown.Content);
        world.RunSeconds(2.5);
        // The time left is rounded up: 5 - 2.5 = 2.5 s reads as 3. At 5.5 s the countdown has run
        // out and the text changes to the reward.
        Assert.StartsWith("Reward in 3 s", countdown.Content);
        world.RunSeconds(3);
        Assert.StartsWith("Reward earned", countdown.Content);
        Close(world, ads);

        world.RunSeconds(ads.InterstitialLoadSeconds + 0.1);
        ads.ShowInterstitial(null);
        // Both promo kinds use the same Screens, so an interstitial shown after a video must
        // switch the countdown off again.
        Assert.False(ads.Screens.Countdown.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_package_goes_on()
    {
        // The expected error is announced to the world in advance, because this test causes it on
        // purpose.
        using var world = new StrictWorld(BuildMenu).ExpectError("closed callback failed");
        var ads = StartedAndLoaded(world);
        ads.ShowInterstitial(() => throw new InvalidOperationException("boom"));
        Close(world, ads);
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
        // The promo counts as closed although the callback threw, and the next one loads as usual.
        // Callback errors must not leave the package stuck in its showing state.
        Assert.False(ads.IsShowingPromo);
        world.RunSeconds(ads.InterstitialLoadSeconds + 0.1);
        Assert.True(ads.ShowInterstitial(null));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void A_smart_banner_spans_the_bottom_edge_of_the_window(int width, int height)
    {
        using var world = new StrictWorld(BuildMenu);
        world.Engine.UI.SetScreenSize(width, height);
        var ads = AdMediation.Of(world.Engine);
        // The request is made before Start and must be remembered, as ShowBanner is not called
        // again before the banner appears.
        ads.ShowBanner(BannerPosition.Bottom, BannerSize.Smart);
        world.RunSeconds(2);
        Assert.False(ads.IsBannerShown);   // asked for before start: waits for it

        ads.Start();
        world.RunSeconds(ads.BannerLoadSeconds + 0.05);
        Assert.True(ads.IsBannerShown);
        var bounds = ads.Screens.Banner.ScreenBounds;
        Assert.Equal(0, bounds.X, 1);
        Assert.Equal(width, bounds.Width, 1);
        Assert.Equal(height, bounds.Bottom, 1);
        // The banner's height may be at most an eighth of the window's: 90 for 720, 135 for 1080
        // and 96 for 768.
        Assert.InRange(bounds.Height, 20, height / 8f);
        Assert.NotEqual("", ads.Screens.BannerText.Content);

        ads.HideBanner();
        world.RunFrames(2);
        Assert.False(ads.IsBannerShown);
        // No frame runs between this call and the check, so a banner that is hidden and shown
        // again must keep what it loaded and must not wait for a new load.
        ads.ShowBanner();
        Assert.True(ads.IsBannerShown);   // already loaded: at once
    }
}
