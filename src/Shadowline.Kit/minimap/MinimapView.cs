using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit.Minimap;

public enum MinimapCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// The HUD minimap: the level seen from straight above around <see cref="Target"/> (the player),
/// turned so that the target's forward is up, with an arrow for the player in the centre and an
/// icon for every shown <see cref="MinimapItem"/>. Its own camera draws the map layers and the
/// <see cref="Layers.Minimap"/> layer, flat and parallel, into a texture that a UI image shows in a
/// corner of the screen. Put it on an unscaled object of the level (or the player rig); it builds
/// its parts as children when it loads.
/// <para>Every frame, after every component's every-frame step (in the timed-routine step):</para>
/// <list type="number">
/// <item>the settings store's minimap keys are read again if the store changed;</item>
/// <item>switched off (<see cref="Shown"/>, the store, or the component disabled) or covered (one
/// of <see cref="CoveringScreens"/> shown), the parts are hidden and nothing more is done;</item>
/// <item>where nothing draws the engine (no window), nothing more is done: the parts stay as they
/// were placed when the map last started;</item>
/// <item>the camera is put above the target looking down, <see cref="MetresAcross"/> wide;</item>
/// <item>the arrow is put on the target, and one icon on each shown item, in item order, each a
/// little above the one before so that none flickers where two overlap.</item>
/// </list>
/// A steady frame allocates nothing; the icon pool grows only when more items show than ever before.
/// </summary>
public sealed class MinimapView : Component, ILoad, IActivate, IDeactivate, IDestroyed
{
    /// <summary>Settings-store key: 1 shows the minimap, 0 hides it. Missing: <see cref="Shown"/> as set.</summary>
    public const string ShownKey = "minimap.on";

    /// <summary>Settings-store key: metres shown across the map, an integer. Missing: <see cref="MetresAcross"/> as set.</summary>
    public const string ZoomKey = "minimap.zoom";

    public const float MinMetresAcross = 10f;
    public const float MaxMetresAcross = 400f;

    // Icons never shrink below this part of the map's width, however far it is zoomed out.
    private const float MinIconFraction = 0.045f;
    private const float ArrowFraction = 0.075f;
    private const float IconStep = 0.0005f;

    private static readonly int DefaultMapLayers = Layers.All & ~((1 << Layers.UI) | (1 << KitLayers.Player) | (1 << KitLayers.Enemy) | (1 << Layers.Overlay));

    private readonly List<ShapeRenderer> _icons = new();
    private readonly List<ShapeRenderer> _outlines = new();
    private float _metresAcross = 60f;
    private RenderTexture? _texture;
    private Camera? _camera;
    private SceneObject? _cameraObject, _iconRoot, _hud;
    private ShapeRenderer? _arrow;
    private LayoutRect? _north, _mapRect;
    private RoutineHandle _routine;
    private bool _partsShown = true;
    private int _iconsShown;
    private float _heading;
    private Setting<bool>? _shownSetting;
    private Setting<int>? _zoomSetting;
    private Action? _onSetting;

    /// <summary>What the map centres on and turns with; null: the main camera.</summary>
    public Transform? Target { get; set; }

    /// <summary>The zoom: metres of the level shown across the map, kept within 10 to 400.</summary>
    public float MetresAcross
    {
        get => _metresAcross;
        set => _metresAcross = float.IsNaN(value) ? _metresAcross : Math.Clamp(value, MinMetresAcross, MaxMetresAcross);
    }

    /// <summary>Whether the minimap shows; the store's <see cref="ShownKey"/> overrides it when written.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>The layers drawn as the level (walls, floors, props): all but the UI, the player, the enemies and the overlay.</summary>
    public int MapLayers { get; set; } = DefaultMapLayers;

    /// <summary>Pixels a side of the map's texture; read when the minimap loads.</summary>
    public int Resolution { get; set; } = 384;

    /// <summary>The map's side in canvas units (1280 x 720 reference), frame included; read when it loads.</summary>
    public float ScreenSize { get; set; } = 230f;

    /// <summary>The map is drawn anew every this many frames (<see cref="Camera.DrawEvery"/>); read when it loads.</summary>
    public int DrawEvery { get; set; } = 1;

