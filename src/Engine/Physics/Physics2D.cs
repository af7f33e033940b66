// 2D physics in the world's x-y plane (z ignored): box and circle colliders, the 2D body flag,
// contacts reported through the 2D handler roles, and 2D ray casts and point / circle overlaps.
// It follows the 3D rules: contacts need a body on one side, solid ones a non-kinematic body.
namespace Corvane.Engine;

public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionStay2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>Base of the 2D colliders; the shape lies in the x-y plane of the object's world placement.</summary>
public abstract class Collider2D : PhysicsCollider
{
    private Vector2 _offset;

    /// <summary>Centre of the shape in the object's local x-y plane.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public Rigidbody2D? AttachedRigidbody => OwnerOrNull?.GetComponentInParent<Rigidbody2D>();

    /// <summary>Whether the world point (x, y) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var s = ComputeShape();
        var p = new Vector3(point.X, point.Y, 0f);
        return (s.ClosestPoint(p) - p).SqrMagnitude <= 1e-12f;
    }

    internal sealed override PhysicsSpace SpaceIn(PhysicsWorld world) => world.Space2D;

    // The object's turn about z, from where its world x axis points.
    internal static float PlanarAngle(Transform t)
    {
        var x = t.Rotation * Vector3.Right;
        return MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
    }

    internal static Vector2 Planar(Vector3 v) => new(v.X, v.Y);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var centre = t.TransformPoint(new Vector3(Offset.X, Offset.Y, 0f));
        return WorldShape.Box2D(Planar(centre), PlanarAngle(t), new Vector2(_size.X * s.X, _size.Y * s.Y) * 0.5f);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var centre = t.TransformPoint(new Vector3(Offset.X, Offset.Y, 0f));
        return WorldShape.Circle(Planar(centre), _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

/// <summary>The 2D body flag (see <see cref="Rigidbody"/>; no solver here either).</summary>
public sealed class Rigidbody2D : PhysicsBody
{
    /// <summary>x-y velocity measured over the last fixed step.</summary>
    public Vector2 Velocity => new(MeasuredVelocity.X, MeasuredVelocity.Y);

    internal override PhysicsSpace SpaceIn(PhysicsWorld world) => world.Space2D;
}

public readonly struct RaycastHit2D
{
    public RaycastHit2D(Vector2 point, Vector2 normal, float distance, Collider2D collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    public Collider2D? Collider { get; }
    public Transform? Transform => Collider?.OwnerOrNull?.Transform;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>True for a real hit (a default record is "nothing hit").</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        OtherCollider = otherCollider;
    }

    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector2 Normal { get; }
    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
}

public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D self, Collider2D other, bool touching, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        _contacts = touching ? [new ContactPoint2D(point, normal, self, other)] : [];
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D ThisCollider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Vector2 RelativeVelocity { get; }
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint2D GetContact(int index) => _contacts[index];
}

/// <summary>2D queries in the x-y plane. A ray that starts inside a collider hits it at distance 0.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers2D;
        set => PhysicsWorld.Current.QueriesHitTriggers2D = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => PhysicsWorld.Current.Space2D.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => PhysicsWorld.Current.Space2D.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The nearest hit within <paramref name="distance"/>; a default record (false) when nothing is hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var all = RaycastAll(origin, direction, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>Every hit within <paramref name="distance"/>, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var d = direction.Normalized;
        if (d.SqrMagnitude < 0.5f || !(distance >= 0f)) return [];
        var world = PhysicsWorld.Current;
        var v = new AllRay2D { Space = world.Space2D, Origin = origin, Direction = d, Mask = layerMask, Triggers = world.QueriesHitTriggers2D, Results = new List<RaycastHit2D>() };
        world.Space2D.Ray(new Vector3(origin.X, origin.Y, 0f), new Vector3(d.X, d.Y, 0f), distance, 0f, ref v);
        v.Results.Sort(static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider!.InstanceId.CompareTo(b.Collider!.InstanceId);
        });
        return v.Results.ToArray();
    }

    /// <summary>A collider that contains the point (the one with the lowest instance id when several do), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var all = OverlapCircleAll(point, 0f, layerMask);
        return all.Length == 0 ? null : all.MinBy(c => c.InstanceId);
    }

    /// <summary>Every collider that touches the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var world = PhysicsWorld.Current;
        var probe = WorldShape.Circle(point, radius);
        var v = new OverlapCollector<Collider2D> { Space = world.Space2D, Probe = probe, Mask = layerMask, Triggers = world.QueriesHitTriggers2D, Results = new List<Collider2D>() };
        world.Space2D.Overlap(probe.Min, probe.Max, ref v);
        return v.Results.ToArray();
    }

    private struct AllRay2D : Bvh.IRayVisitor
    {
        public PhysicsSpace Space;
        public Vector2 Origin, Direction;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit2D> Results;

        public float Visit(int item, float best)
        {
            var e = Space[item];
            if (PhysicsSpace.Accepts(e, Mask, Triggers) && ShapeTests.Ray2D(e.Shape, Origin, Direction, best, out float t, out var n))
                Results.Add(new RaycastHit2D(Origin + Direction * t, n, t, (Collider2D)e.Component));
            return best;
        }
    }
}
