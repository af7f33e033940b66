using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// The global table as .NET sees it: reading and setting globals, typed callables for
// global functions, and new tables. Reads and writes are raw: a script's metatable on
// _G does not run from .NET.
public sealed partial class ScriptEnvironment
{
    public ScriptValue GetGlobal(string name)
    {
        var L = EnterFrameThread();
        PushGlobalTable(L);
        ScriptStack.PushString(L, name);
        LuaNative.lua_rawget(L, -2);
        var v = ScriptStack.ToValue(L, -1);
        LuaNative.lua_pop(L, 2);
        return v;
    }

    public void SetGlobal(string name, ScriptValue value) => SetGlobal<ScriptValue>(name, value);

    /// <summary>Sets a global to any .NET value (objects become userdata, lists tables...).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        try
        {
            PushGlobalTable(L);
            ScriptStack.PushString(L, name);
            ScriptStack.Push(L, value);
            LuaNative.lua_rawset(L, -3);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    internal static void PushGlobalTable(nint L) => LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, 2 /* LUA_RIDX_GLOBALS */);

    /// <summary>The global as a function handle; null when it is not a function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        var v = GetGlobal(name);
        return v.Kind == ScriptValueKind.Function ? v.AsFunction() : null;
    }

    // Typed callables of a fixed signature; null when the global is not a function.
    public Action? GetAction(string name) => GetFunction(name)?.AsAction();
    public Action<T1>? GetAction<T1>(string name) => GetFunction(name)?.AsAction<T1>();
    public Action<T1, T2>? GetAction<T1, T2>(string name) => GetFunction(name)?.AsAction<T1, T2>();
    public Action<T1, T2, T3>? GetAction<T1, T2, T3>(string name) => GetFunction(name)?.AsAction<T1, T2, T3>();
    public Func<TR>? GetFunc<TR>(string name) => GetFunction(name)?.AsFunc<TR>();
    public Func<T1, TR>? GetFunc<T1, TR>(string name) => GetFunction(name)?.AsFunc<T1, TR>();
    public Func<T1, T2, TR>? GetFunc<T1, T2, TR>(string name) => GetFunction(name)?.AsFunc<T1, T2, TR>();

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        var L = EnterFrameThread();
        LuaNative.lua_createtable(L, 0, 0);
        return new ScriptTable(this, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
    }
}
