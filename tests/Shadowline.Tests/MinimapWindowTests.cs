/*
 * Draws a small hand-built level with its minimap into a real window and checks the map by
 * counting pixels of known colours. Build lays out the scene in distinct colours, so that a colour
 * found on the map tells which object it came from. The single test goes through one continuous
 * story: start, walk and turn, card fading, card gone, map switched off. Each stage changes the
 * engine's state, runs frames through the headless host and then takes a picture with Shoot, so
 * later stages depend on what the earlier ones left behind.
 */
using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Kit.Minimap;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using Camera = Shadowline.Engine.Camera;
using EColor = Shadowline.Engine.Color;
using RColor = Raylib_cs.Color;
using Shadowline.Kit;

namespace Shadowline.Tests;

/// <summary>The HUD minimap drawn in a real window: the level from above, its icons, and how it follows the player.</summary>
[Collection(DesktopCollection.Name)]
public class MinimapWindowTests
{
    private const int Width = 1280, Height = 720;
    private static readonly EColor Floor = new(70, 90, 70);
    private static readonly EColor Wall = new(200, 200, 210);
    private static readonly EColor Red = new(235, 30, 30);
    private static readonly EColor Roof = new(150, 90, 40);
    private static readonly EColor Blue = new(40, 110, 255);
    private static readonly Vector3 RedAt = new(8, 0, -10);
    private static readonly EColor Teal = new(30, 160, 160);
    private static readonly Vector3 VanAt = new(-6, 1.2f, 6);

    private readonly VirtualDisplay _display;

