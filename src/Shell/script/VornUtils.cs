// VornUtils: scene operations that scripts call many times per frame, through plain numbers
// instead of engine vectors. An object registered once is addressed by an integer id (its
// instance id); an id that is not registered, or whose object is gone, makes setters do nothing
// and getters give zeros. This file holds the registry; the families are in VornUtils.*.cs.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

[ScriptFacing]
public static partial class VornUtils
{
    /// <summary>Registered objects by instance id.</summary>
    [ScriptHidden]
    public static readonly Dictionary<int, SceneObject> objs = new();

    static VornUtils() => Corvane.Engine.World.ResetHooks += static () => objs.Clear();

    /// <summary>The object's instance id, registered (with a <see cref="VornUtilBehaviour"/> marker) on first use.</summary>
    public static int GetGameObjectID(SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        int id = gameObject.InstanceId;
        if (objs.ContainsKey(id)) return id;
        if (gameObject.GetComponent<VornUtilBehaviour>() is null) gameObject.AddComponent<VornUtilBehaviour>();
        objs[id] = gameObject;
        return id;
    }

    /// <summary>Forgets the id; the object itself is not touched.</summary>
    public static void DisposeGameObject(int id) => objs.Remove(id);

    // The registered object's transform, or none.
    static Transform? Resolve(int id) =>
        objs.TryGetValue(id, out var go) && !go.IsDestroyed ? go.Transform : null;

    static Transform? Of(SceneObject? go) => go is { IsDestroyed: false } ? go.Transform : null;

    static Transform? Of(Transform? t) => t is { IsDestroyed: false } ? t : null;
}

/// <summary>Marks a registered object; its destruction takes the object's id out of the registry.</summary>
public sealed class VornUtilBehaviour : Behaviour
{
    protected override void OnDestroy()
    {
        var go = OwnerOrNull;
        if (go is null) return;
        if (VornUtils.objs.TryGetValue(go.InstanceId, out var registered) && ReferenceEquals(registered, go))
            VornUtils.objs.Remove(go.InstanceId);
    }
}
