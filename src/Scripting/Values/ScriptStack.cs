using System.Runtime.CompilerServices;
using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>
/// Reads and writes values on a Lua stack. The generated bindings are written against
/// this class: every check and conversion is a direct call into the Lua library,
/// without reflection and, for numbers, booleans and structs, without managed allocation.
/// Indices are Lua stack indices (1 is the first argument, -1 the top).
/// </summary>
public static unsafe class ScriptStack
{
    // The value a native function returns first to say "raise the message that follows".
    // An odd address: no real pointer (and so no other light userdata) has it.
    internal static readonly void* FailMark = (void*)0x5C0FFEE1;

    // ------------------------------------------------------------------ errors

    /// <summary>
    /// Ends a native function with a script error: <c>return ScriptStack.Fail(L, msg);</c>.
    /// The script-side wrapper raises <paramref name="message"/> as the error.
    /// </summary>
    public static int Fail(nint L, string message)
    {
        LuaNative.lua_pushlightuserdata(L, FailMark);
        PushString(L, message);
        return 2;
    }

    /// <summary>The error of a call that fits no form: "invalid arguments to C.M!".</summary>
    public static int InvalidArguments(nint L, string qualifiedName) =>
        Fail(L, "invalid arguments to " + qualifiedName + "!");

    /// <summary>
    /// The error of an instance call whose receiver is missing: a destroyed object says
    /// so, anything else fits no form.
    /// </summary>
    public static int SelfError(nint L, string qualifiedName)
    {
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
        if (h != null && UserdataHeader.IsObject(L, 1, h))
        {
            return Fail(L, qualifiedName + ": the object has been destroyed");
        }
        return InvalidArguments(L, qualifiedName);
    }

    // ------------------------------------------------------------------ checks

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

    /// <summary>The type named by the value at <paramref name="i"/> (see <see cref="IsTypeOrNil"/>).</summary>
    public static Type? ToType(nint L, int i) =>
        LuaNative.lua_type(L, i) <= LuaNative.TNIL ? null : ScriptEnvironment.FromState(L).TypeAt(L, i);

    /// <summary>A struct value of type <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStruct<T>(nint L, int i) where T : unmanaged
    {
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
        return h != null && UserdataHeader.IsStruct(L, i, h, StructType<T>.Id, sizeof(T));
    }

    // ------------------------------------------------------------------ reads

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

    /// <summary>A string, a number (read as its text) or nil: what a text parameter takes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStringLike(nint L, int i) => LuaNative.lua_type(L, i) is LuaNative.TSTRING or LuaNative.TNUMBER or <= LuaNative.TNIL;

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

