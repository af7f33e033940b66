using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Scripting.Bench;

/// <summary>
/// The floor of a bound call: C functions written by hand as [UnmanagedCallersOnly]
/// function pointers, doing the bound calls' work with the cheapest stack access there
/// is (direct P/Invokes without a GC transition; no argument checks, no error path).
/// </summary>
internal static unsafe class Floor
{
    private const string Lib = "lua54";

    // Short, non-allocating, never call back or raise: safe without a GC transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    private static extern double lua_tonumberx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    private static extern void lua_pushnumber(nint L, double n);

    // Setup only: allocates and may call back, so it keeps the transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_setglobal(nint L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Sets floorAdd(a, b), floorMove(body, dx, dy) and floorSpeed(body).</summary>
    public static void Register(nint L)
    {
        lua_pushcclosure(L, &Add, 0);
        lua_setglobal(L, "floorAdd");
        lua_pushcclosure(L, &Move, 0);
        lua_setglobal(L, "floorMove");
        lua_pushcclosure(L, &Speed, 0);
        lua_setglobal(L, "floorSpeed");
    }

    // (f) what BenchApi.Add does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(nint L)
    {
        lua_pushnumber(L, lua_tonumberx(L, 1, null) + lua_tonumberx(L, 2, null));
        return 1;
    }

    // (f) plus the object lookup: what body:Move does once the method is found.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Move(nint L)
    {
        var body = ScriptStack.ToObject<BenchBody>(L, 1)!;
        lua_pushnumber(L, body.Move((float)lua_tonumberx(L, 2, null), (float)lua_tonumberx(L, 3, null)));
        return 1;
    }

    // (f) plus the object lookup: what body.Speed does once the getter is found.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Speed(nint L)
    {
        lua_pushnumber(L, ScriptStack.ToObject<BenchBody>(L, 1)!.Speed);
        return 1;
    }
}
