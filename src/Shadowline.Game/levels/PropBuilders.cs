using System.Numerics;
using Shadowline.Engine;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// Set dressing: props made in code, each one mesh with its colours in the vertices (merged with
/// the level's other static shapes) and, where it blocks, box colliders that follow what is
/// drawn. A prop stands on its position (the middle of its footprint) and faces its forward
/// (-Z); a wall lamp, a wall door and a window hang on a wall face looking out along -Z.
/// Lamps carry their light. Meshes are made once per distinct set of fields.
/// </summary>
internal static class PropBuilders
{
    // The props' colours are in their vertices; these lay a surface over them, which the colours tint.
    private static readonly Engine.Material Painted = new(Color.White) { Surface = Surfaces.PaintedSteel };
    private static readonly Engine.Material Planks = new(Color.White) { Surface = Surfaces.WoodPlanks };
    private static readonly Engine.Material Sacking = new(Color.White) { Surface = Surfaces.Sand };
    private static readonly Color Steel = new(118, 124, 130);
    private static readonly Color DarkSteel = new(54, 58, 62);
    private static readonly Color Glass = new(38, 52, 64);
    private static readonly Color Rubber = new(28, 28, 30);
    private static readonly Color Hazard = new(232, 188, 40);
    private static readonly Color Lamp = new(255, 236, 200);

    private static readonly Dictionary<string, Mesh> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The kinds, in the order docs/levels.md lists them.</summary>
    public static readonly ContentKind[] Kinds =
    {
        Kind("lampPost", "Lamp Post", new[] { Length("height", 4, 50), Light("color", new Color(255, 214, 160)), Float("intensity", 1.5f, 0), Positive("range", 14), Bool("lit", true) },
            LampPost),
        Kind("wallLamp", "Wall Lamp", new[] { Light("color", new Color(255, 214, 160)), Float("intensity", 1.2f, 0), Positive("range", 9), Bool("lit", true) },
            WallLamp, blocks: false),
        Kind("fence", "Fence", new[] { Length("length", 6), Length("height", 2.2f, 10) }, Fence),
        Kind("barbedWire", "Barbed Wire", new[] { Length("length", 4) }, BarbedWire),
        Kind("sandbags", "Sandbags", new[] { Length("length", 3, 30), new FieldSpec("rows", FieldType.Int, 3) { Min = 1, Max = 8 } }, Sandbags),
        Kind("barrel", "Barrel", new[] { Light("color", new Color(40, 86, 150)), Bool("stripes", true) }, Barrel),
        Kind("woodCrate", "Crate", new[] { Dimensions(new Vector3(1.2f, 1.2f, 1.2f)) }, WoodCrate),
        Kind("container", "Container", new[] { Dimensions(new Vector3(2.44f, 2.6f, 6.1f)), Light("color", new Color(150, 60, 40)), Bool("doorsOpen") }, Container),
        Kind("vehicle", "Vehicle", new[] { Dimensions(new Vector3(2.2f, 2.4f, 5.5f)), Light("color", new Color(70, 84, 60)), Positive("cab", 0.35f) }, Vehicle),
        Kind("wallDoor", "Wall Door", new[] { Dimensions(new Vector3(1.1f, 2.1f, 0.1f)), Light("color", new Color(70, 78, 70)) }, WallDoor, blocks: false),
        Kind("window", "Window", new[] { Dimensions(new Vector3(1.4f, 1.1f, 0.1f)) }, Window, blocks: false),
        Kind("railing", "Railing", new[] { Length("length", 3), Length("height", 1, 10), Light("color", new Color(210, 170, 40)) }, Railing),
        Kind("antenna", "Antenna", new[] { Length("height", 8), Bool("beacon", true) }, Antenna),
    };

    private static FieldSpec Light(string name, Color def) => new(name, FieldType.Color, def);

    // Bounds that keep every prop's mesh within a mesh's vertex limit, and far beyond any level's need.
    private static FieldSpec Length(string name, float def, float max = 100) => Positive(name, def) with { Max = max };

    private static FieldSpec Dimensions(Vector3 def) => Size("size", def) with { Max = 50 };

