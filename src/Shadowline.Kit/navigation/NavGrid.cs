using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Navigation;

/// <summary>How a walkable grid is probed, and the body that walks it.</summary>
public sealed record NavGridSettings
{
    /// <summary>Side of a cell, metres; kept at or below twice <see cref="AgentRadius"/> so no wall slips between two probes.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Room a walker needs round its centre.</summary>
    public float AgentRadius { get; init; } = 0.35f;

    /// <summary>Room a walker needs above the floor.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Ledges up to this high are walked over (the character mover's step).</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Steepest floor walked, degrees (the character mover's slope limit).</summary>
    public float SlopeLimit { get; init; } = 45f;

    /// <summary>
    /// Layers whose static colliders are the level's geometry. Characters and soldiers' body parts
    /// (Player, Enemy) are not walls.
    /// </summary>
    public int LayerMask { get; init; } = Layers.All & ~Layers.Mask(KitLayers.Player, KitLayers.Enemy);

    /// <summary>Floors stacked in one column (a storey and a roof, a bridge over a road) kept at most.</summary>
    public int MaxFloors { get; init; } = 4;

    /// <summary>When set, only this box (min, max) of the level is probed, instead of all its static geometry.</summary>
    public (Vector3 Min, Vector3 Max)? Region { get; init; }

    /// <summary>
    /// Most columns a grid may have (a million: 500 m square at half-metre cells). A larger level
    /// keeps the middle of its ground up to this size, so one huge ground plane cannot eat the memory.
    /// </summary>
    public int MaxColumns { get; init; } = 1_000_000;
}

/// <summary>
/// A walkable grid over a level, probed from its static colliders: a column of cells every
/// <see cref="NavGridSettings.CellSize"/> metres, each holding up to
/// <see cref="NavGridSettings.MaxFloors"/> floors where a walker of the set radius and height
/// fits (ramps up to the slope limit included). Two floors of neighbouring columns join when the
/// height between them can be stepped or walked up. Probing is done once when the level starts;
/// <see cref="Refresh"/> probes a region again when something in it changed (a door switched off).
/// </summary>
public sealed class NavGrid
{
    private readonly PhysicsWorld _physics;
    private readonly RayHit[] _hits = new RayHit[32];
    private float[] _height = Array.Empty<float>();
    private byte[] _floors = Array.Empty<byte>();
    private float _top, _bottom;

    public NavGrid(PhysicsWorld physics, NavGridSettings? settings = null)
    {
        _physics = physics;
        var s = settings ?? new NavGridSettings();
        float radius = MathF.Max(0.05f, s.AgentRadius);
        Settings = s with
        {
            AgentRadius = radius,
            CellSize = Math.Clamp(s.CellSize, 0.1f, 2 * radius),
            AgentHeight = MathF.Max(s.AgentHeight, s.StepHeight + 0.1f),
            MaxFloors = Math.Clamp(s.MaxFloors, 1, 8),
        };
        float rise = Settings.CellSize * MathF.Tan(Math.Clamp(Settings.SlopeLimit, 0, 80) * Euler.Deg2Rad);
        MaxClimb = MathF.Max(Settings.StepHeight, rise) + 0.02f;
        MinNormalY = MathF.Cos(Math.Clamp(Settings.SlopeLimit, 0, 89) * Euler.Deg2Rad) - 1e-3f;
    }

    public NavGridSettings Settings { get; }

    /// <summary>Columns along X and along Z.</summary>
    public int Width { get; private set; }

    public int Depth { get; private set; }

    public int MaxFloors => Settings.MaxFloors;

    /// <summary>Corner of column (0, 0) at its lowest X and Z.</summary>
    public Vector3 Origin { get; private set; }

    public float CellSize => Settings.CellSize;

    /// <summary>Highest step between the floors of two neighbouring columns that still joins them.</summary>
    public float MaxClimb { get; }

    internal float MinNormalY { get; }

