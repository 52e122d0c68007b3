/*
 * Checks how ImageFade moves an image's opacity over game time. Fading builds a one-picture world,
 * and the tests run a frame, start a fade or let it start itself, then read the opacity or time it
 * with TimeToEnd. Durations are compared with one divided by the rate, read from the engine's
 * clock, so results depend on simulated frames and not on how fast the machine runs.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Frontend;

public class ImageFadeTests
{
    /// <summary>
    /// The settings object itself becomes the component. Fade and image are assigned inside the
    /// scene callback, so they are null until the StrictWorld constructor has run it. The caller
    /// owns the returned world and disposes it.
    /// </summary>
    private static (StrictWorld World, ImageFade Fade, Image Image) Fading(ImageFade settings, float startOpacity = 1f)
    {
        ImageFade fade = null!;
        Image image = null!;
        var world = new StrictWorld(s =>
        {
            var o = s.CreateObject("Canvas");
            o.AddComponent<Canvas>();
            var rect = LayoutRect.CreateFilling(o, "Picture");
            image = rect.Object.AddComponent(new Image { Color = new Color(10, 200, 30), Opacity = startOpacity });
            fade = rect.Object.AddComponent(settings);
        });
        return (world, fade, image);
    }

    /// <summary>Seconds of game time until the opacity crosses the end, frame by frame at 60 a second.</summary>
    private static double TimeToEnd(StrictWorld world, Image image, bool fadeIn)
    {
        double start = world.Engine.Clock.GameTime;
        world.RunUntil(() => fadeIn ? image.Opacity >= 1f : image.Opacity <= 0f, 2000);
        return world.Engine.Clock.GameTime - start;
    }

    [Theory]
    [InlineData(2f, true, 0.5)]
    [InlineData(0.5f, true, 2.0)]
    [InlineData(4f, false, 0.25)]
    public void A_fade_on_start_takes_one_over_its_rate_in_seconds(float rate, bool fadeIn, double seconds)
    {
        var (world, _, image) = Fading(new ImageFade { useThisImage = true, fadeOnStart = true, fadeIn = fadeIn, timeMultiplier = rate });
        using (world)
        {
            // This frame already starts the fade, before TimeToEnd reads its start time, so the
            // next line adds one frame time back. At rate 4 the full fade is 1 / 4 = 0.25 s, and
            // the 0.05 s tolerance is three frames at 60 a second.
            world.RunFrames(1);
            Assert.Equal(seconds, TimeToEnd(world, image, fadeIn) + world.Engine.Clock.FrameTime, 0.05);
            Assert.Equal((10, 200, 30), (image.Color.R, image.Color.G, image.Color.B));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_rate_of_zero_or_less_uses_the_components_own_rate(float given)
    {
        var (world, fade, image) = Fading(new ImageFade { useThisImage = true, timeMultiplier = 2f });
        using (world)
        {
            world.RunFrames(1);
            // Neither 0 nor -1 can serve as a rate, so the component's 2 applies and the fade
            // lasts 1 / 2 = 0.5 s.
            fade.FadeInText(given);
            Assert.Equal(0.5, TimeToEnd(world, image, fadeIn: true), 0.05);
        }
    }

    [Fact]
    public void A_fade_in_starts_from_transparent_even_on_an_opaque_image_and_may_end_above_one()
    {
        var (world, fade, image) = Fading(new ImageFade { useThisImage = true, timeMultiplier = 0.7f }, startOpacity: 1f);
        using (world)
        {
            world.RunFrames(1);
            fade.FadeInText(0.7f);
            // No frame has run since the call, so the drop from 1 happens inside FadeInText
            // itself.
            Assert.True(image.Opacity < 0.05f);
            // At 0.7 the fade needs about 1.43 s, so 3 s is ample. The last step may overshoot,
            // hence a check for at least 1.
            world.RunSeconds(3);
            Assert.True(image.Opacity >= 1f);
        }
    }

    [Fact]
    public void With_time_stopped_a_started_fade_holds_its_first_value()
    {
        var (world, fade, image) = Fading(new ImageFade { useThisImage = true, timeMultiplier = 1f });
        using (world)
        {
            world.RunFrames(1);
            world.Engine.Clock.TimeScale = 0;
            world.RunFrames(1);
            fade.FadeOutText(1f);
            // 120 frames would be two seconds of running time, twice what this fade needs, so an
            // opacity still at 1 shows that the fade follows scaled time.
            world.RunFrames(120);
            Assert.Equal(1f, image.Opacity);
            world.Engine.Clock.TimeScale = 1;
            world.RunSeconds(1.1);
            Assert.True(image.Opacity <= 0f);
        }
    }

    [Fact]
    public void Without_its_own_image_the_fade_uses_the_one_it_was_given()
    {
        Image other = null!;
        ImageFade fade = null!;
        using var world = new StrictWorld(s =>
        {
            var o = s.CreateObject("Canvas");
            o.AddComponent<Canvas>();
            other = LayoutRect.CreateFilling(o, "Other").Object.AddComponent(new Image());
            // The fade sits on the canvas object and its image on a child. At rate 10 the fade
            // takes 0.1 s: one frame shows a partial drop, and 0.2 s more takes it past the end.
            fade = o.AddComponent(new ImageFade { imageToUse = other, fadeOnStart = true, fadeIn = false, timeMultiplier = 10 });
        });
        world.RunFrames(1);
        Assert.True(other.Opacity < 1f);
        world.RunSeconds(0.2);
        Assert.True(other.Opacity <= 0f);
        Assert.Same(other, fade.imageToUse);
    }
}
