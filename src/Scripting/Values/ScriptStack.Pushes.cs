/*
 * Puts .NET values on the Lua stack, with nil standing in for null references and for handles that
 * are no longer alive. The typed methods write straight to Lua, while PushValue switches on a
 * stored kind and PushAny on the run-time type, both handing over to the typed ones where they
 * can. Shell objects go through the environment, and structs are copied into userdata behind a
 * header that the checks and reads rely on. Callers such as the table builders count on exactly
 * one new value on top after a push.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Pushes: putting .NET values on the stack. Typed pushes for the generated code, plus
// PushValue and PushAny for values whose kind is only known at run time.
public static unsafe partial class ScriptStack
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => LuaNative.lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double n) => LuaNative.lua_pushnumber(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long n) => LuaNative.lua_pushinteger(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool b) => LuaNative.lua_pushboolean(L, b ? 1 : 0);

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        // The worst case is three bytes for each char plus three, so up to 169 chars (510 bytes)
        // use the stack buffer and 170 (513) do not. Lua copies the bytes, so the buffer may
        // vanish on return.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaNative.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        // Pinned so that the garbage collector cannot move the array while Lua copies from it.
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields a null pointer, so the address of p serves as a
            // non-null one; with length 0 nothing is read from it and an empty string is pushed.
            LuaNative.lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
        // AsSpan on a null array gives an empty span, so without this test null would arrive as an
        // empty string instead of nil.
        if (bytes is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        PushBytes(L, bytes.AsSpan());
    }

    /// <summary>
    /// Pushes a shell object as userdata: the same object is always the same userdata;
    /// null and destroyed objects push nil.
    /// </summary>
    public static void PushObject(nint L, object? o) => ScriptEnvironment.FromState(L).PushObject(L, o);

    /// <summary>Pushes a copy of a struct as userdata of its bound type.</summary>
    public static void PushStruct<T>(nint L, in T value) where T : unmanaged
    {
        var env = ScriptEnvironment.FromState(L);
        var meta = env.StructMeta(StructType<T>.Id);
        // With no metatable for the struct, it is boxed and pushed as an object.
        if (meta == 0)
        {
            env.PushObject(L, value);
            return;
        }
        // The block holds the header and then the value, the layout that ToStruct and RefStruct
        // assume when they skip UserdataHeader.Size bytes.
        var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = StructType<T>.Id;
        *(T*)((byte*)h + UserdataHeader.Size) = value;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
        LuaNative.lua_setmetatable(L, -2);
    }

    public static void PushFunction(nint L, ScriptFunction? f)
    {
        // Push on a dead handle would throw ObjectDisposedException; a live one from another
        // environment still throws ArgumentException.
        if (f is null || !f.IsAlive)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        f.Push(L);
    }

    public static void PushTable(nint L, ScriptTable? t)
    {
        if (t is null || !t.IsAlive)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        t.Push(L);
    }

    public static void PushValue(nint L, ScriptValue v)
    {
        // A new kind needs a case here, because an unmatched one pushes nothing and would shift
        // the indexes the caller uses.
        switch (v.Kind)
        {
            case ScriptValueKind.Nil:
                LuaNative.lua_pushnil(L);
                break;
            case ScriptValueKind.Boolean:
                LuaNative.lua_pushboolean(L, v.Bits != 0 ? 1 : 0);
                break;
            case ScriptValueKind.Integer:
                LuaNative.lua_pushinteger(L, v.Bits);
                break;
            case ScriptValueKind.Number:
                // Bits carries the raw bits of the double, so it is reinterpreted, not converted:
                // 0x3FF0000000000000 is 1.0.
                LuaNative.lua_pushnumber(L, BitConverter.Int64BitsToDouble(v.Bits));
                break;
            case ScriptValueKind.String:
                // ToValue keeps strings that are not valid UTF-8 as bytes, and this branch sends
                // those back unchanged.
                if (v.Ref is byte[] b)
                {
                    PushBytes(L, b);
                }
                else
                {
                    PushString(L, (string)v.Ref!);
                }
                break;
            case ScriptValueKind.Table:
            case ScriptValueKind.Function:
            case ScriptValueKind.Other:
                var r = (ScriptReference)v.Ref!;
                if (r.IsAlive)
                {
                    r.Push(L);
                }
                else
                {
                    LuaNative.lua_pushnil(L);
                }
                break;
            case ScriptValueKind.Object:
                ScriptEnvironment.FromState(L).PushObject(L, v.Ref);
                break;
        }
    }

    /// <summary>Pushes any .NET value by its run-time type (boxes; the generated code avoids it).</summary>
    public static void PushAny(nint L, object? o)
    {
        // Order matters: an array is also an IList, so byte[] must be tested before it or bytes
        // would become a table of numbers. A collection that is both IDictionary and IList is
        // pushed as a map.
        switch (o)
        {
            case null: LuaNative.lua_pushnil(L); break;
            case ScriptValue v: PushValue(L, v); break;
            case string s: PushString(L, s); break;
            case bool b: PushBoolean(L, b); break;
            case int n: PushInteger(L, n); break;
            case long n: PushInteger(L, n); break;
            case float f: PushNumber(L, f); break;
            case double d: PushNumber(L, d); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case ScriptReference r: if (r.IsAlive) { r.Push(L); } else { LuaNative.lua_pushnil(L); } break;
            // A boxed enum does not match the int or long patterns, so it needs its own case.
            case Enum e: PushInteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case short or byte or sbyte or ushort or uint: PushInteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); break;
            // A cast, because Convert.ToInt64 would throw above long.MaxValue; ulong.MaxValue goes
            // out as -1, which To<ulong> turns back.
            case ulong u: PushInteger(L, (long)u); break;
            case decimal m: PushNumber(L, (double)m); break;
            case System.Collections.IDictionary d: PushDictionaryAny(L, d); break;
            case System.Collections.IList list: PushListAny(L, list); break;
            default:
                var env = ScriptEnvironment.FromState(L);
                // Tried first so that a struct with a bound type becomes struct userdata;
                // PushObject takes only what this declines.
                if (!env.TryPushBoxedStruct(L, o))
                {
                    env.PushObject(L, o);
                }
                break;
        }
    }
}