    /// <summary>Read when it loads.</summary>
    public MinimapCorner Corner { get; set; } = MinimapCorner.TopRight;

    /// <summary>
    /// The sort order of the map's canvas, read when it loads: above the player's own HUD (0) and
    /// under the game's screens, so that a screen laid over the play covers the map.
    /// </summary>
    public int SortOrder { get; set; } = 5;

    /// <summary>
    /// Screens that lie over the play (pause, the end of a level, loading): while one of them is
    /// shown the map is not drawn at all, neither its picture nor its camera.
    /// </summary>
    public List<SceneObject> CoveringScreens { get; } = new();

    /// <summary>
    /// Metres above the target where the map cuts the level: what is higher (ceilings, lintels,
    /// upper floors) is left out, and walls show where they are cut. Set it below the levels'
    /// ceilings and door heads, as measured from the target's origin.
    /// </summary>
    public float ViewHeight { get; set; } = 2f;

    /// <summary>Metres below the target the map still shows.</summary>
    public float ViewDepth { get; set; } = 40f;

    /// <summary>Where nothing of the level is: beyond its edges, and down holes.</summary>
    public Color Background { get; set; } = new(16, 20, 26);

    public Color FrameColor { get; set; } = new(8, 10, 14, 220);

    public Color ArrowColor { get; set; } = Color.White;

    /// <summary>The rim round the arrow and every icon.</summary>
    public Color OutlineColor { get; set; } = new(10, 12, 16, 230);

    /// <summary>The texture the map is drawn into; null until the minimap loads.</summary>
    public RenderTexture? Texture => _texture;

    public Camera? MapCamera => _camera;

    /// <summary>The UI image that shows the map.</summary>
    public Image? MapImage { get; private set; }

    /// <summary>True while the parts are up: switched on and active.</summary>
    public bool IsShowing => _partsShown && _hud != null && _hud.ActiveInHierarchy;

    /// <summary>The icons drawn in the last update, in item order.</summary>
    public int IconCount => _iconsShown;

