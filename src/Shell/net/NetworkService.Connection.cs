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
        StartHandshakeTimer(s);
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
        var frames = new FrameReader(s);
        var queue = socketRecvQueue.NewWriter();
        // This thread's own decoder: made when its key frame arrives (the key belongs to this
        // connection alone; a new connection gets a new thread).
        ServerMessageDecoder? decoder = null;
        try
        {
            while (running)
            {
                if (!frames.Next(out int length, out var payload))
                {
                    ConnectionEnded(s);
                    return;
                }
                if (length > SessionProtocol.MaxReceivePayload)
                {
                    // Beyond the receive buffer: read past, so the stream stays in step.
                    Log.Error($"{length} == frame longer than {SessionProtocol.MaxReceivePayload} bytes dropped");
                    continue;
                }

                if (decoder is null)
                {
                    decoder = KeyFrame(s, payload);
                    continue;
                }
                string text;
                try
                {
                    decoder.MaxMessageBytes = maxMessageBytes;
                    text = decoder.Decode(payload);
                }
                catch (Exception e) when (e is not ThreadInterruptedException)
                {
                    Log.Error($"{length} == {e.Message}");
                    continue;
                }
                // A full queue holds this thread (and so the socket) until the frame step has drained it.
                if (!queue.WaitForRoom(ReceiveQueue.SizeOf(text), receiveQueueBudget, () => running && IsCurrent(s)))
                    return;
                lock (sync)
                {
                    if (!ReferenceEquals(socket, s)) return;
                    socketRecvQueue.Enqueue(text);
                }
            }
        }
        finally
        {
            decoder?.Dispose();
        }
    }

    bool IsCurrent(Socket s)
    {
        lock (sync) return ReferenceEquals(socket, s);
    }

    // The key frame: on success the session is established and this thread gets its
    // own decoder; on failure the next frame is again taken as a key frame.
    ServerMessageDecoder? KeyFrame(Socket s, ReadOnlySpan<byte> payload)
    {
        SessionCipher? send = null;
        ServerMessageDecoder? receive = null;
        try
        {
            var k = SessionProtocol.DecryptKeyFrame(priKey, payload);
            // Refuse a key DES cannot use now rather than failing every later frame.
            send = new SessionCipher(k);
            receive = new ServerMessageDecoder(k);
            lock (sync)
            {
                if (!ReferenceEquals(socket, s)) throw new ObjectDisposedException("connection closed during the key exchange");
                key = k;
                sendCipher?.Dispose();
                sendCipher = send;
                send = null;
                state = "connected";
                relogin = true;
                handshakeTimer?.Dispose();
                handshakeTimer = null;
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

    // The connection of this socket is over (end of stream or a failed read): the watch
    // reports it, the socket closes.
    void ConnectionEnded(Socket s)
    {
        lock (sync)
            if (ReferenceEquals(socket, s)) socketClosed = true;
        CloseSocket(s);
    }

    // A server that accepts and never sends the key would leave the scripts waiting for
    // "connected" or "disconnected" as long as it keeps the connection open. The time-out
    // covers the connect too, which may otherwise hang for minutes.
    void StartHandshakeTimer(Socket s)
    {
        var limit = handshakeTimeout;
        if (!(limit > 0) || float.IsInfinity(limit)) return;
        var timer = new Timer(_ => HandshakeExpired(s, limit));
        lock (sync)
        {
            handshakeTimer?.Dispose();
            handshakeTimer = timer;
        }
        timer.Change(TimeSpan.FromSeconds(limit), Timeout.InfiniteTimeSpan);
    }

    void HandshakeExpired(Socket s, float limit)
    {
        lock (sync)
        {
            if (!ReferenceEquals(socket, s) || key.Length != 0) return;
            socketClosed = true;
            handshakeTimer?.Dispose();
            handshakeTimer = null;
        }
        Log.Warning($"no session key from {address} within {limit:0.###} s; connection closed");
        CloseSocket(s);
    }
}

/// <summary>
/// Cuts frames out of a socket through one buffer: a read takes whatever the socket holds,
/// often many frames at once, and each payload is handed out where it lies.
/// </summary>
sealed class FrameReader(Socket socket)
{
    // Room for the largest frame plus the start of the next, so a frame never needs a second buffer.
    readonly byte[] buffer = new byte[2 * (SessionProtocol.MaxSendPayload + 2)];
    int start, end;

    /// <summary>
    /// The next frame's length and payload; the payload stays valid until the next call and
    /// is empty for a frame longer than <see cref="SessionProtocol.MaxReceivePayload"/>, which
    /// is read past. False at the end of the stream or when a read fails.
    /// </summary>
    public bool Next(out int length, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        length = 0;
        if (!Fill(2)) return false;
        length = buffer[start] | buffer[start + 1] << 8;
        if (length > SessionProtocol.MaxReceivePayload)
        {
            start += 2;
            return Skip(length);
        }
        if (!Fill(2 + length)) return false;
        payload = new ReadOnlySpan<byte>(buffer, start + 2, length);
        start += 2 + length;
        return true;
    }

    bool Fill(int count)
    {
        if (start == end) start = end = 0;
        while (end - start < count)
        {
            if (buffer.Length - start < count)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int n = Read(end, buffer.Length - end);
            if (n <= 0) return false;
            end += n;
        }
        return true;
    }

    bool Skip(int count)
    {
        int buffered = Math.Min(count, end - start);
        start += buffered;
        count -= buffered;
        while (count > 0)
        {
            start = end = 0;
            int n = Read(0, Math.Min(count, buffer.Length));
            if (n <= 0) return false;
            count -= n;
        }
        return true;
    }

    int Read(int offset, int count)
    {
        try { return socket.Receive(buffer, offset, count, SocketFlags.None); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return 0; }
    }
}
