// From launcher settings to a running desktop host. The boot code hands its scene builder
// to Run; everything about windows, frames and automation flags stays here.
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.App;

public static class DesktopLaunch
{
    /// <summary>The host options the settings ask for.</summary>
    public static DesktopHostOptions HostOptions(LaunchSettings s)
    {
        var (w, h) = s.WindowSize;
        return new DesktopHostOptions
        {
            Window = new DesktopWindowOptions
            {
                Title = s.Title,
                Width = w,
                Height = h,
                TargetFps = s.TargetFps,
                VSync = s.VSync,
                Verbose = s.LogOutput == LogOutput.All && s.Debug,
            },
            Headless = s.Headless,
            Debug = s.Debug,
            RedrawChangedOnly = s.RedrawChangedOnly,
            FontPath = s.Font.Length > 0 ? s.Font : null,
            Frames = s.Frames,
            ExitAfter = s.ExitAfter,
            Screenshot = s.Screenshot,
        };
    }

    /// <summary>Applies the log switch and adds the log file in the data folder.</summary>
    public static void ConfigureLog(LaunchSettings s)
    {
        Log.Enabled = s.LogOutput != LogOutput.None;
        Log.ErrorsOnly = s.LogOutput == LogOutput.OnlyError;
        if (!Log.Enabled) return;

        try
        {
            Log.AddSink(new FileLogSink(Path.Combine(s.ResolvedDataDir, "logs", "corvane.log"), maxBytes: s.LogFileMaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("no log file: " + e.Message);
        }
    }

    /// <summary>What the engine reports about the app: version, package identifier, name, data folder.</summary>
    public static void ConfigureApplication(LaunchSettings s) => Application.Configure(new ApplicationSettings
    {
        Version = s.Version,
        Identifier = s.PackageId,
        ProductName = s.Title,
        DataPath = s.ResolvedDataDir,
    });

    /// <summary>Runs the game: <paramref name="bootstrap"/> builds the first scene once the
    /// window (or the headless driver) is up. Returns the process exit code.</summary>
    public static int Run(LaunchSettings settings, Action<DesktopHost> bootstrap)
    {
        ConfigureApplication(settings);
        ConfigureLog(settings);
        try { return DesktopHost.Run(HostOptions(settings), bootstrap); }
        finally { Log.Flush(); }   // counts of repeated lines still held back
    }
}
