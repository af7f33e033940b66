// With no update server in the settings the launcher brings its own: it builds the demo
// content (reusing an up-to-date build), serves it on a free loopback port and starts the
// reference game server, so a fresh machine runs the whole start with nothing else running.
using Corvane.Content;
using Corvane.Engine;
using Corvane.UpdateServer;

namespace Corvane.App;

public sealed class EmbeddedServices : IDisposable
{
    UpdateServerHost? _update;
    Corvane.GameServer.GameServer? _game;

    /// <summary>The update base URL the resource check uses.</summary>
    public string UpdateBaseUrl { get; private set; } = "";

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
            progress.WriteLine($"corvane: {result.Files.Count} content files ({result.RebuiltCount} rebuilt)");
            services._update = new UpdateServerHost(new UpdateServerOptions { Root = output });
            if (s.EmbeddedServerThrottle > 0) services._update.Faults.Throttle(s.EmbeddedServerThrottle);
            services._update.StartAsync().GetAwaiter().GetResult();
            services.UpdateBaseUrl = services._update.BaseUrl;
            progress.WriteLine("corvane: serving content at " + services.UpdateBaseUrl);
            if (s.GameServer.Length == 0) services.StartGameServer(progress);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    void StartGameServer(TextWriter progress)
    {
        try
        {
            _game = new Corvane.GameServer.GameServer(new Corvane.GameServer.GameServerOptions { Port = DefaultGameServerPort });
            _game.Start();
            progress.WriteLine("corvane: reference game server at " + _game.Address);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            // Another copy of the game (or its server) may hold the port; the game still starts.
            Log.Warning("reference game server not started on port " + DefaultGameServerPort + ": " + e.Message);
            _game?.Dispose();
            _game = null;
        }
    }

    /// <summary>The port the demo content names for its game server.</summary>
    public const int DefaultGameServerPort = 7001;

    public void Dispose()
    {
        _game?.Dispose();
        _update?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
