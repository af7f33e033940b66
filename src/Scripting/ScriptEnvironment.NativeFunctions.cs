using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Native code as script functions. A native function must not raise a Lua error itself
// (longjmp would unwind through .NET frames), so it returns ScriptStack.Fail and the
// error is raised once the .NET frame is gone: by a native stub where the platform has
// them, else by a small Lua wrapper made per (results, arity) shape.
public sealed unsafe partial class ScriptEnvironment
{
    private readonly Dictionary<(int Results, int Arity), int> _wrapFactories = [];

    /// <summary>Whether bound functions raise their errors from native stubs here (x64 Linux) rather than Lua wrappers.</summary>
    public static bool NativeErrorStubs => NativeTrampolines.Available;

    /// <summary>
    /// Pushes a native C function as a script function. Native code never raises Lua
    /// errors itself (that would unwind through .NET frames): it returns
    /// <see cref="ScriptStack.Fail"/>, and a native stub (see NativeTrampolines) or, where
    /// there is none, a Lua wrapper raises the error once the .NET frame is gone.
    /// <paramref name="results"/> is the most results the function returns;
    /// <paramref name="arity"/>, when not -1, is its fixed argument count (a cheaper
    /// wrapper: missing arguments arrive as nil, extra ones are dropped).
    /// Pops <paramref name="upvalues"/> values pushed before the call.
    /// </summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<nint, int> fn, int results, int upvalues = 0, int arity = -1)
    {
        PushWrapped(State, fn, results, upvalues, arity);
    }

    internal void PushWrapped(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int results, int upvalues = 0, int arity = -1)
    {
        // Generated entry points fit their own argument count, so the stub does not.
        if (NativeTrampolines.Available && NativeTrampolines.For((nint)fn) is var stub and not 0)
        {
            LuaNative.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)stub, upvalues);
            return;
        }
        var factory = WrapFactory(Math.Clamp(results, 0, 16), Math.Clamp(arity, -1, 16));
        LuaNative.lua_pushcclosure(L, fn, upvalues);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, factory);
        LuaNative.lua_rotate(L, -2, 1);
        LuaNative.lua_pushlightuserdata(L, ScriptStack.FailMark);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _errorRef);
        if (LuaNative.lua_pcallk(L, 3, 1, 0, 0, 0) != 0)
        {
            throw new InvalidOperationException("could not wrap a native function: " + ScriptStack.ToString(L, -1));
        }
    }

    private int WrapFactory(int results, int arity)
    {
        if (_wrapFactories.TryGetValue((results, arity), out var known))
        {
            return known;
        }
        var locals = string.Join(", ", Enumerable.Range(1, Math.Max(results, 2)).Select(i => "r" + i));
        var ret = results == 0 ? "" : "return " + string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        var parameters = arity < 0 ? "..." : string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i));
        var src = $$"""
            return function(f, E, error)
              return function({{parameters}})
                local {{locals}} = f({{parameters}})
                if r1 == E then error(r2, 0) end
                {{ret}}
              end
            end
            """;
        var L = State;
        var top = LuaNative.lua_gettop(L);
        if (!LoadAndRun(Encoding.UTF8.GetBytes(src), "=bind", 1, out var error))
        {
            throw new ScriptException(error!);
        }
        var r = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, top);
        _wrapFactories[(results, arity)] = r;
        return r;
    }
}