    public MinimapWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Hands back the player and the map view through out parameters, because the test moves the
    /// one and questions the other after loading. Positions are in metres, with the player at the
    /// origin facing -Z.
    /// </summary>
    private static void Build(Scene scene, out SceneObject player, out MinimapView view)
    {
        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional });
        sun.Transform.EulerAngles = new Vector3(-55, 30, 0);
        // A van taller than the cut, standing on the floor and half on a road laid a little
        // above it: its cut shows whole, over both.
        var van = scene.CreateObject("Van");
        van.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = Teal, Static = true });
        van.Transform.Position = VanAt;
        van.Transform.LocalScale = new Vector3(3, 2.4f, 5);
        var road = scene.CreateObject("Road");
        road.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = Floor, Static = true });
        // The road's top lies at -0.05 + 0.1 = 0.05, five centimetres above the floor's, so the
        // two surfaces do not coincide.
        road.Transform.Position = new Vector3(VanAt.X, -0.05f, 0);
        road.Transform.LocalScale = new Vector3(4, 0.2f, 60);
        var ground = scene.CreateObject("Floor");
        // A slab whose top is at 0, as the levels' floors are.
        ground.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = Floor, Static = true });
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.Transform.LocalScale = new Vector3(60, 0.2f, 60);
        // An L of walls: a long one ahead across the way, a short one down the right-hand side.
        AddWall(scene, "Wall North", new Vector3(0, 1.5f, -16), new Vector3(24, 3, 0.6f));
        AddWall(scene, "Wall East", new Vector3(12, 1.5f, -6), new Vector3(0.6f, 3, 20));
        // A roof over the player's left, above the map's cut: the floor under it shows instead.
        var roof = scene.CreateObject("Roof");
        roof.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = Roof, Static = true });
        // The slab spans heights 3.35 to 3.65, wholly above the 2 m cut, while the walls run from
        // 0 to 3 and are sliced by it.
        roof.Transform.Position = new Vector3(-10, 3.5f, -8);
        roof.Transform.LocalScale = new Vector3(8, 0.3f, 8);

        player = scene.CreateObject("Player");
        player.Layer = KitLayers.Player;
        var eye = player.CreateChild("Eye");
        eye.AddComponent(new Camera { Background = new EColor(20, 20, 24) });
        eye.Transform.LocalPosition = new Vector3(0, 1.7f, 0);

        var card = scene.CreateObject("Card");
        card.Transform.Position = RedAt;
        card.AddComponent(new MinimapItem { Icon = MinimapIcon.Dot, Color = Red, Size = 3 });
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(-9, 0, 4);
        gate.AddComponent(new MinimapItem { Icon = MinimapIcon.Square, Color = Blue, Size = 3 });

        view = scene.CreateObject("Minimap").AddComponent(new MinimapView { Target = player.Transform, MetresAcross = 50 });
    }

    private static void AddWall(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = Wall, Static = true });
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
    }

    [SkippableFact]
    public void The_minimap_shows_the_level_its_icons_in_their_colours_and_follows_the_player_as_they_walk_and_turn()
    {
        _display.UseInProcess();

        using var engine = new GameEngine(new EngineOptions { Seed = 4 });
        // Both are filled in by Build when the scene is built, and must not be used before that.
        SceneObject player = null!;
        MinimapView view = null!;
        engine.Scenes.Register("Map", s => Build(s, out player, out view));
        engine.Scenes.Load("Map");
        var host = new HeadlessHost(engine);
        host.RunFrames(2);

        // The window has to be open before the renderers are created, since their graphics
        // resources belong to its context.
        _display.OpenWindowInProcess(Width, Height, "minimap window test");
        try
        {
            using var renderer = new SceneRenderer();
            // Sharing the renderer's targets lets the interface show the texture that the map's
            // camera was drawn into.
            using var ui = new UiRenderer(engine.Log) { Targets = renderer.Targets };
            var first = Shoot(engine, renderer, ui, "minimap-start");
            // Read after the first picture, because drawing the interface is what lays it out for
            // this window size.
            var map = view.MapImage!.Object.GetComponent<Engine.UI.LayoutRect>()!.ScreenBounds;

            // In the top-right corner, big enough to read at 720p.
            Assert.True(map.Width >= 200 && map.Right > Width - 40 && map.Y < 40, $"map at {map}");
            // The level: floor and walls cut at 2 m, seen from above in their own colours; no roof.
            Assert.True(CountIn(first, map, Near(Floor)) > map.Width * map.Height * 0.3f, "too little floor on the map");
            Assert.True(CountIn(first, map, Near(Wall)) > 300, "no walls on the map");
            Assert.Equal(0, CountIn(first, map, Near(Roof)));
            // The square searched is 16 by 16, so more than 100 of 256 pixels must be the van's
            // teal.
            Assert.True(CountAround(first, At(map, view.ToMap(VanAt)), 8, Near(Teal)) > 100, "no van on the map");
            // The player's arrow in the middle, the card's red dot where the map puts it.
            Assert.True(CountAround(first, At(map, new Vector2(0.5f)), 4, c => c.R > 230 && c.G > 230 && c.B > 230) > 10, "no arrow in the centre");
            var redOnMap = At(map, view.ToMap(RedAt));
            int red = CountAround(first, redOnMap, 10, IsRed);
            Assert.True(red > 40, $"{red} red pixels at {redOnMap}");
            // Equal counts mean that the dot fits inside the 20-pixel square and that nothing else
            // on the map is red.
            Assert.Equal(red, CountIn(first, map, IsRed));
            Assert.True(CountAround(first, At(map, view.ToMap(new Vector3(-9, 0, 4))), 10, IsBlue) > 40, "no blue square");

            // A few steps forward and a quarter turn to the right: the dot moves on the map.
            player.Transform.Position = new Vector3(0, 0, -6);
            player.Transform.EulerAngles = new Vector3(0, -90, 0);
            // The map view needs a frame to take up the player's new pose before ToMap and the
            // picture are used.
            host.RunFrames(1);
            var second = Shoot(engine, renderer, ui, "minimap-turned");
            var moved = At(map, view.ToMap(RedAt));
            Assert.True(Vector2.Distance(moved, redOnMap) > 30, $"the dot barely moved: {redOnMap} to {moved}");
            Assert.True(CountAround(second, moved, 10, IsRed) > 40, $"no red dot at {moved} after the turn");
            // The old place must be free of red, which shows that the dot moved and was not drawn
            // a second time.
            Assert.Equal(0, CountAround(second, redOnMap, 6, IsRed));
            int changed = 0;
            ForEachIn(map, i => { if (!Same(first[i], second[i])) changed++; });
            Assert.True(changed > map.Width * map.Height * 0.05f, $"only {changed} map pixels changed");

            // The card taken: its dot fades, then is gone.
            var card = engine.FindByPath("Card")!.GetComponent<MinimapItem>()!;
            card.RemoveIcon(immediately: false);
            host.RunSeconds(card.FadeSeconds * 0.5);
            var fading = Shoot(engine, renderer, ui, "minimap-fading");
            var half = fading[Index(moved)];
            // An even mix of the red (235, 30, 30) and the floor (70, 90, 70) is about (152, 60,
            // 50): still clearly red, but well below the full 235.
            Assert.True(half.R > half.G + 40 && half.R < 215, $"half-faded dot is {half}");
            // Together with the half already run this makes one and a half fade times, safely past
            // the end.
            host.RunSeconds(card.FadeSeconds);
            var gone = Shoot(engine, renderer, ui, "minimap-gone");
            Assert.Equal(0, CountIn(gone, map, IsRed));

            // Switched off, the map is neither drawn nor shown.
            engine.Store.SetInt(MinimapView.ShownKey, 0);
            host.RunFrames(1);
            // Taken after the frame that reads the setting and before the picture, so any drawing
            // of the map in Shoot would raise the count.
            int drawn = view.Texture!.DrawnFrames;
            var off = Shoot(engine, renderer, ui, "minimap-off");
            Assert.Equal(drawn, view.Texture.DrawnFrames);
            // Blue is the witness here: the red dot has already gone, so a lack of red would prove
            // nothing.
            Assert.Equal(0, CountIn(off, map, IsBlue));
        }
        finally
        {
            // The renderers are declared inside the try block, so they are disposed before this
            // closes the context they need.
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The scene is drawn first and the interface over it; the frame comes back as one array, row
    /// by row from the top.
    /// </summary>
    private static RColor[] Shoot(GameEngine engine, SceneRenderer renderer, UiRenderer ui, string name)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine.Rendering, Width, Height, null);
        ui.Draw(engine);
        return ScreenCapture.EndFrame(name, Width, Height);
    }

    /// <summary>
    /// Turns a position given as a fraction of the map into window pixels: (0, 0) is the map's
    /// top-left corner and (0.5, 0.5) its middle.
    /// </summary>
    private static Vector2 At(Engine.UI.RectF map, Vector2 fraction) => new(map.X + fraction.X * map.Width, map.Y + fraction.Y * map.Height);

    /// <summary>
    /// Truncates to a pixel and clamps it into the window, so the index is valid for any point:
    /// (3.9, 2.1) gives 2 * 1280 + 3 = 2563.
    /// </summary>
    private static int Index(Vector2 p) => Math.Clamp((int)p.Y, 0, Height - 1) * Width + Math.Clamp((int)p.X, 0, Width - 1);

    /// <summary>
    /// Visits array indices, not coordinates. The right and bottom edges are excluded and the
    /// rectangle is clipped to the window, so one lying wholly outside visits nothing.
    /// </summary>
    private static void ForEachIn(Engine.UI.RectF r, Action<int> visit)
    {
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)r.Bottom); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)r.Right); x++)
                visit(y * Width + x);
    }

    private static int CountIn(RColor[] pixels, Engine.UI.RectF r, Func<RColor, bool> like)
    {
        int n = 0;
        ForEachIn(r, i => { if (like(pixels[i])) n++; });
        return n;
    }

    private static int CountAround(RColor[] pixels, Vector2 centre, int radius, Func<RColor, bool> like) =>
        CountIn(pixels, new Engine.UI.RectF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), like);

    /// <summary>
    /// Each channel may differ by up to 11, which leaves room for shading and blending yet keeps
    /// the level's colours apart. Floor and roof, for instance, differ by 80 in red.
    /// </summary>
    private static Func<RColor, bool> Near(EColor c) => p => Math.Abs(p.R - c.R) < 12 && Math.Abs(p.G - c.G) < 12 && Math.Abs(p.B - c.B) < 12;

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B;

    /// <summary>
    /// The roof's (150, 90, 40) fails on red and on green, so it cannot be mistaken for the dot.
    /// </summary>
    private static bool IsRed(RColor c) => c.R > 200 && c.G < 70 && c.B < 70;

    /// <summary>
    /// The van's teal (30, 160, 160) fails on blue and on green.
    /// </summary>
    private static bool IsBlue(RColor c) => c.B > 200 && c.R < 80 && c.G < 150;
}
