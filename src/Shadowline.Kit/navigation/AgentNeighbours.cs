using System.Numerics;

namespace Shadowline.Kit.Navigation;

/// <summary>
/// Which agents stand near which: a grid of square cells over the ground, refilled once per
/// physics step from where the agents stand then, so that an agent keeping its distance looks at
/// the few agents in the cells round it instead of at every agent. A query widens its reach by
/// <see cref="Slack"/>, which covers how far the others may walk within the step, and answers in
/// the order the agents joined, so sums over them come out as they would over the whole list.
/// </summary>
internal sealed class AgentNeighbours
{
    /// <summary>The smallest cell: a little more than two agents' keeping distance.</summary>
    public const float MinCellSize = 2f;

    /// <summary>How far an agent may move between the grid's refill and a query in the same step.</summary>
    public const float Slack = 1f;

    private readonly List<NavAgent> _agents;
    private int[] _head = Array.Empty<int>();
    private int[] _next = Array.Empty<int>();
    private Vector3[] _at = Array.Empty<Vector3>();
    private int _columns, _rows;
    private float _minX, _minZ, _cellSize = MinCellSize;
    private int _filledStep = -1;
    private int _filledVersion = -1;

    public AgentNeighbours(List<NavAgent> agents) => _agents = agents;

    /// <summary>Changed whenever an agent joins or leaves.</summary>
    public int Version { get; set; }

    /// <summary>
    /// The agents other than <paramref name="self"/> whose feet stood within
    /// <paramref name="radius"/> (plus <see cref="Slack"/>) of <paramref name="feet"/> at this
    /// step's refill, into <paramref name="into"/> in joining order.
    /// </summary>
    public void Near(NavAgent self, Vector3 feet, float radius, int step, List<NavAgent> into)
    {
        into.Clear();
        if (_filledStep != step || _filledVersion != Version) Fill(step);
        if (_agents.Count == 0) return;
        float reach = radius + Slack;
        int x0 = Column(feet.X - reach), x1 = Column(feet.X + reach);
        int z0 = Row(feet.Z - reach), z1 = Row(feet.Z + reach);
        float reach2 = reach * reach;
        int first = into.Count;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int i = _head[z * _columns + x]; i >= 0; i = _next[i])
                {
                    var d = _at[i] - feet;
                    if (d.X * d.X + d.Z * d.Z > reach2) continue;
                    var agent = _agents[i];
                    if (agent != self) into.Add(agent);
                }
        // Cells give their agents in any order; the sum over them must not depend on it.
        if (into.Count - first > 1) SortByJoining(into);
    }

    private void SortByJoining(List<NavAgent> list)
    {
        // Few neighbours: an insertion sort on each agent's place in the list, kept at the refill.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int key = item.NeighbourIndex;
            int j = i - 1;
            while (j >= 0 && list[j].NeighbourIndex > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cellSize), 0, _columns - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cellSize), 0, _rows - 1);

    private void Fill(int step)
    {
        _filledStep = step;
        _filledVersion = Version;
        int n = _agents.Count;
        if (_at.Length < n)
        {
            int size = Math.Max(n, _at.Length * 2);
            Array.Resize(ref _at, size);
            Array.Resize(ref _next, size);
        }
        if (n == 0) return;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var agent = _agents[i];
            agent.NeighbourIndex = i;
            var p = agent.Feet;
            _at[i] = p;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minZ) || !float.IsFinite(maxX) || !float.IsFinite(maxZ))
        {
            // An agent somewhere no grid reaches: one cell holds them all.
            minX = minZ = 0;
            maxX = maxZ = 0;
        }
        _minX = minX;
        _minZ = minZ;
        // Agents scattered far apart get larger cells, so there are never many more cells than agents.
        float width = maxX - minX, depth = maxZ - minZ;
        _cellSize = MathF.Max(MinCellSize, MathF.Max(MathF.Sqrt(width * depth / (16f * n)), MathF.Max(width, depth) / (16f * n)));
        _columns = (int)(width / _cellSize) + 1;
        _rows = (int)(depth / _cellSize) + 1;
        int cells = _columns * _rows;
        if (_head.Length < cells) _head = new int[Math.Max(cells, _head.Length * 2)];
        Array.Fill(_head, -1, 0, cells);
        for (int i = n - 1; i >= 0; i--)
        {
            if (!float.IsFinite(_at[i].X) || !float.IsFinite(_at[i].Z)) _at[i] = new Vector3(minX, _at[i].Y, minZ);
            int cell = Row(_at[i].Z) * _columns + Column(_at[i].X);
            _next[i] = _head[cell];
            _head[cell] = i;
        }
    }
}
