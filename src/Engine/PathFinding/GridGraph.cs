// Grid graph: width × depth square nodes of one size around a centre, on a movement plane
// (the x-z plane turned by the graph's rotation). A scan asks the physics, node by node,
// whether a collider of the obstacle mask overlaps the node's box; such a node is blocked.
namespace Corvane.Engine;

public sealed class GridGraph : NavGraph
{
    /// <summary>Largest node count a graph accepts (sizes may come from downloaded scripts; a scan tests every node).</summary>
    public const int MaxNodes = 1 << 20;

    private Vector3 _center;
    private int _width = 10, _depth = 10;
    private float _nodeSize = 1f;
    private GridData? _data;
    private int _version;
    private uint[]? _penalties;

    public GridGraph() { }

    public GridGraph(string name, Vector3 center, int width, int depth, float nodeSize)
    {
        Name = name;
        _center = center;
        SetDimensions(width, depth, nodeSize);
    }

    /// <summary>Centre of the grid on its plane (world space).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the grid's centre must be finite");
            _center = value;
        }
    }

    public int Width => _width;
    public int Depth => _depth;
    public float NodeSize => _nodeSize;
    public int NodeCount => _width * _depth;

    /// <summary>Turns the x-z plane into the graph's movement plane (identity: the playing field).</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The movement plane's normal.</summary>
    public Vector3 Up => Rotation * Vector3.Up;

    /// <summary>Layers whose colliders block nodes.</summary>
    public int ObstacleMask { get; set; }

    /// <summary>Width of the box tested per node, as a fraction of the node size (1: the whole node).</summary>
    public float CollisionDiameter { get; set; } = 1f;

    /// <summary>Height of the box tested per node, standing on the plane.</summary>
    public float CollisionHeight { get; set; } = 2f;

    /// <summary>Whether diagonal steps may pass one blocked corner.</summary>
    public bool CutCorners { get; set; }

    /// <summary>Penalty every node starts with at a scan, added to the cost of entering it.</summary>
    public uint InitialPenalty { get; set; }

    /// <summary>The latest scan; null before the first.</summary>
    public GridData? Data => _data;

    public bool IsScanned => _data is not null;

    /// <summary>Sets the node counts and size; the graph needs a rescan afterwards.</summary>
    public void SetDimensions(int width, int depth, float nodeSize)
    {
        CheckDimensions(width, depth, nodeSize);
        bool resized = width != _width || depth != _depth;
        _width = width;
        _depth = depth;
        _nodeSize = nodeSize;
        if (resized) _penalties = null;
        _data = null;
    }

    /// <summary>Throws when a grid of these dimensions is not allowed (see <see cref="MaxNodes"/>).</summary>
    public static void CheckDimensions(int width, int depth, float nodeSize)
    {
        if (width < 1 || depth < 1 || (long)width * depth > MaxNodes)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} × {depth} nodes: a grid has 1 to {MaxNodes} nodes");
        if (!(nodeSize > 0f) || !float.IsFinite(nodeSize))
            throw new ArgumentOutOfRangeException(nameof(nodeSize), nodeSize, "the node size must be positive and finite");
    }

    /// <summary>World position of a node's centre.</summary>
    public Vector3 NodePosition(int x, int z)
        => _center + Rotation * new Vector3((x + 0.5f - _width * 0.5f) * _nodeSize, 0f, (z + 0.5f - _depth * 0.5f) * _nodeSize);

    public Vector3 NodePosition(int index) => NodePosition(index % _width, index / _width);

    /// <summary>A world point in node units on the plane (node (x, z) spans [x, x+1) × [z, z+1)).</summary>
    public Vector2 ToGrid(Vector3 world)
    {
        var local = Quaternion.Inverse(Rotation) * (world - _center);
        return new Vector2(local.X / _nodeSize + _width * 0.5f, local.Z / _nodeSize + _depth * 0.5f);
    }

    /// <summary>The node that contains a world point (projected on the plane); false outside the grid.</summary>
    public bool TryGetNode(Vector3 world, out int x, out int z)
    {
        var g = ToGrid(world);
        x = (int)MathF.Floor(g.X);
        z = (int)MathF.Floor(g.Y);
        return (uint)x < (uint)_width && (uint)z < (uint)_depth;
    }

    /// <summary>Whether the point lies over the grid.</summary>
    public bool Contains(Vector3 world) => TryGetNode(world, out _, out _);

    /// <summary>Distance in the plane from a point to the grid's edge (0 inside).</summary>
    public float DistanceTo(Vector3 world)
    {
        var g = ToGrid(world);
        float dx = MathF.Max(MathF.Max(-g.X, g.X - _width), 0f), dz = MathF.Max(MathF.Max(-g.Y, g.Y - _depth), 0f);
        return MathF.Sqrt(dx * dx + dz * dz) * _nodeSize;
    }

    public bool IsWalkable(int x, int z) => _data?.IsWalkable(x, z) ?? false;

    public uint GetPenalty(int x, int z)
    {
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) throw new ArgumentOutOfRangeException(nameof(x), $"node ({x}, {z}) is outside {_width} × {_depth}");
        return _penalties?[z * _width + x] ?? InitialPenalty;
    }

    /// <summary>Extra cost of entering a node; kept over rescans until the grid is resized.</summary>
    public void SetPenalty(int x, int z, uint penalty)
    {
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) throw new ArgumentOutOfRangeException(nameof(x), $"node ({x}, {z}) is outside {_width} × {_depth}");
        if (_penalties is null)
        {
            _penalties = new uint[NodeCount];
            Array.Fill(_penalties, InitialPenalty);
        }
        _penalties[z * _width + x] = penalty;
        if (_data is { } d) Publish((bool[])d.WalkableNodes.Clone());
    }

    /// <summary>Sets every node's penalty at once (index z × width + x); kept over rescans until the grid is resized.</summary>
    public void SetPenalties(uint[] penalties)
    {
        ArgumentNullException.ThrowIfNull(penalties);
        if (penalties.Length != NodeCount) throw new ArgumentException($"{penalties.Length} penalties given, the grid has {NodeCount} nodes", nameof(penalties));
        _penalties = (uint[])penalties.Clone();
        if (_data is { } d) Publish((bool[])d.WalkableNodes.Clone());
    }

    /// <summary>Tests every node against the physics and publishes the result.</summary>
    public override void Scan()
    {
        var walkable = new bool[NodeCount];
        var half = new Vector3(_nodeSize * CollisionDiameter * 0.5f, CollisionHeight * 0.5f, _nodeSize * CollisionDiameter * 0.5f);
        var lift = Up * (CollisionHeight * 0.5f);
        var rotation = Rotation;
        int mask = ObstacleMask;
        for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
                walkable[z * _width + x] = mask == 0
                    || Physics.OverlapBox(NodePosition(x, z) + lift, half, rotation, mask, QueryTriggerInteraction.Ignore).Length == 0;
        Publish(walkable);
    }

    /// <summary>Sets the nodes without physics (tests, generated maps); length width × depth.</summary>
    public void SetWalkable(bool[] walkable)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        if (walkable.Length != NodeCount) throw new ArgumentException($"{walkable.Length} nodes given, the grid has {NodeCount}", nameof(walkable));
        Publish((bool[])walkable.Clone());
    }

    private void Publish(bool[] walkable)
    {
        uint[] penalties;
        if (_penalties is not null) penalties = (uint[])_penalties.Clone();
        else
        {
            penalties = new uint[NodeCount];
            if (InitialPenalty != 0) Array.Fill(penalties, InitialPenalty);
        }
        _data = new GridData(_width, _depth, walkable, penalties, ++_version, CutCorners);
    }
}
