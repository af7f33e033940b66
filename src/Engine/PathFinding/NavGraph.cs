// Navigation graphs: the common surface of the graphs a path-finding instance holds. Each
// graph has a name and an index; its index gives its bit in a seeker's graph mask.
namespace Corvane.Engine;

/// <summary>A graph that paths are searched on. Grid graphs are the kind this kit searches.</summary>
public abstract class NavGraph
{
    /// <summary>Name the scripts and seekers use to pick the graph.</summary>
    public string Name { get; set; } = "";

    /// <summary>Place in its path-finding instance (-1 while it belongs to none); bit of the graph mask.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The graph mask that selects this graph alone.</summary>
    public int Mask => Index is >= 0 and < 32 ? 1 << Index : 0;

    /// <summary>Rebuilds the graph's nodes from the scene.</summary>
    public abstract void Scan();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
