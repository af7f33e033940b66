/*
 * Bridges functions both ways between Lua and .NET. Going in, DelegateFor uses two lookups: a Lua
 * table maps the function to a number, then _delegates maps that number and the delegate type to a
 * delegate; make runs only when no live one is found. PruneDelegates clears entries of the second
 * lookup and leaves the first alone. Going out, DelegateCall is the native entry point that runs a
 * .NET delegate held by a userdata, fitting arguments with TryConvertArgument and reporting
 * failures through ScriptStack.Fail.
 */
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Script functions as .NET delegates with identity: the same script function passed
// twice gives the same delegate (while .NET keeps it), so that a listener a script adds
// can be removed with the same function. Functions get ids in a weak-keyed table; the
// delegates are held weakly and pruned on the garbage-collection tick.
public sealed unsafe partial class ScriptEnvironment
{
    private int _functionIdsRef;
    /// <summary>
    /// Only grows, so a new function never gets a collected one's id and cannot match its leftover
    /// entry in _delegates.
    /// </summary>
    private long _nextFunctionId;
    /// <summary>
    /// The type is in the key because one function asked for as Action and as Action&lt;int&gt;
    /// needs two delegates.
    /// </summary>
    private readonly Dictionary<(long Id, Type Type), WeakReference<Delegate>> _delegates = [];

    internal TDelegate DelegateFor<TDelegate>(nint L, int i, Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
        // The pushes below move the top, so a relative index is fixed first: with 5 values on the
        // stack, -1 becomes 5.
        var abs = i < 0 ? LuaNative.lua_gettop(L) + i + 1 : i;
        if (_functionIdsRef == 0)
        {
            PushChunkResults("return setmetatable({}, { __mode = 'k' })", 1);
            _functionIdsRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _functionIdsRef);
        LuaNative.lua_pushvalue(L, abs);
        long id;
        if (LuaNative.lua_rawget(L, -2) == LuaNative.TNUMBER)
        {
            id = LuaNative.lua_tointegerx(L, -1, null);
            LuaNative.lua_pop(L, 2);
        }
        else
        {
            // Drops the nil but keeps the id table, which lua_rawset then finds at -3 under the
            // key and the id.
            LuaNative.lua_pop(L, 1);
            id = ++_nextFunctionId;
            LuaNative.lua_pushvalue(L, abs);
            LuaNative.lua_pushinteger(L, id);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_pop(L, 1);
        }
        if (_delegates.TryGetValue((id, typeof(TDelegate)), out var weak) && weak.TryGetTarget(out var known))
        {
            return (TDelegate)known;
        }
        var made = make(ScriptStack.ToFunction(L, abs)!);
        // Overwrites the entry if its delegate was collected but not yet pruned; the function
        // keeps its id.
        _delegates[(id, typeof(TDelegate))] = new WeakReference<Delegate>(made);
        return made;
    }

    // Forgets delegates that .NET has collected.
    private void PruneDelegates()
    {
        List<(long, Type)>? dead = null;
        foreach (var (key, weak) in _delegates)
        {
            if (!weak.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }
        if (dead is not null)
        {
            foreach (var key in dead)
            {
                _delegates.Remove(key);
            }
        }
    }

    // A .NET delegate handed to a script is called like a function: the arguments are converted
    // to the delegate's parameter types (a value that does not fit is refused, not truncated)
    // and its result comes back.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DelegateCall(nint L)
    {
        try
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
            // Index 1 is the delegate's own userdata, so the script's arguments start at index 2.
            if (!UserdataHeader.IsObject(L, 1, h) || FromState(L).SlotObject(h->Slot) is not Delegate d)
            {
                return ScriptStack.Fail(L, "attempt to call a destroyed delegate");
            }
            // Invoke gives the parameters a caller sees; the target method's own list may include
            // a bound first argument.
            var ps = d.GetType().GetMethod("Invoke")!.GetParameters();
            var n = LuaNative.lua_gettop(L) - 1;
            var name = "invalid arguments to " + d.GetType().Name + "!";
            if (n > ps.Length)
            {
                return ScriptStack.Fail(L, name);
            }
            var args = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++)
            {
                // Missing arguments become null, which TryConvertArgument accepts only for
                // reference and nullable types.
                var v = i < n ? ScriptStack.ToValue(L, i + 2).ToObject() : null;
                if (v is ScriptReference { IsAlive: true } r && r is not ScriptFunction && r is not ScriptTable)
                {
                    v = r;
                }
                if (!TryConvertArgument(v, ps[i].ParameterType, out args[i]))
                {
                    return ScriptStack.Fail(L, name);
                }
            }
            object? result;
            try
            {
                result = d.DynamicInvoke(args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                // DynamicInvoke wraps what the target throws, so the inner message is the one the
                // script should see.
                return ScriptStack.Fail(L, e.InnerException.Message);
            }
            ScriptStack.PushAny(L, result);
            return 1;
        }
        catch (Exception e)
        {
            // No exception may leave an unmanaged entry point, so conversion errors end here too.
            return ScriptStack.Fail(L, e.Message);
        }
    }

    private static bool TryConvertArgument(object? value, Type type, out object? converted)
    {
        converted = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (value is null)
        {
            return !type.IsValueType || underlying is not null;
        }
        var target = underlying ?? type;
        if (target.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        if (value is long or double && (target.IsPrimitive || target.IsEnum || target == typeof(decimal)) && target != typeof(bool) && target != typeof(char))
        {
            try
            {
                if (target.IsEnum)
                {
                    converted = Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    return true;
                }
                // Integral targets take only integral values; Convert checks the range.
                if (value is double dbl && target != typeof(float) && target != typeof(double) && target != typeof(decimal) && Math.Floor(dbl) != dbl)
                {
                    // For an int, 3.0 passes and 3.5 is refused; NaN is refused too, as it never
                    // equals itself.
                    return false;
                }
                converted = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                // A number out of range, such as 300 for a byte, counts as a mismatch.
                return false;
            }
        }
        if (target == typeof(string) && value is long or double)
        {
            converted = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        // Nothing is parsed: the string "5" does not fit an int.
        return false;
    }
}
