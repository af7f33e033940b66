// Connecting and the receive thread of NetworkService.
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;

using Corvane.Shell.Boot;

namespace Corvane.Shell.Net;

public sealed partial class NetworkService
{
    /// <summary>
    /// Starts connecting to the stored address and returns at once; the outcome arrives as a
    /// state change. Ignored while an attempt is in progress. A malformed address throws
    /// <see cref="FormatException"/> and leaves the session as it was.
    /// </summary>
    public void AsyncConnGameServer()
    {
        Log.Info(address);
        if (tryConnIng) return;
        var (host, port) = ParseAddress(address);

        CloseCurrent();

        activeClose = false;
        // The earlier connection's watch ends here; the new attempt's completion starts its own.
        startOver = false;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        lock (sync)
        {
            key = [];
            sendCipher?.Dispose();
            sendCipher = null;
            socket = s;
            socketClosed = false;
            greeted = false;
        }
        tryConnIng = true;
        Task connect;
        try { connect = s.ConnectAsync(host, port); }
        catch (Exception e) { connect = Task.FromException(e); }
        connect.ContinueWith(t => OnConnected(s, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Splits "host:port": host before the first ':', a decimal port from 1 to 65535 after it.</summary>
    public static (string Host, int Port) ParseAddress(string? address)
    {
        int colon = address?.IndexOf(':') ?? -1;
        if (address is null || colon < 0)
            throw new FormatException($"game server address '{address}' is not host:port");
        var host = address[..colon];
        var portText = address[(colon + 1)..];
        if (host.Length == 0)
            throw new FormatException($"game server address '{address}' has no host");
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            throw new FormatException($"game server address '{address}' has no port from 1 to 65535");
        return (host, port);
    }

    // Connect completion, on a system thread: the public key goes out first, then the
    // receive thread starts. Only for the socket that is still the session's.
    void OnConnected(Socket s, Task connect)
    {
        string? failure = null;
        try
        {
            lock (sync)
            {
                if (connect.IsCompletedSuccessfully && s.Connected && ReferenceEquals(socket, s))
                {
                    failure = StartSend(s, SessionProtocol.Frame(Encoding.UTF8.GetBytes(PK)));
                    if (failure is null)
                    {
                        greeted = true;
                        new Thread(() => ReceiveLoop(s)) { IsBackground = true, Name = "NetworkService receive" }.Start();
                    }
                }
                else if (connect.Exception is { } e)
                    failure = e.GetBaseException().Message;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            failure = e.Message;
        }
        finally
        {
            startOver = true;
            tryConnIng = false;
        }
        if (failure is not null) Log.Warning($"connect to {address} failed: {failure}");
    }

    // One per connection; works only on the socket it was started for and gives up its
    // results only while that socket is still the session's.
    void ReceiveLoop(Socket s)
    {
        var buffer = new byte[SessionProtocol.ReceiveBufferSize];
        // This thread's own cipher: made when its key frame arrives (the key belongs to this
        // connection alone; a new connection gets a new thread).
        SessionCipher? cipher = null;
        try
        {
            while (running)
            {
                if (!ReadFully(s, buffer, 0, 2)) return;
                int length = buffer[0] | buffer[1] << 8;
                if (length > SessionProtocol.MaxReceivePayload)
                {
                    // Beyond the receive buffer: read past it so the stream stays in step.
                    if (!Skip(s, buffer, length)) return;
                    Log.Error($"{length} == frame longer than {SessionProtocol.MaxReceivePayload} bytes dropped");
                    continue;
                }
                if (!ReadFully(s, buffer, 2, length)) return;
                var payload = new ReadOnlySpan<byte>(buffer, 2, length);

                if (cipher is null)
                {
                    cipher = KeyFrame(s, payload);
                    continue;
                }
                try
                {
                    var text = SessionProtocol.DecodeServerMessage(cipher.Decrypt(payload), maxMessageBytes);
                    lock (sync)
                    {
                        if (!ReferenceEquals(socket, s)) return;
                        socketRecvQueue.Enqueue(text);
                    }
                }
                catch (Exception e) when (e is not ThreadInterruptedException)
                {
                    Log.Error($"{length} == {e.Message}");
                }
            }
        }
        finally
        {
            cipher?.Dispose();
        }
    }

    // The key frame: on success the session is established and this thread gets its
    // own cipher; on failure the next frame is again taken as a key frame.
    SessionCipher? KeyFrame(Socket s, ReadOnlySpan<byte> payload)
    {
        SessionCipher? send = null, receive = null;
        try
        {
            var k = SessionProtocol.DecryptKeyFrame(priKey, payload);
            // Refuse a key DES cannot use now rather than failing every later frame.
            send = new SessionCipher(k);
            receive = new SessionCipher(k);
            lock (sync)
            {
                if (!ReferenceEquals(socket, s)) throw new ObjectDisposedException("connection closed during the key exchange");
                key = k;
                sendCipher?.Dispose();
                sendCipher = send;
                send = null;
                state = "connected";
                relogin = true;
            }
            Log.Info("已经连接成功");
            return receive;
        }
        catch (ObjectDisposedException)
        {
            receive?.Dispose();
            return null;
        }
        catch (Exception e)
        {
            receive?.Dispose();
            Log.Error(e.Message);
            return null;
        }
        finally
        {
            send?.Dispose();
        }
    }

    // Reads exactly count bytes; on end of stream or a failed read the socket is closed.
    bool ReadFully(Socket s, byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            int n;
            try { n = s.Receive(buffer, offset, count, SocketFlags.None); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { n = 0; }
            if (n <= 0)
            {
                lock (sync)
                    if (ReferenceEquals(socket, s)) socketClosed = true;
                CloseSocket(s);
                return false;
            }
            offset += n;
            count -= n;
        }
        return true;
    }

    bool Skip(Socket s, byte[] buffer, int count)
    {
        while (count > 0)
        {
            int chunk = Math.Min(count, buffer.Length);
            if (!ReadFully(s, buffer, 0, chunk)) return false;
            count -= chunk;
        }
        return true;
    }
}
