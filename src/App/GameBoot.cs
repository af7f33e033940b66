// From launcher settings to the running game: the application's identity and folders, the
// desktop host activity, the update URLs, and the start scene with its boot host.
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;
using Corvane.Shell.Net;
using Corvane.Shell.Script;

namespace Corvane.App;

public static class GameBoot
{
    static bool s_problemsWired;

    /// <summary>Applies the settings to the engine and the shell (before the first frame).</summary>
    public static void Configure(LaunchSettings s, string updateBaseUrl)
    {
        Configure(s);
        UseUpdateUrl(s, updateBaseUrl);
    }

    /// <summary>Everything but the update URLs, which may not be known yet.</summary>
    public static void Configure(LaunchSettings s)
    {
        Application.Configure(new ApplicationSettings
        {
            Version = s.Version,
            Identifier = s.PackageId,
            ProductName = s.Title,
            DataPath = s.ResolvedDataDir,
            PackageAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            BuiltinResourcesPath = Path.Combine(AppContext.BaseDirectory, "builtin"),
        });
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        NativeActivity.currentActivity = new DesktopActivity(s.ChannelCode, s.Channel, Application.DataPath);
        HotUpdateSettings.ManifestPublicKey = ManifestKey(s.ManifestPublicKey);
        LoadManager.loadFromEditor = s.DevContent;
        ShellScripting.MemoryBudget = s.ScriptMemoryMB * 1024 * 1024;
        ShellScripting.FullLibrariesInDevelopment = s.ScriptFullLibraries;
        SessionSettings.ReceiveQueueBudget = s.SessionQueueBudget;
        SessionSettings.HandshakeTimeout = (float)s.SessionHandshakeTimeout;
        // With all output on, the console shows these warnings already.
        if (s.LogOutput != LogOutput.All && !s_problemsWired)
        {
            s_problemsWired = true;
            var problems = new DownloadProblems(Console.Error);
            CheckResource.ProblemReported += problems.Report;
        }
        ResourceView.showByDefault = s.ResourceView;
        ResourceView.showDetailByDefault = s.ResourceViewDetail;
    }

    /// <summary>Points the resource check (and a check already built, <paramref name="check"/>) at the update server.</summary>
    public static void UseUpdateUrl(LaunchSettings s, string updateBaseUrl, CheckResource? check = null)
    {
        HotUpdateSettings.ReleaseBaseUrl = updateBaseUrl;
        HotUpdateSettings.ReleaseFallbackUrl = s.UpdateFallbackUrl.Length > 0 ? s.UpdateFallbackUrl : updateBaseUrl;
        HotUpdateSettings.DebugBaseUrl = s.DebugUpdateUrl.Length > 0 ? s.DebugUpdateUrl : updateBaseUrl;
        if (check != null)
        {
            check.path1 = HotUpdateSettings.ReleaseBaseUrl;
            check.path2 = HotUpdateSettings.ReleaseFallbackUrl;
        }
        // The pages beside the content (the customer-service page), unless the settings name a site.
        if (AppConst.WebUrl.Length == 0) AppConst.WebUrl = updateBaseUrl.TrimEnd('/') + "/release/android";
    }

    // PEM text as it is, or the file it names. An unreadable file leaves the path as the setting,
    // which holds no key, so every manifest fails: a configured app never runs unsigned content.
    static string ManifestKey(string value)
    {
        if (value.Length == 0 || value.Contains("-----BEGIN", StringComparison.Ordinal)) return value;
        try { return File.ReadAllText(value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot read the manifest public key " + value + ": " + e.Message);
            return value;
        }
    }

    /// <summary>Builds the start scene; the boot host takes it from there. With
    /// <paramref name="beforeResourceCheck"/> the boot host runs that routine before its check
    /// (and it chooses the game server); without, the game server is chosen now.</summary>
    public static Main Start(LaunchSettings s, Func<Main, IEnumerator>? beforeResourceCheck = null) => StartScene.Load(main =>
    {
        main.debug = s.Debug;
        if (beforeResourceCheck == null) LocalGameServer.Apply(main, s);
        else main.beforeResourceCheck = beforeResourceCheck(main);
        main.logOutput = s.LogOutput switch
        {
            LogOutput.None => Main.LogOutput.None,
            LogOutput.OnlyError => Main.LogOutput.OnlyError,
            _ => Main.LogOutput.All,
        };
    });

    /// <summary>Builds the start scene while <paramref name="services"/> may still be starting: its
    /// first frames show while the content is checked and served, and the boot host waits for
    /// them before its resource check. A failed start ends the run (the caller reports it);
    /// <paramref name="ready"/> runs on the frame thread once the services are up.</summary>
    public static void Bootstrap(DesktopHost host, LaunchSettings s, EmbeddedServices services, Action? ready = null)
    {
        Configure(s);
        UseWebViewKit(host);
        services.Ready.ContinueWith(t => { if (!t.IsCompletedSuccessfully) host.RequestStop(); }, TaskScheduler.Default);
        Start(s, main => WaitFor(services, main, s, ready));
    }

    static IEnumerator WaitFor(EmbeddedServices services, Main main, LaunchSettings s, Action? ready)
    {
        while (!services.Ready.IsCompleted) yield return null;
        // A failure has asked the host to stop: the boot goes no further.
        while (!services.Ready.IsCompletedSuccessfully) yield return null;
        UseUpdateUrl(s, services.UpdateBaseUrl, main.GetComponent<CheckResource>());
        LocalGameServer.Apply(main, s);
        ready?.Invoke();
    }

    /// <summary>Web pages in WebKitGTK's helper process over the window's picture; headless keeps the null kit.</summary>
    public static void UseWebViewKit(DesktopHost host)
    {
        if (host.Window is not { } window) return;
        var kit = new HelperWebViewKit(HelperWebViewKit.DefaultHelper, HelperWebViewKit.PictureOf(window));
        WebViewKit.Current = kit;
        World.Current.AddSystem(FramePhase.BeforeUpdate, kit.Update, order: -50);
        host.Stopping += _ =>
        {
            kit.Dispose();
            WebViewKit.Current = NullWebViewKit.Instance;
        };
    }
}
