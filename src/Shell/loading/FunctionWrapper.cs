// FunctionWrapper: the completion callback of every asynchronous load. Holds a native
// delegate or a script function, and can hold the call back until a delay since its own
// creation has passed (run as a routine on the resource facade, the registry's
// "ResourceManager"; without it delays are ignored).
using System.Collections;
using Corvane.Engine;


namespace Corvane.Shell.Loading;

public sealed partial class FunctionWrapper
{
    Action<object?>? m_Func;
    readonly float m_StartTime;
    readonly float m_Delay;

    public FunctionWrapper(Action<object?>? func, float delay = 0f)
    {
        m_Func = func;
        m_Delay = delay;
        m_StartTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Null in, null out.</summary>
    public static FunctionWrapper? Create(Action<object?>? func, float delay = 0f) => func == null ? null : new FunctionWrapper(func, delay);

    /// <summary>A wrapper passing its argument on as a T (empty stays empty; another type is a cast error).</summary>
    public static FunctionWrapper? CreateT<T>(Action<T?>? func, float delay = 0f) where T : class =>
        func == null ? null : new FunctionWrapper(arg => func((T?)arg), delay);

    /// <summary>The routine host for delayed calls: the facade registered as "ResourceManager", or null.</summary>
    public static Behaviour? mono => ResourceManager.mono;

    /// <summary>True while a callback is held (false once cleared).</summary>
    public bool HasCallback => m_Func != null || HasScriptCallback;

    /// <summary>Call now, or after the rest of the delay when a routine host exists.</summary>
    public void Call(object? argument)
    {
        if (!HasCallback) return;
        var host = mono;
        if (host != null && m_Delay > 0f)
        {
            var remaining = m_Delay - (Time.RealtimeSinceStartup - m_StartTime);
            if (remaining > 0f)
            {
                host.StartRoutine(CallDelay(argument, remaining));
                return;
            }
        }
        CallImmediate(argument);
    }

    /// <summary>Call now (the callback is read at this moment, so a cleared wrapper does nothing).</summary>
    public void CallImmediate(object? argument)
    {
        if (m_Func != null) m_Func(argument);
        else CallScript(argument);
    }

    /// <summary>Wait <paramref name="seconds"/> of game time, then <see cref="CallImmediate"/>.</summary>
    public IEnumerator CallDelay(object? argument, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CallImmediate(argument);
    }

    /// <summary>Drop both callbacks: every later call, delayed ones included, does nothing.</summary>
    public void Clear()
    {
        m_Func = null;
        ClearScript();
    }

    /// <summary>Equal to itself, to its own delegate (when it holds no script function) and to its own script function (when it holds no delegate).</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (!HasScriptCallback && obj is Action<object?> func) return Equals(m_Func, func);
        if (m_Func == null && ScriptEquals(obj)) return true;
        // A cleared wrapper equals an empty value.
        return obj == null && !HasCallback;
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
