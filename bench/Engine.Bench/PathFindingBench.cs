/*
 * Fills a grid with random box colliders, scans it into walkable nodes and sends the same start
 * and goal pairs through GridSearch and the nested Dijkstra. An untimed pass first compares their
 * costs, counts expanded nodes and warms both searches; only then are the two timed, each in a
 * loop of its own. Dijkstra keeps its arrays between searches and tells old entries from new by a
 * run number, so one instance serves all the pairs.
 */
using System.Diagnostics;

namespace Corvane.Engine.Bench;

/// <summary>
/// A* on a 256 × 256 grid with 30 % obstacles, scanned through the physics, against a plain
/// Dijkstra over the same grid and the same 1,000 start/goal pairs, in the same run.
/// </summary>
public sealed class PathFindingBench : IBench
{
    public string Name => "Path finding, 256 × 256 grid";

    public void Run(TextWriter output)
    {
        World.Reset();
        const int size = 256, layer = 8, pairs = 1000;
        // The fixed seed repeats the same obstacles and pairs on each run, so results can be
        // compared; adding or reordering draws changes all that follow.
        var rng = new Random(3);
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        var graph = finder.AddGraph(new GridGraph("Ground", Vector3.Zero, size, size, 1f) { ObstacleMask = 1 << layer });
        int obstacles = 0;
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                // Skipping draws of 0.3 and above leaves a box on about 19,660 of the 65,536
                // cells.
                if (rng.NextDouble() >= 0.3) continue;
                var o = new SceneObject("o") { Layer = layer };
                o.Transform.Position = graph.NodePosition(x, z) + new Vector3(0, 0.5f, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
                obstacles++;
            }
        // Done before the stopwatch starts, so that placing the new colliders is not charged to
        // the first scan.
        Physics.SyncTransforms();
        var sw = Stopwatch.StartNew();
        finder.Scan();
        double scanFirst = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        finder.Scan();
        double scan = sw.Elapsed.TotalMilliseconds;
        var grid = graph.Data!;
        int blocked = 0;
        for (int i = 0; i < grid.NodeCount; i++) if (!grid.IsWalkable(i)) blocked++;

        var starts = new int[pairs];
        var goals = new int[pairs];
        for (int i = 0; i < pairs; i++)
        {
            // Redraws until the node is walkable, so at least one walkable node must exist. The
            // two ends may still lie in areas that do not connect; such pairs stay in and count as
            // not reachable.
            do starts[i] = rng.Next(grid.NodeCount); while (!grid.IsWalkable(starts[i]));
            do goals[i] = rng.Next(grid.NodeCount); while (!grid.IsWalkable(goals[i]));
        }

        var search = new GridSearch();
        var dijkstra = new Dijkstra(grid.NodeCount);
        var nodes = new List<int>(4096);
        int found = 0, mismatches = 0;
        long expandedA = 0, expandedD = 0;
        for (int i = 0; i < pairs; i++)
        {
            var s = search.Search(grid, starts[i], goals[i], nodes);
            int dc = dijkstra.Search(grid, starts[i], goals[i]);
            expandedA += search.Expanded;
            expandedD += dijkstra.Expanded;
            if (s == PathStatus.Complete) found++;
            // The A* cost is used only for a complete path. Any other status becomes -1, which is
            // what Dijkstra returns when there is no route, so two failures agree and a failure
            // against a cost of 0 or more is a mismatch.
            if ((s == PathStatus.Complete ? search.Cost : -1) != dc) mismatches++;
        }

        // The pass above has already run these same pairs with this search and node list, so this
        // counts what warm searches still allocate.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < pairs; i++) search.Search(grid, starts[i], goals[i], nodes);
        double astar = sw.Elapsed.TotalSeconds / pairs;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        sw.Restart();
        for (int i = 0; i < pairs; i++) dijkstra.Search(grid, starts[i], goals[i]);
        double plain = sw.Elapsed.TotalSeconds / pairs;

        output.WriteLine($"grid {size} × {size}, {obstacles} obstacle colliders, {blocked} nodes blocked ({100.0 * blocked / grid.NodeCount:0.0} %)");
        output.WriteLine($"rescan through the physics: {scan:0.0} ms (first scan {scanFirst:0.0} ms)");
        output.WriteLine($"{pairs} pairs: {found} reachable; A* and Dijkstra disagree on the cost of {mismatches}");
        output.WriteLine($"A*:       {astar * 1e6,9:0.0} µs/search, {expandedA / (double)pairs,8:0} nodes expanded");
        output.WriteLine($"Dijkstra: {plain * 1e6,9:0.0} µs/search, {expandedD / (double)pairs,8:0} nodes expanded");
        output.WriteLine($"A* is {plain / astar:0.0}× faster (goal ≥ 5×); managed allocation over {pairs} warm searches: {allocated} bytes");
    }

