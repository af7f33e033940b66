// The __index of bound objects whose type has getters, as one native function instead of
// a Lua closure: one raw lookup in a table that maps each member name to its method (a
// function, returned) or its getter (a number, run here). The getter runs as a direct
// managed call of its body, with no second trip through Lua.
//
// The table is an upvalue, and scripts with the debug library can reach upvalues, so
// whatever it holds is untrusted: a getter is a number into the process-wide list below
// (bounds-checked), never a pointer, and every getter body checks its receiver's type
// itself. A wrong number runs a wrong getter, which fails with the usual error.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Scripting.Native;

internal static unsafe class NativeIndex
{
    private const int MembersUpvalue = LuaNative.LUA_REGISTRYINDEX - 1;

    private static readonly object s_lock = new();
    private static readonly Dictionary<nint, int> s_ids = new();
    // Copied on append, so a reader never needs the lock.
    private static nint[] s_bodies = [];

    /// <summary>The number a getter body is stored under (one per body, for the process).</summary>
    public static int IdOf(delegate*<nint, int> body)
    {
        lock (s_lock)
        {
            if (!s_ids.TryGetValue((nint)body, out var id))
            {
                id = s_bodies.Length;
                var grown = new nint[id + 1];
                s_bodies.CopyTo(grown, 0);
                grown[id] = (nint)body;
                s_bodies = grown;
                s_ids[(nint)body] = id;
            }
            return id;
        }
    }

    /// <summary>Called as __index(o, k) with the member table as upvalue 1.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(nint L)
    {
        try
        {
            return IndexBody(L);
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    // Out of the try region so the P/Invokes inline (see the generated entry points).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int IndexBody(nint L)
    {
        // Lua calls __index with (o, k): the key is on top, where rawget takes it from.
        // (Called by hand with other arguments, it looks up whatever is on top: still a
        // raw read of this table.)
        if (LuaNative.lua_rawget(L, MembersUpvalue) != LuaNative.TNUMBER)
        {
            return 1; // a method, or nil
        }
        int ok;
        var id = LuaNative.lua_tointegerx(L, -1, &ok);
        var bodies = s_bodies;
        if (ok == 0 || (ulong)id >= (ulong)bodies.Length)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        // The getter reads its receiver at 1 and pushes its value on top (or fails).
        return ((delegate*<nint, int>)bodies[id])(L);
    }
}
