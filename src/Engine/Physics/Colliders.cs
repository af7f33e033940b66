// 3D colliders and the rigidbody flag. A collider's world shape follows the transform
// (position, rotation, lossy scale). Contacts need a rigidbody on at least one side (on the
// collider's object or an ancestor); solid contacts need a non-kinematic one.
namespace Corvane.Engine;

/// <summary>Base of the 3D colliders.</summary>
public abstract class Collider : PhysicsCollider
{
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with: the nearest on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => OwnerOrNull?.GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape as placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = ComputeShape();
            var b = new Bounds();
            b.SetMinMax(s.Min, s.Max);
            return b;
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeShape().ClosestPoint(position);

    /// <summary>Casts a ray against this collider only (enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var s = ComputeShape();
        if (!ShapeTests.Ray(s, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
        return true;
    }

    internal sealed override PhysicsSpace SpaceIn(PhysicsWorld world) => world.Space3D;
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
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
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Scale(_size, t.LossyScale) * 0.5f);
    }
}

/// <summary>A sphere; its world radius is <see cref="Radius"/> times the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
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
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return WorldShape.Sphere(t.TransformPoint(Center), _radius * k);
    }
}

/// <summary>
/// Marks an object (and the colliders on it and below it) as a body that moves (see
/// <see cref="PhysicsBody"/>). Kinematic bodies report trigger contacts only.
/// </summary>
public sealed class Rigidbody : PhysicsBody
{
    /// <summary>World velocity measured over the last fixed step.</summary>
    public Vector3 Velocity => MeasuredVelocity;

    internal override PhysicsSpace SpaceIn(PhysicsWorld world) => world.Space3D;
}
