/*
 * Checks which game server address LocalGameServer.Choose returns for three kinds of settings. The
 * embedded server is static state, so the null check on Embedded has to precede the call that
 * starts it, and Dispose stops it.
 */
using System.Net.Sockets;
using Corvane.App;

namespace Corvane.Desktop.Tests;

public sealed class LocalGameServerTests : IDisposable
{
    public void Dispose() => LocalGameServer.Stop();

    [Fact]
    public void The_configured_server_wins_a_real_update_server_keeps_the_manifests_and_the_demo_gets_its_own()
    {
        Assert.Equal("game.example:7000", LocalGameServer.Choose(new LaunchSettings { GameServer = "game.example:7000" }));
        Assert.Null(LocalGameServer.Choose(new LaunchSettings { UpdateUrl = "https://cdn.example/" }));
        Assert.Null(LocalGameServer.Embedded);

        var address = LocalGameServer.Choose(new LaunchSettings())!;
        Assert.StartsWith("127.0.0.1:", address);
        Assert.Equal(address, LocalGameServer.Choose(new LaunchSettings()));     // one server per run
        using var tcp = new TcpClient();
        // Connecting proves something listens on the port after the colon, which the address text
        // alone cannot.
        tcp.Connect("127.0.0.1", int.Parse(address.Split(':')[1]));
        Assert.True(tcp.Connected);
    }
}
