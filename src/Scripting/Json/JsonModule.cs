// The "rapidjson" module: encode(value [, {pretty=, sort_keys=}]) → text,
// decode(text) → value, null (a distinct value for JSON null), array(t) and object(t)
// (mark a table so that it encodes as that shape even when empty).
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvane.Scripting.Native;

namespace Corvane.Scripting.Json;

/// <summary>
/// Converts between Lua values and JSON text through functions that Lua calls with their arguments
/// on the stack. Open creates two marker metatables per environment, keeps their registry
/// references in a JsonState and returns the module table; the other entry points look that state
/// up, so Open has to run first. Encoding walks the Lua value recursively and lets a table's
/// marker, or else its keys, choose between array and object. Decoding walks the JSON tokens
/// recursively and puts the same markers on the tables it builds, so empty arrays and objects keep
/// their shape when encoded again. Exceptions are caught in the entry points and become
/// ScriptStack.Fail results.
/// </summary>
internal static unsafe class JsonModule
{
    /// <summary>
    /// Shared by both directions: the encoder counts tables against it and the JSON reader enforces
    /// it on input. It also bounds the recursion of the managed code, where a stack overflow could
    /// not be caught.
    /// </summary>
    private const int MaxDepth = 200;

    /// <summary>
    /// Registry references to the marker metatables. Holding them in the registry keeps the tables
    /// alive and lets a marker be recognised by identity.
    /// </summary>
    private sealed class JsonState
    {
        public int ArrayMeta;
        public int ObjectMeta;
    }

    /// <summary>
    /// The weak keys tie a state to its environment's lifetime without keeping that environment
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ScriptEnvironment, JsonState> s_states = new();

    public static ScriptValue Open(ScriptEnvironment env)
    {
        var L = env.State;
        var top = LuaNative.lua_gettop(L);
        var st = s_states.GetOrCreateValue(env);
        // The chunk leaves the array marker below the object marker. luaL_ref pops the top value,
        // so ObjectMeta has to be taken first; swapping the next two lines would swap the shapes.
        env.PushChunkResults("return { __jsontype = 'array' }, { __jsontype = 'object' }", 2);
        st.ObjectMeta = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        st.ArrayMeta = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

        LuaNative.lua_createtable(L, 0, 6);
        SetField(L, "encode", () => env.PushWrapped(L, &Encode, 1));
        SetField(L, "decode", () => env.PushWrapped(L, &Decode, 1));
        SetField(L, "array", () => env.PushWrapped(L, &MarkArray, 1));
        SetField(L, "object", () => env.PushWrapped(L, &MarkObject, 1));
        // Light userdata compare by address, so the null pointer pushed here equals the one decode
        // produces, and scripts can test a decoded value against the module's null.
        SetField(L, "null", () => LuaNative.lua_pushlightuserdata(L, null));
        var module = ScriptStack.ToValue(L, -1);
        LuaNative.lua_settop(L, top);
        return module;
    }

    /// <summary>
    /// Expects the target table on top of the stack. The callback must push exactly one value,
    /// because lua_rawset takes the key and value from the top two slots and the table from the
    /// third.
    /// </summary>
    private static void SetField(nint L, string name, Action push)
    {
        ScriptStack.PushString(L, name);
        push();
        LuaNative.lua_rawset(L, -3);
    }

    /// <summary>
    /// Throws when Open has not run for this environment. Callers invoke it inside their try block,
    /// so the script receives an error message.
    /// </summary>
    private static JsonState StateOf(nint L) =>
        s_states.TryGetValue(ScriptEnvironment.FromState(L), out var st) ? st : throw new InvalidOperationException("rapidjson is not open");