    /// <summary>The icon drawn for the n-th shown item in the last update.</summary>
    public ShapeRenderer IconAt(int index) => index < _iconsShown ? _icons[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ShapeRenderer? Arrow => _arrow;

    /// <summary>Where a world point falls on the map now, as fractions of its width and height from the top-left corner.</summary>
    public Vector2 ToMap(Vector3 world)
    {
        if (_camera == null) return new Vector2(0.5f);
        // Only the place counts in a parallel view: bring the point under the eye, so it is always in front.
        var under = new Vector3(world.X, _camera.Transform.Position.Y - 1, world.Z);
        _camera.WorldToScreen(under, Vector2.One, out var at);
        return at;
    }

    public void OnLoad()
    {
        if (_texture != null) return;
        FollowSettings();
        _texture = new RenderTexture(Math.Clamp(Resolution, 32, 2048), Math.Clamp(Resolution, 32, 2048));
        BuildCamera();
        BuildHud();
        _iconRoot = Object.CreateChild("Minimap Icons");
        _arrow = NewShape(_iconRoot, "Player Arrow", MinimapShapes.Arrow, ArrowColor);
        NewOutline(_arrow);
        Update(always: true);
    }

    public void OnActivated()
    {
        if (_texture == null) return;
        _routine = StartRoutine(EveryFrameAfterTheRest());
        Update(always: true);
    }

    public void OnDeactivated()
    {
        StopRoutine(_routine);
        _routine = default;
        // Disabled while the object stays active: the parts would go on drawing.
        if (!Object.IsDestroyed) ShowParts(false);
    }

    private IEnumerator<Wait> EveryFrameAfterTheRest()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Update();
        }
    }

    private void Update(bool always = false)
    {
        bool on = Shown && IsActiveAndEnabled && !Covered();
        ShowParts(on);
        if (!on || _camera == null || _arrow == null) return;
        // The camera and icons are only ever drawn: where nothing draws the engine (headless
        // play, a bench) they are placed when the map starts and wait for a drawer after that.
        if (!always && !Engine!.Rendering.Preview.HasDrawer) return;

        var target = Target ?? Engine!.Rendering.MainCamera?.Transform;
        var centre = target?.Position ?? Transform.Position;
        if (target != null) _heading = MinimapItem.Heading(target.Forward, _heading);
        var mapTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading * Euler.Deg2Rad);

        float above = MathF.Max(ViewHeight, 0.5f);
        var eye = centre + new Vector3(0, above, 0);
        // Looking down, the camera's up is the target's forward.
        _camera.Transform.SetPositionAndRotation(eye, mapTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        _camera.ParallelHeight = _metresAcross;
        _camera.Near = 0.01f;
        _camera.Far = above + MathF.Max(ViewDepth, 0f);
        _camera.LayerMask = MapLayers | (1 << Layers.Minimap);
        _camera.Background = Background;

        // Just under the cut, above all the level that shows.
        float top = eye.Y - 0.02f;
        float iconFloor = _metresAcross * MinIconFraction;
        Place(_arrow, new Vector3(centre.X, top, centre.Z), mapTurn, _metresAcross * ArrowFraction);
        _arrow.Material = Material.Emissive(ArrowColor);

        var items = MinimapItem.ActiveItems(Engine!);
        int shown = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float visibility = item.Visibility;
            if (!(visibility > 0)) continue;
            var icon = IconSlot(shown);
            float y = top - 0.01f - (items.Count - shown) * IconStep;
            float size = MathF.Max(item.Size, iconFloor);
            var p = item.IconPosition;
            if (item.PinToEdge) p = OnMap(p, centre, mapTurn, _metresAcross * 0.5f - size * 0.6f);
            // Pointing icons follow their object; the others stay upright on the map.
            var turn = item.Icon == MinimapIcon.Triangle ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, item.IconHeading * Euler.Deg2Rad) : mapTurn;
            Place(icon, new Vector3(p.X, y, p.Z), turn, size);
            var mesh = MinimapShapes.Of(item.Icon);
            icon.Mesh = mesh;
            var c = item.Color;
            icon.Material = Material.Emissive(new Color(c.R, c.G, c.B, (byte)MathF.Round(c.A * visibility)));
            var outline = _outlines[shown];
            outline.Mesh = mesh;
            outline.Material = Material.Emissive(new Color(OutlineColor.R, OutlineColor.G, OutlineColor.B, (byte)MathF.Round(OutlineColor.A * visibility)));
            shown++;
        }
        for (int i = shown; i < _iconsShown; i++) _icons[i].Object.SetActive(false);
        _iconsShown = shown;

        PlaceNorth();
    }

    private bool Covered()
    {
        for (int i = 0; i < CoveringScreens.Count; i++)
            if (CoveringScreens[i] is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>The store's keys, when written, override the fields as set: now, and each time one is written.</summary>
    private void FollowSettings()
    {
        var store = Engine!.Store;
        _shownSetting = store.SwitchSetting(ShownKey, true);
        _zoomSetting = store.IntSetting(ZoomKey, (int)_metresAcross, (int)MinMetresAcross, (int)MaxMetresAcross);
        if (store.HasKey(ShownKey)) Shown = _shownSetting.Value;
        if (store.HasKey(ZoomKey)) MetresAcross = _zoomSetting.Value;
        _onSetting = () =>
        {
            Shown = _shownSetting.Value;
            if (store.HasKey(ZoomKey)) MetresAcross = _zoomSetting.Value;
        };
        _shownSetting.Changed += _onSetting;
        _zoomSetting.Changed += _onSetting;
    }

    public void OnDestroyed()
    {
        if (_onSetting == null) return;
        _shownSetting!.Changed -= _onSetting;
        _zoomSetting!.Changed -= _onSetting;
    }

    private void ShowParts(bool on)
    {
        if (on == _partsShown) return;
        _partsShown = on;
        _cameraObject?.SetActive(on);
        _iconRoot?.SetActive(on);
        _hud?.SetActive(on);
    }

    /// <summary>A point brought in to the square <paramref name="half"/> metres about the centre, along its direction on the map.</summary>
    private static Vector3 OnMap(Vector3 p, Vector3 centre, Quaternion mapTurn, float half)
    {
        var right = Vector3.Transform(Vector3.UnitX, mapTurn);
        var up = Vector3.Transform(-Vector3.UnitZ, mapTurn);
        var d = p - centre;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        float reach = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (!(reach > half) || !(half > 0)) return p;
        float k = half / reach;
        return centre + right * (x * k) + up * (y * k);
    }

    private static void Place(ShapeRenderer shape, Vector3 position, Quaternion rotation, float size)
    {
        var t = shape.Transform;
        t.SetPositionAndRotation(position, rotation);
        var scale = new Vector3(size, 1, size);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    private ShapeRenderer IconSlot(int index)
    {
        if (index == _icons.Count)
        {
            var shape = NewShape(_iconRoot!, "Icon " + index, MinimapShapes.Of(MinimapIcon.Dot), Color.Yellow);
            _icons.Add(shape);
            _outlines.Add(NewOutline(shape));
        }
        var icon = _icons[index];
        icon.Object.SetActive(true);
        return icon;
    }

    private static ShapeRenderer NewShape(SceneObject parent, string name, Mesh mesh, Color color)
    {
        var o = parent.CreateChild(name);
        o.Layer = Layers.Minimap;
        return o.AddComponent(new ShapeRenderer { Mesh = mesh, Material = Material.Emissive(color) });
    }

    /// <summary>A dark copy a little larger just under <paramref name="shape"/>, so it reads on any floor.</summary>
    private ShapeRenderer NewOutline(ShapeRenderer shape)
    {
        var outline = NewShape(shape.Object, "Outline", shape.Mesh!, OutlineColor);
        outline.Transform.LocalPosition = new Vector3(0, -IconStep * 0.5f, 0);
        outline.Transform.LocalScale = new Vector3(1.35f, 1, 1.35f);
        return outline;
    }

    private void BuildCamera()
    {
        _cameraObject = Object.CreateChild("Minimap Camera");
        _camera = _cameraObject.AddComponent(new Camera
        {
            Target = _texture,
            Flat = true,
            DrawEvery = DrawEvery,
            ParallelHeight = _metresAcross,
            LayerMask = MapLayers | (1 << Layers.Minimap),
            Background = Background,
        });
    }

    private void BuildHud()
    {
        _hud = Object.CreateChild("Minimap HUD");
        _hud.AddComponent(new Canvas { SortOrder = SortOrder });
        const float margin = 16f, border = 4f;
        var anchor = Corner switch
        {
            MinimapCorner.TopLeft => new Vector2(0, 0),
            MinimapCorner.BottomLeft => new Vector2(0, 1),
            MinimapCorner.BottomRight => new Vector2(1, 1),
            _ => new Vector2(1, 0),
        };
        var inward = new Vector2(anchor.X == 0 ? margin : -margin, anchor.Y == 0 ? margin : -margin);
        float side = MathF.Max(ScreenSize, 48f);
        var frame = LayoutRect.Create(_hud, "Frame", anchor, inward, new Vector2(side), anchor);
        frame.Object.AddComponent(new Image { Color = FrameColor, BlocksPointer = false });
        var map = _mapRect = LayoutRect.CreateFilling(frame.Object, "Map", border);
        MapImage = map.Object.AddComponent(new Image { Texture = _texture, BlocksPointer = false });
        _north = LayoutRect.Create(map.Object, "North", new Vector2(0.5f), Vector2.Zero, new Vector2(22));
        _north.Object.AddComponent(new Text { Content = "N", FontSize = 17, Color = new Color(235, 235, 235), Alignment = HorizontalAlign.Center });
    }

    /// <summary>Puts the "N" on the map's edge, in the direction of -Z as the map is turned now.</summary>
    private void PlaceNorth()
    {
        if (_north == null || _mapRect == null) return;
        float a = _heading * Euler.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float half = (_mapRect.RectSize.X - 22f) * 0.5f;
        float reach = half / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var at = dir * reach;
        if (_north.AnchoredPosition != at) _north.AnchoredPosition = at;
    }

    protected override void OnCloned(CloneMap map)
    {
        // The copy draws into a picture of its own; its parts were copied and pointed at already.
        if (_texture == null) return;
        _texture = new RenderTexture(_texture.Width, _texture.Height);
        if (_camera != null) _camera.Target = _texture;
        if (MapImage != null) MapImage.Texture = _texture;
    }
}
