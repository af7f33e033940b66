using Corvane.Scripting;


namespace Corvane.Shell.Loading;

/// <summary>Where a file comes from. The numeric values take part in comparisons.</summary>
public enum LoadSource
{
    /// <summary>The data folder when the file is there, else the package folder. In task look-ups it matches every task not from the server.</summary>
    Auto = 0,
    /// <summary>The folder "datas" among the package's read-only assets.</summary>
    Package = 1,
    /// <summary>The application's data folder.</summary>
    Data = 2,
    /// <summary>The update server; asynchronous downloads only.</summary>
    Server = 3,
    /// <summary>A complete path or URL, used unchanged.</summary>
    None = 4,
}

/// <summary>How urgent a load is; larger is more urgent.</summary>
[ScriptFacing]
public enum LoadPriority
{
    /// <summary>Starts only when no download runs; never retried; a failure raises no time-out callback.</summary>
    Idle = 0,
    Low = 1,
    /// <summary>The default of every facade operation.</summary>
    Normal = 2,
    High = 3,
    /// <summary>Starts at once, whatever else runs.</summary>
    Realtime = 4,
}

/// <summary>How long an unheld asset stays cached. A repeated request keeps the larger value.</summary>
public enum AssetCache
{
    /// <summary>Evicted at the next sweep once unreferenced.</summary>
    None = 0,
    /// <summary>60 seconds.</summary>
    ShortTime = 1,
    /// <summary>600 seconds.</summary>
    LongTime = 2,
    /// <summary>Until the next scene change.</summary>
    Scene = 3,
    /// <summary>Until a forced sweep.</summary>
    Persistant = 4,
}
