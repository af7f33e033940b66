using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// A bounding-volume tree over item boxes, rebuilt top-down (median split on the widest axis).
/// Arrays are reused between builds, so rebuilding and querying allocate nothing once warm.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Start;   // leaf: first index into _order; inner: left child (right = Start + 1)
        public int Count;   // > 0 for leaves
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _order = new int[16];
    private Vector3[] _min = new Vector3[16];
    private Vector3[] _max = new Vector3[16];
    private Vector3[] _centre = new Vector3[16];
    private int _count;
    private readonly bool _planar;

    /// <param name="planar">Split on x and y only (2D worlds, whose z extent is unbounded).</param>
    public Bvh(bool planar) => _planar = planar;

    public int Count => _count;

    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        int n = mins.Length;
        _count = n;
        if (_order.Length < n)
        {
            int cap = Math.Max(n, _order.Length * 2);
            _order = new int[cap];
            _min = new Vector3[cap];
            _max = new Vector3[cap];
            _centre = new Vector3[cap];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _min[i] = mins[i];
            _max[i] = maxs[i];
            Vector3 c = (mins[i] + maxs[i]) * 0.5f;
            if (_planar) c.Z = 0f;
            _centre[i] = c;
        }
        int maxNodes = Math.Max(1, 2 * n);
        if (_nodes.Length < maxNodes) _nodes = new Node[Math.Max(maxNodes, _nodes.Length * 2)];
        _nodeCount = 1;
        if (n == 0)
        {
            _nodes[0] = default;
            return;
        }
        BuildNode(0, 0, n);
    }

    private void BuildNode(int nodeIndex, int start, int count)
    {
        Vector3 min = Vector3.PositiveInfinity, max = Vector3.NegativeInfinity;
        Vector3 cmin = Vector3.PositiveInfinity, cmax = Vector3.NegativeInfinity;
        for (int i = start; i < start + count; i++)
        {
            int item = _order[i];
            min = Vector3.Min(min, _min[item]);
            max = Vector3.Max(max, _max[item]);
            cmin = Vector3.Min(cmin, _centre[item]);
            cmax = Vector3.Max(cmax, _centre[item]);
        }
        ref Node node = ref _nodes[nodeIndex];
        node.Min = min;
        node.Max = max;
        Vector3 extent = cmax - cmin;
        int axis = extent.X >= extent.Y ? 0 : 1;
        if (!_planar && extent.Z > extent[axis]) axis = 2;
        if (count <= LeafSize || extent[axis] <= 0f)
        {
            node.Start = start;
            node.Count = count;
            return;
        }
        int half = count / 2;
        Select(start, start + count - 1, start + half, axis);
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, half);
        BuildNode(left + 1, start + half, count - half);
    }

    // Quickselect: puts the k-th item by centre on the axis at position k, smaller ones before it.
    private void Select(int lo, int hi, int k, int axis)
    {
        var order = _order;
        while (hi > lo)
        {
            float pivot = _centre[order[(lo + hi) >> 1]][axis];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (_centre[order[i]][axis] < pivot) i++;
                while (_centre[order[j]][axis] > pivot) j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Visitor for ray traversal: returns the new best distance (or the given one to keep it).</summary>
    public interface IRayVisitor
    {
        float Visit(int item, float best);
    }

    public interface IBoxVisitor
    {
        void Visit(int item);
    }

    /// <summary>
    /// Visits items whose boxes, grown by <paramref name="inflate"/>, the ray meets before <paramref name="maxDistance"/>,
    /// nearer nodes first; the visitor may shrink the search distance.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_count == 0) return;
        Vector3 inv = Inverse(direction);
        Vector3 grow = new(inflate, inflate, inflate);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        float best = maxDistance;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref Node node = ref _nodes[ni];
            if (!Slab(origin, inv, node.Min - grow, node.Max + grow, best, out _)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int item = _order[i];
                    if (Slab(origin, inv, _min[item] - grow, _max[item] + grow, best, out _))
                        best = visitor.Visit(item, best);
                }
                continue;
            }
            int a = node.Start, b = node.Start + 1;
            bool ha = Slab(origin, inv, _nodes[a].Min - grow, _nodes[a].Max + grow, best, out float ta);
            bool hb = Slab(origin, inv, _nodes[b].Min - grow, _nodes[b].Max + grow, best, out float tb);
            if (sp + 2 > stack.Length) { Overflow(); return; }
            // Push the farther one first so the nearer one is visited first.
            if (ha && hb)
            {
                if (ta <= tb) { stack[sp++] = b; stack[sp++] = a; }
                else { stack[sp++] = a; stack[sp++] = b; }
            }
            else if (ha) stack[sp++] = a;
            else if (hb) stack[sp++] = b;
        }
    }

    /// <summary>Visits every item whose box overlaps [min, max] (touching counts).</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoxVisitor
    {
        if (_count == 0) return;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            if (!Overlaps(node.Min, node.Max, min, max)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int item = _order[i];
                    if (Overlaps(_min[item], _max[item], min, max)) visitor.Visit(item);
                }
                continue;
            }
            if (sp + 2 > stack.Length) { Overflow(); return; }
            stack[sp++] = node.Start;
            stack[sp++] = node.Start + 1;
        }
    }

    // A median split keeps the depth near log2(n / LeafSize); 128 levels cannot be reached.
    private static void Overflow() => throw new InvalidOperationException("bounding tree too deep");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y
           && (_planar || (amin.Z <= bmax.Z && amax.Z >= bmin.Z));

    /// <summary>Component-wise 1/d with zero components replaced by a huge finite value (no 0 × ∞ NaNs).</summary>
    internal static Vector3 Inverse(Vector3 d) => new(
        1f / (d.X == 0f ? 1e-30f : d.X), 1f / (d.Y == 0f ? 1e-30f : d.Y), 1f / (d.Z == 0f ? 1e-30f : d.Z));

    /// <summary>Ray against box; <paramref name="tEnter"/> is 0 when the origin is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float tMax, out float tEnter)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        tEnter = MathF.Max(lo, 0f);
        return hi >= tEnter && tEnter <= tMax;
    }
}
