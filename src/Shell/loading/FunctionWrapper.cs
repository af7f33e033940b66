// FunctionWrapper: the completion callback of every asynchronous load. Holds a native
// delegate or a script function, and can hold the call back until a delay since its own
// creation has passed (run as a routine on the resource facade, the registry's
// "ResourceManager"; without it delays are ignored).
using System.Collections;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell;

public sealed class FunctionWrapper
{
    Action<object?>? m_Func;
    LuaFunction? m_LuaFunc;
    readonly float m_StartTime;
    readonly float m_Delay;

    public FunctionWrapper(Action<object?>? func, float delay = 0f)
    {
        m_Func = func;
        m_Delay = delay;
        m_StartTime = Time.realtimeSinceStartup;
    }

    public FunctionWrapper(LuaFunction? func, float delay = 0f)
    {
        m_LuaFunc = func;
        m_Delay = delay;
        m_StartTime = Time.realtimeSinceStartup;
    }

    /// <summary>Null in, null out.</summary>
    public static FunctionWrapper? Create(Action<object?>? func, float delay = 0f) => func == null ? null : new FunctionWrapper(func, delay);

    /// <summary>Null in, null out.</summary>
    public static FunctionWrapper? Create(LuaFunction? func, float delay = 0f) => func == null ? null : new FunctionWrapper(func, delay);

    /// <summary>A wrapper passing its argument on as a T (empty stays empty; another type is a cast error).</summary>
    public static FunctionWrapper? CreateT<T>(Action<T?>? func, float delay = 0f) where T : class =>
        func == null ? null : new FunctionWrapper(arg => func((T?)arg), delay);

    /// <summary>The routine host for delayed calls: the facade registered as "ResourceManager", or null.</summary>
    public static Behaviour? mono => ResourceManager.mono;

    /// <summary>Call now, or after the rest of the delay when a routine host exists.</summary>
    public void Call(object? argument)
    {
        if (m_Func == null && m_LuaFunc == null) return;
        var host = mono;
        if (host != null && m_Delay > 0f)
        {
            var remaining = m_Delay - (Time.realtimeSinceStartup - m_StartTime);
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
        else m_LuaFunc?.Call(argument);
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
        m_LuaFunc = null;
    }

    /// <summary>Equal to itself, to its own delegate (when it holds no script function) and to its own script function (when it holds no delegate).</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (m_LuaFunc == null && obj is Action<object?> func) return Equals(m_Func, func);
        if (m_Func == null && obj is LuaFunction lua) return ReferenceEquals(m_LuaFunc, lua) || Equals(m_LuaFunc, lua);
        // A cleared wrapper equals an empty value.
        return obj == null && m_Func == null && m_LuaFunc == null;
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
