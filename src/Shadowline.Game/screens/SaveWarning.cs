using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>
/// Tells the player, on the screen it lies on, that what they earned has not reached the disk:
/// shown while the settings store's writes fail, and turned into a short "saved" once a retry
/// gets through, so a player who freed space sees that it worked. Empty otherwise.
/// </summary>
public sealed class SaveWarning : Component, IActivate, IDeactivate
{
    public const string NotSavedTitle = "PROGRESS NOT SAVED";
    public const string NotSavedDetail = "The game cannot write to its data folder (is the disk full?). It keeps trying.";
    public const string SavedTitle = "PROGRESS SAVED";

    private static readonly Color WarningColor = new(240, 96, 84);
    private static readonly Color SavedColor = new(80, 200, 110);

    public Text? Title;
    public Text? Detail;

    private SettingsStore? _store;
    private bool _failedWhileShown;

    /// <summary>The two lines of the warning, centred at <paramref name="anchor"/> of <paramref name="screen"/>.</summary>
    public static SaveWarning Build(SceneObject screen, Vector2 anchor, float y)
    {
        var box = Rect(screen, "SaveWarning", anchor, -500, y, 1000, 70).Object;
        var warning = box.AddComponent<SaveWarning>();
        warning.Title = Label(box, "Title", Vector2.Zero, 0, 0, 1000, 36, "", 30, HorizontalAlign.Center, WarningColor);
        warning.Detail = Label(box, "Detail", Vector2.Zero, 0, 38, 1000, 30, "", 22, HorizontalAlign.Center, WarningColor);
        return warning;
    }

    public void OnActivated()
    {
        _store = Engine?.Store;
        if (_store == null) return;
        _store.SaveStateChanged += Refresh;
        _failedWhileShown = _store.SaveFailing;
        Refresh();
    }

    public void OnDeactivated()
    {
        if (_store != null) _store.SaveStateChanged -= Refresh;
        _store = null;
    }

    private void Refresh()
    {
        if (_store == null || Title == null || Detail == null) return;
        if (_store.SaveFailing)
        {
            _failedWhileShown = true;
            Show(NotSavedTitle, NotSavedDetail, WarningColor);
        }
        else Show(_failedWhileShown ? SavedTitle : "", "", SavedColor);
    }

    private void Show(string title, string detail, Color color)
    {
        Title!.Content = title;
        Title.Color = color;
        Detail!.Content = detail;
    }
}
