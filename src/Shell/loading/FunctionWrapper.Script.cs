// FunctionWrapper: the script-function side. A script callback is called with the
// argument as its one parameter (an empty argument arrives as nil).
using Corvane.Scripting;


namespace Corvane.Shell.Loading;

public sealed partial class FunctionWrapper
{
    ScriptFunction? m_LuaFunc;

    public FunctionWrapper(ScriptFunction? func, float delay = 0f)
    {
        m_LuaFunc = func;
        m_Delay = delay;
        m_StartTime = Corvane.Engine.Time.RealtimeSinceStartup;
    }

    /// <summary>Null in, null out.</summary>
    public static FunctionWrapper? Create(ScriptFunction? func, float delay = 0f) => func == null ? null : new FunctionWrapper(func, delay);

    bool HasScriptCallback => m_LuaFunc != null;

    void CallScript(object? argument)
    {
        var func = m_LuaFunc;
        if (func == null || !func.IsAlive) return;
        using var call = func.Begin();
        call.Push(argument);
        call.Invoke(0);
    }

    void ClearScript() => m_LuaFunc = null;

    bool ScriptEquals(object? obj) =>
        m_LuaFunc != null && obj is ScriptFunction f && (ReferenceEquals(f, m_LuaFunc) || (f.IsAlive && m_LuaFunc.IsAlive && f.RefersToSameAs(m_LuaFunc)));

    /// <summary>A native callback that calls the script function with its argument as the one parameter.</summary>
    internal static Action<T>? ToAction<T>(ScriptFunction? func)
    {
        if (func == null) return null;
        return arg =>
        {
            if (!func.IsAlive) return;
            using var call = func.Begin();
            call.Push(arg);
            call.Invoke(0);
        };
    }
}
