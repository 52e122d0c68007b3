using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Frontend;
using Shadowline.Game.Levels;
using Shadowline.Rendering;
using Shadowline.Tests.Support;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>
/// Every shipped level's sun casts its shadow in a real window. In each level a floor spot in the
/// shadow of a wall (by a ray towards the sun) and a lit spot beside it are found, away from
/// anything that moves, and seen from above; the shadowed spot must be darker against the lit one
/// with shadows on than with the Shadows setting off, by a clear margin, and the setting must take
/// the shadow away. Comparing each spot with itself keeps the floor's own texture, its contact
/// shading and the lamps out of it. SHADOWLINE_TEST_SHOTS=DIR keeps the pictures.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class LevelShadowWindowTests
{
    private const int Width = 960, Height = 540, Patch = 10;

    private readonly VirtualDisplay _display;

    public LevelShadowWindowTests(VirtualDisplay display) => _display = display;

    public static IEnumerable<object[]> Levels => Enumerable.Range(1, 12).Select(n => new object[] { n });

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_suns_shadow_darkens_the_floor_it_falls_on_and_the_setting_takes_it_away(int level)
    {
        _display.UseInProcess();
        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        Assert.True(new GameModule(LevelLibrary.Shipped).StartLevel(engine, level));
        new HeadlessHost(engine).RunFrames(3);

        var sun = FindSun(engine);
        Assert.True(sun != null, "the level has no directional light that casts shadows");
        var camera = engine.Rendering.MainCamera!;
        camera.LayerMask &= ~(1 << Layers.Overlay);
        Vector3 shaded = default, lit = default;
        bool seen = false;
        foreach (var (s, l) in Probes(engine, -Vector3.Normalize(sun!.Transform.Forward)))
        {
            var middle = (s + l) * 0.5f;
            var eye = middle + new Vector3(0, 4f, 0.6f);
            // From above both, with nothing between.
            if (engine.Physics.Linecast(eye, s + new Vector3(0, 0.05f, 0), out _) || engine.Physics.Linecast(eye, l + new Vector3(0, 0.05f, 0), out _)) continue;
            camera.Transform.Position = eye;
            camera.Transform.LookAt(middle);
            (shaded, lit, seen) = (s, l, true);
            break;
        }
        Assert.True(seen, "no shadowed floor beside a lit one, both in sight from above, near the start");

        _display.OpenWindowInProcess(Width, Height, "level shadow window test");
        try
        {
            using var renderer = new SceneRenderer();
            var on = Shoot(renderer, engine, $"shadow-{level:00}-on");
            // The player's option, as the settings screen sets it.
            GameSettings.For(engine).Shadows.Value = false;
            var off = Shoot(renderer, engine, $"shadow-{level:00}-off");

            float sOn = Mean(on, camera, shaded), lOn = Mean(on, camera, lit);
            float sOff = Mean(off, camera, shaded), lOff = Mean(off, camera, lit);
            string found = $"level {level}: shadowed spot {shaded} {sOn:0} with shadows, {sOff:0} without; lit spot {lit} {lOn:0} and {lOff:0}";
            Assert.True(sOn / lOn < 0.8f * (sOff / lOff), "the shadow is not darker than the floor beside it by a clear margin: " + found);
            Assert.True(sOff > sOn * 1.2f, "switching shadows off leaves the spot dark: " + found);
            Assert.True(MathF.Abs(lOff / lOn - 1) < 0.06f, "switching shadows off changes the lit floor: " + found);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static Light? FindSun(GameEngine engine)
    {
        foreach (var l in engine.Rendering.Lights.Packed())
            if (l.Kind == LightKind.Directional && l.CastsShadows && l.Intensity > 0) return l;
        return null;
    }

    /// <summary>
    /// Spots on a static floor in a shadow, each with a lit spot on the same floor 1.2 to 2.5 m
    /// from it, each well inside its shadow or its light, nearest the player's start first.
    /// </summary>
    private static IEnumerable<(Vector3 Shaded, Vector3 Lit)> Probes(GameEngine engine, Vector3 toSun)
    {
        var start = engine.Rendering.MainCamera!.Transform.Position;
        var shaded = new List<(Vector3 Point, Collider Floor)>();
        var lit = new List<(Vector3 Point, Collider Floor)>();
        for (float x = -22; x <= 22; x += 0.5f)
            for (float z = -22; z <= 22; z += 0.5f)
            {
                if (!Floor(engine, new Vector3(start.X + x, 0, start.Z + z), out var p, out var floor)) continue;
                if (!Quiet(engine, p)) continue;
                int dark = 0;
                foreach (var d in Around)
                    if (Shadowed(engine, p + d * 0.45f, toSun)) dark++;
                if (dark == Around.Length) shaded.Add((p, floor));
                else if (dark == 0) lit.Add((p, floor));
            }
        foreach (var s in shaded.OrderBy(s => Vector3.Distance(s.Point, start)))
            foreach (var l in lit)
            {
                float d = Vector3.Distance(s.Point, l.Point);
                if (l.Floor == s.Floor && d >= 1.2f && d <= 2.5f && MathF.Abs(s.Point.Y - l.Point.Y) < 0.01f) yield return (s.Point, l.Point);
            }
    }

    private static readonly Vector3[] Around = { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>The top of a static floor below a point, facing up.</summary>
    private static bool Floor(GameEngine engine, Vector3 at, out Vector3 point, out Collider floor)
    {
        point = default;
        floor = null!;
        if (!engine.Physics.Raycast(at + new Vector3(0, 12, 0), -Vector3.UnitY, out var hit, 20f)) return false;
        var shape = hit.Collider.GetComponent<ShapeRenderer>();
        if (hit.Normal.Y < 0.95f || shape == null || shape.Object.GetComponentInParent<StaticGroup>() == null) return false;
        point = hit.Point;
        floor = hit.Collider;
        return true;
    }

    private static bool Shadowed(GameEngine engine, Vector3 point, Vector3 toSun) =>
        engine.Physics.Raycast(point + new Vector3(0, 0.03f, 0), toSun, out var hit, 120f) && hit.Distance > 0.3f;

    /// <summary>Nothing that moves near the spot (a soldier's own shadow would come and go with the setting).</summary>
    private static bool Quiet(GameEngine engine, Vector3 p)
    {
        foreach (var s in engine.Rendering.DynamicShapes.Packed())
        {
            var b = s.WorldBounds;
            var nearest = Vector3.Clamp(p, b.Min, b.Max);
            if (Vector3.Distance(nearest, p) < 2.5f) return false;
        }
        return true;
    }

    private static RColor[] Shoot(SceneRenderer renderer, GameEngine engine, string name)
    {
        RColor[] pixels = Array.Empty<RColor>();
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(engine.Rendering, Width, Height, null);
            if (frame == 0) Raylib.EndDrawing();
            else pixels = ScreenCapture.EndFrame(name, Width, Height);
        }
        return pixels;
    }

    /// <summary>The mean brightness of a square of pixels round where <paramref name="world"/> is drawn.</summary>
    private static float Mean(RColor[] pixels, Engine.Camera camera, Vector3 world)
    {
        Assert.True(camera.WorldToScreen(world, new Vector2(Width, Height), out var at), $"{world} is behind the camera");
        float sum = 0;
        int count = 0;
        for (int y = (int)at.Y - Patch; y <= (int)at.Y + Patch; y++)
            for (int x = (int)at.X - Patch; x <= (int)at.X + Patch; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                var c = pixels[y * Width + x];
                sum += (c.R + c.G + c.B) / 3f;
                count++;
            }
        Assert.True(count > 0, $"{world} falls off the picture at {at}");
        return sum / count;
    }
}
