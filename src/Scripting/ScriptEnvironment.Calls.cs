using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Calls into the scripts: loading and running chunks, calling a script function from
// .NET, and the error boundary. Every call runs under our message handler, which turns
// the error into { message, traceback }; failures go to the error hook or, for the
// forms that return results, throw ScriptException.
public sealed unsafe partial class ScriptEnvironment
{
    private int _msghRef;
    private int _errorRef;

    internal void Report(ScriptError error)
    {
        var hook = ErrorHook;
        if (hook is null)
        {
            Console.Error.WriteLine("script error: " + error);
            return;
        }
        try
        {
            hook(error);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("script error hook failed: " + e.Message + "\n" + error);
        }
    }

    // Reads the error object our message handler left on top of the stack.
    private ScriptError PopError(nint L)
    {
        ScriptError err;
        if (LuaNative.lua_type(L, -1) == LuaNative.TTABLE)
        {
            LuaNative.lua_rawgeti(L, -1, 1);
            var msg = ScriptStack.ToString(L, -1) ?? "";
            LuaNative.lua_rawgeti(L, -2, 2);
            var tb = ScriptStack.ToString(L, -1) ?? "";
            LuaNative.lua_pop(L, 2);
            err = new ScriptError(msg, tb);
        }
        else
        {
            err = new ScriptError(ScriptStack.ToString(L, -1) ?? "(error object is not a string)", "");
        }
        LuaNative.lua_pop(L, 1);
        return err;
    }

    internal ScriptCall BeginCall(ScriptFunction fn)
    {
        var L = EnterFrameThread();
        LuaNative.lua_checkstack(L, 24);
        var @base = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _msghRef);
        fn.Push(L);
        return new ScriptCall(this, L, @base);
    }

    internal bool FinishCall(int @base, int nargs, int nresults)
    {
        var L = State;
        var status = ProtectedCall(L, nargs, nresults, @base + 1);
        if (status == 0)
        {
            return true;
        }
        Report(PopError(L));
        return false;
    }

    // Loads a chunk (text only) and runs it; results stay on the stack above base+1.
    private bool LoadAndRun(ReadOnlySpan<byte> code, string chunkName, int nresults, out ScriptError? error)
    {
        var L = State;
        var @base = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _msghRef);
        if (!Load(L, code, chunkName, out var loadError))
        {
            LuaNative.lua_settop(L, @base);
            error = new ScriptError(loadError, "");
            return false;
        }
        var status = ProtectedCall(L, 0, nresults, @base + 1);
        if (status != 0)
        {
            error = PopError(L);
            LuaNative.lua_settop(L, @base);
            return false;
        }
        LuaNative.lua_rotate(L, @base + 1, -1); // drop the message handler below the results
        LuaNative.lua_pop(L, 1);
        error = null;
        return true;
    }

    internal static bool Load(nint L, ReadOnlySpan<byte> code, string chunkName, out string error)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var mode = "t\0"u8;
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            status = LuaNative.luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
        }
        if (status == 0)
        {
            error = "";
            return true;
        }
        error = ScriptStack.ToString(L, -1) ?? "could not load " + chunkName;
        LuaNative.lua_pop(L, 1);
        return false;
    }

    /// <summary>
    /// Runs a chunk of script text under a chunk name. A failure goes to the error hook
    /// and returns false.
    /// </summary>
    public bool Run(string code, string chunkName = "chunk") => Run(Encoding.UTF8.GetBytes(code), chunkName);

    public bool Run(ReadOnlySpan<byte> code, string chunkName = "chunk")
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        var ok = LoadAndRun(code, chunkName, 0, out var error);
        LuaNative.lua_settop(L, top);
        if (!ok)
        {
            Report(error!);
        }
        return ok;
    }

    /// <summary>Runs a chunk and returns its results; a failure throws <see cref="ScriptException"/>.</summary>
    public ScriptValue[] Execute(string code, string chunkName = "chunk")
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        if (!LoadAndRun(Encoding.UTF8.GetBytes(code), chunkName, LuaNative.LUA_MULTRET, out var error))
        {
            throw new ScriptException(error!);
        }
        var n = LuaNative.lua_gettop(L) - top;
        var results = new ScriptValue[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = ScriptStack.ToValue(L, top + 1 + i);
        }
        LuaNative.lua_settop(L, top);
        return results;
    }

    /// <summary>Runs a chunk and returns its first result (nil when none).</summary>
    public ScriptValue Evaluate(string code, string chunkName = "chunk")
    {
        var r = Execute(code, chunkName);
        return r.Length > 0 ? r[0] : ScriptValue.Nil;
    }

    private void RunInternal(string code)
    {
        if (!LoadAndRun(Encoding.UTF8.GetBytes(code), "=corvane", 0, out var error))
        {
            throw new ScriptException(error!);
        }
    }

    // Runs trusted setup code and leaves exactly n results on the stack.
    internal void PushChunkResults(string code, int n)
    {
        if (!LoadAndRun(Encoding.UTF8.GetBytes(code), "=corvane", n, out var error))
        {
            throw new ScriptException(error!);
        }
    }

    private int RefInternal(string code)
    {
        if (!LoadAndRun(Encoding.UTF8.GetBytes(code), "=corvane", 1, out var error))
        {
            throw new ScriptException(error!);
        }
        return LuaNative.luaL_ref(State, LuaNative.LUA_REGISTRYINDEX);
    }
}
