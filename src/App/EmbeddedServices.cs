// With no update server in the settings the launcher brings its own: it builds the demo
// content (reusing an up-to-date build) and serves it on a free loopback port; the game
// server comes from LocalGameServer. A fresh machine runs the whole start with nothing else.
using Corvane.Content;
using Corvane.UpdateServer;

namespace Corvane.App;

public sealed class EmbeddedServices : IDisposable
{
    UpdateServerHost? _update;

    /// <summary>The update base URL the resource check uses.</summary>
    public string UpdateBaseUrl { get; private set; } = "";

    /// <summary>The content source and the published folder the embedded server serves (empty with an update URL).</summary>
    public string Source { get; private set; } = "";
    public string Output { get; private set; } = "";

    /// <summary>Finished when the content is built and served (a failure is the task's exception).
    /// Already finished with an update URL in the settings.</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Builds and serves the content, returning when both are done.</summary>
    public static EmbeddedServices Start(LaunchSettings s, TextWriter progress)
    {
        var services = Begin(s, progress);
        try
        {
            services.Ready.GetAwaiter().GetResult();
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    /// <summary>Starts building and serving the content on the thread pool and returns at once,
    /// so the window can open meanwhile; <see cref="Ready"/> says when the URL is known.</summary>
    public static EmbeddedServices Begin(LaunchSettings s, TextWriter progress)
    {
        var services = new EmbeddedServices();
        if (s.UpdateUrl.Length > 0)
        {
            services.UpdateBaseUrl = s.UpdateUrl.TrimEnd('/');
            return services;
        }
        services.Source = s.ContentSource.Length > 0 ? Path.GetFullPath(s.ContentSource) : Path.Combine(AppContext.BaseDirectory, "content");
        services.Output = Path.Combine(s.ResolvedDataDir, "published");
        services.Ready = Task.Run(() => services.Prepare(s, progress));
        return services;
    }

    void Prepare(LaunchSettings s, TextWriter progress)
    {
        progress.WriteLine("corvane: building the demo content from " + Source);
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Source, Output = Output, Progress = progress });
        progress.WriteLine($"corvane: {result.Files.Count} content files ({result.RebuiltCount} rebuilt)");
        _update = new UpdateServerHost(new UpdateServerOptions { Root = Output });
        if (s.EmbeddedServerThrottle > 0) _update.Faults.Throttle(s.EmbeddedServerThrottle);
        _update.StartAsync().GetAwaiter().GetResult();
        UpdateBaseUrl = _update.BaseUrl;
        progress.WriteLine("corvane: serving content at " + UpdateBaseUrl);
    }

    /// <summary>Waits for <see cref="Ready"/>; the exception it ended with, or null.</summary>
    public Exception? WaitReady()
    {
        try
        {
            Ready.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public void Dispose()
    {
        // A start still under way finishes first, so nothing it opens is left behind.
        WaitReady();
        LocalGameServer.Stop();
        _update?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
