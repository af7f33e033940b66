using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

/// <summary>
/// Readies a script environment for the shell: engine objects that were destroyed read
/// as nil in the scripts, print writes information lines to the engine log, and every
/// bound type (the shell's [ScriptFacing] classes and the engine types of
/// ScriptExposure.cs) is registered under its name.
/// </summary>
public static class ShellScripting
{
    public static void Configure(ScriptEnvironment env)
    {
        env.Liveness = EngineObjectLiveness.Instance;
        env.PrintHook = Log.Info;
        ScriptBindings.Register(env);
    }
}

/// <summary>An engine object is alive until it is destroyed; other objects always are.</summary>
public sealed class EngineObjectLiveness : IScriptObjectLiveness
{
    public static readonly EngineObjectLiveness Instance = new();

    public bool IsAlive(object obj) => obj is not EngineObject { IsDestroyed: true };
}
