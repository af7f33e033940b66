using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Script functions as .NET delegates with identity: the same script function passed
// twice gives the same delegate (while .NET keeps it), so that a listener a script adds
// can be removed with the same function. Functions get ids in a weak-keyed table; the
// delegates are held weakly and pruned on the garbage-collection tick.
public sealed unsafe partial class ScriptEnvironment
{
    private int _functionIdsRef;
    private long _nextFunctionId;
    private readonly Dictionary<(long Id, Type Type), WeakReference<Delegate>> _delegates = [];

    internal TDelegate DelegateFor<TDelegate>(nint L, int i, Func<ScriptFunction, TDelegate> make) where TDelegate : Delegate
    {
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
}