    // The same grid, steps and costs, without a heuristic: the baseline.
    private sealed class Dijkstra
    {
        /// <summary>
        /// An entry in _dist or _closed means something only while _stamp for that node equals
        /// _run.
        /// </summary>
        private readonly int[] _dist, _stamp;
        private readonly bool[] _closed;
        /// <summary>
        /// _keys and _heap form one binary min-heap in parallel arrays: _keys[i] is the distance at
        /// which node _heap[i] was queued. The two must move and grow together.
        /// </summary>
        private long[] _keys = new long[1024];
        private int[] _heap = new int[1024];
        private int _count, _run;
        public int Expanded;

        public Dijkstra(int n) { _dist = new int[n]; _stamp = new int[n]; _closed = new bool[n]; }

        /// <summary>
        /// Returns the lowest cost from start to goal, or -1 when there is no route; Expanded then
        /// holds the nodes settled by this call.
        /// </summary>
        public int Search(GridData grid, int start, int goal)
        {
            // A new run number makes all old entries stale at once, without clearing arrays as
            // long as the grid. It is 1 on the first search, so the zeroed stamps match no run.
            _run++;
            Expanded = 0;
            _count = 0;
            int w = grid.Width;
            // The same region check the A* search makes, so both sides differ only in the heuristic.
            if (grid.AreaOf(start) != grid.AreaOf(goal)) return -1;
            Set(start, 0);
            while (_count > 0)
            {
                int node = Pop();
                // Set queues a node again when a shorter way turns up and leaves the old entry in
                // the heap. The smallest copy comes out first, and this drops the later ones.
                if (_closed[node]) continue;
                _closed[node] = true;
                Expanded++;
                // Tested on leaving the heap, not when first reached, because only then is the
                // distance final; that holds as long as no step cost is negative.
                if (node == goal) return _dist[node];
                int steps = grid.StepMask(node);
                for (int d = 0; d < 8; d++)
                {
                    if ((steps & (1 << d)) == 0) continue;
                    int dx = GridData.StepX(d), dz = GridData.StepZ(d);
                    // Nodes are numbered row by row: with w = 256, a step of dx = 1, dz = -1 from
                    // node 1000 leads to 745. Nothing here checks bounds, so the step mask must
                    // exclude moves off the grid.
                    int next = node + dz * w + dx;
                    if (_stamp[next] == _run && _closed[next]) continue;
                    int c = _dist[node] + (dx != 0 && dz != 0 ? GridData.DiagonalCost : GridData.StraightCost) + (int)grid.PenaltyOf(next);
                    if (_stamp[next] == _run && c >= _dist[next]) continue;
                    Set(next, c);
                }
            }
            return -1;
        }

        /// <summary>
        /// Records a tentative distance and queues the node. The first touch in a run also clears
        /// the closed flag left by an earlier search, so it must come before Search reads that
        /// flag.
        /// </summary>
        private void Set(int node, int d)
        {
            if (_stamp[node] != _run) { _stamp[node] = _run; _closed[node] = false; }
            _dist[node] = d;
            if (_count == _keys.Length) { Array.Resize(ref _keys, _count * 2); Array.Resize(ref _heap, _count * 2); }
            int i = _count++;
            while (i > 0)
            {
                // Slots 5 and 6 both have parent 2. Larger parents slide down until the new key
                // fits.
                int p = (i - 1) >> 1;
                if (_keys[p] <= d) break;
                _keys[i] = _keys[p]; _heap[i] = _heap[p]; i = p;
            }
            _keys[i] = d; _heap[i] = node;
        }

        /// <summary>
        /// Removes the node with the smallest key; the heap must not be empty. The last entry is
        /// sifted down from the root: keys 10, 20, 15, 40 give up 10, 15 moves to the root and 40
        /// takes slot 2, leaving 15, 20, 40.
        /// </summary>
        private int Pop()
        {
            int top = _heap[0], last = --_count;
            if (last > 0)
            {
                long key = _keys[last]; int node = _heap[last]; int i = 0;
                while (true)
                {
                    int c = 2 * i + 1;
                    if (c >= last) break;
                    if (c + 1 < last && _keys[c + 1] < _keys[c]) c++;
                    if (_keys[c] >= key) break;
                    _keys[i] = _keys[c]; _heap[i] = _heap[c]; i = c;
                }
                _keys[i] = key; _heap[i] = node;
            }
            return top;
        }
    }
}
