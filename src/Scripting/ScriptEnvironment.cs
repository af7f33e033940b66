using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;
using KeraLua;

namespace Corvane.Scripting;

/// <summary>
/// One Lua 5.4 state and everything the shell does with it: loaders, built-in modules,
/// chunks, globals, calls, bound types and the objects handed to the scripts.
/// Only the thread that created it (the frame thread) may use it; handles dropped on
/// other threads are queued and released on that thread.
/// </summary>
/// <remarks>
/// The class is split by concern: this file holds the state itself (creation, print,
/// garbage collection, closing); the others are <c>.Sandbox</c> (what scripts have),
/// <c>.Memory</c> (the allocator and its budget),
/// <c>.Calls</c> (chunks, calls into scripts, errors), <c>.Globals</c>,
/// <c>.Loaders</c> (require and built-in modules), <c>.NativeFunctions</c> (native code
/// as script functions), <c>.Objects</c> (shell objects as userdata, see
/// <see cref="ObjectSlots"/>), <c>.Types</c> (bound types and metatables),
/// <c>.Delegates</c> and <c>.Handles</c> (the frame-thread rule and released references).
/// </remarks>
public sealed unsafe partial class ScriptEnvironment : IDisposable
{
    // KeraLua keeps a handle to its Lua object in the state's extra space; subclassing
    // it lets a C function find its environment from the raw state pointer.
    private sealed class EnvLua(ScriptEnvironment env, LuaAlloc alloc, nint ud) : Lua(alloc, ud)
    {
        public readonly ScriptEnvironment Env = env;
    }

    private readonly EnvLua _lua;
    private readonly int _ownerThread;
    private volatile bool _disposed;

    [ThreadStatic] private static nint t_lastState;
    [ThreadStatic] private static ScriptEnvironment? t_lastEnv;

    /// <summary>A sandboxed environment with the default memory budget.</summary>
    public ScriptEnvironment() : this(new ScriptEnvironmentOptions())
    {
    }

    public ScriptEnvironment(ScriptEnvironmentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _budget = NewBudget(options.MemoryBudget, out var alloc);
        _lua = new EnvLua(this, alloc, (nint)_budget);
        State = _lua.Handle;
        UseBudgetAllocator(State);
        _lua.OpenLibs();
        _ownerThread = Environment.CurrentManagedThreadId;
        _objects = new ObjectSlots(State);
        Setup();
    }

    /// <summary>What this environment was made with.</summary>
    public ScriptEnvironmentOptions Options { get; }

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public nint State { get; }

    public bool IsDisposed => _disposed;

    /// <summary>Receives every script error caught at the boundary (message and traceback).</summary>
    public Action<ScriptError>? ErrorHook { get; set; }

    /// <summary>Receives each line the scripts print; stdout when not set.</summary>
    public Action<string>? PrintHook { get; set; }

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
        // Scripts come from the content bundles, which are downloaded: see Sandbox.
        RunInternal(Options.FullLibraries ? TextOnlyLoad : Sandbox);
        _msghRef = RefInternal("""
            local traceback, tostring, type = debug.traceback, tostring, type
            return function(m)
              if type(m) ~= "string" then m = tostring(m) end
              return { m, traceback(nil, 2) }
            end
            """);
        _errorRef = RefInternal("return error");
        TypesSetup(L);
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
        FreeBudget();
        _released.Clear();
        if (t_lastEnv == this)
        {
            t_lastEnv = null;
            t_lastState = 0;
        }
        _objects.Clear();
    }
}
