/*
 * Builds the hidden controls page and gives its working parts to a KeyBindings component. Build
 * turns each entry of Rows into a caption, a key button and a gamepad label, and adds a matching
 * KeyBindingRow to that component. Key and gamepad texts start empty, and the key buttons and the
 * reset button get no click action here, since they are handed to KeyBindings. The caller receives
 * both the screen and the component, and Hide later finds the screen again by its name.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Frontend;
using Shadowline.Kit;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>
/// The controls page: every action with its keyboard and mouse inputs (a button that takes a new
/// one) and its gamepad inputs, in two columns; the crouch toggle, the default keys, the line that
/// names a conflict, and the controls that are fixed (look, fullscreen, screenshot).
/// </summary>
public static class ControlsScreen
{
    public const string Name = "Controls Screen";

    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The rows in the order shown: the object name of each row's key button, its caption, its action and, for moving, its direction.</summary>
    public static readonly (string Name, string Caption, GameAction Action, Vector2? Direction)[] Rows =
    {
        ("Move Forward", "Move forward", GameAction.Move, new Vector2(0, 1)),
        ("Move Back", "Move back", GameAction.Move, new Vector2(0, -1)),
        ("Move Left", "Move left", GameAction.Move, new Vector2(-1, 0)),
        ("Move Right", "Move right", GameAction.Move, new Vector2(1, 0)),
        ("Run", "Run", GameAction.Run, null),
        ("Crouch", "Crouch", GameAction.Crouch, null),
        ("Jump", "Jump", GameAction.Jump, null),
        ("Use", "Use and take", GameAction.Use, null),
        ("Reload", "Reload", GameAction.Reload, null),
        ("Fire", "Fire", GameAction.Fire, null),
        ("Aim", "Aim", GameAction.Aim, null),
        ("Weapon1", "Knife", GameAction.Weapon1, null),
        ("Weapon2", "Pistol", GameAction.Weapon2, null),
        ("Weapon3", "Rifle or crossbow", GameAction.Weapon3, null),
        ("Weapon4", "Grenades", GameAction.Weapon4, null),
        ("SwitchWeapon", "Next weapon", GameAction.SwitchWeapon, null),
        ("AutoFire", "Automatic fire", GameAction.AutoFire, null),
        ("Briefing", "Briefing", GameAction.Briefing, null),
        ("Pause", "Pause", GameAction.Pause, null),
    };

    /// <summary>
    /// Two columns of 10 hold 20 rows, and Rows fills 19. A 21st would land in a third column at x
    /// 1220, beyond the list's width of 1200 and without headings.
    /// </summary>
    private const int PerColumn = 10;
    /// <summary>
    /// A column's cells add up to its width: caption from 4 to 204, keys from 210 to 440, gamepad
    /// from 450 to 590.
    /// </summary>
    private const float RowHeight = 40, ColumnWidth = 590;

    /// <summary>Builds the page under <paramref name="root"/>, hidden; Back (and Escape) runs <paramref name="back"/>.</summary>
    public static (SceneObject Screen, KeyBindings Keys) Build(SceneObject root, Action back)
    {
        var screen = Screen(root, Name, Backdrop);
        Label(screen, "Heading", new Vector2(0.5f, 0), -450, 24, 900, 60, "Controls", 50, HorizontalAlign.Center, AccentColor);
        var backButton = Button(screen, "Back", TopLeft, 24, 24, 150, 52, "Back", back, 26);
        var keys = screen.AddComponent<KeyBindings>();
        var list = Rect(screen, "Keys", TopLeft, 40, 100, 2 * ColumnWidth + 20, PerColumn * RowHeight + 40).Object;
        for (int column = 0; column < 2; column++)
        {
            float x = column * (ColumnWidth + 20);
            Label(list, "Action Title " + column, TopLeft, x + 4, 0, 200, 32, "Action", 20, color: DimTextColor);
            Label(list, "Keys Title " + column, TopLeft, x + 210, 0, 230, 32, "Keyboard and mouse", 20, color: DimTextColor);
            Label(list, "Pad Title " + column, TopLeft, x + 450, 0, 140, 32, "Gamepad", 20, color: DimTextColor);
        }
        Button? first = null;
        for (int i = 0; i < Rows.Length; i++)
        {
            var (name, caption, action, direction) = Rows[i];
            // The integer division runs first and picks the column, and the remainder picks the
            // line. Row 13 (Weapon3) gives 13 / 10 = 1 and 13 % 10 = 3, so x is 610 and y is 36 +
            // 3 * 40 = 156. The 36 clears the column titles, which are 32 high.
            float x = i / PerColumn * (ColumnWidth + 20), y = 36 + i % PerColumn * RowHeight;
            Label(list, name + " Label", TopLeft, x + 4, y + 2, 200, 34, caption, 21);
            var button = Button(list, name, TopLeft, x + 210, y, 230, 36, "", null, 20);
            var pad = Label(list, name + " Pad", TopLeft, x + 450, y + 2, 140, 34, "", 18, color: DimTextColor);
            // KeyText is read from the button's first child, so this depends on Button putting its
            // caption there, even when the caption is empty as here.
            keys.Rows.Add(new KeyBindingRow
            {
                Action = action, Direction = direction, Caption = caption,
                Button = button, KeyText = button.Object.GetChild(0).GetComponent<Text>(), PadText = pad,
            });
            // Keeps the first row's button, Move Forward, for the Navigate call below.
            first ??= button;
        }

        // Works out to 556: the list starts at 100, ten rows take 400, and 56 covers the title
        // strip and a gap. The fixed-controls line, 86 lower and 30 high, then ends at 672, so
        // another row per column would push it to 712.
        float bottom = 100 + PerColumn * RowHeight + 56;
        keys.CrouchToggle = Toggle(screen, "Crouch Toggle", TopLeft, 40, bottom, 420, "Crouch is a toggle, not held");
        keys.ResetKeys = Button(screen, "Reset Keys", TopLeft, 650, bottom, 240, 42, "Default keys", null, 22, PanelColor);
        keys.ConflictText = Label(screen, "Conflict", TopLeft, 40, bottom + 50, 1200, 32, "", 22, color: KeyBindings.ConflictColor);
        Label(screen, "Fixed", TopLeft, 40, bottom + 86, 1200, 30,
            "Look: mouse or right stick.   F11 fullscreen.   F12 screenshot.   F2 frame time.   Menus: arrows, Tab, Enter, Esc.", 19, color: DimTextColor);

        Navigate(screen, first, backButton);
        screen.SetActive(false);
        return (screen, keys);
    }

    /// <summary>Hides the controls page built under <paramref name="root"/>.</summary>
    public static void Hide(SceneObject root) => root.FindChild(Name)?.SetActive(false);
}
