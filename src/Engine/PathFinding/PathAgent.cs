// Path-following agent: asks its seeker for a path to its destination (again every repath
// interval while it has one), then moves along it in the graph's plane with a top speed, an
// acceleration and a turning speed, slowing down to stop within the end distance.
namespace Corvane.Engine;

public class PathAgent : Behaviour
{
    private Seeker? _seeker;
    private NavPath? _path;
    private int _waypoint;
    private float _repathTimer;
    private bool _destinationChanged;
    private bool _arrived;
    private Vector3 _destination = Vector3.PositiveInfinity;

    /// <summary>Top speed in units per second.</summary>
    public float MaxSpeed { get; set; } = 4f;

    /// <summary>How fast the speed changes, in units per second².</summary>
    public float Acceleration { get; set; } = 16f;

    /// <summary>Turning speed toward the direction of travel, in degrees per second (0: the agent does not turn).</summary>
    public float RotationSpeed { get; set; } = 360f;

    /// <summary>The agent stops when the end of its path is this close.</summary>
    public float EndReachedDistance { get; set; } = 0.2f;

    /// <summary>Seconds between new searches toward the destination.</summary>
    public float RepathRate { get; set; } = 0.5f;

    /// <summary>Off: the agent keeps its paths but does not move.</summary>
    public bool CanMove { get; set; } = true;

    /// <summary>Where the agent is going; infinite when it has no destination.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _destinationChanged = true;
            _arrived = false;
        }
    }

    public bool HasDestination => float.IsFinite(_destination.X) && float.IsFinite(_destination.Y) && float.IsFinite(_destination.Z);

    /// <summary>True once the end of the current path was reached (until the next path).</summary>
    public bool ReachedEndOfPath { get; private set; }

    /// <summary>The agent's velocity in world space.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The agent's movement during its last step, in its movement plane (x across, y along the plane's forward).</summary>
    public Vector2 lastDeltaPos { get; private set; }

    /// <summary>The path being followed; null before the first arrives.</summary>
    public NavPath? CurrentPath => _path;

    /// <summary>The seeker on the same object (added when missing).</summary>
    public Seeker Seeker => _seeker is { IsDestroyed: false } s ? s : _seeker = GetComponent<Seeker>() ?? SceneObject.AddComponent<Seeker>();

    /// <summary>Raised once when the agent arrives at the end of its path (again only after a new destination).</summary>
    public event Action<PathAgent>? TargetReached;

    public void SetDestination(Vector3 position) => Destination = position;

    /// <summary>Forgets the destination and the path; the agent slows to a stop.</summary>
    public void ClearDestination()
    {
        _destination = Vector3.PositiveInfinity;
        _destinationChanged = false;
        Seeker.CancelCurrent();
        _path = null;
    }

    /// <summary>Asks for a new path to the destination now.</summary>
    public void SearchPath()
    {
        if (!HasDestination) return;
        _repathTimer = 0f;
        _destinationChanged = false;
        Seeker.StartPath(Transform.Position, _destination, OnPath);
    }

    protected internal override void Awake() => _ = Seeker;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (HasDestination)
        {
            _repathTimer += dt;
            // Standing at the destination it does not search again until it is moved or sent elsewhere.
            bool stillThere = _arrived && Flat(_destination - Transform.Position, _path?.Graph?.Up ?? Vector3.Up).Magnitude <= EndReachedDistance * 2f;
            if (_destinationChanged || (_repathTimer >= RepathRate && !Seeker.IsSearching && !stillThere)) SearchPath();
        }
        Step(dt);
    }

    private void OnPath(NavPath p)
    {
        if (!p.IsComplete || p.VectorPath.Count == 0)
        {
            if (!p.IsCancelled) Log.Warning($"{SceneObject.Name}: no path to {p.EndPoint}: {p.Error}");
            return;
        }
        _path = p;
        _waypoint = p.VectorPath.Count > 1 ? 1 : 0;
        ReachedEndOfPath = false;
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds (the frame update calls it).</summary>
    protected void Step(float dt)
    {
        var t = Transform;
        var rotation = _path?.Graph?.Rotation ?? Quaternion.Identity;
        Vector3 up = rotation * Vector3.Up, right = rotation * Vector3.Right, forward = rotation * Vector3.Forward;
        var pos = t.Position;
        Vector3 desired = Vector3.Zero;
        float remaining = 0f;
        if (_path is { } path && !ReachedEndOfPath && path.VectorPath.Count > 0)
        {
            var points = path.VectorPath;
            float pick = MathF.Max(EndReachedDistance, (path.Graph?.NodeSize ?? 1f) * 0.5f);
            // Past waypoints that are close enough; the last one stays the target.
            while (_waypoint < points.Count - 1 && Flat(points[_waypoint] - pos, up).Magnitude < pick) _waypoint++;
            var toWaypoint = Flat(points[_waypoint] - pos, up);
            remaining = toWaypoint.Magnitude;
            for (int i = _waypoint + 1; i < points.Count; i++) remaining += Flat(points[i] - points[i - 1], up).Magnitude;
            if (_waypoint == points.Count - 1 && remaining <= EndReachedDistance)
            {
                ReachedEndOfPath = true;
                Velocity = Vector3.Zero;
                lastDeltaPos = Vector2.Zero;
                if (!_arrived)
                {
                    _arrived = true;
                    try { TargetReached?.Invoke(this); }
                    catch (Exception e) { Log.Exception(e); }
                }
                return;
            }
            // Slow down so that the agent can stop at the end.
            float speed = MathF.Min(MaxSpeed, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * MathF.Max(remaining - EndReachedDistance * 0.5f, 0f)));
            if (remaining > 1e-6f && toWaypoint.Magnitude > 1e-6f) desired = toWaypoint.Normalized * speed;
        }
        if (!CanMove)
        {
            Velocity = Vector3.Zero;
            lastDeltaPos = Vector2.Zero;
            return;
        }
        Velocity = Vector3.MoveTowards(Velocity, desired, Acceleration * dt);
        var delta = Velocity * dt;
        // Never past the end of the path.
        if (_path is not null && remaining > 0f && delta.Magnitude > remaining) delta = delta.Normalized * remaining;
        t.Position = pos + delta;
        lastDeltaPos = new Vector2(Vector3.Dot(delta, right), Vector3.Dot(delta, forward));
        if (RotationSpeed > 0f && Velocity.SqrMagnitude > 1e-6f)
            t.Rotation = Quaternion.RotateTowards(t.Rotation, Quaternion.LookRotation(Velocity.Normalized, up), RotationSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v, Vector3 up) => v - up * Vector3.Dot(v, up);
}
