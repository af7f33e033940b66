// Landmark distances of a scan, for a sharper heuristic than straight-line distance on
// cluttered grids: with d the step distance ignoring penalties, the triangle inequality gives
// d(n, goal) ≥ |d(L, goal) − d(L, n)| for any landmark L, and penalties only add cost, so the
// bound never overestimates (and stays consistent). Built on the first search of a scan, on
// whatever thread that search runs.
namespace Corvane.Engine;

internal sealed class Landmarks
{
    public const int MaxCount = 8;

    /// <summary>Landmarks placed (0 on small or empty grids).</summary>
    public readonly int Count;

    /// <summary>Area the landmarks lie in; other areas use the straight-line heuristic alone.</summary>
    public readonly int Area;

    /// <summary>Distance from landmark k to node n at [n * Count + k].</summary>
    public readonly int[] Distances;

    private Landmarks(int count, int area, int[] distances) { Count = count; Area = area; Distances = distances; }

    public static readonly Landmarks None = new(0, 0, []);

    public static Landmarks Build(GridData grid)
    {
        int n = grid.NodeCount;
        if (n < 1024) return None;
        // The largest region gets the landmarks: most searches happen there.
        var sizes = new Dictionary<int, int>();
        int area = 0, best = 0, seed = -1;
        for (int i = 0; i < n; i++)
        {
            int a = grid.AreaOf(i);
            if (a == 0) continue;
            int c = sizes[a] = sizes.GetValueOrDefault(a) + 1;
            if (c > best) { best = c; area = a; }
        }
        if (best < 256) return None;
        for (int i = 0; i < n && seed < 0; i++) if (grid.AreaOf(i) == area) seed = i;

        var dist = new int[n];
        var nearest = new int[n];
        Array.Fill(nearest, int.MaxValue);
        var heap = new NodeHeap();
        // First landmark: the node farthest from an arbitrary one; then each next one farthest from all placed.
        Flood(grid, seed, dist, heap);
        int next = Farthest(grid, area, dist);
        var table = new int[n * MaxCount];
        int count = 0;
        for (; count < MaxCount && next >= 0; count++)
        {
            Flood(grid, next, dist, heap);
            for (int i = 0; i < n; i++)
            {
                table[i * MaxCount + count] = dist[i];
                if (dist[i] < nearest[i]) nearest[i] = dist[i];
            }
            next = Farthest(grid, area, nearest);
        }
        if (count < MaxCount)
        {
            var packed = new int[n * count];
            for (int i = 0; i < n; i++) Array.Copy(table, i * MaxCount, packed, i * count, count);
            table = packed;
        }
        return new Landmarks(count, area, table);
    }

    private static int Farthest(GridData grid, int area, int[] dist)
    {
        int at = -1, far = 0;
        for (int i = 0; i < dist.Length; i++)
            if (grid.AreaOf(i) == area && dist[i] != int.MaxValue && dist[i] > far) { far = dist[i]; at = i; }
        return at;
    }

    // Step distances (no penalties) from one node to every node of its region.
    private static void Flood(GridData grid, int from, int[] dist, NodeHeap heap)
    {
        Array.Fill(dist, int.MaxValue);
        int w = grid.Width;
        heap.Clear();
        dist[from] = 0;
        heap.Push(from, 0);
        while (heap.Count > 0)
        {
            int node = heap.Pop();
            int d = dist[node], steps = grid.StepMask(node);
            for (int k = 0; k < 8; k++)
            {
                if ((steps & (1 << k)) == 0) continue;
                int m = node + GridData.StepZ(k) * w + GridData.StepX(k);
                int c = d + (k < 4 ? GridData.StraightCost : GridData.DiagonalCost);
                if (c >= dist[m]) continue;
                dist[m] = c;
                heap.Push(m, c);
            }
        }
    }
}
