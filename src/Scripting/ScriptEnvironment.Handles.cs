using System.Collections.Concurrent;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Handles: the registry references .NET holds to script values (functions, tables,
// other values), and the frame-thread rule they live under. A handle dropped on another
// thread (a finalizer, a worker) cannot touch the state, so its reference is queued and
// released the next time the frame thread enters.
public sealed partial class ScriptEnvironment
{
    private readonly ConcurrentQueue<int> _released = new();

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

    internal bool RawEqualReferences(int a, int b)
    {
        var L = EnterFrameThread();
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, a);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, b);
        var eq = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return eq;
    }
}
