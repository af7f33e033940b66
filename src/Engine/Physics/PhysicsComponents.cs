// What the 3D and 2D colliders and bodies share. A collider takes part while it is enabled and
// its object is active in the hierarchy; a body joins its space while its object is active.
// Each kind says only which space of the world it belongs to and (colliders) its world shape.
namespace Corvane.Engine;

/// <summary>Base of the 3D and 2D colliders: the enabled and trigger flags and the collider's place in its space.</summary>
public abstract class PhysicsCollider : Component
{
    [NonSerialized] private ColliderEntry? _entry;
    private bool _enabled = true;
    private bool _isTrigger;

    // Only the engine's own collider kinds: the space knows how to place each of them.
    private protected PhysicsCollider() { }

    internal ColliderEntry Entry => _entry ??= new ColliderEntry(this);

    /// <summary>A disabled collider takes no part in contacts or queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) instead of collisions.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The space of <paramref name="world"/> that holds this kind of collider.</summary>
    internal abstract PhysicsSpace SpaceIn(PhysicsWorld world);

    /// <summary>The shape as placed by the transform now.</summary>
    internal abstract WorldShape ComputeShape();

    protected void ShapeChanged() => _entry?.Space?.ShapeChanged(_entry);

    protected override void OnActivated() => Refresh();
    protected override void OnDeactivated() => Refresh();

    private void Refresh()
    {
        if (_enabled && ActivatedFlag && !IsDestroyed) SpaceIn(PhysicsWorld.Current).Add(Entry);
        else _entry?.Space?.Remove(_entry);
    }
}

/// <summary>
/// Base of the 3D and 2D body flags. There is no solver: the body moves only when its transform
/// is moved; its velocity is measured from that movement between fixed steps.
/// </summary>
public abstract class PhysicsBody : Component
{
    // Kept by the space's contact pass.
    [NonSerialized] internal Vector3 MeasuredVelocity;
    [NonSerialized] internal Vector3 LastPosition;
    [NonSerialized] internal bool HasLastPosition;
    [NonSerialized] private PhysicsSpace? _space;

    private protected PhysicsBody() { }

    /// <summary>A kinematic body is moved by code; with solid colliders it reports no collisions.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The space of <paramref name="world"/> that holds this kind of body.</summary>
    internal abstract PhysicsSpace SpaceIn(PhysicsWorld world);

    protected override void OnActivated()
    {
        if (_space is not null) return;
        _space = SpaceIn(PhysicsWorld.Current);
        _space.AddBody(this);
    }

    protected override void OnDeactivated()
    {
        _space?.RemoveBody(this);
        _space = null;
        MeasuredVelocity = default;
    }

    internal bool IsLive => _space is not null;
}