    /// <summary>Node slots: columns times floors. A node is <c>column * MaxFloors + floor</c>.</summary>
    public int NodeCount => Width * Depth * MaxFloors;

    /// <summary>Goes up by one each time a region is probed again, so paths can tell they may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the grid covers any ground.</summary>
    public bool IsBuilt => Width > 0;

    /// <summary>Whether the last <see cref="BuildOrReuse"/> copied an earlier probing instead of probing.</summary>
    public bool Reused { get; private set; }

    /// <summary>Whether the last build had to leave out the level's edges to stay within <see cref="NavGridSettings.MaxColumns"/>.</summary>
    public bool Clipped { get; private set; }

    /// <summary>
    /// Probes the whole level: the box around its static colliders on the settings' layers (or the
    /// settings' region), a cell of margin round it. Returns false when there is no geometry.
    /// </summary>
    public bool Build()
    {
        _physics.SyncMovedColliders();
        Clipped = false;
        if (!_physics.GetStaticBounds(out var min, out var max, Settings.LayerMask))
        {
            Width = Depth = 0;
            return false;
        }
        if (Settings.Region is var (regionMin, regionMax))
        {
            min = Vector3.Max(min, regionMin);
            max = Vector3.Min(max, regionMax);
            if (min.X > max.X || min.Z > max.Z)
            {
                Width = Depth = 0;
                return false;
            }
        }
        float cs = CellSize;
        float side = MathF.Sqrt(MathF.Max(1, Settings.MaxColumns)) * cs;
        var middle = (min + max) * 0.5f;
        if (max.X - min.X > side || max.Z - min.Z > side)
        {
            Clipped = true;
            float halfX = MathF.Min(max.X - min.X, side) * 0.5f - cs, halfZ = MathF.Min(max.Z - min.Z, side) * 0.5f - cs;
            min = new Vector3(middle.X - halfX, min.Y, middle.Z - halfZ);
            max = new Vector3(middle.X + halfX, max.Y, middle.Z + halfZ);
        }
        Origin = new Vector3(min.X - cs, 0, min.Z - cs);
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs) + 2);
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2);
        _top = max.Y + 1f;
        _bottom = min.Y - 1f;
        int columns = Width * Depth;
        _height = new float[columns * MaxFloors];
        _floors = new byte[columns];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
                Probe(x, z);
        Version++;
        return true;
    }

    /// <summary>
    /// As <see cref="Build"/>, but a level probed before in this process (started again, or
    /// prepared while its loading screen showed) is not probed again: when an earlier grid with the
    /// same settings was built over static geometry with the same digest, its probing is copied.
    /// The grid is then the one <see cref="Build"/> would make.
    /// </summary>
    public bool BuildOrReuse()
    {
        ulong geometry = _physics.StaticGeometryDigest(Settings.LayerMask);
        Reused = false;
        if (ProbedGrids.Find(Settings, geometry) is { } earlier)
        {
            Reused = true;
            Origin = earlier.Origin;
            Width = earlier.Width;
            Depth = earlier.Depth;
            _top = earlier.Top;
            _bottom = earlier.Bottom;
            Clipped = earlier.Clipped;
            // Copies: doors probe this grid again where they open, which must not reach the kept one.
            _height = (float[])earlier.Heights.Clone();
            _floors = (byte[])earlier.Floors.Clone();
            Version++;
            return true;
        }
        if (!Build()) return false;
        ProbedGrids.Keep(new ProbedGrids.Probed(Settings, geometry, Origin, Width, Depth, _top, _bottom, Clipped,
            (float[])_height.Clone(), (byte[])_floors.Clone()));
        return true;
    }

    /// <summary>Probes again every column whose walker could touch the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Refresh(Vector3 min, Vector3 max)
    {
        if (!IsBuilt) return;
        _physics.SyncMovedColliders();
        float reach = Settings.AgentRadius + CellSize;
        ColumnOf(min - new Vector3(reach), out int x0, out int z0);
        ColumnOf(max + new Vector3(reach), out int x1, out int z1);
        for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                Probe(x, z);
        Version++;
    }

    private void Probe(int x, int z)
    {
        int column = z * Width + x;
        var s = Settings;
        float cx = Origin.X + (x + 0.5f) * CellSize, cz = Origin.Z + (z + 0.5f) * CellSize;
        var from = new Vector3(cx, _top, cz);
        int n = _physics.RaycastAll(from, -Vector3.UnitY, _hits, _top - _bottom, s.LayerMask, hitTriggers: false, staticOnly: true);
        int floors = 0;
        float above = float.PositiveInfinity; // the surface above the one looked at, nearest first
        float body = s.AgentHeight - s.StepHeight;
        var half = new Vector3(s.AgentRadius, body * 0.5f, s.AgentRadius);
        for (int i = 0; i < n && floors < MaxFloors; i++)
        {
            ref var hit = ref _hits[i];
            float y = hit.Point.Y;
            bool covered = above - y < s.StepHeight; // a thin slab lies on it: the slab is the floor
            above = y;
            if (covered || hit.Normal.Y < MinNormalY) continue;
            var room = new Vector3(cx, y + s.StepHeight + body * 0.5f, cz);
            if (_physics.CheckBox(room, half, Quaternion.Identity, s.LayerMask, hitTriggers: false, staticOnly: true)) continue;
            _height[column * MaxFloors + floors++] = y;
        }
        _floors[column] = (byte)floors;
    }

    // ---- reading the grid --------------------------------------------------------------------

    /// <summary>The column holding a point; may be outside the grid.</summary>
    public void ColumnOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
    }

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>Walkable floors in a column (0 outside the grid).</summary>
    public int FloorCount(int x, int z) => InGrid(x, z) ? _floors[z * Width + x] : 0;

    public float FloorHeight(int x, int z, int floor) => _height[(z * Width + x) * MaxFloors + floor];

    /// <summary>The centre of a node's floor.</summary>
    public Vector3 NodePosition(int node)
    {
        int column = node / MaxFloors;
        int x = column % Width, z = column / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, _height[node], Origin.Z + (z + 0.5f) * CellSize);
    }

    internal bool IsNode(int node) => node >= 0 && node % MaxFloors < _floors[node / MaxFloors];

    /// <summary>The floor of column (x, z) reachable from height <paramref name="y"/> by one step, or -1.</summary>
    internal int FloorNear(int x, int z, float y, float climb)
    {
        if (!InGrid(x, z)) return -1;
        int column = z * Width + x;
        int best = -1;
        float bestGap = climb;
        for (int f = 0; f < _floors[column]; f++)
        {
            float gap = MathF.Abs(_height[column * MaxFloors + f] - y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = column * MaxFloors + f;
            }
        }
        return best;
    }

    /// <summary>Whether a walker can stand at a point: a floor under it within a step of its feet.</summary>
    public bool IsWalkable(Vector3 feet)
    {
        ColumnOf(feet, out int x, out int z);
        return FloorNear(x, z, feet.Y, MaxClimb) >= 0;
    }

    /// <summary>
    /// The highest floor of column (x, z) that a point at height <paramref name="y"/> stands over:
    /// at most a step above it and <paramref name="maxDrop"/> below it; -1 when none.
    /// </summary>
    internal int FloorUnder(int x, int z, float y, float maxDrop)
    {
        if (!InGrid(x, z)) return -1;
        int column = z * Width + x;
        int best = -1;
        float bestHeight = float.NegativeInfinity;
        for (int f = 0; f < _floors[column]; f++)
        {
            float h = _height[column * MaxFloors + f];
            if (h > y + MaxClimb || h < y - maxDrop || h <= bestHeight) continue;
            bestHeight = h;
            best = column * MaxFloors + f;
        }
        return best;
    }

    /// <summary>
    /// The node nearest to a point: the floor it stands over (see <see cref="FloorUnder"/>) in its
    /// own column, otherwise in rings around it up to <paramref name="searchCells"/> columns away.
    /// -1 when none.
    /// </summary>
    public int NearestNode(Vector3 p, float maxDrop = 2.5f, int searchCells = 8)
    {
        if (!IsBuilt) return -1;
        ColumnOf(p, out int px, out int pz);
        int best = FloorUnder(px, pz, p.Y, maxDrop);
        if (best >= 0) return best;
        float bestDist = float.PositiveInfinity;
        for (int ring = 1; ring <= searchCells; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edge = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edge ? 1 : 2 * ring)
                {
                    int node = FloorUnder(px + dx, pz + dz, p.Y, maxDrop);
                    if (node < 0) continue;
                    float d = Vector3.DistanceSquared(NodePosition(node), p);
                    if (d < bestDist)
                    {
                        bestDist = d;
                        best = node;
                    }
                }
            }
            // A later ring is at least a cell further: stop once one has answered.
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// Whether a walker can go straight from <paramref name="from"/> to <paramref name="to"/>
    /// (feet positions): every column the walker's width crosses holds a floor joined by steps to
    /// the one before.
    /// </summary>
    public bool CanWalkStraight(Vector3 from, Vector3 to)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = flat.Length();
        if (length < 1e-4f) return IsWalkable(from);
        // Side lines just inside a cell either way: a walker on a node's centre clears its own cell.
        var side = new Vector2(-flat.Y, flat.X) / length * (CellSize * 0.45f);
        return WalkLine(from, to, Vector2.Zero) && WalkLine(from, to, side) && WalkLine(from, to, -side);
    }

    private bool WalkLine(Vector3 from, Vector3 to, Vector2 offset)
    {
        var a = new Vector3(from.X + offset.X, from.Y, from.Z + offset.Y);
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.5f)));
        ColumnOf(a, out int x, out int z);
        int node = FloorNear(x, z, from.Y, MaxClimb);
        if (node < 0) return false;
        float y = _height[node];
        int lastX = x, lastZ = z;
        for (int i = 1; i <= steps; i++)
        {
            var p = a + d * ((float)i / steps);
            ColumnOf(p, out x, out z);
            if (x == lastX && z == lastZ) continue;
            // A diagonal move between columns passes by both side columns; require one of them.
            if (x != lastX && z != lastZ && FloorNear(x, lastZ, y, MaxClimb) < 0 && FloorNear(lastX, z, y, MaxClimb) < 0) return false;
            node = FloorNear(x, z, y, MaxClimb);
            if (node < 0) return false;
            y = _height[node];
            lastX = x;
            lastZ = z;
        }
        // A line that stayed on the ground under a roof has not reached a point on the roof.
        return MathF.Abs(y - to.Y) <= MaxClimb;
    }
}

/// <summary>
/// The last few grids probed in this process, by their settings and the digest of the static
/// geometry they were probed over: a level started again, or prepared on a worker while it loaded,
/// takes its grid from here instead of probing every column on its first frame.
/// </summary>
internal static class ProbedGrids
{
    /// <summary>Grids kept at most (a large level's is about a megabyte).</summary>
    public const int Capacity = 4;

    internal sealed record Probed(NavGridSettings Settings, ulong Geometry, Vector3 Origin, int Width, int Depth,
        float Top, float Bottom, bool Clipped, float[] Heights, byte[] Floors);

    private static readonly Lock Guard = new();
    private static readonly List<Probed> Kept = new(); // the most recent first

    public static Probed? Find(NavGridSettings settings, ulong geometry)
    {
        lock (Guard)
        {
            foreach (var p in Kept)
                if (p.Geometry == geometry && p.Settings == settings) return p;
            return null;
        }
    }

    public static void Keep(Probed probed)
    {
        lock (Guard)
        {
            Kept.RemoveAll(p => p.Geometry == probed.Geometry && p.Settings == probed.Settings);
            Kept.Insert(0, probed);
            if (Kept.Count > Capacity) Kept.RemoveRange(Capacity, Kept.Count - Capacity);
        }
    }
}
