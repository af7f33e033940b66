namespace Corvane.Scripting;

/// <summary>How a script environment is made.</summary>
public sealed class ScriptEnvironmentOptions
{
    /// <summary>The memory budget when none is given: generous, far above what a game's scripts hold.</summary>
    public const long DefaultMemoryBudget = 1L << 30;

    /// <summary>
    /// Bytes the Lua state may hold while script code runs; past it the script gets the
    /// ordinary error "not enough memory". 0 or less: no budget.
    /// </summary>
    public long MemoryBudget { get; init; } = DefaultMemoryBudget;

    /// <summary>
    /// Opens the full Lua libraries (io, os, debug, file loading) instead of the sandbox.
    /// For development runs on trusted content only; bytecode stays refused.
    /// </summary>
    public bool FullLibraries { get; init; }
}
