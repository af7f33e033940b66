// Behaviour: a component with an enabled flag, the lifecycle callbacks and routine hosting.
// The engine finds out once per type which callbacks a class overrides and only lists
// instances in the per-frame lists they take part in.
using System.Collections;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks:
/// Awake once (when the object is first active), OnEnable / OnDisable on every switch,
/// Start once before the first frame update, Update, LateUpdate, FixedUpdate, OnDestroy once.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Live;        // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal readonly BehaviourTypeInfo TypeInfo;
    internal List<Routine>? Routines;

    protected Behaviour()
    {
        TypeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Enabled behaviours on active objects get their callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || OwnerOrNull is null || !Awoken || !SceneObject.ActiveInHierarchy) return;
            // Switched inside Awake (before the first OnEnable), only the flag changes.
            if (value) { if (!Live) EnableNow(); }
            else if (Live) DisableNow();
        }
    }

    internal void SetEnabledDormant(bool value) => _enabled = value;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once Start has run.</summary>
    public bool HasStarted => Started;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal override void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); } catch (Exception ex) { Log.Exception(ex); }
            // Awake may have switched the object off or destroyed this component.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !Live) EnableNow();
    }

    internal override void Deactivate()
    {
        if (Live) DisableNow();
        // Routines live only while the host is active.
        StopAllRoutines();
    }

    private void EnableNow()
    {
        Live = true;
        World.Current.Register(this);
        try { OnEnable(); } catch (Exception ex) { Log.Exception(ex); }
    }

    private void DisableNow()
    {
        Live = false;
        World.Current.Unregister(this);
        try { OnDisable(); } catch (Exception ex) { Log.Exception(ex); }
    }

    internal override void BeginDestroy()
    {
        if (Live) DisableNow();
        StopAllRoutines();
    }

    internal override void FinishDestroy()
    {
        if (!Awoken) return;
        try { OnDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        // A routine started from OnDestroy must not outlive the host.
        StopAllRoutines();
    }

    // ---- routines ----

    /// <summary>
    /// Starts a routine on this behaviour: it runs at once up to its first yield, then the frame loop
    /// advances it. It ends when it finishes, is stopped, or this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (IsDestroyed || OwnerOrNull is null || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{Name}' is inactive or destroyed");
            routine.Finish();
            return routine;
        }
        (Routines ??= new List<Routine>()).Add(routine);
        World.Current.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops one routine of this behaviour; it never resumes.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        var list = Routines;
        if (list is null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    internal void ForgetRoutine(Routine routine) => Routines?.Remove(routine);
}

/// <summary>Which lifecycle callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> s_cache = new();
    private static readonly object s_lock = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart;

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasStart = Overrides(type, nameof(Behaviour.Start));
    }

    public static BehaviourTypeInfo Of(Type type)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(type, out var info))
            {
                info = new BehaviourTypeInfo(type);
                s_cache[type] = info;
            }
            return info;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
