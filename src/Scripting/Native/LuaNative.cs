// Direct entry points into the Lua 5.4 library that KeraLua ships. KeraLua's own
// wrappers are used for setup and slow paths; the hot paths (argument checks, pushes,
// bound calls) come through here. A function skips the GC transition only when it is
// short, never allocates (an allocation may run a GC step, whose finalizers call back
// into .NET, and may fail with a Lua error; a memory budget's allocator may itself be
// managed), never calls a metamethod, never blocks and never raises (longjmp). Anything
// else keeps the transition, however hot.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Scripting.Native;

internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3,
        TSTRING = 4, TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    // --- no allocation, no metamethods, no errors --------------------------------------
    // lua_settop: shrinking closes to-be-closed slots of the running C function only, and
    // no code here marks any (lua_toclose is never used). Pushes fill slots the C API
    // already guarantees (LUA_MINSTACK); growing the stack is lua_checkstack, below.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_touserdata(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern ulong lua_rawlen(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(nint L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(nint L, void* p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawget(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(nint L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rotate(nint L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getmetatable(nint L, int idx);

    // Only called on values already known to be strings: then it neither converts nor allocates.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(nint L, int idx, nuint* len);

    // --- may allocate (and so run finalizers) or call metamethods -------------------
    // The allocator is managed code too (the memory budget, ScriptEnvironment.Memory).
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void lua_rawseti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void lua_rawset(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int lua_setmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int lua_next(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int lua_checkstack(nint L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int luaL_ref(nint L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void luaL_unref(nint L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
