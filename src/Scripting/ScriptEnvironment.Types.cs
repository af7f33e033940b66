using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Bound types and their metatables: which metatable a .NET type's userdata gets (the
// nearest bound base class, else a bound interface, else the opaque handle), the struct
// metatables by struct id, the class tables scripts may pass where .NET wants a
// System.Type, and the script-side maker that ScriptTypeBuilder registers types with.
public sealed unsafe partial class ScriptEnvironment
{
    private int _objectMeta;
    private int _delegateMeta;
    private readonly Dictionary<Type, int> _metaOf = [];
    private int[] _structMeta = new int[16];
    private readonly Dictionary<int, Func<nint, int, object>> _structBoxers = [];
    private readonly Dictionary<Type, Action<nint, object>> _structPushers = [];

    private int _typeMakerRef;
    private int _typeTablesRef;
    private readonly Dictionary<string, Type> _typesByName = new(StringComparer.Ordinal);

    private void TypesSetup(nint L)
    {
        var top = LuaNative.lua_gettop(L);
        // Objects of types without bindings: opaque handles that print and compare.
        LuaNative.lua_createtable(L, 0, 4);
        SetMetaDefaults(L, "object");
        _objectMeta = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        // Delegates handed to scripts: opaque handles that can be called.
        LuaNative.lua_createtable(L, 0, 5);
        SetMetaDefaults(L, "delegate");
        ScriptStack.PushString(L, "__call");
        PushWrapped(L, &DelegateCall, 1);
        LuaNative.lua_rawset(L, -3);
        _delegateMeta = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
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

    private int MetaFor(Type t)
    {
        if (_metaOf.TryGetValue(t, out var meta))
        {
            return meta;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            _metaOf[t] = _delegateMeta;
            return _delegateMeta;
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
          return function(tname, statics, sgetters, ssetters, ctor, methods, getters, setters, metas, mt, index)
            if mt then
              for k, v in next, metas do mt[k] = v end
              if index then
                mt.__index = index
              elseif next(getters) == nil then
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
}
