// Component: a part attached to one scene object. Behaviour adds the enabled flag and the
// lifecycle callbacks; plain components (transforms, colliders) only get activation hooks.
namespace Corvane.Engine;

/// <summary>A part of a scene object. Create it with <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The scene object, or null before the component is attached.</summary>
    public SceneObject? OwnerOrNull => _owner;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Called once right after the component joined its object, before any lifecycle call.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Plain components: the object became active in the hierarchy (or the component was added to an active object).</summary>
    protected virtual void OnActivated() { }

    /// <summary>Plain components: the object stopped being active in the hierarchy, or the component is being destroyed.</summary>
    protected virtual void OnDeactivated() { }

    /// <summary>Plain components: called once when the component (or its object) is destroyed.</summary>
    protected virtual void OnComponentDestroyed() { }

    /// <summary>
    /// Called on each component of a fresh copy after every field has been copied and remapped.
    /// <paramref name="source"/> is the component it was copied from; <paramref name="map"/> maps
    /// objects of the original tree to their copies.
    /// </summary>
    protected internal virtual void OnCopied(Component source, IObjectMap map) { }

    internal bool ActivatedFlag;

    internal virtual void Activate()
    {
        if (ActivatedFlag) return;
        ActivatedFlag = true;
        OnActivated();
    }

    internal virtual void Deactivate()
    {
        if (!ActivatedFlag) return;
        ActivatedFlag = false;
        OnDeactivated();
    }

    // First half of destruction: stop taking part (OnDisable for behaviours).
    internal virtual void BeginDestroy() => Deactivate();

    // Second half: the destroy callback.
    internal virtual void FinishDestroy() => OnComponentDestroyed();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            Log.Error("a Transform cannot be destroyed on its own; destroy its scene object instead");
            IsDestroyPending = false;
            return;
        }
        if (_owner is null)
        {
            IsDestroyed = true;
            return;
        }
        if (Destroying || _owner.Destroying) return; // the object's own destruction covers this component
        Destroying = true;
        try { BeginDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        try { FinishDestroy(); } catch (Exception ex) { Log.Exception(ex); }
        IsDestroyed = true;
        IsDestroyPending = false;
        _owner.RemoveComponentEntry(this);
    }

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
    {
        SceneObject.CopyTree(SceneObject, parent, worldPositionStays, out var map);
        return map.Map(this)!;
    }
}

/// <summary>Maps objects of an original tree to their copies (identity for objects outside it).</summary>
public interface IObjectMap
{
    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree, else <paramref name="original"/> itself.</summary>
    T? Map<T>(T? original) where T : EngineObject;
}
