// The path-finding instance of a scene: its named graphs, scans, and the searches seekers ask
// for. Short searches run at once on the frame thread; searches on graphs above a node count
// run on the thread pool and come back on the frame thread before the frame updates. A result
// that crosses a node blocked by a scan made meanwhile is searched again, never delivered.
using System.Collections.Concurrent;

namespace Corvane.Engine;

public sealed class Pathfinder : Behaviour
{
    private static Pathfinder? s_active;
    private readonly List<NavGraph> _graphs = new();
    private readonly GridSearch _search = new();
    private readonly ConcurrentQueue<NavPath> _finished = new();
    private readonly ConcurrentBag<GridSearch> _workerSearches = new();
    private FrameSystemRegistration? _delivery;
    private int _running;

    static Pathfinder() => World.ResetHooks += static () => s_active = null;

    /// <summary>The instance enabled last; null when there is none.</summary>
    public static Pathfinder? Active => s_active is { IsDestroyed: false } a ? a : null;

    /// <summary>Searches on graphs with more nodes than this run off the frame thread.</summary>
    public int ThreadedNodeThreshold { get; set; } = 16_384;

    /// <summary>Rings of nodes looked through for walkable ground when a start or end is blocked.</summary>
    public int NearestNodeRings { get; set; } = 8;

    public IReadOnlyList<NavGraph> Graphs => _graphs;

    /// <summary>Scan, when the instance starts (after the scene's colliders are in place), every graph not scanned yet.</summary>
    public bool ScanOnStart { get; set; } = true;

    /// <summary>Searches running on the thread pool.</summary>
    public int SearchesRunning => Volatile.Read(ref _running);

