// Launcher settings: one JSON file beside the app, overridden by command-line flags.
namespace Corvane.App;

/// <summary>How the engine log is filtered, as the boot host's switch names it.</summary>
public enum LogOutput { OnlyError, None, All }

/// <summary>Everything the launcher is told, after the settings file and the flags have
/// been merged (flags win). Property names are the settings file's keys.</summary>
public sealed class LaunchSettings
{
    public string Title { get; set; } = "Corvane";
    /// <summary>Where downloaded content, preferences and logs live. Empty: the user's local
    /// application data folder, per package identifier.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Base URL of the update server. Empty: the app serves the demo content itself.</summary>
    public string UpdateUrl { get; set; } = "";
    /// <summary>Content folder the embedded update server builds and serves when no update URL is set. Empty: the demo content beside the app.</summary>
    public string ContentSource { get; set; } = "";
    /// <summary>Bytes per second the embedded update server sends at most (0: no limit), to watch the download progress on loopback.</summary>
    public long EmbeddedServerThrottle { get; set; }
    /// <summary>Fallback update base URL after a failed manifest download. Empty: <see cref="UpdateUrl"/>.</summary>
    public string UpdateFallbackUrl { get; set; } = "";
    /// <summary>Update base URL in development mode. Empty: <see cref="UpdateUrl"/>.</summary>
    public string DebugUpdateUrl { get; set; } = "";
    /// <summary>PEM public key(s) that sign version.json, or the path of a PEM file holding them. Empty: manifests are not checked for a signature.</summary>
    public string ManifestPublicKey { get; set; } = "";
    /// <summary>Development mode: debug content folder, debug drawing, verbose logs.</summary>
    public bool Debug { get; set; }
    public LogOutput LogOutput { get; set; } = LogOutput.OnlyError;
    /// <summary>Size cap of logs/corvane.log in bytes; when reached it becomes corvane.log.1 (one copy kept). 0: no cap.</summary>
    public long LogFileMaxBytes { get; set; } = 8L << 20;
    /// <summary>Bytes of received game-server messages held for the scripts before the session stops reading.</summary>
    public long SessionQueueBudget { get; set; } = 64L << 20;
    /// <summary>Seconds a game-server connection may take to deliver its session key. 0: no limit.</summary>
    public double SessionHandshakeTimeout { get; set; } = 10;
    /// <summary>Content development: files and bundles are read from the package and data folders at every
    /// open instead of from the table verified at start, so rebuilt content shows without a restart.</summary>
    public bool DevContent { get; set; }
    /// <summary>Live editing (with <see cref="Debug"/> and the built-in content server only): edits of the content
    /// source are rebuilt and taken in by the running game (docs/authoring.md).</summary>
    public bool LiveEdit { get; set; }
    /// <summary>The loading overlay (frame time, loading lists) from the start; ResourceViewDetail adds every asset task.</summary>
    public bool ResourceView { get; set; }
    public bool ResourceViewDetail { get; set; }
    /// <summary>Window size as WIDTHxHEIGHT in window pixels.</summary>
    public string Window { get; set; } = "450x800";
    public string PackageId { get; set; } = "com.corvane.game";
    /// <summary>Distribution channel code the host reports ("GetChannel"); part of the version label and package names.</summary>
    public string ChannelCode { get; set; } = "1001";
    /// <summary>Distribution channel name the host reports for "UG_CHANNEL_NAME".</summary>
    public string Channel { get; set; } = "official";
    public string Version { get; set; } = "1.0.0";
    /// <summary>Game server as HOST:PORT. Empty: the reference game server on loopback.</summary>
    public string GameServer { get; set; } = "";
    /// <summary>A TrueType font with Chinese glyphs. Empty: fontconfig's choice.</summary>
    public string Font { get; set; } = "";
    public int TargetFps { get; set; } = 60;
    /// <summary>Megabytes the game's scripts may hold; past it a script gets "not enough memory" and the game goes on.</summary>
    public long ScriptMemoryMB { get; set; } = 1024;
    /// <summary>Development runs only (with <see cref="Debug"/>, which reads the debug content folder): scripts get
    /// the full Lua libraries (files, processes, debug) instead of the sandbox. Ignored otherwise.</summary>
    public bool ScriptFullLibraries { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Draw again only what changed since the last frame (a kept copy of the window is
    /// copied in each frame). Off: every frame is drawn whole.</summary>
    public bool RedrawChangedOnly { get; set; } = true;

    // Automation: flags only, for tests and bug reports.
    public double? ExitAfter { get; set; }
    public string? Screenshot { get; set; }
    public int? Frames { get; set; }
    public bool Headless { get; set; }
    /// <summary>The built-in test scene to show instead of the game (see <see cref="App.TestScene.Names"/>); empty: the game.</summary>
    public string TestScene { get; set; } = "";
    /// <summary>An authoring tool instead of the game (--tool NAME); "" lists the tools; null runs the game.</summary>
    public string? Tool { get; set; }

    /// <summary>The settings file this was read from, when one was found.</summary>
    public string? SettingsFile { get; set; }

    public (int Width, int Height) WindowSize => LaunchFlags.ParseWindowSize(Window)
        ?? throw new FormatException("window size must look like 450x800: " + Window);

    public string ResolvedDataDir => DataDir.Length > 0
        ? Path.GetFullPath(DataDir)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "corvane", PackageId);
}
