// Application: facts about the running app (version, identifier, folders, platform) and
// the few switches the game flips (background running, frame rate, quit). The app fills
// them from its settings at start; tests set them directly.
namespace Corvane.Engine;

/// <summary>What the app was started with. Every field has a usable default.</summary>
public sealed class ApplicationSettings
{
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.corvane.game";
    public string ProductName { get; set; } = "Corvane";
    /// <summary>Persistent, writable, per identifier. Default: the user's local application data folder + identifier.</summary>
    public string? DataPath { get; set; }
    /// <summary>Read-only files shipped with the app. Default: "assets" beside the executable.</summary>
    public string? PackageAssetsPath { get; set; }
    /// <summary>Built-in resources shipped with the app. Default: "builtin" beside the executable.</summary>
    public string? BuiltinResourcesPath { get; set; }
    /// <summary>The platform name reported to scripts; default from the operating system.</summary>
    public string? Platform { get; set; }
    public bool IsEditor { get; set; }
}

/// <summary>The running application.</summary>
public static class Application
{
    private static ApplicationSettings s_settings = new();
    private static string? s_dataPath;

    static Application() => World.ResetHooks += ResetSwitches;

    /// <summary>Takes the app's settings (call before the first frame). Creates the data folder.</summary>
    public static void Configure(ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_settings = settings;
        s_dataPath = null;
        Preferences.Close();
    }

    public static string Version => s_settings.Version;
    public static string Identifier => s_settings.Identifier;
    public static string ProductName => s_settings.ProductName;
    public static bool IsEditor => s_settings.IsEditor;

    /// <summary>The persistent data folder (created on first use).</summary>
    public static string DataPath
    {
        get
        {
            if (s_dataPath is not null) return s_dataPath;
            var path = s_settings.DataPath;
            if (string.IsNullOrEmpty(path))
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
                path = Path.Combine(root, SafeFolderName(s_settings.Identifier));
            }
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(path);
            return s_dataPath = path;
        }
    }

    /// <summary>Read-only files shipped with the app.</summary>
    public static string PackageAssetsPath => Path.GetFullPath(s_settings.PackageAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>The built-in resources folder.</summary>
    public static string BuiltinResourcesPath => Path.GetFullPath(s_settings.BuiltinResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "builtin"));

    /// <summary>"linux", "windows", "osx" or what the settings say.</summary>
    public static string Platform => s_settings.Platform ?? (OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux" : "unknown");

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Frames per second the window aims at; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the window has the focus (the back-end sets it).</summary>
    public static bool IsFocused { get; set; } = true;

    /// <summary>Set once <see cref="Quit"/> was asked; the window's loop ends after the current frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when a quit is asked, on the asking thread.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the app to end after this frame; preferences are saved first.</summary>
    public static void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        try { Preferences.Save(); } catch (Exception ex) { Log.Exception(ex); }
    }

    private static void ResetSwitches()
    {
        RunInBackground = false;
        TargetFrameRate = -1;
        IsFocused = true;
        IsQuitRequested = false;
        Quitting = null;
    }

    // An identifier comes from settings; keep it a single folder name.
    private static string SafeFolderName(string id)
    {
        var bad = Path.GetInvalidFileNameChars();
        var name = new string(id.Select(c => Array.IndexOf(bad, c) >= 0 || c == '/' || c == '\\' ? '_' : c).ToArray()).Trim();
        return name.Length == 0 || name == "." || name == ".." ? "app" : name;
    }
}
