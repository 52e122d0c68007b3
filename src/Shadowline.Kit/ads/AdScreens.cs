/*
 * Builds two widget trees under the object it is given, then only rearranges, fills and switches
 * them. The constructor creates the objects once and keeps references to the parts that change
 * later. PlaceBanner lays out the strip without showing it, while ShowPromo fills the panel and
 * switches it on. The banner's text, the countdown's text, hiding either widget and listening to
 * the close button are left to users of the exposed properties. Anchors are fractions of the
 * parent, with y running from 0 at the top to 1 at the bottom.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit.Ads;

/// <summary>
/// The package's widgets, on a canvas above every other: the banner strip and the full-window
/// promo panel (a title, a short text, a countdown for rewarded promos, a close button). Both
/// start hidden. Paths from the survivors' top level: "Ads/Banner", "Ads/Promo/Card/Close".
/// </summary>
public sealed class AdScreens
{
    public const string RootName = "Ads";

    /// <summary>Above any canvas the game makes, so a promo covers everything and takes every press.</summary>
    public const int CanvasSortOrder = 1000;

    public const float SmartBannerHeight = 56f;
    public static readonly Vector2 StandardBannerSize = new(468f, 60f);

    public static readonly Color BannerColor = new(18, 22, 30, 235);
    public static readonly Color AccentColor = new(240, 170, 40);
    public static readonly Color DimColor = new(0, 0, 0, 215);
    public static readonly Color CardColor = new(28, 34, 46);
    public static readonly Color CloseColor = new(200, 60, 60);

    internal AdScreens(SceneObject root)
    {
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });

        Banner = root.CreateChild("Banner").AddComponent<LayoutRect>();
        Banner.Object.AddComponent(new Image { Color = BannerColor });
        // Starts 8 wide and 0 high at the left edge; raising AnchorMax to (0, 1) then stretches it
        // over the banner's full height, whichever banner size is in use.
        var stripe = LayoutRect.Create(Banner.Object, "Accent", Vector2.Zero, Vector2.Zero, new Vector2(8, 0), Vector2.Zero);
        stripe.AnchorMax = new Vector2(0, 1);
        stripe.Object.AddComponent(new Image { Color = AccentColor });
        BannerText = Label(LayoutRect.CreateFilling(Banner.Object, "Label", 10), "", 22, HorizontalAlign.Center);
        Banner.Object.SetActive(false);

        var promo = LayoutRect.CreateFilling(root, "Promo");
        Promo = promo.Object;
        Promo.AddComponent(new Image { Color = DimColor });
        var card = LayoutRect.Create(Promo, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(760, 360));
        card.Object.AddComponent(new Image { Color = CardColor });
        var tag = LayoutRect.Create(card.Object, "Tag", Vector2.Zero, new Vector2(24, 16), new Vector2(400, 28), Vector2.Zero);
        Label(tag, "Shadowline news", 18, HorizontalAlign.Left).Color = AccentColor;
        // Anchor and pivot are both top centre, so 70 is the gap from the card's top to the
        // title's top. The three rows take 70 to 126, 150 to 190 and 210 to 246; a taller row must
        // not run into the next.
        Title = Label(LayoutRect.Create(card.Object, "Title", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 56), new Vector2(0.5f, 0)), "", 40, HorizontalAlign.Center);
        Body = Label(LayoutRect.Create(card.Object, "Text", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(720, 40), new Vector2(0.5f, 0)), "", 24, HorizontalAlign.Center);
        Countdown = Label(LayoutRect.Create(card.Object, "Countdown", new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(700, 36), new Vector2(0.5f, 0)), "", 24, HorizontalAlign.Center);
        Countdown.Color = AccentColor;
        // Hangs from the card's bottom edge: 28 up from 360 puts the button at 276 to 332, which
        // leaves 30 free under the countdown.
        var close = LayoutRect.Create(card.Object, "Close", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(180, 56), new Vector2(0.5f, 1));
        close.Object.AddComponent(new Image { Color = CloseColor });
        Close = close.Object.AddComponent<Button>();
        Label(LayoutRect.CreateFilling(close.Object, "Label"), "Close", 26, HorizontalAlign.Center);
        Promo.SetActive(false);
    }

    public LayoutRect Banner { get; }
    public Text BannerText { get; }
    public SceneObject Promo { get; }
    public Text Title { get; }
    public Text Body { get; }
    public Text Countdown { get; }
    public Button Close { get; }

    /// <summary>
    /// Writes both anchors, size, pivot and offset on each call, so switching position or size
    /// leaves nothing behind from the previous layout.
    /// </summary>
    internal void PlaceBanner(BannerPosition position, BannerSize size)
    {
        float edge = position == BannerPosition.Bottom ? 1f : 0f;
        if (size == BannerSize.Smart)
        {
            Banner.AnchorMin = new Vector2(0, edge);
            Banner.AnchorMax = new Vector2(1, edge);
            // The anchors already span the full width, so the 0 means no extra width, not an
            // invisible strip.
            Banner.Size = new Vector2(0, SmartBannerHeight);
        }
        else
        {
            // With both anchors on one point nothing stretches, and Size is the strip's actual
            // size.
            Banner.AnchorMin = Banner.AnchorMax = new Vector2(0.5f, edge);
            Banner.Size = StandardBannerSize;
        }
        // The pivot sits on the same edge as the anchors, so the strip grows inward: at the bottom
        // of a canvas 720 high, a Smart banner covers 664 to 720.
        Banner.Pivot = new Vector2(0.5f, edge);
        Banner.AnchoredPosition = Vector2.Zero;
    }

    internal void ShowPromo(HousePromo promo, bool rewarded)
    {
        Title.Content = promo.Title;
        Body.Content = promo.Text;
        // Switches only the line's visibility; its text stays as last set through Countdown.
        Countdown.Object.SetActive(rewarded);
        Promo.SetActive(true);
    }

    private static Text Label(LayoutRect rect, string content, float size, HorizontalAlign align) =>
        rect.Object.AddComponent(new Text { Content = content, FontSize = size, Color = Color.White, Alignment = align });
}
