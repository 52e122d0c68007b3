/*
 * Drives the ads through a headless host until they are ready, then draws the same engine's
 * interface in a real window and checks the pixels. Positions come from the live layout and
 * colours from AdScreens, so the expectations follow changes to either. Flat areas are compared at
 * one sampled point, while text is checked by counting bright pixels. The test runs once per
 * window size.
 */
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit.Ads;
using Shadowline.Tests.Support;
using EColor = Shadowline.Engine.Color;

namespace Shadowline.Tests;

/// <summary>The ads package's banner and promo panel drawn in a real window, over a light background.</summary>
[Collection(DesktopCollection.Name)]
public class AdsWindowTests
{
    /// <summary>
    /// Allowed difference per colour channel, on a scale of 0 to 255, which absorbs rounding in the
    /// blending.
    /// </summary>
    private const int Tolerance = 10;
    private static readonly EColor Background = new(200, 200, 200);
    private readonly VirtualDisplay _display;

    public AdsWindowTests(VirtualDisplay display) => _display = display;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_banner_sits_on_the_bottom_edge_and_a_promo_covers_the_window_with_its_card_and_close_button(int width, int height)
    {
        _display.UseInProcess();

        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.Load("Empty");
        // The layout must use the window's size, since the bounds read from it are used directly
        // as pixel positions in the shot.
        engine.UI.SetScreenSize(width, height);
        var host = new HeadlessHost(engine);
        var ads = AdMediation.Of(engine);
        ads.Start();
        ads.ShowBanner();
        // Waits for both conditions: the banner is needed for the first shot, and the video must
        // be ready for ShowRewardedVideo to return true later.
        host.RunUntil(() => ads.IsBannerShown && ads.IsRewardedVideoReady, 600);

        _display.OpenWindowInProcess(width, height, "ads window test");
        try
        {
            // Created after the window opens and disposed before the finally block closes it,
            // because its graphics resources depend on the window's context.
            using var renderer = new UiRenderer(engine.Log);
            var banner = ads.Screens.Banner.ScreenBounds;
            WithShot(renderer, engine, width, height, "ads-banner", shot =>
            {
                Expect(shot, banner, 0.25f, 0.9f, Over(AdScreens.BannerColor, Background), "banner strip");
                // The rectangle ends where the banner begins, so a point 90% of the way down lies
                // a little above the strip and shows that it does not reach higher.
                Expect(shot, new RectF(0, 0, width, banner.Y), 0.25f, 0.9f, Background, "just above the banner");
            });

            Assert.True(ads.ShowRewardedVideo(null));
            // One frame lets the panel appear and be laid out before its bounds are read.
            host.RunFrames(1);
            WithShot(renderer, engine, width, height, "ads-rewarded", shot =>
            {
                // The card is reached as the parent of the title, so moving the title in the
                // hierarchy would change what is measured.
                var card = ads.Screens.Title.Object.Parent!.GetComponent<LayoutRect>()!.ScreenBounds;
                var close = ads.Screens.Close.Object.GetComponent<LayoutRect>()!.ScreenBounds;
                Expect(shot, new RectF(0, 0, width, height), 0.02f, 0.02f, Over(AdScreens.DimColor, Background), "dimmed window");
                Expect(shot, card, 0.02f, 0.5f, AdScreens.CardColor, "card, left edge");
                Expect(shot, close, 0.08f, 0.5f, AdScreens.CloseColor, "close button, left of its label");
                Assert.True(CountLight(shot, ads.Screens.Title.Object.GetComponent<LayoutRect>()!.ScreenBounds) > 50, "the title's glyphs are drawn");
                Assert.True(CountLight(shot, ads.Screens.Countdown.Object.GetComponent<LayoutRect>()!.ScreenBounds, yellowish: true) > 20, "the countdown is drawn");
            });
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void WithShot(UiRenderer renderer, GameEngine engine, int width, int height, string name, Action<Raylib_cs.Image> check)
    {
        ScreenCapture.CheckInterface(engine, renderer, new Raylib_cs.Color(Background.R, Background.G, Background.B, (byte)255), $"{name}-{width}x{height}", check);
    }

    /// <summary>A translucent colour drawn over an opaque one.</summary>
    private static EColor Over(EColor c, EColor under)
    {
        // Weights the upper colour by its alpha: black at alpha 128 over 200 gives 200 * (1 -
        // 0.502), which is cut to 99.
        float a = c.A / 255f;
        return new((byte)(c.R * a + under.R * (1 - a)), (byte)(c.G * a + under.G * (1 - a)), (byte)(c.B * a + under.B * (1 - a)));
    }

    private static void Expect(Raylib_cs.Image shot, RectF rect, float fx, float fy, EColor expected, string what)
    {
        // fx and fy are fractions of the rectangle: 0.25 across a strip 1280 wide that starts at 0
        // samples x = 320.
        int x = (int)(rect.X + rect.Width * fx), y = (int)(rect.Y + rect.Height * fy);
        var got = Raylib.GetImageColor(shot, x, y);
        bool near = Math.Abs(got.R - expected.R) <= Tolerance && Math.Abs(got.G - expected.G) <= Tolerance && Math.Abs(got.B - expected.B) <= Tolerance;
        Assert.True(near, $"{what}: pixel ({x}, {y}) in {rect} is ({got.R}, {got.G}, {got.B}), expected {expected}");
    }

    private static int CountLight(Raylib_cs.Image shot, RectF rect, bool yellowish = false)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // A light pixel has channels summing to more than 480, an average above 160. The
                // yellowish test asks for strong red and green with little blue, so white text
                // does not count.
                if (yellowish ? c.R > 160 && c.G > 110 && c.B < 120 : c.R + c.G + c.B > 3 * 160) n++;
            }
        return n;
    }
}
