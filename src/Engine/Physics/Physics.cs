// Physics: 3D queries (ray casts, sphere casts, overlaps) with layer masks, the contact
// records and the handler roles through which contacts reach components.
namespace Corvane.Engine;

/// <summary>Receives trigger contacts of the colliders on its object: once per fixed step while they last.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Receives solid contacts of the colliders on its object: once per fixed step while they last.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Whether a query reports triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a ray or a swept sphere.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray (or the swept sphere) meets the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>, unit length, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance along the ray from its origin to the hit.</summary>
    public float Distance { get; }

    public Collider? Collider { get; }
    public Transform? Transform => Collider?.OwnerOrNull?.Transform;
    public SceneObject? SceneObject => Collider?.OwnerOrNull;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public override string ToString() => $"{Collider?.Name ?? "none"} at {Point} ({Distance:0.###})";
}

/// <summary>A point where two solid colliders touch.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>The record of a solid contact, as seen by one side.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider self, Collider other, bool touching, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts = touching ? [new ContactPoint(point, normal, self, other)] : [];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus this one's (measured over the last fixed step).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points (empty in the exit record).</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>3D queries. Layer masks have bit n set for layer n.</summary>
public static class Physics
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of the default ray-cast mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries report trigger colliders by default (true).</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers;
        set => PhysicsWorld.Current.QueriesHitTriggers = value;
    }

    /// <summary>Stops (or restarts) contacts between colliders on the two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => PhysicsWorld.Current.Space3D.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => PhysicsWorld.Current.Space3D.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings every collider's world shape up to date now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.Space3D.Sync();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The nearest collider that the ray meets within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A collider that contains the origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var d = direction.Normalized;
        if (!Usable(d, maxDistance)) return false;
        var world = PhysicsWorld.Current;
        var v = new NearestRay { Space = world.Space3D, Origin = origin, Direction = d, Mask = layerMask, Triggers = HitTriggers(world, triggers) };
        world.Space3D.Ray(origin, d, maxDistance, 0f, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit(origin + d * v.Distance, v.Normal, v.Distance, (Collider)v.Best.Component);
        return true;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/>, into a list the caller reuses (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var d = direction.Normalized;
        if (!Usable(d, maxDistance)) return 0;
        var world = PhysicsWorld.Current;
        var v = new AllRay { Space = world.Space3D, Origin = origin, Direction = d, Mask = layerMask, Triggers = HitTriggers(world, triggers), Results = results };
        world.Space3D.Ray(origin, d, maxDistance, 0f, ref v);
        SortByDistance(results);
        return results.Count;
    }

    // ---- sphere casts ----

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider that a sphere of <paramref name="radius"/> meets while it moves from <paramref name="origin"/>
    /// along <paramref name="direction"/> for <paramref name="maxDistance"/>, nearest first. A collider that the
    /// sphere already overlaps at the start is reported at distance 0, with the collider's point nearest the
    /// origin and a normal opposite to the direction.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var results = new List<RaycastHit>();
        var d = direction.Normalized;
        if (!Usable(d, maxDistance) || !(radius >= 0f)) return [];
        var world = PhysicsWorld.Current;
        var v = new SphereSweep { Space = world.Space3D, Origin = origin, Radius = radius, Direction = d, Mask = layerMask, Triggers = HitTriggers(world, triggers), Results = results };
        world.Space3D.Ray(origin, d, maxDistance, radius, ref v);
        SortByDistance(results);
        return results.ToArray();
    }

    /// <summary>The nearest hit of a swept sphere (see <see cref="SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggerInteraction)"/>).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var all = SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    // ---- overlaps ----

    /// <summary>Every collider that touches the sphere, in no particular order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Sphere(position, radius), layerMask, triggers);

    /// <summary>Every collider that touches the box (centre, half sizes, rotation).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, triggers);

    private static Collider[] Overlap(WorldShape probe, int layerMask, QueryTriggerInteraction triggers)
    {
        var world = PhysicsWorld.Current;
        var v = new OverlapCollector<Collider> { Space = world.Space3D, Probe = probe, Mask = layerMask, Triggers = HitTriggers(world, triggers), Results = new List<Collider>() };
        world.Space3D.Overlap(probe.Min, probe.Max, ref v);
        return v.Results.ToArray();
    }

    // ---- helpers ----

    private static bool Usable(Vector3 unitDirection, float maxDistance) => unitDirection.SqrMagnitude > 0.5f && maxDistance >= 0f;

    internal static bool HitTriggers(PhysicsWorld world, QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && world.QueriesHitTriggers);

    private static readonly Comparison<RaycastHit> s_byDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : (a.Collider?.InstanceId ?? 0).CompareTo(b.Collider?.InstanceId ?? 0);
    };

    private static void SortByDistance(List<RaycastHit> hits)
    {
        if (hits.Count > 1) hits.Sort(s_byDistance);
    }

    private struct NearestRay : Bvh.IRayVisitor
    {
        public PhysicsSpace Space;
        public Vector3 Origin, Direction;
        public int Mask;
        public bool Triggers;
        public ColliderEntry? Best;
        public float Distance;
        public Vector3 Normal;

        public float Visit(int item, float best)
        {
            var e = Space[item];
            if (!PhysicsSpace.Accepts(e, Mask, Triggers)) return best;
            if (!ShapeTests.Ray(e.Shape, Origin, Direction, best, out float t, out var n)) return best;
            if (Best is not null && t >= Distance) return best;
            Best = e;
            Distance = t;
            Normal = n;
            return t;
        }
    }

    private struct AllRay : Bvh.IRayVisitor
    {
        public PhysicsSpace Space;
        public Vector3 Origin, Direction;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Results;

        public float Visit(int item, float best)
        {
            var e = Space[item];
            if (PhysicsSpace.Accepts(e, Mask, Triggers) && ShapeTests.Ray(e.Shape, Origin, Direction, best, out float t, out var n))
                Results.Add(new RaycastHit(Origin + Direction * t, n, t, (Collider)e.Component));
            return best;
        }
    }

    private struct SphereSweep : Bvh.IRayVisitor
    {
        public PhysicsSpace Space;
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Results;

        public float Visit(int item, float best)
        {
            var e = Space[item];
            if (PhysicsSpace.Accepts(e, Mask, Triggers) && ShapeTests.SphereCast(e.Shape, Origin, Radius, Direction, best, out float t, out var p, out var n))
                Results.Add(new RaycastHit(p, n, t, (Collider)e.Component));
            return best;
        }
    }

}

/// <summary>Collects the colliders (3D or 2D) whose shapes touch a probe shape.</summary>
internal struct OverlapCollector<T> : Bvh.IBoxVisitor where T : Component
{
    public PhysicsSpace Space;
    public WorldShape Probe;
    public int Mask;
    public bool Triggers;
    public List<T> Results;

    public void Visit(int item)
    {
        var e = Space[item];
        if (PhysicsSpace.Accepts(e, Mask, Triggers) && ShapeTests.Overlap(e.Shape, Probe)) Results.Add((T)e.Component);
    }
}