    /// <summary>
    /// A dressing kind. Those that block take <c>solid</c> (true): false leaves the colliders to
    /// what the prop dresses (a crate, a vehicle or a container already in the geometry, which it
    /// encloses by a few centimetres) or where nothing reaches (wire along a wall top).
    /// </summary>
    private static ContentKind Kind(string name, string defaultName, FieldSpec[] own, Func<LevelItem, BuildContext, SceneObject> build, bool blocks = true) => new()
    {
        Name = name,
        DefaultName = defaultName,
        Fields = ContentKinds.Placed(blocks ? own.Append(Bool("solid", true)).ToArray() : own),
        Build = build,
    };

    /// <summary>The item's object drawing <paramref name="mesh"/>, with a collider box (centre, size) for each given.</summary>
    private static SceneObject Dressed(LevelItem item, BuildContext ctx, Mesh mesh, params (Vector3 Center, Vector3 Size)[] solids) =>
        Dressed(item, ctx, mesh, Painted, solids);

    private static SceneObject Dressed(LevelItem item, BuildContext ctx, Mesh mesh, Engine.Material material, params (Vector3 Center, Vector3 Size)[] solids)
    {
        var o = ctx.Create(item, withData: false);
        o.AddComponent(new ShapeRenderer { Mesh = mesh, Material = material, Static = true });
        if (item.Has("solid") && !item.Bool("solid")) return o;
        for (int i = 0; i < solids.Length; i++)
        {
            var part = solids.Length == 1 ? o : o.CreateChild("Solid " + (i + 1));
            part.AddComponent(new BoxCollider { Center = solids[i].Center, Size = solids[i].Size });
        }
        return o;
    }

