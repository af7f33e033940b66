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

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    private static extern void* lua_touserdata(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    private static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true), SuppressGCTransition]
    private static extern int lua_rawget(nint L, int idx);

    // Setup only: these allocate and may call back, so they keep the transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_setfield(nint L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int lua_setmetatable(nint L, int idx);

    private const int Upvalue1 = -1000000 - 1000 - 1;
    private const int TNUMBER = 3;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_setglobal(nint L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Sets floorAdd(a, b), floorCheckedAdd(a, b), floorMove(body, dx, dy), floorSpeed(body), and floorBody: a
    /// userdata holding a handle to <paramref name="body"/> whose __index (one raw lookup
    /// in a member table) gives Move or reads Speed, as a bound object's does.
    /// </summary>
    public static void Register(nint L, BenchBody body)
    {
        *(nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0) = GCHandle.ToIntPtr(GCHandle.Alloc(body));
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, &MoveMethod, 0);
        lua_setfield(L, -2, "Move");
        lua_pushinteger(L, 1);
        lua_setfield(L, -2, "Speed");
        lua_pushcclosure(L, &Index, 1);
        lua_setfield(L, -2, "__index");
        lua_setmetatable(L, -2);
        lua_setglobal(L, "floorBody");

        lua_pushcclosure(L, &Add, 0);
        lua_setglobal(L, "floorAdd");
        lua_pushcclosure(L, &CheckedAdd, 0);
        lua_setglobal(L, "floorCheckedAdd");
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

    // (f) with the checks the binding must make: both arguments numbers, not numeric text.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedAdd(nint L)
    {
        if (lua_type(L, 1) != TNUMBER || lua_type(L, 2) != TNUMBER)
        {
            return 0;
        }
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

    private static BenchBody Own(nint L) => (BenchBody)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, 1)).Target!;

    // floorBody's __index(o, k): a method is returned, a number means the Speed getter.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        if (lua_rawget(L, Upvalue1) == TNUMBER) // the key is on top
        {
            lua_pushnumber(L, Own(L).Speed);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MoveMethod(nint L)
    {
        lua_pushnumber(L, Own(L).Move((float)lua_tonumberx(L, 2, null), (float)lua_tonumberx(L, 3, null)));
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