    // ------------------------------------------------------------------ pushes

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
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaNative.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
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
        if (meta == 0)
        {
            env.PushObject(L, value);
            return;
        }
        var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = StructType<T>.Id;
        *(T*)((byte*)h + UserdataHeader.Size) = value;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
        LuaNative.lua_setmetatable(L, -2);
    }

    public static void PushFunction(nint L, ScriptFunction? f)
    {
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
                LuaNative.lua_pushnumber(L, BitConverter.Int64BitsToDouble(v.Bits));
                break;
            case ScriptValueKind.String:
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
            case Enum e: PushInteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case short or byte or sbyte or ushort or uint: PushInteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); break;
            case ulong u: PushInteger(L, (long)u); break;
            case decimal m: PushNumber(L, (double)m); break;
            case System.Collections.IDictionary d: PushDictionaryAny(L, d); break;
            case System.Collections.IList list: PushListAny(L, list); break;
            default:
                var env = ScriptEnvironment.FromState(L);
                if (!env.TryPushBoxedStruct(L, o))
                {
                    env.PushObject(L, o);
                }
                break;
        }
    }

    private static void PushListAny(nint L, System.Collections.IList list)
    {
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_createtable(L, list.Count, 0);
        for (var k = 0; k < list.Count; k++)
        {
            PushAny(L, list[k]);
            LuaNative.lua_rawseti(L, -2, k + 1);
        }
    }

    private static void PushDictionaryAny(nint L, System.Collections.IDictionary d)
    {
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_createtable(L, 0, d.Count);
        foreach (System.Collections.DictionaryEntry e in d)
        {
            PushAny(L, e.Key);
            if (!IsUsableKey(L, -1))
            {
                LuaNative.lua_pop(L, 1);
                continue;
            }
            PushAny(L, e.Value);
            LuaNative.lua_rawset(L, -3);
        }
    }

    // nil and NaN cannot be table keys (rawset would raise).
    private static bool IsUsableKey(nint L, int i)
    {
        var t = LuaNative.lua_type(L, i);
        if (t <= LuaNative.TNIL)
        {
            return false;
        }
        if (t == LuaNative.TNUMBER && LuaNative.lua_isinteger(L, i) == 0)
        {
            return !double.IsNaN(LuaNative.lua_tonumberx(L, i, null));
        }
        return true;
    }

    // ------------------------------------------------------------------ collections

    /// <summary>Pushes a list as a sequence table 1..n.</summary>
    public static void PushList<T>(nint L, IReadOnlyList<T>? list)
    {
        if (list is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_createtable(L, list.Count, 0);
        for (var k = 0; k < list.Count; k++)
        {
            Push(L, list[k]);
            LuaNative.lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Pushes a sequence (any enumerable) as a table 1..n.</summary>
    public static void PushSequence<T>(nint L, IEnumerable<T>? items)
    {
        if (items is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (items is IReadOnlyList<T> list)
        {
            PushList(L, list);
            return;
        }
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_createtable(L, 0, 0);
        var k = 0;
        foreach (var item in items)
        {
            Push(L, item);
            LuaNative.lua_rawseti(L, -2, ++k);
        }
    }

    /// <summary>Pushes a map as a table; keys that cannot index a table (null, NaN) are skipped.</summary>
    public static void PushDictionary<TKey, TValue>(nint L, IEnumerable<KeyValuePair<TKey, TValue>>? map)
    {
        if (map is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_createtable(L, 0, map is ICollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0);
        foreach (var (key, value) in map)
        {
            Push(L, key);
            if (!IsUsableKey(L, -1))
            {
                LuaNative.lua_pop(L, 1);
                continue;
            }
            Push(L, value);
            LuaNative.lua_rawset(L, -3);
        }
    }

    /// <summary>The sequence 1..#t converted element by element; null when it is no table or an element does not fit.</summary>
    public static List<T>? ToList<T>(nint L, int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TTABLE)
        {
            return null;
        }
        LuaNative.lua_checkstack(L, 4);
        var n = (long)LuaNative.lua_rawlen(L, i);
        var list = new List<T>((int)Math.Min(n, 1 << 20));
        for (long k = 1; k <= n; k++)
        {
            LuaNative.lua_rawgeti(L, i, k);
            var ok = Is<T>(L, -1);
            if (ok)
            {
                list.Add(To<T>(L, -1));
            }
            LuaNative.lua_pop(L, 1);
            if (!ok)
            {
                return null;
            }
        }
        return list;
    }

    public static T[]? ToArray<T>(nint L, int i) => ToList<T>(L, i)?.ToArray();

    /// <summary>nil, or a table whose sequence 1..#t converts to <typeparamref name="T"/>.</summary>
    public static bool IsListOf<T>(nint L, int i)
    {
        var t = LuaNative.lua_type(L, i);
        if (t <= LuaNative.TNIL)
        {
            return true;
        }
        if (t != LuaNative.TTABLE)
        {
            return false;
        }
        LuaNative.lua_checkstack(L, 2);
        var n = (long)LuaNative.lua_rawlen(L, i);
        for (long k = 1; k <= n; k++)
        {
            LuaNative.lua_rawgeti(L, i, k);
            var ok = Is<T>(L, -1);
            LuaNative.lua_pop(L, 1);
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>nil, or a table whose keys and values convert.</summary>
    public static bool IsDictionaryOf<TKey, TValue>(nint L, int i)
    {
        var t = LuaNative.lua_type(L, i);
        if (t <= LuaNative.TNIL)
        {
            return true;
        }
        if (t != LuaNative.TTABLE)
        {
            return false;
        }
        LuaNative.lua_checkstack(L, 3);
        var abs = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, abs) != 0)
        {
            if (!Is<TKey>(L, -2) || !Is<TValue>(L, -1))
            {
                LuaNative.lua_pop(L, 2);
                return false;
            }
            LuaNative.lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>Whether every argument from <paramref name="from"/> to <paramref name="to"/> converts (a params tail).</summary>
    public static bool AreAll<T>(nint L, int from, int to)
    {
        for (var k = from; k <= to; k++)
        {
            if (!Is<T>(L, k))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The arguments from <paramref name="from"/> to <paramref name="to"/> as an array (a params tail).</summary>
    public static T[] Rest<T>(nint L, int from, int to)
    {
        if (to < from)
        {
            return [];
        }
        var r = new T[to - from + 1];
        for (var k = from; k <= to; k++)
        {
            r[k - from] = To<T>(L, k);
        }
        return r;
    }

    /// <summary>A table's pairs converted; null when it is no table or a key or value does not fit.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(nint L, int i) where TKey : notnull
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TTABLE)
        {
            return null;
        }
        LuaNative.lua_checkstack(L, 4);
        var abs = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
        var map = new Dictionary<TKey, TValue>();
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, abs) != 0)
        {
            if (!Is<TKey>(L, -2) || !Is<TValue>(L, -1))
            {
                LuaNative.lua_pop(L, 2);
                return null;
            }
            // Read the key from a copy: converting a number key to text in place
            // would break the traversal.
            LuaNative.lua_pushvalue(L, -2);
            var key = To<TKey>(L, -1);
            LuaNative.lua_pop(L, 1);
            map[key] = To<TValue>(L, -1);
            LuaNative.lua_pop(L, 1);
        }
        return map;
    }

    // ------------------------------------------------------------------ generic forms

    /// <summary>Whether the value at <paramref name="i"/> converts to <typeparamref name="T"/>.</summary>
    public static bool Is<T>(nint L, int i)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(decimal))
        {
            return IsNumber(L, i);
        }
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ushort)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T).IsEnum)
        {
            return IsInteger(L, i);
        }
        if (typeof(T) == typeof(bool))
        {
            return IsBoolean(L, i) || IsNil(L, i);
        }
        if (typeof(T) == typeof(string))
        {
            return IsStringLike(L, i);
        }
        if (typeof(T) == typeof(byte[]))
        {
            return IsStringOrNil(L, i);
        }
        if (typeof(T) == typeof(ScriptValue) || typeof(T) == typeof(object))
        {
            return true;
        }
        if (typeof(T) == typeof(ScriptFunction))
        {
            return IsFunctionOrNil(L, i);
        }
        if (typeof(T) == typeof(ScriptTable))
        {
            return IsTableOrNil(L, i);
        }
        if (typeof(T) == typeof(Type))
        {
            return IsTypeOrNil(L, i);
        }
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T).IsValueType)
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
            return h != null && UserdataHeader.IsStruct(L, i, h, StructTypeOf<T>(), Unsafe.SizeOf<T>());
        }
        if (!typeof(T).IsValueType)
        {
            var t = LuaNative.lua_type(L, i);
            if (t <= LuaNative.TNIL)
            {
                return true;
            }
            return ToAnyObject(L, i) is T;
        }
        return ToValue(L, i).ToObject() is T;
    }

    /// <summary>The value at <paramref name="i"/> as <typeparamref name="T"/> (check with <see cref="Is{T}"/>).</summary>
    public static T To<T>(nint L, int i)
    {
        if (typeof(T) == typeof(double)) { var v = ToNumber(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ToSingle(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = ToInt32(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ToInt64(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = ToBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { return (T)(object?)ToString(L, i)!; }
        if (typeof(T) == typeof(byte[])) { return (T)(object?)ToBytes(L, i)!; }
        if (typeof(T) == typeof(ScriptValue)) { var v = ToValue(L, i); return Unsafe.As<ScriptValue, T>(ref v); }
        if (typeof(T) == typeof(ScriptFunction)) { return (T)(object?)ToFunction(L, i)!; }
        if (typeof(T) == typeof(ScriptTable)) { return (T)(object?)ToTable(L, i)!; }
        if (typeof(T) == typeof(Type)) { return (T)(object?)ToType(L, i)!; }
        if (typeof(T) == typeof(short)) { var v = (short)ToInt64(L, i); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)ToInt64(L, i); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)ToInt64(L, i); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)ToInt64(L, i); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)ToInt64(L, i); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)ToInt64(L, i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = (decimal)ToNumber(L, i); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            var n = ToInt64(L, i);
            byte b1 = (byte)n;
            short b2 = (short)n;
            int b4 = (int)n;
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<byte, T>(ref b1),
                2 => Unsafe.As<short, T>(ref b2),
                4 => Unsafe.As<int, T>(ref b4),
                _ => Unsafe.As<long, T>(ref n),
            };
        }
        if (typeof(T) == typeof(object))
        {
            return (T)ToValue(L, i).ToObject()!;
        }
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T).IsValueType)
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
            if (h != null && UserdataHeader.IsStruct(L, i, h, StructTypeOf<T>(), Unsafe.SizeOf<T>()))
            {
                return Unsafe.ReadUnaligned<T>((byte*)h + UserdataHeader.Size);
            }
            return default!;
        }
        if (!typeof(T).IsValueType)
        {
            return ToAnyObject(L, i) is T t ? t : default!;
        }
        return ToValue(L, i).ToObject() is T tv ? tv : default!;
    }

    /// <summary>Pushes <paramref name="value"/> by its static type (no boxing for numbers, strings, structs).</summary>
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) { PushNumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { PushNumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { PushInteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { PushInteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { PushBoolean(L, Unsafe.As<T, bool>(ref value)); return; }
        if (typeof(T) == typeof(string)) { PushString(L, (string?)(object?)value); return; }
        if (typeof(T) == typeof(byte[])) { PushBytes(L, (byte[]?)(object?)value); return; }
        if (typeof(T) == typeof(ScriptValue)) { PushValue(L, Unsafe.As<T, ScriptValue>(ref value)); return; }
        if (typeof(T) == typeof(short)) { PushInteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { PushInteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { PushInteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T).IsEnum)
        {
            long n = Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<T, byte>(ref value),
                2 => Unsafe.As<T, short>(ref value),
                4 => Unsafe.As<T, int>(ref value),
                _ => Unsafe.As<T, long>(ref value),
            };
            PushInteger(L, n);
            return;
        }
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T).IsValueType)
        {
            var env = ScriptEnvironment.FromState(L);
            var id = StructTypeOf<T>();
            var meta = env.StructMeta(id);
            if (meta != 0)
            {
                var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + Unsafe.SizeOf<T>()), 0);
                h->Magic = UserdataHeader.MagicValue;
                h->Tag = id;
                Unsafe.WriteUnaligned((byte*)h + UserdataHeader.Size, value);
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
                LuaNative.lua_setmetatable(L, -2);
                return;
            }
        }
        PushAny(L, value);
    }

    private static int StructTypeOf<T>() => StructTypes.IdOf(typeof(T));
}

