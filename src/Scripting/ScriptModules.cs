namespace Corvane.Scripting;

/// <summary>Built-in modules for <see cref="ScriptEnvironment.RegisterModule(string, Func{ScriptEnvironment, ScriptValue})"/>.</summary>
public static class ScriptModules
{
    /// <summary>
    /// JSON on System.Text.Json: <c>encode(v [, {pretty=true, sort_keys=true}])</c>,
    /// <c>decode(text)</c>, <c>null</c>, <c>array(t)</c>, <c>object(t)</c>.
    /// </summary>
    public static readonly Func<ScriptEnvironment, ScriptValue> Json = Corvane.Scripting.Json.JsonModule.Open;
}
