// One scan of a grid graph: walkability and penalties of width × depth nodes. A published
// GridData is never changed again (a rescan or a penalty change publishes a new one), so a
// search on a worker thread reads a consistent grid while the frame thread scans.
namespace Corvane.Engine;

/// <summary>The nodes of one scan of a grid graph, read-only once published.</summary>
public sealed class GridData
{
    /// <summary>Cost of a straight step between two neighbours, and of a diagonal step (1000 × √2, rounded down).</summary>
    public const int StraightCost = 1000, DiagonalCost = 1414;

    internal readonly bool[] WalkableNodes;
    internal readonly uint[] Penalties;
    private readonly byte[] _steps;
    private readonly int[] _areas;
    private Landmarks? _landmarks;

    // The eight steps, straight ones first: among equal costs a path keeps its heading.
    private static readonly int[] s_dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] s_dz = [0, 0, 1, -1, 1, -1, 1, -1];

    internal GridData(int width, int depth, bool[] walkable, uint[] penalties, int version, bool cutCorners)
    {
        Width = width;
        Depth = depth;
        WalkableNodes = walkable;
        Penalties = penalties;
        Version = version;
        CutCorners = cutCorners;
        _steps = new byte[walkable.Length];
        _areas = new int[walkable.Length];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int mask = 0;
                if (walkable[z * width + x])
                    for (int d = 0; d < 8; d++)
                        if (CanStep(x, z, s_dx[d], s_dz[d])) mask |= 1 << d;
                _steps[z * width + x] = (byte)mask;
            }
        LabelAreas();
    }

    /// <summary>Step <paramref name="direction"/> (0 to 7) across, as x and z offsets; 0-3 are straight, 4-7 diagonal.</summary>
    public static int StepX(int direction) => s_dx[direction];
    public static int StepZ(int direction) => s_dz[direction];

    /// <summary>Bit d set when the step in direction d from this node is allowed (see <see cref="CanStep"/>).</summary>
    public int StepMask(int index) => _steps[index];

    /// <summary>
    /// Connected region of a node (0 for a blocked node): two nodes with the same area reach
    /// each other, nodes of different areas never do.
    /// </summary>
    public int AreaOf(int index) => _areas[index];

    // Two threads may build them at once; either result serves.
    internal Landmarks Landmarks => Volatile.Read(ref _landmarks) ?? BuildLandmarks();

    private Landmarks BuildLandmarks()
    {
        var built = Landmarks.Build(this);
        return Interlocked.CompareExchange(ref _landmarks, built, null) ?? built;
    }

    // Flood fill over the allowed steps (they are symmetric), labelling regions 1, 2, ...
    private void LabelAreas()
    {
        var stack = new Stack<int>();
        int label = 0;
        for (int i = 0; i < _areas.Length; i++)
        {
            if (_areas[i] != 0 || !WalkableNodes[i]) continue;
            _areas[i] = ++label;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int n = stack.Pop();
                int mask = _steps[n];
                for (int d = 0; d < 8; d++)
                {
                    if ((mask & (1 << d)) == 0) continue;
                    int m = n + s_dz[d] * Width + s_dx[d];
                    if (_areas[m] != 0) continue;
                    _areas[m] = label;
                    stack.Push(m);
                }
            }
        }
    }

    public int Width { get; }
    public int Depth { get; }
    public int NodeCount => WalkableNodes.Length;

    /// <summary>Counts up with every scan or penalty change of the graph.</summary>
    public int Version { get; }

    /// <summary>Whether a diagonal step may pass one blocked corner (never two).</summary>
    public bool CutCorners { get; }

    public int IndexOf(int x, int z) => z * Width + x;
    public bool Contains(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    public bool IsWalkable(int index) => WalkableNodes[index];
    public bool IsWalkable(int x, int z) => Contains(x, z) && WalkableNodes[z * Width + x];
    public uint PenaltyOf(int index) => Penalties[index];

    /// <summary>
    /// Whether a step from a node to its neighbour (dx, dz in -1..1) is allowed: the target is
    /// walkable, and a diagonal step does not squeeze past blocked corners.
    /// </summary>
    public bool CanStep(int x, int z, int dx, int dz)
    {
        int nx = x + dx, nz = z + dz;
        if (!IsWalkable(nx, nz)) return false;
        if (dx == 0 || dz == 0) return true;
        bool a = IsWalkable(x + dx, z), b = IsWalkable(x, z + dz);
        return CutCorners ? a || b : a && b;
    }

    /// <summary>Octile distance in step-cost units: never more than the cheapest path, penalties being non-negative.</summary>
    public static int Heuristic(int x0, int z0, int x1, int z1)
    {
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return StraightCost * (hi - lo) + DiagonalCost * lo;
    }

    /// <summary>The walkable node nearest to (x, z) within <paramref name="maxRings"/> rings, or -1.</summary>
    public int NearestWalkable(int x, int z, int maxRings)
    {
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Depth - 1);
        if (WalkableNodes[IndexOf(x, z)]) return IndexOf(x, z);
        int best = -1;
        long bestD = long.MaxValue;
        for (int r = 1; r <= maxRings; r++)
        {
            for (int i = -r; i <= r; i++)
            {
                Consider(x + i, z - r); Consider(x + i, z + r);
                if (i != -r && i != r) { Consider(x - r, z + i); Consider(x + r, z + i); }
            }
            // A node on a later ring can still be nearer than a ring corner; one more ring settles it.
            if (best >= 0 && bestD <= (long)r * r) break;
        }
        return best;

        void Consider(int cx, int cz)
        {
            if (!IsWalkable(cx, cz)) return;
            long d = (long)(cx - x) * (cx - x) + (long)(cz - z) * (cz - z);
            if (d < bestD) { bestD = d; best = IndexOf(cx, cz); }
        }
    }
}
