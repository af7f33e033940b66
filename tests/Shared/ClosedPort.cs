// A loopback port where nothing listens, held while the object lives: connects to it are
// refused, and nothing else on the machine can start listening there meanwhile (a port
// closed again after a look-up can be taken by any process running beside the tests).
using System.Net;
using System.Net.Sockets;

namespace Corvane.Tests.Shared;

public sealed class ClosedPort : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>127.0.0.1:port.</summary>
    public string Address => "127.0.0.1:" + Port;

    public void Dispose() => _socket.Dispose();
}
