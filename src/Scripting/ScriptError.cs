namespace Corvane.Scripting;

/// <summary>A script error caught at the boundary: the message and the Lua traceback.</summary>
public sealed record ScriptError(string Message, string Traceback)
{
    public override string ToString() => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;
}

/// <summary>Thrown by the few calls that report script errors to their caller instead of the hook.</summary>
public sealed class ScriptException(ScriptError error) : Exception(error.Message)
{
    public ScriptError Error { get; } = error;
    public string ScriptTraceback => Error.Traceback;
    public override string ToString() => Error.ToString();
}

/// <summary>
/// Tells the runtime whether an object handed to the scripts still exists. The shell
/// implements it for engine objects: a destroyed one reads as nil in the scripts and as
/// null when it comes back to .NET.
/// </summary>
public interface IScriptObjectLiveness
{
    bool IsAlive(object obj);
}
