// A* over an 8-neighbour grid. One searcher owns its buffers and reuses them from search to
// search (a visit stamp instead of clearing), so a search allocates nothing once the buffers
// fit the grid. A searcher serves one thread at a time.
namespace Corvane.Engine;

public enum PathStatus
{
    /// <summary>A path from start to goal was found.</summary>
    Complete,
    /// <summary>The goal cannot be reached from the start.</summary>
    NoPath,
    /// <summary>The request could not be searched (no graph, graph not scanned, cancelled).</summary>
    Failed,
}

public sealed class GridSearch
{
    private int[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private bool[] _closed = [];
    private int _run;
    private readonly NodeHeap _open = new();

    /// <summary>Nodes taken off the open list by the last search (its work).</summary>
    public int Expanded { get; private set; }

    /// <summary>Cost of the last path found, in step units (1000 a straight step) plus penalties.</summary>
    public int Cost { get; private set; }

    /// <summary>
    /// Searches from node <paramref name="start"/> to node <paramref name="goal"/> and writes the path's
    /// node indices, start first, into <paramref name="nodes"/> (cleared first).
    /// </summary>
    public PathStatus Search(GridData grid, int start, int goal, List<int> nodes)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(nodes);
        nodes.Clear();
        Expanded = 0;
        Cost = 0;
        int n = grid.NodeCount;
        if ((uint)start >= (uint)n || (uint)goal >= (uint)n) return PathStatus.Failed;
        if (!grid.IsWalkable(start) || !grid.IsWalkable(goal)) return PathStatus.NoPath;
        // Different regions: known unreachable without searching one of them whole.
        if (grid.AreaOf(start) != grid.AreaOf(goal)) return PathStatus.NoPath;
        Prepare(n);
        int run = _run;
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        var marks = grid.Landmarks;
        int k = marks.Area == grid.AreaOf(goal) ? marks.Count : 0;
        var table = marks.Distances;
        int goalRow = goal * k;

        _open.Clear();
        Open(start, 0, -1, Heuristic(start, start % w, start / w, gx, gz, table, k, goalRow), run);
        while (_open.Count > 0)
        {
            int node = _open.Pop();
            if (_closed[node]) continue;
            _closed[node] = true;
            Expanded++;
            if (node == goal)
            {
                Cost = _g[node];
                for (int at = goal; at >= 0; at = _parent[at]) nodes.Add(at);
                nodes.Reverse();
                return PathStatus.Complete;
            }
            int x = node % w, z = node / w, g = _g[node];
            int steps = grid.StepMask(node);
            for (int d = 0; d < 8; d++)
            {
                if ((steps & (1 << d)) == 0) continue;
                int dx = GridData.StepX(d), dz = GridData.StepZ(d);
                int next = node + dz * w + dx;
                if (_stamp[next] == run && _closed[next]) continue;
                int cost = g + (d < 4 ? GridData.StraightCost : GridData.DiagonalCost) + (int)Math.Min(grid.PenaltyOf(next), int.MaxValue / 4);
                if (_stamp[next] == run && cost >= _g[next]) continue;
                Open(next, cost, node, cost + Heuristic(next, x + dx, z + dz, gx, gz, table, k, goalRow), run);
            }
        }
        return PathStatus.NoPath;
    }

    // The larger of the straight-line bound and the landmark bounds; both never overestimate.
    private static int Heuristic(int node, int x, int z, int gx, int gz, int[] table, int k, int goalRow)
    {
        int h = GridData.Heuristic(x, z, gx, gz);
        int row = node * k;
        for (int i = 0; i < k; i++)
        {
            int b = Math.Abs(table[goalRow + i] - table[row + i]);
            if (b > h) h = b;
        }
        return h;
    }

    private void Open(int node, int g, int parent, int f, int run)
    {
        if (_stamp[node] != run)
        {
            _stamp[node] = run;
            _closed[node] = false;
        }
        _g[node] = g;
        _parent[node] = parent;
        // Ties on f go to the node nearer the goal (larger g), which reaches the goal sooner.
        _open.Push(node, ((long)f << 32) | (uint)(int.MaxValue - g));
    }

    private void Prepare(int n)
    {
        if (_g.Length < n)
        {
            _g = new int[n];
            _parent = new int[n];
            _stamp = new int[n];
            _closed = new bool[n];
            _run = 0;
        }
        if (++_run == int.MaxValue)
        {
            Array.Clear(_stamp);
            _run = 1;
        }
    }
}
