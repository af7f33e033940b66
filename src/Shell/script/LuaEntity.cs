// LuaEntity: a component that scripts attach to any scene object and fill with functions
// keyed by event name; it forwards the lifecycle, per-frame and 3D contact events to them.
// The per-frame events ("FixedUpdate", "Update", "LateUpdate") are called by one frame system
// over the entities that registered them, right after the engine's fixed updates, frame updates
// and late updates: an entity without them costs nothing per frame, one with them the call of
// its function (kept with it whenever its map changes), and nothing is allocated or built per frame.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

[ScriptFacing]
public sealed class LuaEntity : Behaviour, ITriggerHandler, ICollisionHandler
{
    readonly ScriptFunctionMap _map;
    internal readonly int[] FrameSlots = [-1, -1, -1];

    public LuaEntity() => _map = new ScriptFunctionMap(Refresh);

    /// <summary>
    /// Event name (exact letter case) to script function; a key may hold no function. A script
    /// reads a copy and may assign a whole new map.
    /// </summary>
    public IDictionary<string, ScriptFunction?> LuaFuncMap
    {
        get => _map;
        set => _map.ReplaceWith(value);
    }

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
        _map[typeName] = func;
    }

    public void RemoveMonoCallBack(string typeName)
    {
        if (typeName != null) _map.Remove(typeName);
    }

    public void ClearMonoCallBack() => _map.Clear();

    protected override void Awake() => Call("Awake");

    protected override void OnEnable()
    {
        Refresh();
        Call("OnEnable");
    }

    protected override void OnDisable() => Refresh();

    protected override void Start() => Call("Start");

    protected override void OnDestroy()
    {
        Call("OnDestroy");
        LuaEntityFrames.Leave(this);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Call("OnCollisionEnter", collision);
    void ICollisionHandler.OnCollisionStay(Collision collision) => Call("OnCollisionStay", collision);
    void ICollisionHandler.OnCollisionExit(Collision collision) => Call("OnCollisionExit", collision);
    void ITriggerHandler.OnTriggerEnter(Collider other) => Call("OnTriggerEnter", other);
    void ITriggerHandler.OnTriggerStay(Collider other) => Call("OnTriggerStay", other);
    void ITriggerHandler.OnTriggerExit(Collider other) => Call("OnTriggerExit", other);

    // Joins the per-frame lists of the events it has functions for while it is enabled and active.
    void Refresh()
    {
        bool live = IsActiveAndEnabled && !IsDestroyed;
        for (int e = 0; e < LuaEntityFrames.Events.Length; e++)
            LuaEntityFrames.Set(this, e, live ? _map.Find(LuaEntityFrames.Events[e]) : null);
    }

    // A script error goes to the environment's error hook and ends only that call.
    internal void Call(string key)
    {
        if (_map.Find(key) is not { } fn) return;
        using var call = fn.Begin();
        call.Invoke(0);
    }

    void Call<T>(string key, T arg) where T : class
    {
        if (_map.Find(key) is not { } fn) return;
        using var call = fn.Begin();
        call.Push(arg);
        call.Invoke(0);
    }
}

/// <summary>
/// The per-frame lists of the entities that registered a per-frame event, with the function each
/// registered (kept current by every change of its map), run by one frame system per world.
/// </summary>
internal static class LuaEntityFrames
{
    internal struct Member
    {
        public LuaEntity? Entity;
        public ScriptFunction Function;
    }

    internal static readonly string[] Events = ["FixedUpdate", "Update", "LateUpdate"];
    static readonly FramePhase[] s_phases = [FramePhase.FixedStep, FramePhase.AfterUpdate, FramePhase.LateUpdate];
    static readonly List<Member>[] s_lists = [new(), new(), new()];
    static readonly bool[] s_holes = new bool[3];
    static World? s_world;

    static LuaEntityFrames() => World.ResetHooks += Reset;

    static void Reset()
    {
        foreach (var list in s_lists)
        {
            foreach (var m in list)
                if (m.Entity != null) Array.Fill(m.Entity.FrameSlots, -1);
            list.Clear();
        }
        Array.Clear(s_holes);
        s_world = null;
    }

    internal static void Set(LuaEntity entity, int e, ScriptFunction? function)
    {
        int slot = entity.FrameSlots[e];
        var list = s_lists[e];
        if (function is not null)
        {
            if (slot >= 0)
            {
                list[slot] = new Member { Entity = entity, Function = function };
                return;
            }
            Attach();
            entity.FrameSlots[e] = list.Count;
            list.Add(new Member { Entity = entity, Function = function });
        }
        else if (slot >= 0)
        {
            // Emptied, not removed: a pass in progress keeps its indices; the hole closes after it.
            list[slot] = default;
            entity.FrameSlots[e] = -1;
            s_holes[e] = true;
        }
    }

    internal static void Leave(LuaEntity entity)
    {
        for (int e = 0; e < Events.Length; e++) Set(entity, e, null);
    }

    // Right after the engine's own fixed updates, frame updates and late updates.
    static void Attach()
    {
        var world = World.Current;
        if (ReferenceEquals(s_world, world)) return;
        s_world = world;
        for (int e = 0; e < Events.Length; e++)
        {
            int index = e;
            world.AddSystem(s_phases[e], () => Run(index), int.MinValue);
        }
    }

    static void Run(int e)
    {
        var list = s_lists[e];
        // Entities that join during the pass are called from the next one; none before its "Start".
        // A call may change any entity's map: each member is read afresh.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var m = list[i];
            if (m.Entity is not { HasStarted: true }) continue;
            using var call = m.Function.Begin();
            call.Invoke(0);
        }
        if (s_holes[e]) Compact(e);
    }

    static void Compact(int e)
    {
        var list = s_lists[e];
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.Entity == null) continue;
            m.Entity.FrameSlots[e] = w;
            list[w++] = m;
        }
        list.RemoveRange(w, list.Count - w);
        s_holes[e] = false;
    }
}
