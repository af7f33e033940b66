using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Corvane.Scripting.Native;
using KeraLua;

namespace Corvane.Scripting;

/// <summary>
/// One Lua 5.4 state and everything the shell does with it: loaders, built-in modules,
/// chunks, globals, calls, bound types and the objects handed to the scripts.
/// Only the thread that created it (the frame thread) may use it; handles dropped on
/// other threads are queued and released on that thread.
/// </summary>
public sealed unsafe partial class ScriptEnvironment : IDisposable
{
    // KeraLua keeps a handle to its Lua object in the state's extra space; subclassing
    // it lets a C function find its environment from the raw state pointer.
    private sealed class EnvLua(ScriptEnvironment env) : Lua(openLibs: true)
    {
        public readonly ScriptEnvironment Env = env;
    }

    private readonly EnvLua _lua;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _released = new();
    private volatile bool _disposed;

    private int _msghRef;
    private int _errorRef;
    private readonly Dictionary<(int Results, int Arity), int> _wrapFactories = [];
    private readonly List<Func<string, byte[]?>> _loaders = [];
    private readonly List<Func<ScriptEnvironment, ScriptValue>> _modules = [];

    [ThreadStatic] private static nint t_lastState;
    [ThreadStatic] private static ScriptEnvironment? t_lastEnv;

    public ScriptEnvironment()
    {
        _lua = new EnvLua(this);
        State = _lua.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        Setup();
    }

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public nint State { get; }

    public bool IsDisposed => _disposed;

    /// <summary>Receives every script error caught at the boundary (message and traceback).</summary>
    public Action<ScriptError>? ErrorHook { get; set; }

    /// <summary>Receives each line the scripts print; stdout when not set.</summary>
    public Action<string>? PrintHook { get; set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(nint L)
    {
        try
        {
            var line = ScriptStack.ToString(L, 1) ?? "";
            var hook = FromState(L).PrintHook;
            if (hook is null)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                hook(line);
            }
            return 0;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    /// <summary>Decides whether a shell object still exists (destroyed ones read as nil).</summary>
    public IScriptObjectLiveness? Liveness { get; set; }

    /// <summary>Finds the environment of a state (or of one of its coroutines).</summary>
    public static ScriptEnvironment FromState(nint L)
    {
        if (L == t_lastState && t_lastEnv is { _disposed: false } cached)
        {
            return cached;
        }
        var lua = Lua.FromIntPtr(L);
        var env = (lua as EnvLua ?? lua?.MainThread as EnvLua)?.Env
            ?? throw new InvalidOperationException("not a Corvane script state");
        t_lastState = L;
        t_lastEnv = env;
        return env;
    }

    private void Setup()
    {
        var L = State;
        // Scripts come from the content bundles as source: no native libraries and no
        // precompiled chunks, which the Lua VM does not verify.
        RunInternal("""
            package.loadlib = nil
            local s = package.searchers
            s[4] = nil
            s[3] = nil
            local load, loadfile, select, error = load, loadfile, select, error
            _G.load = function(chunk, name, mode, ...)
              if select('#', ...) > 0 then return load(chunk, name, 't', ...) end
              return load(chunk, name, 't')
            end
            _G.loadfile = function(name, mode, ...)
              if select('#', ...) > 0 then return loadfile(name, 't', ...) end
              return loadfile(name, 't')
            end
            _G.dofile = function(name)
              local f, e = loadfile(name, 't')
              if not f then error(e, 2) end
              return f()
            end
            """);
        _msghRef = RefInternal("""
            local traceback, tostring, type = debug.traceback, tostring, type
            return function(m)
              if type(m) ~= "string" then m = tostring(m) end
              return { m, traceback(nil, 2) }
            end
            """);
        _errorRef = RefInternal("return error");
        ObjectsSetup(L);
        // print goes to PrintHook (the engine log in the shell) instead of stdout.
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("""
            local select, tostring, concat = select, tostring, table.concat
            return function(out)
              print = function(...)
                local n = select('#', ...)
                local parts = { ... }
                for i = 1, n do parts[i] = tostring(parts[i]) end
                out(concat(parts, '\t', 1, n))
              end
            end
            """, 1);
        PushWrapped(L, &Print, 0, arity: 1);
        LuaNative.lua_pcallk(L, 1, 0, 0, 0, 0);
        LuaNative.lua_settop(L, top);
    }

    // ------------------------------------------------------------------ threads

    /// <summary>Checks the calling thread and drains released handles; returns the state.</summary>
    internal nint EnterFrameThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException("a script environment is used only on the thread that created it");
        }
        if (!_released.IsEmpty)
        {
            DrainReleased();
        }
        return State;
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
        {
            _released.Enqueue(reference);
        }
    }

