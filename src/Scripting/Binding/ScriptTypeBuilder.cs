using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>
/// Collects the entry points of one bound type and registers it as a global table.
/// The generated bindings drive it; each entry point is a native function that reads
/// its arguments with <see cref="ScriptStack"/> and ends with a result count or
/// <see cref="ScriptStack.Fail"/>.
/// </summary>
public sealed unsafe class ScriptTypeBuilder
{
    private enum Shape { Static, Class, Struct }

    private readonly ScriptEnvironment _env;
    private readonly string _name;
    private readonly Type? _type;
    private readonly Shape _shape;
    private readonly Action<int>? _setStructMeta;
    private readonly List<(string Name, nint Fn, int Results, int Arity)> _statics = [];
    private readonly List<(string Name, nint Fn, int Results, int Arity)> _methods = [];
    private readonly List<(string Name, nint Fn, int Results, int Arity)> _metas = [];
    private readonly List<(string Name, nint Fn)> _getters = [], _setters = [], _staticGetters = [], _staticSetters = [];
    private readonly List<nint> _getterBodies = [];
    private readonly List<(string Name, ScriptValue Value)> _constants = [];
    private (nint Fn, int Results)? _ctor;

    private ScriptTypeBuilder(ScriptEnvironment env, string name, Type? type, Shape shape, Action<int>? setStructMeta)
    {
        _env = env;
        _name = name;
        _type = type;
        _shape = shape;
        _setStructMeta = setStructMeta;
    }

    /// <summary>A table of static members only (static classes, enums).</summary>
    public static ScriptTypeBuilder ForStatic(ScriptEnvironment env, string name, Type? type = null) => new(env, name, type, Shape.Static, null);

    /// <summary>A class whose instances reach the scripts as object userdata.</summary>
    public static ScriptTypeBuilder ForClass(ScriptEnvironment env, string name, Type type) => new(env, name, type, Shape.Class, null);

    /// <summary>A struct whose values reach the scripts as userdata copies.</summary>
    public static ScriptTypeBuilder ForStruct<T>(ScriptEnvironment env, string name) where T : unmanaged =>
        new(env, name, typeof(T), Shape.Struct, r => env.SetStructMeta<T>(r));

    /// <param name="arity">The fixed argument count when every form takes the same; -1 otherwise.</param>
    public ScriptTypeBuilder Function(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results, int arity = -1)
    {
        _statics.Add((name, (nint)fn, results, arity));
        return this;
    }

