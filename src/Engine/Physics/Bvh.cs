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
    private float[] _key = new float[16];     // split-axis centre per position in _order, while building
    private int _count;
    private readonly bool _planar;

    /// <param name="planar">Split on x and y only (2D worlds: items lie at z = 0 and rays run in that plane).</param>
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
            _key = new float[cap];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _min[i] = mins[i];
            _max[i] = maxs[i];
            Vector3 c = (mins[i] + maxs[i]) * 0.5f;
            if (_planar)
            {
                // A slab of thickness: rays in the plane (z = 0) pass through it, never along its face.
                c.Z = 0f;
                _min[i].Z = -1f;
                _max[i].Z = 1f;
            }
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
        // Plain compares: MathF.Min/Max handle NaN and signed zeros, which boxes here never need.
        var order = _order;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        float cminX = float.PositiveInfinity, cminY = float.PositiveInfinity, cminZ = float.PositiveInfinity;
        float cmaxX = float.NegativeInfinity, cmaxY = float.NegativeInfinity, cmaxZ = float.NegativeInfinity;
        for (int i = start; i < start + count; i++)
        {
            int item = order[i];
            ref Vector3 lo = ref _min[item];
            ref Vector3 hi = ref _max[item];
            ref Vector3 c = ref _centre[item];
            if (lo.X < minX) minX = lo.X;
            if (lo.Y < minY) minY = lo.Y;
            if (lo.Z < minZ) minZ = lo.Z;
            if (hi.X > maxX) maxX = hi.X;
            if (hi.Y > maxY) maxY = hi.Y;
            if (hi.Z > maxZ) maxZ = hi.Z;
            if (c.X < cminX) cminX = c.X;
            if (c.Y < cminY) cminY = c.Y;
            if (c.Z < cminZ) cminZ = c.Z;
            if (c.X > cmaxX) cmaxX = c.X;
            if (c.Y > cmaxY) cmaxY = c.Y;
            if (c.Z > cmaxZ) cmaxZ = c.Z;
        }
        ref Node node = ref _nodes[nodeIndex];
        node.Min = new Vector3(minX, minY, minZ);
        node.Max = new Vector3(maxX, maxY, maxZ);
        float ex = cmaxX - cminX, ey = cmaxY - cminY, ez = cmaxZ - cminZ;
        int axis = ex >= ey ? 0 : 1;
        float extent = axis == 0 ? ex : ey;
        if (!_planar && ez > extent)
        {
            axis = 2;
            extent = ez;
        }
        if (count <= LeafSize || extent <= 0f)
        {
            node.Start = start;
            node.Count = count;
            return;
        }
        var key = _key;
        for (int i = start; i < start + count; i++)
        {
            ref Vector3 c = ref _centre[order[i]];
            key[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        int half = count / 2;
        Select(start, start + count - 1, start + half);
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, half);
        BuildNode(left + 1, start + half, count - half);
    }

    // Quickselect on the keys (kept in step with the order): the k-th smallest key lands at k, smaller ones before it.
    private void Select(int lo, int hi, int k)
    {
        var order = _order;
        var key = _key;
        while (hi > lo)
        {
            float pivot = key[(lo + hi) >> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (key[i] < pivot) i++;
                while (key[j] > pivot) j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    (key[i], key[j]) = (key[j], key[i]);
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
