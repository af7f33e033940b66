/*
 * Gives derived tests a loading world plus a running loopback server: the served folder is created
 * before the host takes it as root, and the server's base URL goes into the static CheckResource
 * only once StartAsync has completed.
 */
using Corvane.Shell.HotUpdate;
using Corvane.UpdateServer;

namespace Corvane.Shell.Tests.Loading;

/// <summary>A loading world whose update server (real, on loopback) serves the folder <see cref="content"/>.</summary>
public abstract class ServedLoadingTests : IAsyncLifetime
{
    protected readonly LoadingWorld world = new();
    protected readonly string content;
    protected readonly UpdateServerHost server;

    protected ServedLoadingTests()
    {
        content = Path.Combine(world.Root, "server");
        Directory.CreateDirectory(content);
        server = new UpdateServerHost(new UpdateServerOptions { Root = content });
    }

    public async Task InitializeAsync()
    {
        await server.StartAsync();
        CheckResource.currentPath = server.BaseUrl;
        CheckResource.debugMode = false;
    }

    public async Task DisposeAsync()
    {
        world.Dispose();
        await server.DisposeAsync();
    }
}
