/*
 * Converts between Lua stack slots and .NET values for a T that is known only as a type parameter.
 * ToList and ToDictionary call Is before To, because To answers many mismatches with a default
 * instead of an error. Structs without references travel as userdata: a header carrying a type id,
 * then the raw bytes, written by Push and matched on id and size by Is and To. Types with no
 * branch of their own take the slower way through ToValue or PushAny. A branch changed in one of
 * the three methods has to stay in step with the other two.
 */
using System.Runtime.CompilerServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Generic values: Is<T>, To<T> and Push<T> for any T, used where the type is a type
// parameter (collections, params tails, call arguments and results). The typeof(T) tests are
// constants to the JIT, so each instantiation keeps only its own branch.
public static unsafe partial class ScriptStack
{
    /// <summary>Whether the value at <paramref name="i"/> converts to <typeparamref name="T"/>.</summary>
    public static bool Is<T>(nint L, int i)
    {
        // Only the Lua type counts, so the string "12" is refused although lua_tonumberx could
        // convert it.
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(decimal))
        {
            return IsNumber(L, i);
        }
        // Floats with an integral value pass as well: 3.0 is accepted, 3.5 is not. Enums belong
        // here because Push hands them to scripts as integers.
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ushort)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T).IsEnum)
        {
            return IsInteger(L, i);
        }
        // nil passes because ToBoolean reads it as false; the number 0 is refused, since Lua would
        // treat it as true.
        if (typeof(T) == typeof(bool))
        {
            return IsBoolean(L, i) || IsNil(L, i);
        }
        if (typeof(T) == typeof(string))
        {
            return IsStringLike(L, i);
        }
        // Numbers are refused here, unlike for string, because ToBytes gives null for them.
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
            // lua_touserdata gives null for nil and other values that are not userdata, so a
            // struct has no nil form here.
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
            // A table, a string or a destroyed object comes back as null, and null does not match
            // a type pattern.
            return ToAnyObject(L, i) is T;
        }
        // What remains are value types that hold references; their bytes cannot live in userdata,
        // so they are matched as boxed objects.
        return ToValue(L, i).ToObject() is T;
    }

    /// <summary>The value at <paramref name="i"/> as <typeparamref name="T"/> (check with <see cref="Is{T}"/>).</summary>
    public static T To<T>(nint L, int i)
    {
        // Unsafe.As rereads the local as T without boxing, which is valid only because T is
        // exactly that type inside its branch.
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
        // Values above long.MaxValue sit in Lua as negative integers, and the cast restores their
        // bits: -1 becomes ulong.MaxValue.
        if (typeof(T) == typeof(ulong)) { var v = (ulong)ToInt64(L, i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = (decimal)ToNumber(L, i); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            var n = ToInt64(L, i);
            byte b1 = (byte)n;
            short b2 = (short)n;
            int b4 = (int)n;
            // The enum's size picks the local with the same width, so its bits are kept whatever
            // the sign of the underlying type. For an sbyte enum, -1 gives b1 = 255, which reread
            // as T is -1 again.
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<byte, T>(ref b1),
                2 => Unsafe.As<short, T>(ref b2),
                4 => Unsafe.As<int, T>(ref b4),
                _ => Unsafe.As<long, T>(ref n),
            };
        }
        // Has to come before the reference type branch, where ToAnyObject would turn numbers,
        // strings and tables into null.
        if (typeof(T) == typeof(object))
        {
            return (T)ToValue(L, i).ToObject()!;
        }
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T).IsValueType)
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, i);
            // Checked again so that a wrong value yields default instead of reading foreign memory
            // as a T.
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
        // Floats widen to double and small integers to long. sbyte, ushort, ulong and decimal have
        // no branch and end in PushAny when StructMeta gives 0 for them.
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
            // One byte widens without sign, two and four bytes with it. To narrows back to the
            // same bits, so a ushort enum value of 65535 is pushed as -1 and still reads back as
            // 65535.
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
            // Zero means there is no metatable to attach, so the value falls through to PushAny.
            if (meta != 0)
            {
                var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + Unsafe.SizeOf<T>()), 0);
                // Lua leaves the new block uninitialised, so the magic and tag must be written
                // before anything can recognise it as a struct.
                h->Magic = UserdataHeader.MagicValue;
                h->Tag = id;
                Unsafe.WriteUnaligned((byte*)h + UserdataHeader.Size, value);
                // Pushes the metatable above the userdata; lua_setmetatable pops it again, leaving
                // just the userdata.
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
                LuaNative.lua_setmetatable(L, -2);
                return;
            }
        }
        PushAny(L, value);
    }

    /// <summary>
    /// The id has to equal the StructType&lt;T&gt;.Id that PushStruct writes as the tag, or structs
    /// pushed there would fail the checks here.
    /// </summary>
    private static int StructTypeOf<T>() => StructTypes.IdOf(typeof(T));
}
