/*
 * Checks value handling in the drawn UI elements: the limits on an image's fill amount and
 * opacity, and the separate UTF-8 buffers of a text and its spawned copy.
 */
using Shadowline.Engine.UI;

namespace Shadowline.Engine.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float kept)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(kept, image.FillAmount);
    }

    [Fact]
    public void Opacity_may_overshoot_while_the_colour_keeps_its_channels_and_clamps_alpha()
    {
        var image = new Image { Color = new Color(10, 20, 30, 255) };
        image.Opacity = 1.04f;
        Assert.Equal(1.04f, image.Opacity);
        Assert.Equal(new Color(10, 20, 30, 255), image.Color);
        image.Opacity = -0.02f;
        Assert.Equal(new Color(10, 20, 30, 0), image.Color);
        // Adding to the stored -0.02 gives 0.60, and 0.6 * 255 = 153. Had the setter clamped the
        // opacity to 0, this would end at 0.62.
        image.Opacity += 0.62f;
        Assert.Equal(0.6f, image.Opacity, 4);
        Assert.Equal(153, image.Color.A);
    }

    [Fact]
    public void A_spawned_copy_of_a_text_encodes_its_own_content_without_touching_the_original()
    {
        Text? original = null;
        var w = UiWorld.Create(u => original = UiWorld.Box(u.Root, "Label", 0, 0, 200, 30).Object.AddComponent(new Text { Content = "Hello" }));
        original!.RefreshUtf8(); // drawn once before the copy is made

        var copy = w.Engine.Spawn(original.Object).GetComponent<Text>()!;
        copy.Content = "World";
        copy.RefreshUtf8();
        // If the two shared a buffer, one of these refreshes would leave the wrong word in the
        // other text.
        original.RefreshUtf8();

        Assert.Equal("Hello", Decode(original));
        Assert.Equal("World", Decode(copy));
    }

    /// <summary>
    /// The text ends at the first zero byte of the buffer; without one, IndexOf gives -1 and
    /// GetString throws.
    /// </summary>
    private static string Decode(Text t) =>
        System.Text.Encoding.UTF8.GetString(t.Utf8, 0, Array.IndexOf(t.Utf8, (byte)0));
}
