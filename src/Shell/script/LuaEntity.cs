// LuaEntity: a component that scripts attach to any scene object and fill with functions
// keyed by event name; it forwards the lifecycle, per-frame and 3D contact events to them.
// The per-frame keys are looked up every frame on every entity, so an unregistered event
// costs one map lookup: no allocation, no text built per frame.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

[ScriptFacing]
public sealed class LuaEntity : Behaviour, ITriggerHandler, ICollisionHandler
{
    /// <summary>Event name (exact letter case) to script function; a key may hold no function.</summary>
    public Dictionary<string, ScriptFunction?> LuaFuncMap = new(StringComparer.Ordinal);

    /// <summary>The LuaEntity already on <paramref name="go"/>, or a new one added to it.</summary>
    public static LuaEntity GetLuaEntity(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<LuaEntity>() ?? go.AddComponent<LuaEntity>();
    }

    /// <summary>Registers <paramref name="func"/> under <paramref name="typeName"/>, replacing an earlier one.</summary>
    public void AddMonoCallBack(string typeName, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        LuaFuncMap[typeName] = func;
    }

    public void RemoveMonoCallBack(string typeName)
    {
        if (typeName != null) LuaFuncMap.Remove(typeName);
    }

    public void ClearMonoCallBack() => LuaFuncMap.Clear();

    protected override void Awake() => Call("Awake");
    protected override void OnEnable() => Call("OnEnable");
    protected override void Start() => Call("Start");
    protected override void Update() => Call("Update");
    protected override void FixedUpdate() => Call("FixedUpdate");
    protected override void LateUpdate() => Call("LateUpdate");
    protected override void OnDestroy() => Call("OnDestroy");

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Call("OnCollisionEnter", collision);
    void ICollisionHandler.OnCollisionStay(Collision collision) => Call("OnCollisionStay", collision);
    void ICollisionHandler.OnCollisionExit(Collision collision) => Call("OnCollisionExit", collision);
    void ITriggerHandler.OnTriggerEnter(Collider other) => Call("OnTriggerEnter", other);
    void ITriggerHandler.OnTriggerStay(Collider other) => Call("OnTriggerStay", other);
    void ITriggerHandler.OnTriggerExit(Collider other) => Call("OnTriggerExit", other);

    // A script error goes to the environment's error hook and ends only that call.
    void Call(string key)
    {
        if (!LuaFuncMap.TryGetValue(key, out var fn) || fn is null) return;
        using var call = fn.Begin();
        call.Invoke(0);
    }

    void Call<T>(string key, T arg) where T : class
    {
        if (!LuaFuncMap.TryGetValue(key, out var fn) || fn is null) return;
        using var call = fn.Begin();
        call.Push(arg);
        call.Invoke(0);
    }
}