    // Graphs laid out in the scene, in tree order.
    protected internal override void Awake()
    {
        foreach (var settings in GetComponentsInChildren<GridGraphSettings>(includeInactive: true))
        {
            try { AddGraph(settings.Build()); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"path-finding graph '{settings.GraphName}' on '{settings.SceneObject.Name}' left out: {e.Message}");
            }
        }
    }

    protected internal override void Start()
    {
        if (!ScanOnStart) return;
        foreach (var g in _graphs)
            if (g is not GridGraph { IsScanned: true }) Scan(g);
    }

    protected internal override void OnEnable()
    {
        s_active = this;
        _delivery = World.Current.AddSystem(FramePhase.BeforeUpdate, Deliver, order: -100);
    }

    protected internal override void OnDisable()
    {
        _delivery?.Dispose();
        _delivery = null;
        if (ReferenceEquals(s_active, this)) s_active = null;
    }

    public T AddGraph<T>(T graph) where T : NavGraph
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (graph.Index >= 0) throw new InvalidOperationException($"{graph} already belongs to a path-finding instance");
        if (_graphs.Count >= 32) throw new InvalidOperationException("a path-finding instance holds at most 32 graphs");
        graph.Index = _graphs.Count;
        _graphs.Add(graph);
        return graph;
    }

    public NavGraph? FindGraph(string name)
    {
        foreach (var g in _graphs) if (g.Name == name) return g;
        return null;
    }

    /// <summary>The graph mask of the graph called <paramref name="name"/>; 0 when there is none.</summary>
    public int GraphMaskOf(string name) => FindGraph(name)?.Mask ?? 0;

    /// <summary>Rescans every graph.</summary>
    public void Scan()
    {
        foreach (var g in _graphs) Scan(g);
    }

    public void Scan(NavGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.Scan();
        GraphScanned?.Invoke(graph);
    }

    /// <summary>Raised on the frame thread after a graph was scanned.</summary>
    public event Action<NavGraph>? GraphScanned;

    /// <summary>The grid graph of the mask that a point lies over, else the nearest one; null when the mask selects none.</summary>
    public GridGraph? GraphFor(Vector3 point, int graphMask)
    {
        GridGraph? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var g in _graphs)
        {
            if (g is not GridGraph grid || (graphMask & g.Mask) == 0) continue;
            float d = grid.DistanceTo(point);
            if (d < bestDistance) { best = grid; bestDistance = d; }
            if (d == 0f) break;
        }
        return best;
    }

    /// <summary>Starts a search; <paramref name="onComplete"/> runs on the frame thread, at once for a short search.</summary>
    public NavPath StartPath(Vector3 start, Vector3 end, int graphMask = -1, Action<NavPath>? onComplete = null)
    {
        var path = new NavPath(start, end, graphMask, onComplete);
        Submit(path);
        return path;
    }

    private void Submit(NavPath path)
    {
        var graph = GraphFor(path.StartPoint, path.GraphMask);
        path.Graph = graph;
        if (graph is null) { Fail(path, "no grid graph in the graph mask"); Complete(path); return; }
        if (graph.Data is not { } data) { Fail(path, $"graph '{graph.Name}' has not been scanned"); Complete(path); return; }
        path.SearchedData = data;
        if (data.NodeCount <= ThreadedNodeThreshold)
        {
            Run(path, graph, data, _search, NearestNodeRings);
            Complete(path);
            return;
        }
        Interlocked.Increment(ref _running);
        int rings = NearestNodeRings;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var search = _workerSearches.TryTake(out var s) ? s : new GridSearch();
            try { Run(path, graph, data, search, rings); }
            catch (Exception e) { Fail(path, e.Message); }
            finally
            {
                _workerSearches.Add(search);
                Interlocked.Decrement(ref _running);
                _finished.Enqueue(path);
            }
        }, null);
    }

    // Frame thread: hands finished background searches to their callers.
    private void Deliver()
    {
        while (_finished.TryDequeue(out var path))
        {
            if (path.IsCancelled) continue;
            var graph = path.Graph!;
            if (path.Status == PathStatus.Complete && graph.Data is { } now && !ReferenceEquals(now, path.SearchedData) && !StillWalkable(path, now))
            {
                // Scanned while searching and now blocked: search again on the new scan.
                if (++path.Retries <= 3) { Submit(path); continue; }
                Fail(path, "the graph kept changing under the search");
            }
            Complete(path);
        }
    }

    private static bool StillWalkable(NavPath path, GridData now)
    {
        var old = path.SearchedData!;
        if (old.Width != now.Width || old.Depth != now.Depth) return false;
        foreach (int n in path.Nodes) if (!now.IsWalkable(n)) return false;
        return true;
    }

    private static void Fail(NavPath path, string error)
    {
        path.Status = PathStatus.Failed;
        path.Error = error;
        path.Nodes.Clear();
        path.NodePath.Clear();
        path.VectorPath.Clear();
    }

    private static void Complete(NavPath path)
    {
        path.Done = true;
        if (path.IsCancelled) return;
        try { path.OnComplete?.Invoke(path); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Any thread: the search itself, reading only the published scan it was given.
    private static void Run(NavPath path, GridGraph graph, GridData data, GridSearch search, int rings)
    {
        path.NodePath.Clear();
        path.VectorPath.Clear();
        int start = Nearest(graph, data, path.StartPoint, rings, out bool startSnapped);
        int end = Nearest(graph, data, path.EndPoint, rings, out bool endSnapped);
        if (start < 0) { path.Status = PathStatus.NoPath; path.Error = "no walkable node near the start"; return; }
        if (end < 0) { path.Status = PathStatus.NoPath; path.Error = "no walkable node near the end"; return; }
        var status = search.Search(data, start, end, path.Nodes);
        path.Status = status;
        path.Cost = search.Cost;
        if (status != PathStatus.Complete)
        {
            path.Error = status == PathStatus.NoPath ? "the end cannot be reached from the start" : "search failed";
            return;
        }
        foreach (int n in path.Nodes) path.NodePath.Add(graph.NodePosition(n));
        PathSmoothing.StringPull(data, path.Nodes, path.Smoothed);
        // The agent starts where it stands when that is on walkable ground, else at the node it was moved to.
        path.VectorPath.Add(startSnapped ? graph.NodePosition(start) : OnPlane(graph, path.StartPoint));
        for (int i = 1; i < path.Smoothed.Count - 1; i++) path.VectorPath.Add(graph.NodePosition(path.Smoothed[i]));
        var last = endSnapped ? graph.NodePosition(end) : OnPlane(graph, path.EndPoint);
        if (path.Smoothed.Count > 1 || last != path.VectorPath[0]) path.VectorPath.Add(last);
    }

    // The point moved onto the graph's plane, keeping its place across the plane.
    private static Vector3 OnPlane(GridGraph graph, Vector3 p)
    {
        var up = graph.Up;
        return p - up * Vector3.Dot(p - graph.Center, up);
    }

    private static int Nearest(GridGraph graph, GridData data, Vector3 point, int rings, out bool snapped)
    {
        var g = graph.ToGrid(point);
        int x = (int)MathF.Floor(g.X), z = (int)MathF.Floor(g.Y);
        bool inside = data.Contains(x, z);
        int n = data.NearestWalkable(x, z, rings);
        snapped = !inside || (n >= 0 && n != data.IndexOf(x, z));
        return n;
    }
}
