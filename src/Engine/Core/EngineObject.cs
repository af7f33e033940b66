// EngineObject: the root of everything the engine tracks by instance id (scene objects,
// components, assets). Destruction is deferred to the end of the frame unless asked otherwise.
namespace Corvane.Engine;

/// <summary>Base of every engine-tracked object: an instance id, a name and a destroyed state.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    static EngineObject() => SceneTemplate.RegisterBuilder();

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame for a deferred destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    // Set while the destruction callbacks run, so a re-entrant destroy does nothing.
    internal bool Destroying;

    /// <summary>True between a deferred Destroy call and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is set and the object not destroyed yet.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: callbacks run and it is gone before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (or the object of a component) alive across scene loads. Applies to its root.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed) return;
        so.Transform.Root.SceneObject.IsPersistent = true;
    }

    /// <summary>A deep copy of a scene object tree (or of the tree holding a component), references inside it remapped.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);

    /// <summary>As <see cref="Instantiate{T}(T)"/>, placed under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed object '{original.Name}'");
        return (T)original.CreateCopy(parent, worldPositionStays);
    }

    /// <summary>
    /// The non-generic form (for scripts, which cannot name a type argument): a copy of a scene
    /// object, a component's tree or a template, placed under <paramref name="parent"/>.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate<EngineObject>(original, parent, worldPositionStays);

    /// <summary>Copies this object. Scene objects and components copy their tree; assets override this.</summary>
    protected internal virtual EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => throw new NotSupportedException($"{GetType().Name} cannot be instantiated");

    /// <summary>Runs the destruction of this object now. Scene objects and components override it.</summary>
    internal virtual void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsDestroyPending = false;
        try { OnObjectDestroyed(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Called once when a non-scene object (an asset) is destroyed: release what it holds.</summary>
    protected virtual void OnObjectDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