/// <summary>The process-wide id of a bound struct type (the tag its userdata carries).</summary>
public static class StructType<T> where T : unmanaged
{
    public static readonly int Id = StructTypes.IdOf(typeof(T));
}

internal static class StructTypes
{
    private static readonly Dictionary<Type, int> s_ids = [];
    private static readonly List<Type> s_types = [typeof(void)];

    public static int IdOf(Type t)
    {
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(t, out var id))
            {
                id = s_types.Count;
                s_types.Add(t);
                s_ids[t] = id;
            }
            return id;
        }
    }

    public static Type TypeOf(int id)
    {
        lock (s_ids)
        {
            return id > 0 && id < s_types.Count ? s_types[id] : typeof(void);
        }
    }
}

/// <summary>The first bytes of every userdata the runtime makes.</summary>
internal unsafe struct UserdataHeader
{
    public const uint MagicValue = 0xC0A75CB1; // odd: never the low half of an aligned pointer
    public const int ObjectTag = -1;
    public const int Size = 16;

    public uint Magic;
    public int Tag;   // ObjectTag, or a struct type id
    public int Slot;  // objects: the environment's slot
    public int Pad;

    // h comes from lua_touserdata: null for non-userdata. A light userdata has a raw
    // length of 0, so the length check also keeps its pointer from being read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOurs(nint L, int i, UserdataHeader* h) =>
        h != null && LuaNative.lua_rawlen(L, i) >= Size && h->Magic == MagicValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject(nint L, int i, UserdataHeader* h) => IsOurs(L, i, h) && h->Tag == ObjectTag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStruct(nint L, int i, UserdataHeader* h, int id, int size) =>
        h != null && LuaNative.lua_rawlen(L, i) == (ulong)(Size + size) && h->Magic == MagicValue && h->Tag == id;
}
