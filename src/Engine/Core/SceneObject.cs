// SceneObject: a node of the scene: name, tag, layer, active flag and components. Its
// Transform (always the first component) holds the place in the hierarchy.
using System.Buffers;

namespace Corvane.Engine;

/// <summary>A node of the scene with a transform, components, a tag and a layer.</summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = UntaggedTag;

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        ActiveInHierarchy = true;
        World.Current.AddRoot(this);
        Transform.OnAttached();
        Transform.Activate();
    }

    // A copy under construction: inactive in the hierarchy and not yet placed, so no callback
    // runs before every field is in place.
    internal SceneObject(string name, bool activeSelf, Transform? dormantParent)
    {
        Name = name;
        _activeSelf = activeSelf;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        ActiveInHierarchy = false;
        if (dormantParent is null) World.Current.AddRoot(this);
        else Transform.AttachDormant(dormantParent);
        Transform.OnAttached();
    }

    /// <summary>Creates an active root object with components of the given types.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Survives scene loads (see <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>Free-form tag ("MainCamera" marks the main camera); "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The components in the order they were added (the Transform first).</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = Transform.Parent;
        bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;
        UpdateActiveInHierarchy(parentActive);
    }

    // Recomputes the hierarchy flag below this object and runs the activation callbacks.
    // Callbacks may add, remove or destroy components and children: work on snapshots.
    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        if (now == ActiveInHierarchy || IsDestroyed) return;
        ActiveInHierarchy = now;
        int n = ComponentList.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        ComponentList.CopyTo(comps);
        try
        {
            // Parent first, then children: a child's Awake can rely on its parent's.
            for (int i = 0; i < n; i++)
            {
                if (ActiveInHierarchy != now || IsDestroyed) return; // a callback switched us back or destroyed us
                var c = comps[i];
                if (c.IsDestroyed || c.OwnerOrNull != this) continue;
                if (now) c.Activate(); else c.Deactivate();
            }
        }
        finally
        {
            Array.Clear(comps, 0, n);
            ArrayPool<Component>.Shared.Return(comps);
        }
        var list = Transform.ChildList;
        int m = list.Count;
        if (m == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(m);
        list.CopyTo(children);
        try
        {
            for (int i = 0; i < m; i++)
            {
                if (ActiveInHierarchy != now || IsDestroyed) return;
                var child = children[i];
                // Moved elsewhere or destroyed by an earlier sibling's callback: its new place decides.
                if (child.IsDestroyed || child.Parent != Transform) continue;
                child.SceneObject.UpdateActiveInHierarchy(now);
            }
        }
        finally
        {
            Array.Clear(children, 0, m);
            ArrayPool<Transform>.Shared.Return(children);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("a scene object has exactly one Transform", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        return AddComponentInstance(c);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (c is Transform) throw new ArgumentException("a scene object has exactly one Transform");
        c.Attach(this);
        ComponentList.Add(c);
        try { c.OnAttached(); } catch (Exception ex) { Log.Exception(ex); }
        if (ActiveInHierarchy && !c.IsDestroyed) c.Activate();
        return c;
    }

    internal void RemoveComponentEntry(Component c) => ComponentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or below (depth first; active objects unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls <paramref name="call"/> on every component of this object that is a <typeparamref name="THandler"/>
    /// (behaviours only while enabled and active). Exceptions are logged and do not stop the others.
    /// Pass a static lambda so that no closure is allocated. Returns how many handlers were called.
    /// </summary>
    public int SendToHandlers<THandler, TArg>(TArg arg, Action<THandler, TArg> call) where THandler : class
        => SendToHandlers(arg, call, includeDisabled: false);

    /// <summary>
    /// As <see cref="SendToHandlers{THandler, TArg}(TArg, Action{THandler, TArg})"/>; with
    /// <paramref name="includeDisabled"/> disabled behaviours get the call too (the object must still be active).
    /// </summary>
    public int SendToHandlers<THandler, TArg>(TArg arg, Action<THandler, TArg> call, bool includeDisabled) where THandler : class
    {
        if (includeDisabled && !ActiveInHierarchy) return 0;
        var list = ComponentList;
        int n = list.Count;
        if (n == 0) return 0;
        // Handlers may add or remove components while we deliver: work on a snapshot.
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(snapshot);
        int called = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed || c is not THandler h) continue;
                if (c is Behaviour b && !b.Live && !(includeDisabled && b.Awoken)) continue;
                called++;
                try { call(h, arg); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return called;
    }

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> (no parameter, or one that accepts
    /// <paramref name="argument"/>) on every live behaviour of this object that declares one; host
    /// messages addressed to a named object arrive this way. Engine base-class methods are never
    /// reachable by name. Returns how many were called; none is not an error.
    /// </summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) return 0;
        var snapshot = ComponentList.ToArray();
        int called = 0;
        foreach (var c in snapshot)
        {
            if (c is not Behaviour b || !b.Live || b.IsDestroyed) continue;
            var target = MessageTargets.Find(b.GetType(), methodName, argument);
            if (target is null) continue;
            called++;
            try { target(b, argument); }
            catch (Exception ex) { Log.Exception(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex); }
        }
        return called;
    }

    // ---- finding ----

    /// <summary>
    /// Finds a scene object by name ("GameManager") or by path ("Canvas/Load/bg/bar"): the first segment
    /// is matched anywhere in the scene (depth first, roots in order), the rest as a child path below it.
    /// A leading '/' anchors the first segment to the roots. Inactive objects are found too unless
    /// <paramref name="activeOnly"/> is set.
    /// </summary>
    public static SceneObject? Find(string nameOrPath, bool activeOnly = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var roots = World.Current.Roots;
        bool anchored = nameOrPath.StartsWith('/');
        var path = anchored ? nameOrPath.AsSpan(1) : nameOrPath.AsSpan();
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed) continue;
            var found = anchored
                ? MatchAt(r.Transform, first, rest, activeOnly)
                : FindBelow(r.Transform, first, rest, activeOnly);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindBelow(Transform t, ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool activeOnly)
    {
        var m = MatchAt(t, first, rest, activeOnly);
        if (m is not null) return m;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindBelow(children[i], first, rest, activeOnly);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? MatchAt(Transform t, ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool activeOnly)
    {
        if (!first.SequenceEqual(t.SceneObject.Name)) return null;
        var target = rest.IsEmpty ? t : t.FindPath(rest);
        if (target is null || target.SceneObject.IsDestroyed) return null;
        if (activeOnly && !target.SceneObject.ActiveInHierarchy) return null;
        return target.SceneObject;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTag(roots[i].Transform, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindTag(Transform t, string tag)
    {
        var so = t.SceneObject;
        if (so.IsDestroyed || !so.ActiveInHierarchy) return null;
        if (so.CompareTag(tag)) return so;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindTag(children[i], tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var t in World.Current.EnumerateAll(includeInactive: false))
            if (t.SceneObject.CompareTag(tag)) result.Add(t.SceneObject);
        return result.ToArray();
    }

    /// <summary>The first component of type T on an active object anywhere in the scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed || Destroying) return;
        Destroying = true; // a callback below destroying us again is a no-op
        // Disable the whole tree first (parents first), then the destroy callbacks, so that an
        // OnDestroy still sees the rest of the tree intact.
        DisableTree(this);
        DestroyCallbacks(this);
        Transform.DetachForDestroy();
        MarkDestroyed(this);
    }

    private static void DisableTree(SceneObject so)
    {
        so.Destroying = true;
        foreach (var c in so.ComponentList.ToArray())
        {
            c.Destroying = true;
            if (c.IsDestroyed) continue;
            try { c.BeginDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        }
        so.ActiveInHierarchy = false;
        foreach (var child in so.Transform.ChildList.ToArray())
            if (!child.IsDestroyed) DisableTree(child.SceneObject);
    }

    private static void DestroyCallbacks(SceneObject so)
    {
        foreach (var c in so.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { c.FinishDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        }
        foreach (var child in so.Transform.ChildList.ToArray())
            if (!child.IsDestroyed) DestroyCallbacks(child.SceneObject);
    }

    private static void MarkDestroyed(SceneObject so)
    {
        so.IsDestroyed = true;
        so.IsDestroyPending = false;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].IsDestroyed = true;
            comps[i].IsDestroyPending = false;
        }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
    }

    // ---- copying ----

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => CopyTree(this, parent, worldPositionStays, out _);

    internal static SceneObject CopyTree(SceneObject original, Transform? parent, bool worldPositionStays, out IObjectMap map)
    {
        var cloner = new TreeCopier();
        var copy = cloner.Copy(original, parent, worldPositionStays);
        map = cloner;
        return copy;
    }
}
