/*
 * Gives .NET code raw access to a Lua table through the reference its base class keeps. Reads and
 * writes take the Lua state from EnterFrameThread, push the table, work at indices relative to the
 * top, and return the stack to its earlier height. The indexers forward to Get and Set, while
 * Pairs and ToList build new lists.
 */
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>A script table held from .NET: read and write it later (raw access, no metamethods).</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptEnvironment env, int reference) : base(env, reference) { }

    public ScriptValue this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public ScriptValue this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public ScriptValue Get(ScriptValue key)
    {
        var L = Environment.EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        try
        {
            // With table and key pushed, the table is at -2; rawget replaces the key with the
            // value, so the result is at -1. A missing key reads as nil.
            Push(L);
            ScriptStack.PushValue(L, key);
            LuaNative.lua_rawget(L, -2);
            return ScriptStack.ToValue(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    public void Set(ScriptValue key, ScriptValue value)
    {
        // Lua raises an error when a raw write uses a nil or NaN key, so both are refused before
        // the stack is touched.
        if (key.IsNil || key.Kind == ScriptValueKind.Number && double.IsNaN(key.AsNumber()))
        {
            throw new ArgumentException("a table key cannot be nil or NaN", nameof(key));
        }
        var L = Environment.EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ScriptStack.PushValue(L, key);
            ScriptStack.PushValue(L, value);
            // The table sits at -3 below key and value; rawset pops those two, and a nil value
            // removes the entry.
            LuaNative.lua_rawset(L, -3);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The border of the array part (the # operator without metamethods).</summary>
    public long Length
    {
        get
        {
            var L = Environment.EnterFrameThread();
            Push(L);
            var n = (long)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>All key/value pairs, in the table's own order.</summary>
    public List<KeyValuePair<ScriptValue, ScriptValue>> Pairs()
    {
        var L = Environment.EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        var list = new List<KeyValuePair<ScriptValue, ScriptValue>>();
        Push(L);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            list.Add(new(ScriptStack.ToValue(L, -2), ScriptStack.ToValue(L, -1)));
            // lua_next takes the previous key from the top, so only the value is popped; popping
            // the key too would break the walk.
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_settop(L, top);
        return list;
    }

    /// <summary>The sequence 1..#t converted to <typeparamref name="T"/>.</summary>
    public List<T> ToList<T>()
    {
        var L = Environment.EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        Push(L);
        var list = ScriptStack.ToList<T>(L, -1) ?? [];
        LuaNative.lua_settop(L, top);
        return list;
    }

    public override string ToString() => Describe("table");
}
