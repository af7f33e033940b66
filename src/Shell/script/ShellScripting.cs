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
    /// <summary>Bytes the scripts of an environment made by the shell may hold (the launcher sets it).</summary>
    public static long MemoryBudget { get; set; } = ScriptEnvironmentOptions.DefaultMemoryBudget;

    /// <summary>The development setting that opens the full Lua libraries; honoured only for a development run.</summary>
    public static bool FullLibrariesInDevelopment { get; set; }

    /// <summary>
    /// A sandboxed environment, readied as <see cref="Configure"/> does. The full libraries are
    /// opened only when asked for and <paramref name="developmentRun"/> (the debug content
    /// folder): content from the release folder is what players get, and it never runs unsandboxed.
    /// </summary>
    public static ScriptEnvironment CreateEnvironment(bool developmentRun)
    {
        var full = FullLibrariesInDevelopment && developmentRun;
        if (FullLibrariesInDevelopment && !developmentRun)
            Log.Warning("full script libraries are for development runs only: the scripts stay in the sandbox");
        else if (full)
            Log.Warning("development run: the scripts have the full Lua libraries (files, processes, debug)");
        var env = new ScriptEnvironment(new ScriptEnvironmentOptions { MemoryBudget = MemoryBudget, FullLibraries = full });
        Configure(env);
        return env;
    }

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
