using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Reads: converting the value at a stack index to .NET. Callers check the kind first
// (the generated code always does): most reads give 0 or null for a wrong kind, but
// ToStruct and RefStruct take the userdata as they find it. Functions and tables come
// back as handles that hold a registry reference.
public static unsafe partial class ScriptStack
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int i) => LuaNative.lua_tonumberx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(nint L, int i) => (float)LuaNative.lua_tonumberx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(nint L, int i) => LuaNative.lua_tointegerx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(nint L, int i) => (int)LuaNative.lua_tointegerx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(nint L, int i) => LuaNative.lua_toboolean(L, i) != 0;

    /// <summary>
    /// A string argument as text (UTF-8); a number is converted the way Lua prints it;
    /// null for anything else.
    /// </summary>
    public static string? ToString(nint L, int i)
    {
        var t = LuaNative.lua_type(L, i);
        nuint len;
        byte* p;
        if (t == LuaNative.TSTRING)
        {
            p = LuaNative.lua_tolstring_str(L, i, &len);
        }
        else if (t == LuaNative.TNUMBER)
        {
            p = LuaNative.lua_tolstring(L, i, &len); // converts the slot in place (allocates)
        }
        else
        {
            return null;
        }
        return len == 0 ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The first character of a string argument ('\0' for an empty one).</summary>
    public static char ToChar(nint L, int i) => ToString(L, i) is { Length: > 0 } s ? s[0] : '\0';

    /// <summary>A string argument's bytes; null for anything that is not a string.</summary>
    public static byte[]? ToBytes(nint L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TSTRING)
        {
            return null;
        }
        nuint len;
        var p = LuaNative.lua_tolstring_str(L, i, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>A string's bytes, valid until the value leaves the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TSTRING)
        {
            return default;
        }
        nuint len;
        var p = LuaNative.lua_tolstring_str(L, i, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The shell object at <paramref name="i"/>; null for nil, other values and destroyed objects.</summary>
    public static T? ToObject<T>(nint L, int i) where T : class
    {
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
        if (h == null || !UserdataHeader.IsObject(L, i, h))
        {
            return null;
        }
        return ScriptEnvironment.FromState(L).SlotObject(h->Slot) as T;
    }

    /// <summary>Any shell object at <paramref name="i"/> (null when there is none or it is destroyed).</summary>
    public static object? ToAnyObject(nint L, int i) => ToObject<object>(L, i);

    /// <summary>The type named by the value at <paramref name="i"/> (see <see cref="IsTypeOrNil"/>).</summary>
    public static Type? ToType(nint L, int i) =>
        LuaNative.lua_type(L, i) <= LuaNative.TNIL ? null : ScriptEnvironment.FromState(L).TypeAt(L, i);

    /// <summary>Copies the struct at <paramref name="i"/>; check it with <see cref="IsStruct{T}"/> first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ToStruct<T>(nint L, int i) where T : unmanaged =>
        *(T*)((byte*)LuaNative.lua_touserdata(L, i) + UserdataHeader.Size);

    /// <summary>The struct at <paramref name="i"/> in place (its fields can be written).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T RefStruct<T>(nint L, int i) where T : unmanaged =>
        ref *(T*)((byte*)LuaNative.lua_touserdata(L, i) + UserdataHeader.Size);

    public static ScriptFunction? ToFunction(nint L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TFUNCTION)
        {
            return null;
        }
        var env = ScriptEnvironment.FromState(L);
        LuaNative.lua_pushvalue(L, i);
        return new ScriptFunction(env, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// A script function as a delegate made by <paramref name="make"/>. The same script
    /// function gives the same delegate while that delegate lives, so that a listener
    /// added from a script can be removed with the same function.
    /// </summary>
    public static TDelegate? ToDelegate<TDelegate>(nint L, int i, Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TFUNCTION)
        {
            return null;
        }
        return ScriptEnvironment.FromState(L).DelegateFor(L, i, make);
    }

    public static ScriptTable? ToTable(nint L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TTABLE)
        {
            return null;
        }
        var env = ScriptEnvironment.FromState(L);
        LuaNative.lua_pushvalue(L, i);
        return new ScriptTable(env, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
    }

    /// <summary>Any value as a <see cref="ScriptValue"/> (functions and tables become handles).</summary>
    public static ScriptValue ToValue(nint L, int i)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TNONE:
            case LuaNative.TNIL:
                return ScriptValue.Nil;
            case LuaNative.TBOOLEAN:
                return ScriptValue.FromBoolean(LuaNative.lua_toboolean(L, i) != 0);
            case LuaNative.TNUMBER:
                return LuaNative.lua_isinteger(L, i) != 0
                    ? ScriptValue.FromInteger(LuaNative.lua_tointegerx(L, i, null))
                    : ScriptValue.FromNumber(LuaNative.lua_tonumberx(L, i, null));
            case LuaNative.TSTRING:
            {
                var span = ToSpan(L, i);
                return System.Text.Unicode.Utf8.IsValid(span)
                    ? ScriptValue.FromString(Encoding.UTF8.GetString(span))
                    : ScriptValue.FromBytes(span.ToArray());
            }
            case LuaNative.TTABLE:
                return ScriptValue.FromTable(ToTable(L, i));
            case LuaNative.TFUNCTION:
                return ScriptValue.FromFunction(ToFunction(L, i));
            case LuaNative.TUSERDATA:
            {
                var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
                if (UserdataHeader.IsObject(L, i, h))
                {
                    return ScriptValue.FromObject(ScriptEnvironment.FromState(L).SlotObject(h->Slot));
                }
                if (UserdataHeader.IsOurs(L, i, h))
                {
                    var boxed = ScriptEnvironment.FromState(L).BoxStruct(L, i, h->Tag);
                    if (boxed is not null)
                    {
                        return ScriptValue.FromObject(boxed);
                    }
                }
                goto default;
            }
            default:
            {
                var env = ScriptEnvironment.FromState(L);
                LuaNative.lua_pushvalue(L, i);
                return ScriptValue.Other(new ScriptOpaque(env, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX)));
            }
        }
    }
}