    /// <param name="arity">The fixed argument count, the receiver included, or -1.</param>
    public ScriptTypeBuilder Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results, int arity = -1)
    {
        _methods.Add((name, (nint)fn, results, arity));
        return this;
    }

    /// <summary>A metamethod of the instances (__add, __eq, __tostring...).</summary>
    public ScriptTypeBuilder Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        _metas.Add((name, (nint)fn, results, -1));
        return this;
    }

    public ScriptTypeBuilder Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _getters.Add((name, (nint)fn));
        _getterBodies.Add(0);
        return this;
    }

    /// <summary>
    /// A getter with its body: the managed method <paramref name="fn"/> calls (no try
    /// block, same stack and result). When every getter has one, instances index through
    /// one native function that runs the bodies directly.
    /// </summary>
    public ScriptTypeBuilder Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn, delegate*<nint, int> body)
    {
        _getters.Add((name, (nint)fn));
        _getterBodies.Add((nint)body);
        return this;
    }

    public ScriptTypeBuilder Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _setters.Add((name, (nint)fn));
        return this;
    }

    public ScriptTypeBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _staticGetters.Add((name, (nint)fn));
        return this;
    }

    public ScriptTypeBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _staticSetters.Add((name, (nint)fn));
        return this;
    }

    /// <summary>The constructor: <c>C.New(...)</c> and <c>C(...)</c>.</summary>
    public ScriptTypeBuilder Constructor(delegate* unmanaged[Cdecl]<nint, int> fn, int results = 1)
    {
        _ctor = ((nint)fn, results);
        return this;
    }

    public ScriptTypeBuilder Constant(string name, ScriptValue value)
    {
        _constants.Add((name, value));
        return this;
    }

    /// <summary>Builds the tables and sets the global of the type's name.</summary>
    public void Register()
    {
        var L = _env.EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 16);
            _env.PushTypeMaker(L);
            ScriptStack.PushString(L, _name);
            // statics (wrapped) and constants
            LuaNative.lua_createtable(L, 0, _statics.Count + _constants.Count);
            foreach (var (name, value) in _constants)
            {
                ScriptStack.PushString(L, name);
                ScriptStack.PushValue(L, value);
                LuaNative.lua_rawset(L, -3);
            }
            foreach (var (name, fn, results, arity) in _statics)
            {
                ScriptStack.PushString(L, name);
                _env.PushWrapped(L, (delegate* unmanaged[Cdecl]<nint, int>)fn, results, arity: arity);
                LuaNative.lua_rawset(L, -3);
            }
            PushRaw(L, _staticGetters);
            PushRaw(L, _staticSetters);
            if (_ctor is { } c)
            {
                _env.PushWrapped(L, (delegate* unmanaged[Cdecl]<nint, int>)c.Fn, c.Results);
            }
            else
            {
                LuaNative.lua_pushnil(L);
            }
            PushWrappedTable(L, _methods);
            var methodsIndex = LuaNative.lua_gettop(L);
            PushRaw(L, _getters);
            PushRaw(L, _setters);
            PushWrappedTable(L, _metas);
            var metaRef = 0;
            if (_shape == Shape.Static)
            {
                LuaNative.lua_pushnil(L);
            }
            else
            {
                LuaNative.lua_createtable(L, 0, 8);
                _env.SetMetaDefaults(L, _name, finalizer: _shape == Shape.Class);
                LuaNative.lua_pushvalue(L, -1);
                metaRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            }
            PushNativeIndex(L, methodsIndex);
            if (LuaNative.lua_pcallk(L, 11, 1, 0, 0, 0) != 0)
            {
                throw new InvalidOperationException($"could not register {_name}: {ScriptStack.ToString(L, -1)}");
            }
            ScriptEnvironment.PushGlobalTable(L);
            ScriptStack.PushString(L, _name);
            LuaNative.lua_pushvalue(L, -3);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_pop(L, 1);
            if (_type is not null)
            {
                _env.RegisterTypeTable(L, _name, _type); // the class table is on top
            }
            if (_shape == Shape.Class)
            {
                _env.SetTypeMeta(_type!, metaRef);
            }
            else if (_shape == Shape.Struct)
            {
                _setStructMeta!(metaRef);
            }
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    // The native __index (see NativeIndex), or nil to keep the Lua one: it needs the
    // native error stubs (a getter's failure is raised by the stub) and every getter's body.
    private void PushNativeIndex(nint L, int methodsIndex)
    {
        if (_shape == Shape.Static || _getters.Count == 0 || !NativeTrampolines.Available || _getterBodies.Contains(0))
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        LuaNative.lua_createtable(L, 0, _getters.Count + _methods.Count);
        for (var i = 0; i < _getters.Count; i++)
        {
            ScriptStack.PushString(L, _getters[i].Name);
            LuaNative.lua_pushinteger(L, NativeIndex.IdOf((delegate*<nint, int>)_getterBodies[i]));
            LuaNative.lua_rawset(L, -3);
        }
        // Methods win over getters of the same name, as in the Lua __index; the very
        // functions of the methods table, so o.M == T.M still holds.
        foreach (var (name, _, _, _) in _methods)
        {
            ScriptStack.PushString(L, name);
            ScriptStack.PushString(L, name);
            LuaNative.lua_rawget(L, methodsIndex);
            LuaNative.lua_rawset(L, -3);
        }
        _env.PushWrapped(L, &NativeIndex.Index, 1, upvalues: 1);
    }

    private static void PushRaw(nint L, List<(string Name, nint Fn)> fns)
    {
        LuaNative.lua_createtable(L, 0, fns.Count);
        foreach (var (name, fn) in fns)
        {
            ScriptStack.PushString(L, name);
            LuaNative.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)fn, 0);
            LuaNative.lua_rawset(L, -3);
        }
    }

    private void PushWrappedTable(nint L, List<(string Name, nint Fn, int Results, int Arity)> fns)
    {
        LuaNative.lua_createtable(L, 0, fns.Count);
        foreach (var (name, fn, results, arity) in fns)
        {
            ScriptStack.PushString(L, name);
            _env.PushWrapped(L, (delegate* unmanaged[Cdecl]<nint, int>)fn, results, arity: arity);
            LuaNative.lua_rawset(L, -3);
        }
    }
}
