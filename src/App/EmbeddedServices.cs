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

    public static EmbeddedServices Start(LaunchSettings s, TextWriter progress)
    {
        var services = new EmbeddedServices();
        if (s.UpdateUrl.Length > 0)
        {
            services.UpdateBaseUrl = s.UpdateUrl.TrimEnd('/');
            return services;
        }
        try
        {
            var source = s.ContentSource.Length > 0 ? Path.GetFullPath(s.ContentSource) : Path.Combine(AppContext.BaseDirectory, "content");
            var output = Path.Combine(s.ResolvedDataDir, "published");
            progress.WriteLine("corvane: building the demo content from " + source);
            var result = ContentBuilder.Build(new ContentBuildOptions { Source = source, Output = output, Progress = progress });
            services.Source = source;
            services.Output = output;
            progress.WriteLine($"corvane: {result.Files.Count} content files ({result.RebuiltCount} rebuilt)");
            services._update = new UpdateServerHost(new UpdateServerOptions { Root = output });
            if (s.EmbeddedServerThrottle > 0) services._update.Faults.Throttle(s.EmbeddedServerThrottle);
            services._update.StartAsync().GetAwaiter().GetResult();
            services.UpdateBaseUrl = services._update.BaseUrl;
            progress.WriteLine("corvane: serving content at " + services.UpdateBaseUrl);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    public void Dispose()
    {
        LocalGameServer.Stop();
        _update?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
