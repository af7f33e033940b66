// A path request and its result: where from, where to, on which graphs, and what came back.
namespace Corvane.Engine;

public sealed class NavPath
{
    internal readonly List<int> Nodes = new();
    internal readonly List<int> Smoothed = new();
    internal volatile bool Done;
    internal GridData? SearchedData;
    internal int Retries;

    internal NavPath(Vector3 start, Vector3 end, int graphMask, Action<NavPath>? onComplete)
    {
        StartPoint = start;
        EndPoint = end;
        GraphMask = graphMask;
        OnComplete = onComplete;
    }

    internal static NavPath Failed(Vector3 start, Vector3 end, int graphMask, string error)
        => new(start, end, graphMask, null) { Status = PathStatus.Failed, Error = error, Done = true };

    public Vector3 StartPoint { get; }

    /// <summary>Where the path was asked to go.</summary>
    public Vector3 EndPoint { get; }

    public int GraphMask { get; }
    internal Action<NavPath>? OnComplete;

    /// <summary>The graph searched; null when none fitted.</summary>
    public GridGraph? Graph { get; internal set; }

    public PathStatus Status { get; internal set; } = PathStatus.Failed;

    /// <summary>Why the path failed or found nothing; empty when complete.</summary>
    public string Error { get; internal set; } = "";

    public bool IsDone => Done;
    public bool IsComplete => Done && Status == PathStatus.Complete;
    public bool IsCancelled { get; internal set; }

    /// <summary>The indices of the nodes passed in the searched grid, start node first.</summary>
    public IReadOnlyList<int> NodeIndices => Nodes;

    /// <summary>The centres of the nodes passed, start node first.</summary>
    public List<Vector3> NodePath { get; } = new();

    /// <summary>The way to follow: the start point, the smoothed corners, the end (snapped onto walkable ground).</summary>
    public List<Vector3> VectorPath { get; } = new();

    /// <summary>Sum of the segment lengths of <see cref="VectorPath"/>.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < VectorPath.Count; i++) sum += Vector3.Distance(VectorPath[i - 1], VectorPath[i]);
            return sum;
        }
    }

    /// <summary>Search cost in step units (1000 a straight step) plus penalties.</summary>
    public int Cost { get; internal set; }

    /// <summary>Stops the result from being delivered (a newer request replaced it).</summary>
    public void Cancel() => IsCancelled = true;

    public override string ToString() => Status == PathStatus.Complete ? $"path of {VectorPath.Count} points, {Length:0.##} long" : $"{Status}: {Error}";
}