    // ------------------------------------------------------------------ marks

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MarkArray(nint L) => Mark(L, array: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MarkObject(nint L) => Mark(L, array: false);

    private static int Mark(nint L, bool array)
    {
        // An exception must not leave a method that native code calls, as that would end the
        // process; the catch below turns it into a Lua failure.
        try
        {
            var st = StateOf(L);
            // An absent argument has type -1 and nil has type 0, so this test covers both, and
            // array() yields a new marked table.
            if (LuaNative.lua_type(L, 1) <= LuaNative.TNIL)
            {
                LuaNative.lua_settop(L, 0);
                LuaNative.lua_createtable(L, 0, 0);
            }
            else if (LuaNative.lua_type(L, 1) != LuaNative.TTABLE)
            {
                return ScriptStack.Fail(L, $"rapidjson.{(array ? "array" : "object")}: a table expected");
            }
            // Drops extra arguments so that the table is on top again once lua_setmetatable has
            // popped the marker. The caller's own table is marked in place and returned, and a
            // metatable it already had is replaced.
            LuaNative.lua_settop(L, 1);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, array ? st.ArrayMeta : st.ObjectMeta);
            LuaNative.lua_setmetatable(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    // ------------------------------------------------------------------ encode

    private sealed class EncodeError(string message) : Exception(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            var st = StateOf(L);
            var pretty = false;
            var sortKeys = false;
            if (LuaNative.lua_type(L, 2) == LuaNative.TTABLE)
            {
                pretty = OptionFlag(L, "pretty");
                sortKeys = OptionFlag(L, "sort_keys");
            }
            // The options at index 2 must have been read by now, since this removes them. With no
            // arguments it fills index 1 with nil, so encode() gives null.
            LuaNative.lua_settop(L, 1);
            var buffer = new ArrayBufferWriter<byte>(256);
            // Leaving this block disposes the writer, which flushes its pending bytes into the
            // buffer; reading WrittenSpan earlier could miss the end of the text. The relaxed
            // encoder leaves characters such as < and most non-ASCII text unescaped.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
            {
                Indented = pretty,
                SkipValidation = true,
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            }))
            {
                new Encoder(L, st, w, sortKeys).Value(1, 0);
            }
            ScriptStack.PushBytes(L, buffer.WrittenSpan);
            return 1;
        }
        catch (EncodeError e)
        {
            return ScriptStack.Fail(L, "rapidjson.encode: " + e.Message);
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, "rapidjson.encode: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the options table at fixed index 2 without invoking metamethods. Lua truth applies: a
    /// missing field is false, while 0 and an empty string are true.
    /// </summary>
    private static bool OptionFlag(nint L, string name)
    {
        ScriptStack.PushString(L, name);
        LuaNative.lua_rawget(L, 2);
        var on = LuaNative.lua_toboolean(L, -1) != 0;
        LuaNative.lua_pop(L, 1);
        return on;
    }

    /// <summary>
    /// Value and Table call each other, and each leaves the Lua stack at the height it found when
    /// it returns normally. Errors unwind as exceptions, and Encode pushes text only after the
    /// whole walk succeeds, so a script does not receive partial JSON.
    /// </summary>
    private readonly ref struct Encoder(nint L, JsonState st, Utf8JsonWriter w, bool sortKeys)
    {
        /// <summary>
        /// A negative index is fine here because nothing is pushed before the value is read. The
        /// depth is the number of tables already entered, 0 for the outermost value.
        /// </summary>
        public void Value(int idx, int depth)
        {
            switch (LuaNative.lua_type(L, idx))
            {
                case LuaNative.TNIL:
                    w.WriteNullValue();
                    break;
                case LuaNative.TBOOLEAN:
                    w.WriteBooleanValue(LuaNative.lua_toboolean(L, idx) != 0);
                    break;
                case LuaNative.TNUMBER:
                    if (LuaNative.lua_isinteger(L, idx) != 0)
                    {
                        w.WriteNumberValue(LuaNative.lua_tointegerx(L, idx, null));
                    }
                    else
                    {
                        // Written raw because the writer's own number formatting would turn 3.0
                        // into 3, which decodes as an integer.
                        w.WriteRawValue(FormatFloat(LuaNative.lua_tonumberx(L, idx, null)), skipInputValidation: true);
                    }
                    break;
                case LuaNative.TSTRING:
                {
                    var s = ScriptStack.ToSpan(L, idx);
                    // Lua strings can hold arbitrary bytes, but JSON text cannot, so binary data
                    // is refused with a clear message.
                    if (!System.Text.Unicode.Utf8.IsValid(s))
                    {
                        throw new EncodeError("string is not valid UTF-8");
                    }
                    w.WriteStringValue(s);
                    break;
                }
                // Only the null pointer stands for JSON null; other light userdata, like full
                // userdata, falls through to the error.
                case LuaNative.TLIGHTUSERDATA when LuaNative.lua_touserdata(L, idx) == null:
                    w.WriteNullValue();
                    break;
                case LuaNative.TTABLE:
                    Table(idx, depth + 1);
                    break;
                default:
                    throw new EncodeError($"cannot encode a {TypeName(LuaNative.lua_type(L, idx))} value");
            }
        }

        private void Table(int idx, int depth)
        {
            // The outermost table has depth 1, so 200 nested tables pass and the next one fails.
            // This is also what stops a table that contains itself.
            if (depth > MaxDepth)
            {
                throw new EncodeError("table nesting too deep (a table that contains itself?)");
            }
            // Enclosing levels keep their keys and values on the stack while inner ones are
            // written, so room is reserved again at each level.
            if (LuaNative.lua_checkstack(L, 8) == 0)
            {
                throw new EncodeError("out of stack space");
            }
            // Pushes below would shift a relative index. With five values on the stack, -1 becomes
            // 5 and keeps naming this table.
            var abs = idx < 0 ? LuaNative.lua_gettop(L) + idx + 1 : idx;
            var shape = Shape(abs, out var length);
            if (shape == 'a')
            {
                w.WriteStartArray();
                for (long k = 1; k <= length; k++)
                {
                    // A hole reads as nil, which Value writes as null, so later elements keep
                    // their positions.
                    LuaNative.lua_rawgeti(L, abs, k);
                    Value(-1, depth);
                    LuaNative.lua_pop(L, 1);
                }
                w.WriteEndArray();
                return;
            }
            w.WriteStartObject();
            if (sortKeys)
            {
                var keys = new List<(byte[] Name, int Ref)>();
                LuaNative.lua_pushnil(L);
                while (LuaNative.lua_next(L, abs) != 0)
                {
                    var name = KeyName(-2);
                    // luaL_ref pops the value and leaves the key on top, just what lua_next needs
                    // to continue. Parking values in the registry keeps the stack flat however
                    // many keys there are.
                    keys.Add((name, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX)));
                }
                // Compares UTF-8 bytes, not numbers or a culture's order: "10" comes before "9",
                // and "B" before "a".
                keys.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
                foreach (var (name, r) in keys)
                {
                    w.WritePropertyName(name);
                    // The value goes back on the stack before its reference is released, so it
                    // stays reachable while it is encoded.
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, r);
                    LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, r);
                    Value(-1, depth);
                    LuaNative.lua_pop(L, 1);
                }
            }
            else
            {
                LuaNative.lua_pushnil(L);
                while (LuaNative.lua_next(L, abs) != 0)
                {
                    w.WritePropertyName(KeyName(-2));
                    Value(-1, depth);
                    // Removes only the value; the key must stay on top for the next lua_next call.
                    LuaNative.lua_pop(L, 1);
                }
            }
            w.WriteEndObject();
        }

