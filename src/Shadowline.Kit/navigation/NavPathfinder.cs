using System.Numerics;

namespace Shadowline.Kit.Navigation;

/// <summary>What a path query found.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start or the end is off the grid, or nothing joins them.</summary>
    None,
    /// <summary>A path to the end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path leads to the reachable node nearest to it.</summary>
    Partial,
}

/// <summary>
/// A* over a <see cref="NavGrid"/>'s nodes (eight neighbours, no corner cutting, steps and
/// slopes joined as the grid says), then string pulling: the corners kept are those a walker
/// cannot see past along the grid (<see cref="NavGrid.CanWalkStraight"/>). Its buffers are made
/// once for the grid's size and reused, so a query allocates nothing once the caller's list has
/// room. One game thread: one pathfinder serves every agent of a grid.
/// </summary>
public sealed class NavPathfinder
{
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };
    private const float Diagonal = 1.41421356f;

    // A hair over 1: of equally good nodes the search goes on with the one nearer the goal, which
    // spares most of the open ground; paths stay within 0.1 % of the shortest.
    private const float TieBreak = 1.001f;

    private readonly NavGrid _grid;
    private float[] _cost = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();   // search number that touched the node
    private int[] _closed = Array.Empty<int>(); // search number that closed it
    private int[] _heapNode = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int[] _route = Array.Empty<int>();
    private int _heapCount;
    private int _search;

    public NavPathfinder(NavGrid grid) => _grid = grid;

    /// <summary>Nodes looked at before a search gives up and answers with the nearest it reached (0: no limit).</summary>
    public int MaxExpansions { get; set; }

    /// <summary>Nodes expanded by the last query.</summary>
    public int LastExpansions { get; private set; }

    /// <summary>
    /// Ground to keep out of (feet positions it holds), or null: its nodes are not entered, and no
    /// straight stretch of a path crosses it. A walker already in it may walk out.
    /// </summary>
    public Func<Vector3, bool>? Avoid { get; set; }

    /// <summary>
    /// A walker's path from <paramref name="start"/> to <paramref name="end"/> (feet positions),
    /// written into <paramref name="corners"/> (cleared first): the start, the corners, and the end
    /// (for a partial path, the nearest reachable point instead).
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        if (!_grid.IsBuilt) return NavPathStatus.None;
        Fit();
        int from = _grid.NearestNode(start);
        int to = _grid.NearestNode(end);
        if (from < 0 || to < 0) return NavPathStatus.None;

        int reached = Search(from, to);
        var status = reached == to ? NavPathStatus.Complete : NavPathStatus.Partial;
        int count = 0;
        for (int n = reached; n >= 0; n = _parent[n]) _route[count++] = n;

        var first = _grid.IsWalkable(start) ? start : _grid.NodePosition(from);
        var last = status == NavPathStatus.Complete && _grid.IsWalkable(end) ? end : _grid.NodePosition(reached);
        Pull(first, last, count, corners);
        return status;
    }

    private void Fit()
    {
        int n = _grid.NodeCount;
        if (_cost.Length == n) return;
        _cost = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapNode = new int[n];
        _heapKey = new float[n];
        _route = new int[n];
        _search = 0;
    }

    /// <summary>Returns the goal, or when it cannot be reached the closed node nearest to it.</summary>
    private int Search(int from, int to)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        var grid = _grid;
        int floors = grid.MaxFloors, width = grid.Width;
        var goal = grid.NodePosition(to);
        _heapCount = 0;
        Touch(from, -1, 0, Estimate(grid.NodePosition(from), goal));
        int nearest = from;
        float nearestLeft = float.PositiveInfinity;
        int expansions = 0;
        int limit = MaxExpansions > 0 ? MaxExpansions : int.MaxValue;
        float climb = grid.MaxClimb;

        while (_heapCount > 0)
        {
            int node = Pop();
            if (_closed[node] == _search) continue; // a stale entry: the node was reached more cheaply
            _closed[node] = _search;
            var p = grid.NodePosition(node);
            float left = Estimate(p, goal);
            if (left < nearestLeft)
            {
                nearestLeft = left;
                nearest = node;
            }
            if (node == to) break;
            if (++expansions >= limit) break;

            int column = node / floors;
            int x = column % width, z = column / width;
            float cost = _cost[node];
            for (int k = 0; k < 8; k++)
            {
                int nx = x + Dx[k], nz = z + Dz[k];
                bool diagonal = k >= 4;
                // No cutting corners: both side columns must hold a floor at this height too.
                if (diagonal && (grid.FloorNear(nx, z, p.Y, climb) < 0 || grid.FloorNear(x, nz, p.Y, climb) < 0)) continue;
                int next = grid.FloorNear(nx, nz, p.Y, diagonal ? climb * Diagonal : climb);
                if (next < 0 || _closed[next] == _search) continue;
                var q = grid.NodePosition(next);
                if (Avoid != null && Avoid(q) && !Avoid(p)) continue;
                float step = Vector3.Distance(p, q);
                float total = cost + step;
                if (_seen[next] == _search && total >= _cost[next]) continue;
                Touch(next, node, total, total + Estimate(q, goal));
            }
        }
        LastExpansions = expansions;
        return _closed[to] == _search ? to : nearest;
    }

    /// <summary>Octile distance on the ground: never more than the walk.</summary>
    private static float Estimate(Vector3 a, Vector3 b)
    {
        float dx = MathF.Abs(a.X - b.X), dz = MathF.Abs(a.Z - b.Z);
        return (MathF.Max(dx, dz) + (Diagonal - 1) * MathF.Min(dx, dz)) * TieBreak;
    }

    private void Touch(int node, int parent, float cost, float key)
    {
        _seen[node] = _search;
        _cost[node] = cost;
        _parent[node] = parent;
        Push(node, key);
    }

    // ---- binary heap, smallest key first ------------------------------------------------------

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            // Stale entries can outnumber the nodes on a maze; grow once and keep the room.
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapKey[up] <= key) break;
            _heapNode[i] = _heapNode[up];
            _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int node = _heapNode[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heapNode[i] = _heapNode[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
        return top;
    }

    // ---- string pulling -----------------------------------------------------------------------

    /// <summary>
    /// Keeps, from the anchor, the farthest route point still in a straight walk, and moves the
    /// anchor there, until the end is in sight. The route is stored goal first.
    /// </summary>
    private void Pull(Vector3 first, Vector3 last, int count, List<Vector3> corners)
    {
        corners.Add(first);
        var anchor = first;
        int i = count - 1; // route index of the anchor (count - 1 is the start node)
        while (true)
        {
            if (Straight(anchor, last)) break;
            // Walk forward along the route while the straight line from the anchor still holds.
            int best = -1;
            for (int k = i - 1; k >= 1; k--)
            {
                if (!Straight(anchor, _grid.NodePosition(_route[k]))) break;
                best = k;
            }
            if (best < 0) best = Math.Max(i - 1, 0);
            if (best == 0) break;
            anchor = _grid.NodePosition(_route[best]);
            corners.Add(anchor);
            i = best;
        }
        corners.Add(last);
    }

    /// <summary>A straight walk that stays out of <see cref="Avoid"/> once it is out.</summary>
    private bool Straight(Vector3 from, Vector3 to)
    {
        if (!_grid.CanWalkStraight(from, to)) return false;
        if (Avoid == null) return true;
        float length = Vector3.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (_grid.CellSize * 0.5f)));
        bool inside = Avoid(from);
        for (int i = 1; i <= steps; i++)
        {
            bool now = Avoid(Vector3.Lerp(from, to, (float)i / steps));
            if (now && !inside) return false;
            inside &= now;
        }
        return true;
    }
}
