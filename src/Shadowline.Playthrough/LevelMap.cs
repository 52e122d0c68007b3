/*
 * Turns a played level into an image once the run is over, reading the live scene objects, so
 * cameras and soldiers appear as they stand at that moment. Draw first asks Bounds for the ground
 * to cover, sizes the image from it and anchors a Projection at its minimum corner. Each layer
 * then converts world positions through that one projection, which keeps them aligned. Layers are
 * painted in sequence and later ones cover earlier ones, so the order of the blocks in Draw
 * matters.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.World;
using Shadowline.Kit.Navigation;

namespace Shadowline.Playthrough;

/// <summary>
/// The top-down picture of a played level, north (-Z) up, <see cref="PixelsPerMetre"/> to the metre,
/// drawn in this order: walkable floor and what is not (walls, props), camera sweeps, task zones,
/// the card and the destination, mines, patrol routes and soldiers with the cone they are taken
/// to see, the player's route (start to
/// end, blue to white), and a red ring wherever an alert was raised.
/// </summary>
public static class LevelMap
{
    public const int PixelsPerMetre = 8;

    public static readonly Color Background = new(18, 20, 24);
    public static readonly Color Floor = new(92, 96, 104);
    public static readonly Color Blocked = new(40, 42, 48);
    public static readonly Color RouteStart = new(40, 120, 255);
    public static readonly Color RouteEnd = new(230, 240, 255);
    public static readonly Color CameraSweep = new(255, 60, 200, 70);
    public static readonly Color CameraBody = new(255, 60, 200);
    public static readonly Color TaskZone = new(250, 210, 60, 150);
    public static readonly Color Destination = new(60, 230, 110, 170);
    public static readonly Color Card = new(60, 140, 255);
    public static readonly Color Mine = new(255, 150, 30);
    public static readonly Color Patrol = new(230, 120, 60);
    public static readonly Color Soldier = new(220, 40, 40);
    public static readonly Color SoldierCone = new(220, 40, 40, 40);
    public static readonly Color Alert = new(255, 30, 30);

    public static PngImage Draw(NavGrid? grid, SceneObject level, Watchers watchers, LevelRun run)
    {
        var (min, max) = Bounds(grid, run);
        // The extra pixel keeps a point on the far edge inside the image: 20 m gives 160 pixels,
        // and a point at the maximum lands on column 160, which needs a width of 161.
        int width = (int)MathF.Ceiling((max.X - min.X) * PixelsPerMetre) + 1;
        int height = (int)MathF.Ceiling((max.Y - min.Y) * PixelsPerMetre) + 1;
        var image = new PngImage(width, height, Background);
        var map = new Projection(min);

        if (grid is { IsBuilt: true })
        {
            float cell = grid.CellSize * PixelsPerMetre;
            for (int z = 0; z < grid.Depth; z++)
                for (int x = 0; x < grid.Width; x++)
                {
                    var (px, py) = map.Pixel(grid.Origin + new Vector3(x * grid.CellSize, 0, z * grid.CellSize));
                    // Stopping one pixel short of the next cell's corner keeps neighbours from
                    // overlapping: at 0.5 m a cell is 4 pixels, so cell 3 fills columns 12 to 15
                    // and cell 4 starts at 16.
                    image.FillRect((int)px, (int)py, (int)(px + cell) - 1, (int)(py + cell) - 1, grid.FloorCount(x, z) > 0 ? Floor : Blocked);
                }
        }

        foreach (var view in watchers.Views) DrawSweep(image, map, view);

        var tasks = level.FindChild("Tasks");
        for (int i = 0; tasks != null && i < tasks.ChildCount; i++) DrawZone(image, map, tasks.GetChild(i), TaskZone);
        if (level.FindChild("DestinationPoint")?.GetChildOrNull(0) is { } goal) DrawZone(image, map, goal, Destination);
        if (level.FindChild("SecurityCard") is { } card)
        {
            var (cx, cy) = map.Pixel(card.Transform.Position);
            image.FillRect((int)cx - 3, (int)cy - 3, (int)cx + 3, (int)cy + 3, Card);
        }
        var mines = level.FindChild("Objects")?.FindChild("MineExplosive");
        for (int i = 0; mines != null && i < mines.ChildCount; i++)
        {
            var (mx, my) = map.Pixel(mines.GetChild(i).Transform.Position);
            image.Line(mx - 4, my - 4, mx + 4, my + 4, Mine, 2);
            image.Line(mx - 4, my + 4, mx + 4, my - 4, Mine, 2);
        }

        var patrols = level.FindChild("Waypoints");
        for (int i = 0; patrols != null && i < patrols.ChildCount; i++)
        {
            var patrol = patrols.GetChild(i);
            for (int p = 0; p < patrol.ChildCount; p++)
            {
                var (ax, ay) = map.Pixel(patrol.GetChild(p).Transform.Position);
                // The modulo closes the patrol into a loop: with four points, point 3 joins back
                // to point 0. A patrol without points never enters the loop, so there is no
                // division by zero.
                var (bx, by) = map.Pixel(patrol.GetChild((p + 1) % patrol.ChildCount).Transform.Position);
                image.Line(ax, ay, bx, by, Patrol, 2);
            }
        }
        foreach (var soldier in watchers.Soldiers)
        {
            if (soldier.Object.IsDestroyed) continue;
            var t = soldier.Transform;
            var (sx, sy) = map.Pixel(t.Position);
            // Height is dropped before normalising, so the facing tick is 1.5 m (12 pixels) long
            // on the map even when the soldier looks up or down.
            var (fx, fy) = map.Pixel(t.Position + Vector3.Normalize(t.Forward with { Y = 0 }) * 1.5f);
            // FieldOfView is the full angle, while DrawCone wants the half to either side. The
            // cone goes down first so the body and tick stay on top.
            DrawCone(image, map, t, soldier.Senses.FieldOfView * 0.5f, soldier.Senses.ViewDistance);
            image.Disc(sx, sy, 4, Soldier);
            image.Line(sx, sy, fx, fy, Soldier, 2);
        }

        // Starts at 1 because each segment joins a point to the one before; a route of one point
        // draws nothing. With 100 points the blend runs from 0.01 to 0.99.
        for (int i = 1; i < run.Route.Count; i++)
        {
            var (ax, ay) = map.Pixel(run.Route[i - 1]);
            var (bx, by) = map.Pixel(run.Route[i]);
            image.Line(ax, ay, bx, by, Mix(RouteStart, RouteEnd, i / (float)run.Route.Count), 2);
        }
        foreach (var alert in run.AlertPoints)
        {
            var (ax, ay) = map.Pixel(alert);
            image.Ring(ax, ay, 7, Alert);
            image.Ring(ax, ay, 8, Alert);
        }
        return image;
    }

    /// <summary>The ground the picture covers: the walkable grid's box, widened to hold the whole route.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(NavGrid? grid, LevelRun run)
    {
        // The limits start inverted so that the first box or point replaces both. If they are
        // still inverted at the end, there was neither grid nor route, and a 20 m square about the
        // origin is used.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        if (grid is { IsBuilt: true })
        {
            min = new Vector2(grid.Origin.X, grid.Origin.Z);
            max = min + new Vector2(grid.Width, grid.Depth) * grid.CellSize;
        }
        foreach (var p in run.Route)
        {
            // Two metres around each route point leave room for line width and alert rings. The Y
            // of these vectors holds world Z.
            min = Vector2.Min(min, new Vector2(p.X - 2, p.Z - 2));
            max = Vector2.Max(max, new Vector2(p.X + 2, p.Z + 2));
        }
        if (min.X > max.X) return (new Vector2(-10), new Vector2(10));
        return (min, max);
    }

    /// <summary>The ground a camera's view volume covers over its whole sweep, and the camera itself.</summary>
    private static void DrawSweep(PngImage image, Projection map, cctv_view_area view)
    {
        if (view.Object.IsDestroyed || view.GetComponent<ConeCollider>() is not { } cone) return;
        var head = view.rortator?.GetComponent<scr_camera>();
        var pivot = view.rortator?.Transform.Position ?? view.Transform.Position;
        // The cone's corners already include the head's present yaw, so it is subtracted below
        // before each sweep angle is applied.
        float now = head == null ? 0 : YawOf(head.Transform.Rotation);
        float reach = head?.rotateAmount ?? 0;
        // Four corners for a triangle: the tip is listed twice.
        Span<(float, float)> corners = stackalloc (float, float)[4];
        // Seen from above, the cone is the triangle of its tip and the two sides of its base.
        Span<Vector3> local = stackalloc Vector3[]
        {
            cone.Center, cone.Center, cone.Center + new Vector3(cone.Radius, 0, -cone.Length), cone.Center + new Vector3(-cone.Radius, 0, -cone.Length),
        };
        int steps = reach > 0 ? 8 : 0;
        for (int s = 0; s <= steps; s++)
        {
            // Nine positions run from -reach to +reach. With reach 45 and the head now at 30, the
            // first angle is -45, a turn of -75 degrees, and the last is 45, a turn of 15. Without
            // a head both angle and yaw are 0, so the cone is drawn as it stands.
            float angle = steps == 0 ? 0 : -reach + 2 * reach * s / steps;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (angle - now) * MathF.PI / 180f);
            for (int c = 0; c < 4; c++)
                corners[c] = map.Pixel(pivot + Vector3.Transform(view.Transform.TransformPoint(local[c]) - pivot, turn));
            image.FillConvex(corners, CameraSweep);
        }
        var (x, y) = map.Pixel(pivot);
        image.FillRect((int)x - 3, (int)y - 3, (int)x + 3, (int)y + 3, CameraBody);
    }

    /// <summary>The ground a soldier standing as now would see in daylight: the cone the player keeps out of.</summary>
    private static void DrawCone(PngImage image, Projection map, Transform soldier, float halfAngle, float range)
    {
        var facing = soldier.Forward with { Y = 0 };
        // A soldier facing straight up or down has no direction on the map, so no cone is drawn.
        if (facing.LengthSquared() < 1e-6f) return;
        // Yaw is measured from +Z towards +X, which is why sine goes to X and cosine to Z below;
        // facing +X gives 90 degrees.
        float yaw = MathF.Atan2(facing.X, facing.Z);
        float half = halfAngle * MathF.PI / 180f;
        Span<(float, float)> slice = stackalloc (float, float)[3];
        slice[0] = map.Pixel(soldier.Position);
        // Thin triangles follow the arc and keep each filled shape convex even when the whole view
        // is wider than 180 degrees. A 120 degree view gives six slices of 20.
        const int Slices = 6;
        for (int i = 0; i < Slices; i++)
        {
            float a0 = yaw - half + 2 * half * i / Slices, a1 = yaw - half + 2 * half * (i + 1) / Slices;
            slice[1] = map.Pixel(soldier.Position + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * range);
            slice[2] = map.Pixel(soldier.Position + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * range);
            image.FillConvex(slice, SoldierCone);
        }
    }

    private static void DrawZone(PngImage image, Projection map, SceneObject zone, Color color)
    {
        // A zone without a box collider is shown as a 2 m square, 16 pixels wide.
        var size = zone.GetComponent<BoxCollider>()?.Size ?? new Vector3(2, 2, 2);
        var p = zone.Transform.Position;
        var (x0, y0) = map.Pixel(p - size / 2);
        var (x1, y1) = map.Pixel(p + size / 2);
        image.FillRect((int)x0, (int)y0, (int)x1, (int)y1, color);
    }

    /// <summary>
    /// For a turn about Y alone, Y and W are the sine and cosine of half the angle, hence the
    /// doubling: 90 degrees stores 0.707 in both, and Atan2 gives 45.
    /// </summary>
    private static float YawOf(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    /// <summary>
    /// Expects t between 0 and 1, so each channel stays within a byte; red from 40 to 230 at 0.5
    /// gives 135.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private readonly struct Projection(Vector2 min)
    {
        /// <summary>
        /// Image rows grow downwards and so does Z, which puts north at the top without a flip.
        /// With the minimum at (-10, -10), world X 0, Z 5 becomes pixel (80, 120); height is
        /// ignored, so storeys overlay each other.
        /// </summary>
        public (float X, float Y) Pixel(Vector3 world) => ((world.X - min.X) * PixelsPerMetre, (world.Z - min.Y) * PixelsPerMetre);
    }
}
