using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>
/// A script function held from .NET and callable later. A script error inside a call
/// goes to the environment's error hook with its traceback; the call then returns no
/// results, and the next call works as before.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptEnvironment env, int reference) : base(env, reference) { }

    /// <summary>Calls with positional arguments; all results come back (none after an error).</summary>
    public ScriptValue[] Call(params ReadOnlySpan<ScriptValue> args)
    {
        TryCall(args, out var results);
        return results;
    }

    /// <summary>Calls and reports whether the call ran to its end.</summary>
    public bool TryCall(ReadOnlySpan<ScriptValue> args, out ScriptValue[] results)
    {
        var call = Begin();
        try
        {
            foreach (var a in args)
            {
                call.Push(a);
            }
            if (!call.Invoke(LuaNative.LUA_MULTRET))
            {
                results = [];
                return false;
            }
            results = call.AllResults();
            return true;
        }
        finally
        {
            call.Dispose();
        }
    }

    /// <summary>Starts a typed call: push arguments on the returned call, then Invoke.</summary>
    public ScriptCall Begin() => Environment.BeginCall(this);

    // Typed callables, for callback slots of a fixed signature.
    public Action AsAction() => () => { using var c = Begin(); c.Invoke(0); };
    public Action<T1> AsAction<T1>() => a1 => { using var c = Begin(); c.Push(a1); c.Invoke(0); };
    public Action<T1, T2> AsAction<T1, T2>() => (a1, a2) => { using var c = Begin(); c.Push(a1); c.Push(a2); c.Invoke(0); };
    public Action<T1, T2, T3> AsAction<T1, T2, T3>() => (a1, a2, a3) =>
    {
        using var c = Begin(); c.Push(a1); c.Push(a2); c.Push(a3); c.Invoke(0);
    };
    public Func<TR> AsFunc<TR>() => () => { using var c = Begin(); return c.Invoke(1) ? c.Result<TR>(0) : default!; };
    public Func<T1, TR> AsFunc<T1, TR>() => a1 =>
    {
        using var c = Begin(); c.Push(a1); return c.Invoke(1) ? c.Result<TR>(0) : default!;
    };
    public Func<T1, T2, TR> AsFunc<T1, T2, TR>() => (a1, a2) =>
    {
        using var c = Begin(); c.Push(a1); c.Push(a2); return c.Invoke(1) ? c.Result<TR>(0) : default!;
    };

    public override string ToString() => Describe("function");
}

/// <summary>
/// One call in progress: the function and its arguments sit on the script stack until
/// <see cref="Invoke"/>; results stay readable until <see cref="Dispose"/>.
/// Frame thread only.
/// </summary>
public ref struct ScriptCall
{
    private readonly ScriptEnvironment _env;
    private readonly int _base;
    private int _nargs;
    private int _nresults;

    internal ScriptCall(ScriptEnvironment env, nint L, int @base)
    {
        _env = env;
        State = L;
        _base = @base;
    }

    /// <summary>The state to push arguments onto (with <see cref="ScriptStack"/>).</summary>
    public nint State { get; }

    public void Push<T>(T value)
    {
        ScriptStack.Push(State, value);
        _nargs++;
    }

    public void Push(ScriptValue value)
    {
        ScriptStack.PushValue(State, value);
        _nargs++;
    }

    /// <summary>Counts an argument pushed directly with <see cref="ScriptStack"/>.</summary>
    public void Pushed(int count = 1) => _nargs += count;

    /// <summary>Runs the call; false after a script error, which went to the error hook.</summary>
    public bool Invoke(int results)
    {
        var ok = _env.FinishCall(_base, _nargs, results);
        _nresults = ok ? LuaNative.lua_gettop(State) - (_base + 1) : 0;
        return ok;
    }

    public readonly int ResultCount => _nresults;

    /// <summary>Stack index of result <paramref name="i"/> (0-based).</summary>
    public readonly int ResultIndex(int i) => _base + 2 + i;

    public readonly T Result<T>(int i) => i < _nresults ? ScriptStack.To<T>(State, ResultIndex(i)) : default!;

    public readonly ScriptValue ResultValue(int i) => i < _nresults ? ScriptStack.ToValue(State, ResultIndex(i)) : ScriptValue.Nil;

    internal readonly ScriptValue[] AllResults()
    {
        if (_nresults == 0)
        {
            return [];
        }
        var r = new ScriptValue[_nresults];
        for (var i = 0; i < r.Length; i++)
        {
            r[i] = ScriptStack.ToValue(State, ResultIndex(i));
        }
        return r;
    }

    public readonly void Dispose() => LuaNative.lua_settop(State, _base);
}
