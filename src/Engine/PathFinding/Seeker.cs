// Seeker: the component that asks the scene's path-finding instance for paths on the graphs
// of its mask, one at a time (a new request cancels the one still running), and keeps the
// last result for the agent and the debug view.
namespace Corvane.Engine;

public sealed class Seeker : Behaviour
{
    private static readonly List<Seeker> s_enabled = new();
    private NavPath? _pending;

    static Seeker() => World.ResetHooks += static () => s_enabled.Clear();

    /// <summary>Graphs this seeker may walk: bit n for the graph with index n (all by default).</summary>
    public int GraphMask { get; set; } = -1;

    /// <summary>The last path delivered (complete or not); null before the first.</summary>
    public NavPath? CurrentPath { get; private set; }

    /// <summary>True while a request has not come back.</summary>
    public bool IsSearching => _pending is { IsDone: false };

    /// <summary>Enabled seekers, for the debug view.</summary>
    public static IReadOnlyList<Seeker> AllEnabled => s_enabled;

    /// <summary>Raised on the frame thread with every delivered path.</summary>
    public event Action<NavPath>? PathComplete;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        CancelCurrent();
    }

    /// <summary>
    /// Asks for a path; <paramref name="onComplete"/> runs on the frame thread when it is found
    /// (at once for a short search). Without a path-finding instance the path fails at once.
    /// </summary>
    public NavPath StartPath(Vector3 start, Vector3 end, Action<NavPath>? onComplete = null)
    {
        CancelCurrent();
        var finder = Pathfinder.Active;
        if (finder is null)
        {
            Log.Warning($"{SceneObject.Name}: no path-finding instance in the scene");
            var none = NavPath.Failed(start, end, GraphMask, "no path-finding instance");
            Deliver(none, onComplete);
            return none;
        }
        var created = finder.StartPath(start, end, GraphMask, p => { if (ReferenceEquals(_pending, p) || _pending is null) Deliver(p, onComplete); });
        if (!created.IsDone) _pending = created;
        return created;
    }

    public void CancelCurrent()
    {
        _pending?.Cancel();
        _pending = null;
    }

    private void Deliver(NavPath p, Action<NavPath>? onComplete)
    {
        _pending = null;
        CurrentPath = p;
        try { onComplete?.Invoke(p); }
        catch (Exception e) { Log.Exception(e); }
        PathComplete?.Invoke(p);
    }
}
