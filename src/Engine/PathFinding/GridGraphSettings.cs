// A grid graph laid out in a scene template: a component on the path-finding instance's
// object (or below it) whose settings become one grid graph of that instance when it wakes,
// in the order the components come in the tree.
namespace Corvane.Engine;

public sealed class GridGraphSettings : Component
{
    public string GraphName { get; set; } = "Grid";
    public Vector3 Center { get; set; }
    public int Width { get; set; } = 10;
    public int Depth { get; set; } = 10;
    public float NodeSize { get; set; } = 1f;
    /// <summary>Euler angles in degrees that turn the x-z plane into the movement plane.</summary>
    public Vector3 Rotation { get; set; }
    public int ObstacleMask { get; set; }
    public float CollisionDiameter { get; set; } = 1f;
    public float CollisionHeight { get; set; } = 2f;
    public bool CutCorners { get; set; }
    public int InitialPenalty { get; set; }

    /// <summary>The graph these settings describe (not yet scanned).</summary>
    public GridGraph Build() => new(GraphName, Center, Width, Depth, NodeSize)
    {
        Rotation = Quaternion.Euler(Rotation),
        ObstacleMask = ObstacleMask,
        CollisionDiameter = CollisionDiameter,
        CollisionHeight = CollisionHeight,
        CutCorners = CutCorners,
        InitialPenalty = (uint)Math.Max(0, InitialPenalty),
    };
}
