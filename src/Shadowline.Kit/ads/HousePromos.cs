namespace Shadowline.Kit.Ads;

/// <summary>One house promo: the game's own announcement or tip, shown as a banner line or a full-window panel.</summary>
public sealed record HousePromo(string Title, string Text);

/// <summary>Where the banner strip sits in the window.</summary>
public enum BannerPosition { Bottom, Top }

/// <summary>
/// How wide the banner is: <see cref="Smart"/> spans the whole window width with a height that
/// follows the window; <see cref="Standard"/> is a fixed strip centred on its edge.
/// </summary>
public enum BannerSize { Smart, Standard }

/// <summary>The promos shown until the game hands the package its own list.</summary>
public static class HousePromos
{
    public static readonly IReadOnlyList<HousePromo> Default = new HousePromo[]
    {
        new("Stay in the shadows", "Guards hunt as one once any of them raises the alarm."),
        new("Watch the cameras", "Break a camera's line of sight before its alarm runs out."),
        new("Mind your step", "Proximity mines beep before they blow: back away fast."),
        new("New levels", "Finish a level's tasks and reach the exit to open the next one."),
        new("Silence is golden", "A silenced weapon keeps distant guards from hearing you."),
    };
}