    internal void ReleaseReference(int reference)
    {
        if (_disposed)
        {
            return;
        }
        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            LuaNative.luaL_unref(State, LuaNative.LUA_REGISTRYINDEX, reference);
        }
        else
        {
            _released.Enqueue(reference);
        }
    }

    /// <summary>Number of handles dropped by .NET and not yet released.</summary>
    public int PendingReleases => _released.Count;

    private void DrainReleased()
    {
        while (_released.TryDequeue(out var r))
        {
            LuaNative.luaL_unref(State, LuaNative.LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>
    /// The periodic tick: releases handles that .NET dropped, then runs one step of the
    /// script garbage collector.
    /// </summary>
    public void CollectGarbageStep()
    {
        EnterFrameThread();
        PruneDelegates();
        _lua.GarbageCollector(LuaGC.Step, 0);
    }

    /// <summary>Runs a full collection (tests, scene changes).</summary>
    public void CollectGarbageFull()
    {
        EnterFrameThread();
        _lua.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Memory held by the script state, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            EnterFrameThread();
            return _lua.GarbageCollector(LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    // ------------------------------------------------------------------ errors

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

    // ------------------------------------------------------------------ calls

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
        var status = LuaNative.lua_pcallk(L, nargs, nresults, @base + 1, 0, 0);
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
        var status = LuaNative.lua_pcallk(L, 0, nresults, @base + 1, 0, 0);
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

    // ------------------------------------------------------------------ globals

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

    internal bool RawEqualReferences(int a, int b)
    {
        var L = EnterFrameThread();
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, a);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, b);
        var eq = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return eq;
    }

    // ------------------------------------------------------------------ loaders, modules

    /// <summary>
    /// Adds a loader for <c>require</c>: the module name exactly as the script passed it
    /// (dots kept, case kept) to the chunk's bytes, or null so that the other loaders are
    /// tried. Loaders are asked in the order they were added, before Lua's file search.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        var L = EnterFrameThread();
        _loaders.Add(loader);
        if (_loaders.Count > 1)
        {
            return;
        }
        // One searcher serves every added loader, placed right after package.preload.
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return table.insert, package.searchers", 2);
        LuaNative.lua_pushinteger(L, 2);
        PushWrapped(L, &Searcher, 2);
        var status = LuaNative.lua_pcallk(L, 3, 0, 0, 0, 0);
        var msg = status != 0 ? ScriptStack.ToString(L, -1) : null;
        LuaNative.lua_settop(L, top);
        if (status != 0)
        {
            throw new InvalidOperationException("could not install the script loader: " + msg);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(nint L)
    {
        try
        {
            var env = FromState(L);
            var name = ScriptStack.ToString(L, 1);
            if (name is null)
            {
                return ScriptStack.Fail(L, "module name must be a string");
            }
            foreach (var loader in env._loaders)
            {
                var bytes = loader(name);
                if (bytes is null)
                {
                    continue;
                }
                var file = name + ".lua";
                if (!Load(L, bytes, "@" + file, out var error))
                {
                    return ScriptStack.Fail(L, $"error loading module '{name}' from script file '{file}':\n\t{error}");
                }
                ScriptStack.PushString(L, file);
                return 2;
            }
            ScriptStack.PushString(L, $"no script file '{name}.lua'");
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    /// <summary>
    /// Registers a built-in module: the first <c>require(name)</c> calls
    /// <paramref name="open"/> and caches its value like any other module.
    /// </summary>
    public void RegisterModule(string name, Func<ScriptEnvironment, ScriptValue> open)
    {
        var L = EnterFrameThread();
        _modules.Add(open);
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return package.preload", 1);
        ScriptStack.PushString(L, name);
        LuaNative.lua_pushinteger(L, _modules.Count - 1);
        PushWrapped(L, &ModuleOpener, 1, upvalues: 1);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Registers a built-in module whose value is pushed by native code.</summary>
    public void RegisterModule(string name, delegate* unmanaged[Cdecl]<nint, int> open)
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return package.preload", 1);
        ScriptStack.PushString(L, name);
        PushWrapped(L, open, 1);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ModuleOpener(nint L)
    {
        try
        {
            var env = FromState(L);
            var index = (int)LuaNative.lua_tointegerx(L, LuaNative.LUA_REGISTRYINDEX - 1, null);
            var value = env._modules[index](env);
            ScriptStack.PushValue(L, value);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    // ------------------------------------------------------------------ wrapping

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
    /// <summary>Whether bound functions raise their errors from native stubs here (x64 Linux) rather than Lua wrappers.</summary>
    public static bool NativeErrorStubs => NativeTrampolines.Available;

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

    // ------------------------------------------------------------------ lifetime

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException("a script environment is disposed on the thread that created it");
        }
        // Closing runs the userdata finalizers, which still need this environment.
        _lua.Close();
        _disposed = true;
        _released.Clear();
        if (t_lastEnv == this)
        {
            t_lastEnv = null;
            t_lastState = 0;
        }
        ObjectsClear();
    }
}
