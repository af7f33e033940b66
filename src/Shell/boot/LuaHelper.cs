// Helpers the scripts reach through the bindings.
using Corvane.Shell.Loading;

namespace Corvane.Shell.Boot;

public static class LuaHelper
{
    static readonly System.Reflection.Assembly[] s_OwnAssemblies =
    [
        typeof(LuaHelper).Assembly,
        typeof(Corvane.Engine.EngineObject).Assembly,
    ];

    /// <summary>The type of the application's own code with that full name, or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        foreach (var a in s_OwnAssemblies)
            if (a.GetType(classname, throwOnError: false) is { } t) return t;
        return null;
    }

    /// <summary>The resource facade, or null until the resource check registered it.</summary>
    public static ResourceManager? GetResManager() => ResourceManager.Instance;
}
