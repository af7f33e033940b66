// The application framework's fixed names and folders, for tools and scripts. Nothing in the
// shell reads them; addresses are settings (set at start), not built in.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Boot;

[ScriptFacing]
public static class AppConst
{
    public const string AppName = "Corvane";
    /// <summary>Folder name of the script sources.</summary>
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    /// <summary>File suffix of resource bundles.</summary>
    public const string ExtName = ".ab";
    /// <summary>Name of the package folder.</summary>
    public const string AssetDir = LoadManager.DATA;

    /// <summary>Base web address; empty until the settings give one.</summary>
    public static string WebUrl { get; set; } = "";

    /// <summary>Folder of the scripts' configuration files, relative to the script root.</summary>
    public static string ConfigPath { get; set; } = "/mox/lua/Configs";

    /// <summary>Root folder of the framework's files: the data folder + "/Corvane".</summary>
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;
}
