/*
 * Lays out the overlay once, then polls the player each frame to keep it current. Build creates
 * the canvas, keeps the changing images and texts in this component's fields, and hands other
 * pieces, such as the crosshair, use prompt and pickup button, to the player body and its parts.
 * EveryFrame then compares health, weapon, ammunition, spread and light step with the _shown
 * fields, which hold what was last written, and writes only on a difference. Those fields start at
 * values no real reading takes, so the first frame with a player fills the display. Pain,
 * indicator and hit marker opacities are written each frame without such a check.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit;

/// <summary>
/// The player's heads-up display: crosshair (aiming and pickup images), hit marker, pain fade,
/// damage direction, health, the visibility meter (the step of the light on the player, as every
/// watcher reckons it), ammunition and weapon name, the use prompt and the pickup button.
/// It only shows the player body's state; texts change only when their numbers do, from a table
/// of ready-made strings, so a frame allocates nothing.
/// </summary>
public sealed class PlayerHud : Component, IEveryFrame
{
    /// <summary>
    /// Set by Build; while it is null, EveryFrame returns at once and the display keeps its last
    /// state.
    /// </summary>
    public PlayerBody? Player;
    /// <summary>
    /// The single images and texts may each be null: each is tested before it is written, so a
    /// display without some of them still works.
    /// </summary>
    public Image? HealthFill;
    public Text? HealthText;
    public Text? AmmoText;
    public Text? ReserveText;
    public Text? WeaponText;
    public Image? Pain;
    public Image? IndicatorArrow;
    /// <summary>
    /// Filled by Build with the four strokes of the hit marker; an empty list simply leaves the
    /// marker loop with nothing to do.
    /// </summary>
    public readonly List<Image> MarkerBars = new();

    /// <summary>The visibility meter: one bar a step of light, lit up to the player's step, and the step's name.</summary>
    public readonly Image?[] VisibilityBars = new Image?[PlayerExposure.StepNames.Length];
    public Text? VisibilityText;
    /// <summary>
    /// Starts at -1 because 0 is a real step (hidden), which must still be drawn the first time.
    /// </summary>
    private int _shownStep = -1;

    /// <summary>The step the visibility meter shows now; -1 before it first shows one.</summary>
    public int ShownStep => _shownStep;

    // The bars lit up to a step, from the colour of shade to that of full light.
    private static readonly Color[] StepColors = { new(110, 135, 185), new(160, 170, 160), new(230, 200, 110), new(255, 240, 200) };
    private static readonly Color UnlitBar = new(255, 255, 255, 40);

    /// <summary>The aiming image's four bars, spread apart with the weapon's spread.</summary>
    public readonly LayoutRect?[] CrossBars = new LayoutRect?[4];
    /// <summary>
    /// Last gap written to the crosshair; negative means none yet, which makes the first frame take
    /// its target without smoothing.
    /// </summary>
    private float _shownGap = -1;

    /// <summary>
    /// The ammunition fields start at -2, not -1, because -1 already means "no such count to show"
    /// and would match a player with empty hands on the first frame.
    /// </summary>
    private int _shownHealth = -1, _shownMagazine = -2, _shownReserve = -2;
    /// <summary>
    /// Compared by reference besides the counts, so that changing between two weapons with equal
    /// counts still renews the name.
    /// </summary>
    private Weapon? _shownWeapon;

    /// <summary>
    /// Holds the texts of 0 to 999, made once; Number formats anything outside that range on
    /// demand, which allocates a string.
    /// </summary>
    private static readonly string[] Numbers = MakeNumbers(1000);

    private static string[] MakeNumbers(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>A whole number as text, from the table while it lasts.</summary>
    public static string Number(int value) => (uint)value < (uint)Numbers.Length ? Numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the player's state only and changes nothing on it.
    /// </summary>
    public void EveryFrame()
    {
        var p = Player;
        if (p == null) return;
        // Rounded up, so a player with 0.4 health left reads 1, and 0 appears only when health is
        // 0 or just below.
        int health = (int)MathF.Ceiling(p.Health);
        if (health != _shownHealth)
        {
            _shownHealth = health;
            if (HealthText != null) HealthText.Content = Number(health);
            if (HealthFill != null)
            {
                // The bar takes the unrounded fraction, but moves only when the rounded number
                // changes. The test on MaxHealth avoids a division by zero.
                HealthFill.FillAmount = p.MaxHealth > 0 ? p.Health / p.MaxHealth : 0;
                // The limit is in health points, not a share of the maximum: 31 is green, 30 is
                // red.
                HealthFill.Color = health > 30 ? new Color(90, 200, 110) : new Color(220, 60, 50);
            }
        }
        var w = p.Inventory?.Current;
        // A thrown weapon has no magazine to show, so it gives -1 here and its reserve becomes the
        // main number below. A weapon without ammunition gives -1 for both.
        int mag = w is { UsesAmmunition: true } ? (w.Kind == WeaponKind.Thrown ? -1 : w.Magazine) : -1;
        int reserve = w is { UsesAmmunition: true } ? w.Reserve : -1;
        if (w != _shownWeapon || mag != _shownMagazine || reserve != _shownReserve)
        {
            _shownWeapon = w;
            _shownMagazine = mag;
            _shownReserve = reserve;
            if (WeaponText != null) WeaponText.Content = w?.DisplayName ?? "";
            // With 12 in the magazine and 36 in reserve the texts read "12" and "36"; with 3
            // grenades, "3" and nothing; with a knife, both are empty.
            if (AmmoText != null) AmmoText.Content = mag >= 0 ? Number(mag) : reserve >= 0 ? Number(reserve) : "";
            if (ReserveText != null) ReserveText.Content = mag >= 0 ? Number(reserve) : "";
        }
        // Only a magazine at exactly 0 turns the number red; the -1 of a thrown weapon or of none
        // stays white.
        if (AmmoText != null) AmmoText.Color = mag == 0 ? new Color(230, 80, 60) : Color.White;
        // The gap follows the spread: about 4 canvas units per degree, smoothed so it breathes.
        float gap = 7f + (w is { Kind: WeaponKind.Firearm } f ? f.CurrentSpread * 4.5f : 0f);
        // At 60 frames a second each frame covers a quarter of the remaining distance (15 / 60).
        // The clamp keeps frames longer than 1/15 second from overshooting the target.
        gap = _shownGap < 0 ? gap : _shownGap + (gap - _shownGap) * Math.Clamp(Engine!.Clock.FrameTime * 15f, 0, 1);
        // Moves of 0.05 units or less are skipped, so at a quarter step the bars come to rest
        // within 0.2 units of the target. Only the first bar is tested for null: the four must be
        // filled together.
        if (MathF.Abs(gap - _shownGap) > 0.05f && CrossBars[0] != null)
        {
            _shownGap = gap;
            // The extra 4 is about half a bar's length of 9, which puts the inner end near the
            // gap. At the smallest gap of 7 the bar's centre lies 11 out, where Build places it.
            CrossBars[0]!.AnchoredPosition = new Vector2(0, -gap - 4);
            CrossBars[1]!.AnchoredPosition = new Vector2(0, gap + 4);
            CrossBars[2]!.AnchoredPosition = new Vector2(-gap - 4, 0);
            CrossBars[3]!.AnchoredPosition = new Vector2(gap + 4, 0);
        }
        ShowVisibility(p.Exposure.Step);
        if (Pain != null) Pain.Opacity = p.Vitals.PainAmount * 0.6f;
        if (IndicatorArrow != null) IndicatorArrow.Opacity = p.Vitals.IndicatorAmount;
        var markerColor = p.Vitals.HitMarkerKill ? new Color(255, 70, 60) : Color.White;
        for (int i = 0; i < MarkerBars.Count; i++)
        {
            MarkerBars[i].Color = markerColor; // the colour carries an opacity: set it first
            MarkerBars[i].Opacity = p.Vitals.HitMarkerShown ? 1f : 0f;
        }
    }

    /// <summary>
    /// Every lit bar takes the colour of the current step, not its own: step 2 paints bars 0 to 2
    /// in the third colour and leaves bar 3 unlit. Step 0 still lights one bar.
    /// </summary>
    private void ShowVisibility(int step)
    {
        if (step == _shownStep) return;
        _shownStep = step;
        for (int i = 0; i < VisibilityBars.Length; i++)
            if (VisibilityBars[i] is { } bar) bar.Color = i <= step ? StepColors[Math.Min(step, StepColors.Length - 1)] : UnlitBar;
        if (VisibilityText != null)
        {
            // The name is indexed without a clamp, so the step must lie within StepNames; StepOf
            // yields only 0 to 3.
            VisibilityText.Content = PlayerExposure.StepNames[step];
            VisibilityText.Color = StepColors[Math.Min(step, StepColors.Length - 1)];
        }
    }

    /// <summary>Builds the display's canvas under <paramref name="parent"/> and points the player's overlay fields at it.</summary>
    public static PlayerHud Build(SceneObject parent, PlayerBody player)
    {
        // The player's Aim and Vitals parts are written to below, so they must exist before this
        // is called.
        var root = parent.CreateChild("HUD");
        root.AddComponent(new Canvas { SortOrder = 0 });
        var hud = root.AddComponent(new PlayerHud { Player = player });

        var pain = LayoutRect.CreateFilling(root, "PainFade");
        hud.Pain = pain.Object.AddComponent(new Image { Color = new Color(160, 0, 0), Opacity = 0, BlocksPointer = false });
        player.painFade = pain.Object;

        var cross = LayoutRect.Create(root, "Crosshair", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        player.crosshair = cross.Object;
        var aim = LayoutRect.Create(cross.Object, "AimImage", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        player.Aim.AimImage = aim.Object;
        // The order matters: EveryFrame moves bars 0 and 1 along y, and 2 and 3 along x. The
        // centre dot made after them is not stored, since it stays still.
        hud.CrossBars[0] = Bar(aim.Object, new Vector2(0, -11), new Vector2(2, 9), 0).Object.GetComponent<LayoutRect>();
        hud.CrossBars[1] = Bar(aim.Object, new Vector2(0, 11), new Vector2(2, 9), 0).Object.GetComponent<LayoutRect>();
        hud.CrossBars[2] = Bar(aim.Object, new Vector2(-11, 0), new Vector2(9, 2), 0).Object.GetComponent<LayoutRect>();
        hud.CrossBars[3] = Bar(aim.Object, new Vector2(11, 0), new Vector2(9, 2), 0).Object.GetComponent<LayoutRect>();
        Bar(aim.Object, Vector2.Zero, new Vector2(2, 2), 0);
        var pick = LayoutRect.Create(cross.Object, "PickupImage", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        player.Aim.PickupImage = pick.Object;
        var ring = Bar(pick.Object, Vector2.Zero, new Vector2(16, 16), 45);
        ring.Color = new Color(120, 230, 140, 200);
        Bar(pick.Object, Vector2.Zero, new Vector2(6, 6), 45).Color = Color.White;

        var marker = LayoutRect.Create(root, "HitMarker", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        player.hitMarker = marker.Object;
        // Each entry is a position and a rotation; bars on opposite corners share an angle, so the
        // four strokes form a broken X.
        foreach (var (x, y, r) in new[] { (-9f, -9f, 45f), (9f, 9f, 45f), (9f, -9f, -45f), (-9f, 9f, -45f) })
        {
            var bar = Bar(marker.Object, new Vector2(x, y), new Vector2(2, 9), r);
            bar.Opacity = 0;
            hud.MarkerBars.Add(bar);
        }

        var indicator = LayoutRect.Create(root, "DamageIndicator", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        player.Vitals.DamageIndicator = indicator;
        // Sits 120 units from the centre of its parent, the rectangle given to Vitals; this
        // component sets only the arrow's opacity.
        hud.IndicatorArrow = Bar(indicator.Object, new Vector2(0, -120), new Vector2(70, 10), 0);
        hud.IndicatorArrow.Color = new Color(230, 40, 30);
        hud.IndicatorArrow.Opacity = 0;

        var healthBack = LayoutRect.Create(root, "Health", new Vector2(0, 1), new Vector2(30, -30), new Vector2(220, 22), new Vector2(0, 1));
        healthBack.Object.AddComponent(new Image { Color = new Color(0, 0, 0, 130), BlocksPointer = false });
        var fill = LayoutRect.CreateFilling(healthBack.Object, "Fill", 3);
        hud.HealthFill = fill.Object.AddComponent(new Image { Color = new Color(90, 200, 110), BlocksPointer = false });
        hud.HealthText = Label(healthBack.Object, "Value", new Vector2(0, 0.5f), new Vector2(232, 0), 26, HorizontalAlign.Left, new Vector2(0, 0.5f));

        var meter = LayoutRect.Create(root, "Visibility", new Vector2(0, 1), new Vector2(30, -62), new Vector2(220, 14), new Vector2(0, 1));
        meter.Object.AddComponent(new Image { Color = new Color(0, 0, 0, 130), BlocksPointer = false });
        for (int i = 0; i < hud.VisibilityBars.Length; i++)
        {
            // Four bars leave five gaps of 3: (220 - 15) / 4 = 51.25 wide. They start at 3, 57.25,
            // 111.5 and 165.75, and the last ends at 217, 3 short of the edge.
            float width = (220f - 3 * (hud.VisibilityBars.Length + 1)) / hud.VisibilityBars.Length;
            var bar = LayoutRect.Create(meter.Object, "Step " + (i + 1), Vector2.Zero, new Vector2(3 + i * (width + 3), 3), new Vector2(width, 8), Vector2.Zero);
            hud.VisibilityBars[i] = bar.Object.AddComponent(new Image { Color = UnlitBar, BlocksPointer = false });
        }
        hud.VisibilityText = Label(meter.Object, "Value", new Vector2(0, 0.5f), new Vector2(232, 0), 20, HorizontalAlign.Left, new Vector2(0, 0.5f));

        hud.AmmoText = Label(root, "Ammo", new Vector2(1, 1), new Vector2(-110, -22), 44, HorizontalAlign.Right, new Vector2(1, 1));
        hud.ReserveText = Label(root, "Reserve", new Vector2(1, 1), new Vector2(-30, -26), 26, HorizontalAlign.Right, new Vector2(1, 1));
        hud.ReserveText.Color = new Color(200, 200, 200);
        hud.WeaponText = Label(root, "Weapon", new Vector2(1, 1), new Vector2(-30, -76), 22, HorizontalAlign.Right, new Vector2(1, 1));

        player.Aim.UsePrompt = Label(root, "UsePrompt", new Vector2(0.5f), new Vector2(0, 60), 24, HorizontalAlign.Center, new Vector2(0.5f));
        // Over a white medkit as over a dark floor.
        player.Aim.UsePrompt.Outline = new Color(0, 0, 0, 230);

        var button = LayoutRect.Create(root, "PickupButton", new Vector2(1, 0.5f), new Vector2(-40, 60), new Vector2(120, 60), new Vector2(1, 0.5f));
        button.Object.AddComponent(new Image { Color = new Color(40, 120, 60, 200) });
        // A click takes the same path as a call to the player's Use, so the button holds no pickup
        // logic of its own.
        button.Object.AddComponent<Button>().Clicked += () => player.Use();
        var take = Label(button.Object, "Label", new Vector2(0.5f), Vector2.Zero, 24, HorizontalAlign.Center, new Vector2(0.5f));
        take.Content = "TAKE";
        button.Object.AddComponent(new KeyLabel { Text = take, Action = GameAction.Use, Caption = "TAKE" });
        player.pickupButton = button.Object;
        return hud;
    }

    private static Image Bar(SceneObject parent, Vector2 position, Vector2 size, float rotation)
    {
        var rect = LayoutRect.Create(parent, "Bar", new Vector2(0.5f), position, size);
        rect.Rotation = rotation;
        return rect.Object.AddComponent(new Image { Color = Color.White, BlocksPointer = false });
    }

    /// <summary>
    /// The box is 420 wide whatever the text, so the pivot must agree with the alignment:
    /// right-aligned text needs pivot x = 1 for its end to stay at the given position.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, HorizontalAlign align, Vector2 pivot)
    {
        var rect = LayoutRect.Create(parent, name, anchor, position, new Vector2(420, size * 1.3f), pivot);
        return rect.Object.AddComponent(new Text { FontSize = size, Alignment = align, Color = Color.White });
    }
}
