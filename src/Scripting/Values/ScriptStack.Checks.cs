using System.Runtime.CompilerServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Checks: what kind of value sits at a stack index, asked without converting it. The
// generated bindings pick an overload with these, so each is one call into Lua (or a
// header read for objects and structs) and never raises.
public static unsafe partial class ScriptStack
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => LuaNative.lua_gettop(L);

    /// <summary>Sets the argument count to <paramref name="count"/> (nil-filled or cut) and returns it.</summary>
    public static int FitArguments(nint L, int count)
    {
        LuaNative.lua_settop(L, count);
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TypeOf(nint L, int i) => LuaNative.lua_type(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint L, int i) => LuaNative.lua_type(L, i) <= LuaNative.TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => LuaNative.lua_type(L, i) == LuaNative.TNUMBER;

    /// <summary>An integer, or a float with an integral value.</summary>
    public static bool IsInteger(nint L, int i)
    {
        if (LuaNative.lua_isinteger(L, i) != 0)
        {
            return true;
        }
        if (LuaNative.lua_type(L, i) != LuaNative.TNUMBER)
        {
            return false;
        }
        int ok;
        LuaNative.lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>An integer (or integral float) within [<paramref name="min"/>, <paramref name="max"/>]: a value that does not fit is not truncated.</summary>
    public static bool IsIntegerIn(nint L, int i, long min, long max)
    {
        int ok;
        var v = LuaNative.lua_tointegerx(L, i, &ok);
        return ok != 0 && v >= min && v <= max && LuaNative.lua_type(L, i) == LuaNative.TNUMBER;
    }

    /// <summary>An integer (or integral float) that fits a 32-bit signed integer.</summary>
    public static bool IsInt32(nint L, int i)
    {
        int ok;
        var v = LuaNative.lua_tointegerx(L, i, &ok);
        return ok != 0 && v >= int.MinValue && v <= int.MaxValue && LuaNative.lua_type(L, i) == LuaNative.TNUMBER;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int i) => LuaNative.lua_type(L, i) == LuaNative.TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(nint L, int i) => LuaNative.lua_type(L, i) == LuaNative.TSTRING;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStringOrNil(nint L, int i) => LuaNative.lua_type(L, i) is LuaNative.TSTRING or <= LuaNative.TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunctionOrNil(nint L, int i) => LuaNative.lua_type(L, i) is LuaNative.TFUNCTION or <= LuaNative.TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(nint L, int i) => LuaNative.lua_type(L, i) is LuaNative.TTABLE or <= LuaNative.TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(nint L, int i) => LuaNative.lua_type(L, i) == LuaNative.TTABLE;

    /// <summary>nil, or a shell object of type <typeparamref name="T"/> (destroyed ones count as nil).</summary>
    public static bool IsObject<T>(nint L, int i) where T : class
    {
        var t = LuaNative.lua_type(L, i);
        if (t <= LuaNative.TNIL)
        {
            return true;
        }
        if (t != LuaNative.TUSERDATA)
        {
            return false;
        }
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
        if (!UserdataHeader.IsObject(L, i, h))
        {
            return false;
        }
        var o = ScriptEnvironment.FromState(L).SlotObject(h->Slot);
        return o is null || o is T;
    }

    /// <summary>nil, or a bound type: its class table, its script name, or a Type object.</summary>
    public static bool IsTypeOrNil(nint L, int i) =>
        LuaNative.lua_type(L, i) <= LuaNative.TNIL || ScriptEnvironment.FromState(L).TypeAt(L, i) is not null;

    /// <summary>A struct value of type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStruct<T>(nint L, int i) where T : unmanaged
    {
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
        return h != null && UserdataHeader.IsStruct(L, i, h, StructType<T>.Id, sizeof(T));
    }

    /// <summary>A string, a number (read as its text) or nil: what a text parameter takes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStringLike(nint L, int i) => LuaNative.lua_type(L, i) is LuaNative.TSTRING or LuaNative.TNUMBER or <= LuaNative.TNIL;
}