    /// <summary>The mesh for this key, made by <paramref name="make"/> the first time it is asked for.</summary>
    private static Mesh Shared(string key, Func<MeshBuilder, MeshBuilder> make)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(key, out var mesh)) Made[key] = mesh = make(new MeshBuilder()).ToMesh();
            return mesh;
        }
    }

    private static string Key(string kind, params object[] values) => kind + ":" + string.Join(",", values);

    private static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255));

    /// <summary>A light under the prop at a local position, shining down (a spot) and a glowing lens.</summary>
    private static void AddLamp(SceneObject o, LevelItem item, Vector3 at, Vector3 lensSize, float pitch)
    {
        if (!item.Bool("lit")) return;
        var lamp = o.CreateChild("Light");
        lamp.Transform.LocalPosition = at;
        lamp.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        lamp.AddComponent(new Engine.Light
        {
            Kind = LightKind.Spot, Color = item.Color("color"), Intensity = item.Float("intensity"), Range = item.Float("range"), SpotAngle = 110,
        });
        var lens = o.CreateChild("Lens");
        lens.Transform.LocalPosition = at;
        lens.Transform.LocalScale = lensSize;
        lens.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Engine.Material.Emissive(Lamp) });
    }

    private static SceneObject LampPost(LevelItem item, BuildContext ctx)
    {
        float h = item.Float("height");
        var mesh = Shared(Key("lampPost", h), m => m
            .Cylinder(new Vector3(0, 0.15f, 0), 0.34f, 0.3f, new Color(120, 120, 116), default, 8)     // footing
            .Cylinder(new Vector3(0, h / 2, 0), 0.14f, h, DarkSteel, default, 8)
            .Box(new Vector3(0, h - 0.05f, -0.45f), new Vector3(0.08f, 0.08f, 0.9f), DarkSteel)         // arm
            .Box(new Vector3(0, h - 0.1f, -0.95f), new Vector3(0.34f, 0.14f, 0.5f), DarkSteel)          // head
            .Box(new Vector3(0, h - 0.35f, -0.1f), new Vector3(0.2f, 0.3f, 0.12f), new Color(96, 100, 96))); // switch box
        var o = Dressed(item, ctx, mesh, (new Vector3(0, h / 2, 0), new Vector3(0.22f, h, 0.22f)));
        AddLamp(o, item, new Vector3(0, h - 0.19f, -0.95f), new Vector3(0.28f, 0.03f, 0.42f), -90);
        return o;
    }

    private static SceneObject WallLamp(LevelItem item, BuildContext ctx)
    {
        var mesh = Shared("wallLamp", m => m
            .Box(new Vector3(0, 0, -0.02f), new Vector3(0.16f, 0.22f, 0.04f), DarkSteel)   // plate
            .Box(new Vector3(0, 0.02f, -0.16f), new Vector3(0.05f, 0.05f, 0.26f), DarkSteel) // bracket
            .Box(new Vector3(0, 0.04f, -0.3f), new Vector3(0.32f, 0.1f, 0.22f), DarkSteel));  // shade
        var o = Dressed(item, ctx, mesh);
        // Down and out from the wall.
        AddLamp(o, item, new Vector3(0, -0.02f, -0.3f), new Vector3(0.26f, 0.025f, 0.16f), -70);
        return o;
    }

    private static SceneObject Fence(LevelItem item, BuildContext ctx)
    {
        float l = item.Float("length"), h = item.Float("height");
        var mesh = Shared(Key("fence", l, h), m =>
        {
            int posts = Math.Max(2, (int)MathF.Ceiling(l / 2.5f) + 1);
            for (int i = 0; i < posts; i++)
                m.Cylinder(new Vector3(-l / 2 + l * i / (posts - 1), h / 2, 0), 0.07f, h, Steel, default, 6);
            m.Cylinder(new Vector3(0, h - 0.03f, 0), 0.04f, l, Steel, new Vector3(0, 0, 90), 6);         // top rail
            m.Cylinder(new Vector3(0, 0.08f, 0), 0.03f, l, Steel, new Vector3(0, 0, 90), 6);             // bottom wire
            // The chain link, drawn as a lattice of wires, a diamond every 15 cm.
            var wire = new Color(150, 156, 160);
            int diagonals = (int)(l / 0.3f);
            float lean = MathF.Atan2(h - 0.1f, 0.3f) * Euler.Rad2Deg;
            float run = MathF.Sqrt((h - 0.1f) * (h - 0.1f) + 0.09f);
            for (int i = 0; i < diagonals; i++)
            {
                float x = -l / 2 + 0.15f + i * 0.3f;
                m.Box(new Vector3(x, h / 2, 0), new Vector3(0.012f, run, 0.012f), wire, new Vector3(0, 0, 90 - lean));
                m.Box(new Vector3(x, h / 2, 0), new Vector3(0.012f, run, 0.012f), wire, new Vector3(0, 0, lean - 90));
            }
            return m;
        });
        return Dressed(item, ctx, mesh, (new Vector3(0, h / 2, 0), new Vector3(l, h, 0.1f)));
    }

    private static SceneObject BarbedWire(LevelItem item, BuildContext ctx)
    {
        float l = item.Float("length");
        const float r = 0.4f;
        var mesh = Shared(Key("barbedWire", l), m =>
        {
            // A coil: loops along X, each drawn as eight straight wires round its circle, with a barb.
            var wire = new Color(120, 116, 110);
            const int sides = 8;
            int loops = Math.Clamp((int)(l / 0.35f), 2, Mesh.MaxVertices / (sides * 12 + 12) - 4);
            for (int k = 0; k < loops; k++)
            {
                float x0 = -l / 2 + l * k / loops;
                for (int s = 0; s < sides; s++)
                {
                    float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                    var p0 = new Vector3(x0 + l / loops * s / sides, r + r * MathF.Sin(a0), r * MathF.Cos(a0));
                    var p1 = new Vector3(x0 + l / loops * (s + 1) / sides, r + r * MathF.Sin(a1), r * MathF.Cos(a1));
                    Wire(m, p0, p1, 0.014f, wire);
                    if (s == 2) Wire(m, p0 - new Vector3(0.03f, 0.03f, 0), p0 + new Vector3(0.03f, 0.03f, 0), 0.01f, wire);
                }
            }
            for (int i = 0; i <= (int)(l / 2f); i++) // pickets holding it down
                m.Box(new Vector3(-l / 2 + MathF.Min(l, i * 2f), 0.45f, 0), new Vector3(0.04f, 0.9f, 0.04f), DarkSteel);
            return m;
        });
        var o = Dressed(item, ctx, mesh, (new Vector3(0, r, 0), new Vector3(l, 2 * r, 2 * r)));
        // Wire is finer than the shadow map: drawn there it would smear into a grey band on the ground.
        o.GetComponent<ShapeRenderer>()!.Shadows = ShadowCasting.Off;
        return o;
    }

    /// <summary>A thin wire from <paramref name="a"/> to <paramref name="b"/>: three faces round it, open at the ends (12 vertices).</summary>
    private static void Wire(MeshBuilder m, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-10f) return;
        var dir = Vector3.Normalize(d);
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side) * thickness;
        var up = Vector3.Cross(side, dir);
        var c0 = up; var c1 = -up * 0.5f + side * 0.866f; var c2 = -up * 0.5f - side * 0.866f;
        m.Quad(a + c1, b + c1, b + c0, a + c0, color);
        m.Quad(a + c2, b + c2, b + c1, a + c1, color);
        m.Quad(a + c0, b + c0, b + c2, a + c2, color);
    }

    /// <summary>A wire from <paramref name="a"/> to <paramref name="b"/>, a thin box along it.</summary>
    private static void Segment(MeshBuilder m, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-5f) return;
        var dir = d / length;
        // Turn +Y onto the wire's direction.
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1, 1));
        var turn = axis.LengthSquared() > 1e-8f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle) : Quaternion.Identity;
        var place = Matrix4x4.CreateScale(new Vector3(thickness, length, thickness)) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((a + b) / 2);
        m.Add(Primitives.Of(Shape.Box)!, place, color);
    }

    private static SceneObject Sandbags(LevelItem item, BuildContext ctx)
    {
        float l = item.Float("length");
        int rows = item.Int("rows");
        const float bagL = 0.6f, bagH = 0.2f, bagD = 0.45f;
        var mesh = Shared(Key("sandbags", l, rows), m =>
        {
            var sand = new Color(236, 226, 206); // tints the sacking's own colour
            for (int row = 0; row < rows; row++)
            {
                // Every other row staggered by half a bag, as bags are laid.
                float offset = row % 2 == 0 ? 0 : bagL / 2;
                int count = (int)MathF.Floor((l - offset) / bagL + 0.01f);
                for (int i = 0; i < count; i++)
                {
                    var c = Shade(sand, 0.9f + 0.12f * ((i * 7 + row * 3) % 4) / 3f);
                    var at = new Vector3(-l / 2 + offset + bagL * (i + 0.5f), bagH * (row + 0.5f), 0);
                    m.Box(at, new Vector3(bagL - 0.04f, bagH - 0.02f, bagD), c);
                    m.Box(at, new Vector3(bagL - 0.12f, bagH, bagD - 0.06f), Shade(c, 1.05f)); // the bulge
                    m.Box(at + new Vector3(bagL / 2 - 0.05f, 0, 0), new Vector3(0.05f, bagH * 0.7f, bagD * 0.8f), Shade(c, 0.7f)); // tied end
                }
            }
            return m;
        });
        return Dressed(item, ctx, mesh, Sacking, (new Vector3(0, rows * bagH / 2, 0), new Vector3(l, rows * bagH, bagD)));
    }

    private static SceneObject Barrel(LevelItem item, BuildContext ctx)
    {
        var color = item.Color("color");
        bool stripes = item.Bool("stripes");
        const float d = 0.6f, h = 0.9f;
        var mesh = Shared(Key("barrel", color, stripes), m =>
        {
            m.Cylinder(new Vector3(0, h / 2, 0), d, h, color, default, 16);
            foreach (float y in new[] { 0.02f, h * 0.33f, h * 0.66f, h - 0.02f }) // rims and hoops
                m.Cylinder(new Vector3(0, y, 0), d + 0.03f, 0.03f, Shade(color, 0.7f), default, 16);
            m.Cylinder(new Vector3(0.15f, h + 0.005f, 0), 0.07f, 0.02f, DarkSteel, default, 8); // bung
            if (!stripes) return m;
            // A band of hazard stripes: yellow and black slats round the drum.
            for (int s = 0; s < 16; s++)
            {
                float a = MathF.Tau * (s + 0.5f) / 16;
                var at = new Vector3(MathF.Sin(a) * (d / 2 + 0.006f), h * 0.5f, MathF.Cos(a) * (d / 2 + 0.006f));
                m.Box(at, new Vector3(0.12f, 0.16f, 0.012f), s % 2 == 0 ? Hazard : Rubber, new Vector3(0, a * Euler.Rad2Deg, s % 2 == 0 ? 30 : -30));
            }
            return m;
        });
        return Dressed(item, ctx, mesh, (new Vector3(0, h / 2, 0), new Vector3(d, h, d)));
    }

    private static SceneObject WoodCrate(LevelItem item, BuildContext ctx)
    {
        var size = item.Vector("size");
        var mesh = Shared(Key("woodCrate", size), m =>
        {
            var wood = new Color(250, 240, 226); // tints the planks' own colour
            m.Box(new Vector3(0, size.Y / 2, 0), size - new Vector3(0.04f), Shade(wood, 0.85f));
            // Planks on every face: boards across, with a gap of shadow between them.
            int boards = Math.Max(2, (int)MathF.Round(size.Y / 0.2f));
            float boardH = size.Y / boards;
            for (int i = 0; i < boards; i++)
            {
                var c = Shade(wood, 0.92f + 0.16f * ((i * 5) % 3) / 2f);
                float y = boardH * (i + 0.5f);
                m.Box(new Vector3(0, y, 0), new Vector3(size.X, boardH - 0.02f, size.Z - 0.01f), c);
                m.Box(new Vector3(0, y, 0), new Vector3(size.X - 0.01f, boardH - 0.02f, size.Z), c);
            }
            // The frame: battens round each face's edges and a brace across the front and back.
            var batten = Shade(wood, 0.75f);
            const float t = 0.08f;
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                    m.Box(new Vector3(sx * (size.X / 2 - t / 2 + 0.01f), size.Y / 2, sz * (size.Z / 2 - t / 2 + 0.01f)), new Vector3(t, size.Y, t), batten);
            foreach (float y in new[] { t / 2, size.Y - t / 2 })
            {
                m.Box(new Vector3(0, y, 0), new Vector3(size.X + 0.02f, t, size.Z - 0.1f), batten);
                m.Box(new Vector3(0, y, 0), new Vector3(size.X - 0.1f, t, size.Z + 0.02f), batten);
            }
            float diag = MathF.Atan2(size.Y - 2 * t, size.X - 2 * t) * Euler.Rad2Deg;
            float run = MathF.Sqrt(MathF.Pow(size.Y - 2 * t, 2) + MathF.Pow(size.X - 2 * t, 2));
            foreach (float sz in new[] { -1f, 1f })
                m.Box(new Vector3(0, size.Y / 2, sz * (size.Z / 2 + 0.012f)), new Vector3(run, t, 0.02f), batten, new Vector3(0, 0, sz * diag));
            m.Box(new Vector3(0, size.Y + 0.001f, 0), new Vector3(size.X - 0.2f, 0.002f, size.Z - 0.2f), Shade(wood, 0.95f)); // the lid
            return m;
        });
        return Dressed(item, ctx, mesh, Planks, (new Vector3(0, size.Y / 2, 0), size));
    }

    private static SceneObject Container(LevelItem item, BuildContext ctx)
    {
        var size = item.Vector("size");
        var color = item.Color("color");
        bool open = item.Bool("doorsOpen");
        var mesh = Shared(Key("container", size, color, open), m =>
        {
            m.Box(new Vector3(0, size.Y / 2, 0), size - new Vector3(0.06f, 0, 0.06f), color);
            // Ribs pressed into the long sides and the roof.
            var rib = Shade(color, 0.78f);
            int ribs = (int)(size.Z / 0.28f);
            for (int i = 0; i < ribs; i++)
            {
                float z = -size.Z / 2 + 0.2f + (size.Z - 0.4f) * (i + 0.5f) / ribs;
                m.Box(new Vector3(0, size.Y / 2, z), new Vector3(size.X, size.Y - 0.2f, 0.1f), rib);
                m.Box(new Vector3(0, size.Y - 0.02f, z), new Vector3(size.X - 0.2f, 0.06f, 0.1f), rib);
            }
            // Corner posts and rails.
            var frame = Shade(color, 0.6f);
            foreach (float sx in new[] { -1f, 1f })
            {
                foreach (float sz in new[] { -1f, 1f })
                    m.Box(new Vector3(sx * (size.X / 2 - 0.07f), size.Y / 2, sz * (size.Z / 2 - 0.07f)), new Vector3(0.16f, size.Y, 0.16f), frame);
                foreach (float y in new[] { 0.08f, size.Y - 0.08f })
                    m.Box(new Vector3(sx * (size.X / 2 - 0.06f), y, 0), new Vector3(0.14f, 0.16f, size.Z), frame);
            }
            // The doors at the front (-Z): two leaves with locking bars, or swung open.
            float zf = -size.Z / 2;
            var leaf = Shade(color, 0.92f);
            foreach (float side in new[] { -1f, 1f })
            {
                float w = size.X / 2 - 0.08f;
                if (!open)
                {
                    m.Box(new Vector3(side * w / 2, size.Y / 2, zf - 0.02f), new Vector3(w - 0.02f, size.Y - 0.2f, 0.04f), leaf);
                    foreach (float bx in new[] { 0.25f, 0.7f })
                        m.Box(new Vector3(side * w * bx, size.Y / 2, zf - 0.06f), new Vector3(0.04f, size.Y - 0.3f, 0.04f), Steel);
                    m.Box(new Vector3(side * w * 0.47f, size.Y * 0.45f, zf - 0.07f), new Vector3(0.1f, 0.25f, 0.03f), DarkSteel); // lock
                }
                else
                {
                    var hinge = new Vector3(side * (size.X / 2), size.Y / 2, zf);
                    m.Box(hinge + new Vector3(side * 0.03f, 0, -w / 2), new Vector3(0.04f, size.Y - 0.2f, w - 0.02f), leaf);
                }
            }
            if (open) m.Box(new Vector3(0, size.Y / 2, zf + 0.05f), new Vector3(size.X - 0.2f, size.Y - 0.2f, 0.02f), new Color(24, 22, 20)); // the dark inside
            return m;
        });
        var body = (new Vector3(0, size.Y / 2, 0), size);
        if (!open) return Dressed(item, ctx, mesh, body);
        // Open leaves stand out from the front and block as they are drawn.
        float leafW = size.X / 2 - 0.08f;
        var leafSize = new Vector3(0.06f, size.Y - 0.2f, leafW);
        return Dressed(item, ctx, mesh, body,
            (new Vector3(-size.X / 2 - 0.03f, size.Y / 2, -size.Z / 2 - leafW / 2), leafSize),
            (new Vector3(size.X / 2 + 0.03f, size.Y / 2, -size.Z / 2 - leafW / 2), leafSize));
    }

    private static SceneObject Vehicle(LevelItem item, BuildContext ctx)
    {
        var size = item.Vector("size");
        var color = item.Color("color");
        float cab = Math.Clamp(item.Float("cab"), 0.15f, 1f);
        float wheel = MathF.Min(0.9f, size.Y * 0.36f);
        float bodyBottom = wheel * 0.45f;
        float deck = MathF.Max(bodyBottom + 0.3f, size.Y * 0.55f);
        float cabLength = size.Z * cab;
        var mesh = Shared(Key("vehicle", size, color, cab), m =>
        {
            var under = new Color(36, 36, 38);
            m.Box(new Vector3(0, (bodyBottom + 0.05f) / 2, 0), new Vector3(size.X * 0.8f, bodyBottom + 0.05f, size.Z * 0.9f), under); // chassis
            // The body: the cab at the front (-Z) up to the roof; the rest the load bed or box to the deck, or the same height for a van.
            float zc = -size.Z / 2 + cabLength / 2;
            m.Box(new Vector3(0, (bodyBottom + size.Y) / 2, zc), new Vector3(size.X, size.Y - bodyBottom, cabLength), color);
            if (cab < 1f)
            {
                float rest = size.Z - cabLength;
                bool van = cab > 0.6f;
                float top = van ? size.Y : deck;
                m.Box(new Vector3(0, (bodyBottom + top) / 2, size.Z / 2 - rest / 2), new Vector3(size.X, top - bodyBottom, rest - 0.04f), Shade(color, 0.9f));
                if (!van) // the bed's side boards
                    foreach (float sx in new[] { -1f, 1f })
                        m.Box(new Vector3(sx * (size.X / 2 - 0.04f), deck + 0.25f, size.Z / 2 - rest / 2), new Vector3(0.08f, 0.5f, rest - 0.1f), Shade(color, 0.8f));
            }
            // Windows: the windscreen and a side window each side of the cab.
            float winBottom = bodyBottom + (size.Y - bodyBottom) * 0.55f, winTop = size.Y - 0.12f;
            float wy = (winBottom + winTop) / 2, wh = winTop - winBottom;
            m.Box(new Vector3(0, wy, -size.Z / 2 - 0.01f), new Vector3(size.X - 0.25f, wh, 0.03f), Glass);
            foreach (float sx in new[] { -1f, 1f })
                m.Box(new Vector3(sx * (size.X / 2 + 0.01f), wy, zc), new Vector3(0.03f, wh, cabLength * 0.6f), Glass);
            // Lights, grille and bumpers.
            float fz = -size.Z / 2 - 0.03f, bz = size.Z / 2 + 0.03f;
            float ly = bodyBottom + 0.35f;
            foreach (float sx in new[] { -1f, 1f })
            {
                m.Box(new Vector3(sx * (size.X / 2 - 0.25f), ly, fz), new Vector3(0.28f, 0.16f, 0.04f), new Color(236, 232, 200));
                m.Box(new Vector3(sx * (size.X / 2 - 0.2f), ly, bz), new Vector3(0.2f, 0.14f, 0.04f), new Color(190, 30, 26));
            }
            m.Box(new Vector3(0, ly, fz), new Vector3(size.X * 0.4f, 0.3f, 0.03f), DarkSteel);
            m.Box(new Vector3(0, bodyBottom + 0.08f, fz - 0.04f), new Vector3(size.X + 0.04f, 0.16f, 0.1f), DarkSteel);
            m.Box(new Vector3(0, bodyBottom + 0.08f, bz + 0.04f), new Vector3(size.X + 0.04f, 0.16f, 0.1f), DarkSteel);
            // Wheels, two axles (three for a long one), standing a little proud of the sides.
            int axles = size.Z > 7 ? 3 : 2;
            for (int a = 0; a < axles; a++)
            {
                float z = a == 0 ? -size.Z / 2 + cabLength * 0.55f : size.Z / 2 - wheel * (0.9f + 1.05f * (axles - 1 - a));
                foreach (float sx in new[] { -1f, 1f })
                {
                    var at = new Vector3(sx * (size.X / 2 - 0.12f), wheel / 2, z);
                    m.Cylinder(at, wheel, 0.3f, Rubber, new Vector3(0, 0, 90), 12);
                    m.Cylinder(at + new Vector3(sx * 0.16f, 0, 0), wheel * 0.5f, 0.02f, Steel, new Vector3(0, 0, 90), 10);
                }
            }
            return m;
        });
        // What blocks is the body as drawn: the cab to the roof, the rest to its own top.
        float restTop = cab > 0.6f ? size.Y : deck + 0.5f;
        if (cab >= 1f) return Dressed(item, ctx, mesh, (new Vector3(0, size.Y / 2, 0), size));
        return Dressed(item, ctx, mesh,
            (new Vector3(0, size.Y / 2, -size.Z / 2 + cabLength / 2), new Vector3(size.X, size.Y, cabLength)),
            (new Vector3(0, restTop / 2, cabLength / 2), new Vector3(size.X, restTop, size.Z - cabLength)));
    }

    private static SceneObject WallDoor(LevelItem item, BuildContext ctx)
    {
        var size = item.Vector("size");
        var color = item.Color("color");
        var mesh = Shared(Key("wallDoor", size, color), m =>
        {
            // Standing on its position, set into the wall face behind it (+Z).
            var frame = Shade(color, 0.6f);
            m.Box(new Vector3(0, size.Y / 2, -size.Z / 2), new Vector3(size.X, size.Y, size.Z), color);
            m.Box(new Vector3(0, size.Y + 0.05f, -size.Z / 2), new Vector3(size.X + 0.2f, 0.1f, size.Z + 0.04f), frame);
            foreach (float sx in new[] { -1f, 1f })
                m.Box(new Vector3(sx * (size.X / 2 + 0.05f), size.Y / 2, -size.Z / 2), new Vector3(0.1f, size.Y + 0.1f, size.Z + 0.04f), frame);
            m.Box(new Vector3(size.X / 2 - 0.15f, size.Y * 0.48f, -size.Z - 0.03f), new Vector3(0.14f, 0.04f, 0.05f), Steel); // handle
            m.Box(new Vector3(0, size.Y * 0.75f, -size.Z - 0.005f), new Vector3(size.X * 0.6f, size.Y * 0.2f, 0.01f), Shade(color, 0.85f)); // panels
            m.Box(new Vector3(0, size.Y * 0.3f, -size.Z - 0.005f), new Vector3(size.X * 0.6f, size.Y * 0.35f, 0.01f), Shade(color, 0.85f));
            return m;
        });
        return Dressed(item, ctx, mesh);
    }

    private static SceneObject Window(LevelItem item, BuildContext ctx)
    {
        var size = item.Vector("size");
        var mesh = Shared(Key("window", size), m =>
        {
            // Centred on its position, on the wall face behind it (+Z).
            var frame = new Color(196, 192, 180);
            m.Box(new Vector3(0, 0, -size.Z / 2), new Vector3(size.X, size.Y, size.Z), Glass);
            m.Box(new Vector3(0, 0, -size.Z - 0.01f), new Vector3(0.05f, size.Y, 0.03f), frame); // mullion
            m.Box(new Vector3(0, size.Y * 0.15f, -size.Z - 0.01f), new Vector3(size.X, 0.05f, 0.03f), frame); // transom
            foreach (float s in new[] { -1f, 1f })
            {
                m.Box(new Vector3(s * (size.X / 2 + 0.04f), 0, -size.Z / 2), new Vector3(0.08f, size.Y + 0.16f, size.Z + 0.04f), frame);
                m.Box(new Vector3(0, s * (size.Y / 2 + 0.04f), -size.Z / 2), new Vector3(size.X + 0.16f, 0.08f, size.Z + 0.04f), frame);
            }
            m.Box(new Vector3(0, -size.Y / 2 - 0.09f, -size.Z - 0.05f), new Vector3(size.X + 0.24f, 0.05f, 0.14f), frame); // sill
            return m;
        });
        return Dressed(item, ctx, mesh);
    }

    private static SceneObject Railing(LevelItem item, BuildContext ctx)
    {
        float l = item.Float("length"), h = item.Float("height");
        var color = item.Color("color");
        var mesh = Shared(Key("railing", l, h, color), m =>
        {
            int posts = Math.Max(2, (int)MathF.Ceiling(l / 1.2f) + 1);
            for (int i = 0; i < posts; i++)
                m.Box(new Vector3(-l / 2 + l * i / (posts - 1), h / 2, 0), new Vector3(0.05f, h, 0.05f), color);
            m.Cylinder(new Vector3(0, h, 0), 0.05f, l + 0.05f, color, new Vector3(0, 0, 90), 8);
            m.Box(new Vector3(0, h / 2, 0), new Vector3(l, 0.035f, 0.035f), color);
            m.Box(new Vector3(0, 0.08f, 0), new Vector3(l, 0.1f, 0.02f), color); // kick plate
            return m;
        });
        return Dressed(item, ctx, mesh, (new Vector3(0, h / 2, 0), new Vector3(l, h, 0.06f)));
    }

    private static SceneObject Antenna(LevelItem item, BuildContext ctx)
    {
        float h = item.Float("height");
        var mesh = Shared(Key("antenna", h), m =>
        {
            // A three-legged lattice mast, braced every metre, a whip and a dish on top.
            const float r = 0.28f;
            var legs = new Vector3[3];
            for (int i = 0; i < 3; i++) legs[i] = new Vector3(MathF.Sin(MathF.Tau * i / 3) * r, 0, MathF.Cos(MathF.Tau * i / 3) * r);
            var red = new Color(196, 60, 44);
            var white = new Color(224, 224, 220);
            for (int i = 0; i < 3; i++) m.Cylinder(legs[i] + new Vector3(0, h / 2, 0), 0.05f, h, Steel, default, 6);
            for (int level = 0; level < (int)h; level++)
            {
                var c = level / 2 % 2 == 0 ? red : white; // painted in bands two metres tall
                for (int i = 0; i < 3; i++)
                {
                    var a = legs[i] + new Vector3(0, level, 0);
                    var b = legs[(i + 1) % 3] + new Vector3(0, level + 1, 0);
                    Segment(m, a, b, 0.03f, c);
                    Segment(m, a + new Vector3(0, 1, 0), legs[(i + 1) % 3] + new Vector3(0, level + 1, 0), 0.03f, c);
                }
            }
            m.Cylinder(new Vector3(0, h + 0.8f, 0), 0.04f, 1.6f, Steel, default, 6);
            m.Cylinder(new Vector3(0, h - 0.8f, -0.35f), 0.7f, 0.12f, white, new Vector3(80, 0, 0), 12); // dish
            m.Box(new Vector3(0, 0.1f, 0), new Vector3(0.9f, 0.2f, 0.9f), new Color(120, 120, 116)); // footing
            return m;
        });
        var o = Dressed(item, ctx, mesh, (new Vector3(0, h / 2, 0), new Vector3(0.7f, h, 0.7f)));
        if (item.Bool("beacon"))
        {
            var beacon = o.CreateChild("Beacon");
            beacon.Transform.LocalPosition = new Vector3(0, h + 1.65f, 0);
            beacon.Transform.LocalScale = new Vector3(0.14f);
            beacon.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Material = Engine.Material.Emissive(new Color(255, 60, 40)) });
        }
        return o;
    }
}