        // 'a' for an array of `length` elements, 'o' for an object.
        private char Shape(int abs, out long length)
        {
            length = 0;
            if (LuaNative.lua_getmetatable(L, abs) != 0)
            {
                // Markers are matched by table identity, so a script's own metatable with a
                // __jsontype field does not count. Both paths remove everything pushed here before
                // moving on.
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, st.ArrayMeta);
                var isArray = LuaNative.lua_rawequal(L, -1, -2) != 0;
                LuaNative.lua_pop(L, 1);
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, st.ObjectMeta);
                var isObject = LuaNative.lua_rawequal(L, -1, -2) != 0;
                LuaNative.lua_pop(L, 2);
                if (isArray)
                {
                    // The mark overrides the limit on holes used below. The highest positive
                    // integer key sets the length, giving 0 and so [] for an empty table; other
                    // keys are not written.
                    length = MaxIndex(abs, out _, out _);
                    return 'a';
                }
                if (isObject)
                {
                    return 'o';
                }
            }
            // Keys 1, 2 and 6 give max 6 and count 3, and 6 <= 6 makes an array with three nulls.
            // Keys 1 and 5 give 5 > 4, so an object with the names "1" and "5". The limit keeps
            // one huge index from producing a flood of nulls.
            var max = MaxIndex(abs, out var count, out var allPositiveIntegers);
            // A sequence, or one with a few holes (written as null); an empty table is an object.
            if (count > 0 && allPositiveIntegers && max <= count * 2)
            {
                length = max;
                return 'a';
            }
            return 'o';
        }

        /// <summary>
        /// Visits every key even after an unsuitable one, since a marked array still needs the
        /// highest index. Returns 0 when there is no positive integer key. Lua stores a float key
        /// such as 1.0 as the integer 1, so it counts as an index.
        /// </summary>
        private long MaxIndex(int abs, out long count, out bool allPositiveIntegers)
        {
            long max = 0;
            count = 0;
            allPositiveIntegers = true;
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, abs) != 0)
            {
                count++;
                if (LuaNative.lua_isinteger(L, -2) != 0)
                {
                    var k = LuaNative.lua_tointegerx(L, -2, null);
                    if (k >= 1)
                    {
                        max = Math.Max(max, k);
                    }
                    else
                    {
                        allPositiveIntegers = false;
                    }
                }
                else
                {
                    allPositiveIntegers = false;
                }
                LuaNative.lua_pop(L, 1);
            }
            return max;
        }

        private byte[] KeyName(int idx)
        {
            switch (LuaNative.lua_type(L, idx))
            {
                case LuaNative.TSTRING:
                {
                    var s = ScriptStack.ToSpan(L, idx);
                    if (!System.Text.Unicode.Utf8.IsValid(s))
                    {
                        throw new EncodeError("key is not valid UTF-8");
                    }
                    // Copied because the sorted path uses the name after its key has left the
                    // stack.
                    return s.ToArray();
                }
                case LuaNative.TNUMBER:
                    // Numbers are formatted here, not through Lua's string conversion, which would
                    // change the key in place and break the lua_next traversal. Key 1 becomes "1"
                    // and 1.5 becomes "1.5"; decoding gives back string keys.
                    return Encoding.UTF8.GetBytes(LuaNative.lua_isinteger(L, idx) != 0
                        ? LuaNative.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)
                        : FormatFloat(LuaNative.lua_tonumberx(L, idx, null)));
                default:
                    throw new EncodeError($"cannot encode a table key of type {TypeName(LuaNative.lua_type(L, idx))}");
            }
        }
    }

    // Floats keep a fraction or exponent, so that they decode as floats again.
    private static string FormatFloat(double d)
    {
        // JSON has no notation for NaN or the infinities.
        if (!double.IsFinite(d))
        {
            throw new EncodeError($"cannot encode {d.ToString(CultureInfo.InvariantCulture)}");
        }
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        // 3 becomes 3.0, while 0.5 and 1E+20 already read as floats and stay as they are.
        return s.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? s : s + ".0";
    }

    private static string TypeName(int t) => t switch
    {
        LuaNative.TNIL => "nil",
        LuaNative.TBOOLEAN => "boolean",
        LuaNative.TLIGHTUSERDATA or LuaNative.TUSERDATA => "userdata",
        LuaNative.TNUMBER => "number",
        LuaNative.TSTRING => "string",
        LuaNative.TTABLE => "table",
        LuaNative.TFUNCTION => "function",
        LuaNative.TTHREAD => "thread",
        _ => "unknown",
    };

    // ------------------------------------------------------------------ decode

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            if (LuaNative.lua_type(L, 1) != LuaNative.TSTRING)
            {
                return ScriptStack.Fail(L, "rapidjson.decode: a string expected");
            }
            var st = StateOf(L);
            // The source string stays at index 1 because the reader works directly on its memory;
            // removing it would let Lua collect the text during parsing. The decoded value then
            // lands above it as the single result.
            LuaNative.lua_settop(L, 1);
            var text = ScriptStack.ToSpan(L, 1);
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
            // Moves to the first token, which DecodeValue expects to be current; empty input
            // throws here.
            reader.Read();
            DecodeValue(L, st, ref reader);
            reader.Read(); // throws on anything after the value
            return 1;
        }
        catch (JsonException e)
        {
            return ScriptStack.Fail(L, "rapidjson.decode: " + e.Message);
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, "rapidjson.decode: " + e.Message);
        }
    }

    /// <summary>
    /// Starts with the reader on a value's first token, ends on its last, and pushes exactly one
    /// Lua value. The recursion has no depth check of its own and relies on the reader's MaxDepth.
    /// </summary>
    private static void DecodeValue(nint L, JsonState st, ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                // Room for the table, a key, and a value or marker at this level; enclosing tables
                // stay on the stack meanwhile.
                if (LuaNative.lua_checkstack(L, 4) == 0)
                {
                    throw new InvalidOperationException("out of stack space");
                }
                LuaNative.lua_createtable(L, 0, 4);
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, st.ObjectMeta);
                LuaNative.lua_setmetatable(L, -2);
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    PushString(L, ref r);
                    r.Read();
                    DecodeValue(L, st, ref r);
                    // A repeated name overwrites the earlier value, so {"a":1,"a":2} gives a = 2.
                    LuaNative.lua_rawset(L, -3);
                }
                break;
            case JsonTokenType.StartArray:
            {
                if (LuaNative.lua_checkstack(L, 4) == 0)
                {
                    throw new InvalidOperationException("out of stack space");
                }
                LuaNative.lua_createtable(L, 4, 0);
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, st.ArrayMeta);
                LuaNative.lua_setmetatable(L, -2);
                long k = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    DecodeValue(L, st, ref r);
                    // Pops the element and stores it from index 1 upward. Nulls arrive as light
                    // userdata, so [1,null,3] fills three slots without a hole.
                    LuaNative.lua_rawseti(L, -2, ++k);
                }
                break;
            }
            case JsonTokenType.String:
                PushString(L, ref r);
                break;
            case JsonTokenType.Number:
            {
                var raw = r.ValueSpan;
                // 12 becomes an integer, while 12.0 and 1e3 become floats. A whole number outside
                // the 64-bit range, such as 9223372036854775808, also becomes a float and may lose
                // digits.
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out var n))
                {
                    LuaNative.lua_pushinteger(L, n);
                }
                else
                {
                    LuaNative.lua_pushnumber(L, r.GetDouble());
                }
                break;
            }
            case JsonTokenType.True:
                LuaNative.lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                LuaNative.lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Null:
                // Pushing nil instead would drop the key from its table, since Lua does not store
                // nil values.
                LuaNative.lua_pushlightuserdata(L, null);
                break;
            default:
                throw new InvalidOperationException($"unexpected {r.TokenType} at byte {r.TokenStartIndex}");
        }
    }

    private static void PushString(nint L, ref Utf8JsonReader r)
    {
        // Without escapes the raw bytes are already the string's content and need no intermediate
        // buffer.
        if (!r.ValueIsEscaped)
        {
            ScriptStack.PushBytes(L, r.ValueSpan);
            return;
        }
        var buf = r.ValueSpan.Length <= 256 ? stackalloc byte[r.ValueSpan.Length] : new byte[r.ValueSpan.Length];
        var n = r.CopyString(buf);
        ScriptStack.PushBytes(L, buf[..n]);
    }
}
