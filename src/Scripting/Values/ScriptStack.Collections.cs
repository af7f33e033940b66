using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Collections: .NET lists, sequences and maps as script tables and back. Elements go
// through the generic forms, so a List<int> or a Dictionary<string, Vector2> needs no
// code of its own; keys a table cannot hold (nil, NaN) are skipped.
public static unsafe partial class ScriptStack
{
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
}
