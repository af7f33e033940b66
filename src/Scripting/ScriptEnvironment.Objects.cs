using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Shell objects handed to the scripts. Each live object has one slot and one userdata
// (kept in a weak table, so the same object is always the same script value); when the
// scripts drop the userdata its finalizer frees the slot.
public sealed unsafe partial class ScriptEnvironment
{
    private object?[] _slots = new object?[64];
    private int _slotCount = 1; // slot 0 is never used
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private int _weakRef;
    private int _objectMeta;
    private readonly Dictionary<Type, int> _metaOf = [];
    private int[] _structMeta = new int[16];
    private readonly Dictionary<int, Func<nint, int, object>> _structBoxers = [];
    private readonly Dictionary<Type, Action<nint, object>> _structPushers = [];

    private void ObjectsSetup(nint L)
    {
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return setmetatable({}, { __mode = 'v' })", 1);
        _weakRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        // Objects of types without bindings: opaque handles that print and compare.
        LuaNative.lua_createtable(L, 0, 4);
        SetMetaDefaults(L, "object");
        _objectMeta = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, top);
    }

    // Adds __gc, __tostring and __name to the metatable on top of the stack.
    internal void SetMetaDefaults(nint L, string name, bool finalizer = true)
    {
        if (finalizer)
        {
            ScriptStack.PushString(L, "__gc");
            LuaNative.lua_pushcclosure(L, &ObjectGc, 0);
            LuaNative.lua_rawset(L, -3);
        }
        ScriptStack.PushString(L, "__tostring");
        PushWrapped(L, &ObjectToString, 1);
        LuaNative.lua_rawset(L, -3);
        ScriptStack.PushString(L, "__name");
        ScriptStack.PushString(L, name);
        LuaNative.lua_rawset(L, -3);
        ScriptStack.PushString(L, "__metatable");
        ScriptStack.PushString(L, name);
        LuaNative.lua_rawset(L, -3);
    }

    private int _functionIdsRef;
    private long _nextFunctionId;
    private readonly Dictionary<(long Id, Type Type), WeakReference<Delegate>> _delegates = [];

    internal TDelegate DelegateFor<TDelegate>(nint L, int i, Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
        var abs = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
        if (_functionIdsRef == 0)
        {
            PushChunkResults("return setmetatable({}, { __mode = 'k' })", 1);
            _functionIdsRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _functionIdsRef);
        LuaNative.lua_pushvalue(L, abs);
        long id;
        if (LuaNative.lua_rawget(L, -2) == LuaNative.TNUMBER)
        {
            id = LuaNative.lua_tointegerx(L, -1, null);
            LuaNative.lua_pop(L, 2);
        }
        else
        {
            LuaNative.lua_pop(L, 1);
            id = ++_nextFunctionId;
            LuaNative.lua_pushvalue(L, abs);
            LuaNative.lua_pushinteger(L, id);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_pop(L, 1);
        }
        if (_delegates.TryGetValue((id, typeof(TDelegate)), out var weak) && weak.TryGetTarget(out var known))
        {
            return (TDelegate)known;
        }
        var made = make(ScriptStack.ToFunction(L, abs)!);
        _delegates[(id, typeof(TDelegate))] = new WeakReference<Delegate>(made);
        return made;
    }

    // Forgets delegates that .NET has collected.
    private void PruneDelegates()
    {
        List<(long, Type)>? dead = null;
        foreach (var (key, weak) in _delegates)
        {
            if (!weak.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }
        if (dead is not null)
        {
            foreach (var key in dead)
            {
                _delegates.Remove(key);
            }
        }
    }

    private int _typeMakerRef;
    private int _typeTablesRef;
    private readonly Dictionary<string, Type> _typesByName = new(StringComparer.Ordinal);

    // Remembers a bound type's class table, so that a script can pass the table (or the
    // type's name) where .NET wants a System.Type.
    internal void RegisterTypeTable(nint L, string name, Type type)
    {
        _typesByName[name] = type;
        if (_typeTablesRef == 0)
        {
            LuaNative.lua_createtable(L, 0, 16);
            _typeTablesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _typeTablesRef);
        LuaNative.lua_pushvalue(L, -2);
        ScriptStack.PushString(L, name);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>The .NET type a script value names: a bound class table or a bound type's name.</summary>
    internal Type? TypeAt(nint L, int i)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TSTRING:
                return _typesByName.GetValueOrDefault(ScriptStack.ToString(L, i)!);
            case LuaNative.TTABLE when _typeTablesRef != 0:
            {
                var abs = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _typeTablesRef);
                LuaNative.lua_pushvalue(L, abs);
                LuaNative.lua_rawget(L, -2);
                var name = ScriptStack.ToString(L, -1);
                LuaNative.lua_pop(L, 2);
                return name is null ? null : _typesByName.GetValueOrDefault(name);
            }
            case LuaNative.TUSERDATA:
                return ScriptStack.ToAnyObject(L, i) as Type;
            default:
                return null;
        }
    }

    /// <summary>The bound type registered under a script name.</summary>
    public Type? FindType(string scriptName) => _typesByName.GetValueOrDefault(scriptName);

    // The script side of type registration: index/newindex closures that call the
    // native getters and setters and raise their failures.
    internal void PushTypeMaker(nint L)
    {
        if (_typeMakerRef == 0)
        {
            PushChunkResults(TypeMakerSource, 1);
            LuaNative.lua_pushlightuserdata(L, ScriptStack.FailMark);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _errorRef);
            if (LuaNative.lua_pcallk(L, 2, 1, 0, 0, 0) != 0)
            {
                throw new InvalidOperationException("type maker: " + ScriptStack.ToString(L, -1));
            }
            _typeMakerRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _typeMakerRef);
    }

    private const string TypeMakerSource = """
        local setmetatable, rawset, tostring, next = setmetatable, rawset, tostring, next
        return function(E, error)
          return function(tname, statics, sgetters, ssetters, ctor, methods, getters, setters, metas, mt)
            if mt then
              for k, v in next, metas do mt[k] = v end
              if next(getters) == nil then
                mt.__index = methods
              else
                mt.__index = function(o, k)
                  local m = methods[k]
                  if m ~= nil then return m end
                  local g = getters[k]
                  if g ~= nil then
                    local v, e = g(o)
                    if v == E then error(e, 0) end
                    return v
                  end
                  return nil
                end
              end
              mt.__newindex = function(o, k, v)
                local s = setters[k]
                if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. tname, 2) end
                local r, e = s(o, v)
                if r == E then error(e, 0) end
              end
            end
            local cmt = { __name = tname, __tostring = function() return tname end }
            -- Static getters, then the instance methods (T.M(obj, ...) works like obj:M(...)).
            cmt.__index = function(_, k)
              local g = sgetters[k]
              if g ~= nil then
                local v, e = g()
                if v == E then error(e, 0) end
                return v
              end
              return methods[k]
            end
            if next(ssetters) ~= nil then
              cmt.__newindex = function(t, k, v)
                local s = ssetters[k]
                if s == nil then rawset(t, k, v) return end
                local r, e = s(v)
                if r == E then error(e, 0) end
              end
            end
            if ctor then
              if statics.New == nil then statics.New = ctor end
              cmt.__call = function(_, ...) return ctor(...) end
            end
            return setmetatable(statics, cmt)
          end
        end
        """;

    internal object? SlotObject(int slot)
    {
        var o = (uint)slot < (uint)_slots.Length ? _slots[slot] : null;
        if (o is null)
        {
            return null;
        }
        var live = Liveness;
        return live is null || live.IsAlive(o) ? o : null;
    }

    internal void PushObject(nint L, object? o)
    {
        if (o is null || Liveness is { } live && !live.IsAlive(o))
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (_slotOf.TryGetValue(o, out var slot))
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _weakRef);
            if (LuaNative.lua_rawgeti(L, -1, slot) == LuaNative.TUSERDATA)
            {
                LuaNative.lua_rotate(L, -2, 1);
                LuaNative.lua_pop(L, 1);
                return;
            }
            // Collected by the scripts but not finalized yet: it gets a new userdata.
            LuaNative.lua_pop(L, 2);
        }
        var meta = MetaFor(o.GetType());
        slot = AllocSlot(o);
        _slotOf[o] = slot;
        var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, UserdataHeader.Size, 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = UserdataHeader.ObjectTag;
        h->Slot = slot;
        h->Pad = 0;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
        LuaNative.lua_setmetatable(L, -2);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _weakRef);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawseti(L, -2, slot);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>Number of shell objects the scripts currently hold.</summary>
    public int LiveObjectCount => _slotOf.Count;

    private int AllocSlot(object o)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
            slot = _slotCount++;
        }
        _slots[slot] = o;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        if ((uint)slot >= (uint)_slotCount || slot == 0)
        {
            return;
        }
        var o = _slots[slot];
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (o is not null && _slotOf.TryGetValue(o, out var current) && current == slot)
        {
            _slotOf.Remove(o);
        }
    }

    private int MetaFor(Type t)
    {
        if (_metaOf.TryGetValue(t, out var meta))
        {
            return meta;
        }
        // The nearest bound base class, else a bound interface, else the opaque handle.
        meta = _objectMeta;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (_metaOf.TryGetValue(b, out var m) && m != _objectMeta)
            {
                meta = m;
                break;
            }
        }
        if (meta == _objectMeta)
        {
            foreach (var i in t.GetInterfaces())
            {
                if (_metaOf.TryGetValue(i, out var m))
                {
                    meta = m;
                    break;
                }
            }
        }
        _metaOf[t] = meta;
        return meta;
    }

    internal void SetTypeMeta(Type t, int metaRef)
    {
        _metaOf[t] = metaRef;
        // Cached look-ups of derived types may now have a nearer bound base.
        foreach (var k in _metaOf.Where(kv => kv.Value == _objectMeta && kv.Key != t).Select(kv => kv.Key).ToList())
        {
            _metaOf.Remove(k);
        }
    }

    internal int StructMeta(int id) => (uint)id < (uint)_structMeta.Length ? _structMeta[id] : 0;

    internal void SetStructMeta<T>(int metaRef) where T : unmanaged
    {
        var id = StructType<T>.Id;
        if (id >= _structMeta.Length)
        {
            Array.Resize(ref _structMeta, Math.Max(id + 1, _structMeta.Length * 2));
        }
        _structMeta[id] = metaRef;
        _structBoxers[id] = static (L, i) => ScriptStack.ToStruct<T>(L, i);
        _structPushers[typeof(T)] = static (L, o) => ScriptStack.PushStruct(L, (T)o);
    }

    internal object? BoxStruct(nint L, int i, int id) => _structBoxers.TryGetValue(id, out var box) ? box(L, i) : null;

    internal bool TryPushBoxedStruct(nint L, object o)
    {
        if (_structPushers.TryGetValue(o.GetType(), out var push))
        {
            push(L, o);
            return true;
        }
        return false;
    }

    private void ObjectsClear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _freeSlots.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGc(nint L)
    {
        try
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
            if (UserdataHeader.IsObject(L, 1, h))
            {
                FromState(L).FreeSlot(h->Slot);
            }
        }
        catch
        {
            // A finalizer has nowhere to report to; the slot stays taken.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
            if (UserdataHeader.IsObject(L, 1, h))
            {
                var o = FromState(L).SlotObject(h->Slot);
                ScriptStack.PushString(L, o is null ? "null" : o.ToString() ?? o.GetType().Name);
                return 1;
            }
            if (UserdataHeader.IsOurs(L, 1, h))
            {
                var boxed = FromState(L).BoxStruct(L, 1, h->Tag);
                ScriptStack.PushString(L, boxed?.ToString() ?? "struct");
                return 1;
            }
            ScriptStack.PushString(L, "userdata");
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }
}
