// One client connection: key exchange, then DES frames in both directions. Replies go
// through a bounded outbound queue, so a client that stops reading cannot make the
// server buffer without end: when the queue is full the client is dropped.
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;

namespace Corvane.GameServer;

/// <summary>
/// Run starts two loops for the connection. ReadLoop does the key exchange, then decrypts each
/// frame, passes its text to the game and hands the replies to Send, which encrypts and queues
/// them; WriteLoop alone writes to the socket, in queue order. The loops share the outbound queue,
/// the cipher under cipherLock and the life token. Whichever loop ends calls Close, which makes the
/// other end too, and only then is the session removed from the server and its resources disposed.
/// </summary>
public sealed class ClientSession
{
    /// <summary>
    /// Counts frames, not bytes.
    /// </summary>
    const int OutboundCapacity = 4096;

    readonly GameServer server;
    readonly TcpClient tcp;
    readonly NetworkStream stream;
    /// <summary>
    /// WriteLoop must stay the only reader, as SingleReader promises. Wait mode makes TryWrite
    /// return false on a full queue instead of discarding a frame, and Send depends on that to
    /// notice a client that stopped reading.
    /// </summary>
    readonly Channel<byte[]> outbound = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(OutboundCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    /// <summary>
    /// Guards the cipher field and each use of the cipher, since Send may encrypt on one thread
    /// while ReadLoop decrypts on another.
    /// </summary>
    readonly object cipherLock = new();
    readonly string remote;
    /// <summary>
    /// Null until the key exchange has produced a session key; Send refuses messages until then.
    /// </summary>
    DesCbc? cipher;
    CancellationTokenSource? life;

    internal ClientSession(GameServer server, int id, TcpClient tcp)
    {
        this.server = server;
        this.tcp = tcp;
        Id = id;
        tcp.NoDelay = true;
        stream = tcp.GetStream();
        // Kept as text now, because the socket cannot be asked for its address once it is closed
        // and later log lines need it.
        remote = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }

    /// <summary>The key exchange has completed; messages can be sent.</summary>
    public bool Established { get; private set; }

    /// <summary>The logged-in player's name, or null.</summary>
    public string? Player { get; internal set; }

    /// <summary>
    /// Already complete before Run; afterwards it completes when both loops have ended and the
    /// cleanup has run.
    /// </summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    internal void Run(CancellationToken serverStop)
    {
        // Linked one way: stopping the server cancels this session, while closing the session
        // leaves the server's token alone.
        life = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
        var reader = Task.Run(() => ReadLoop(life.Token));
        var writer = Task.Run(() => WriteLoop(life.Token));
        // The continuation runs even if a loop failed, so the cleanup is not skipped. Disposing
        // here, after both loops, keeps the client and the token source alive while they are still
        // in use.
        Completion = Task.WhenAll(reader, writer).ContinueWith(_ =>
        {
            server.Remove(this);
            server.Game.Leave(this);
            tcp.Dispose();
            life.Dispose();
            server.Log($"#{Id} closed");
        }, TaskScheduler.Default);
    }

    /// <summary>Closes the connection; the read and write loops end.</summary>
    public void Close()
    {
        // Both loops and Send can call this, so each step tolerates repetition: completing twice
        // just returns false, the token source may already be disposed, and shutting down a dead
        // socket throws, which is ignored.
        outbound.Writer.TryComplete();
        try { life?.Cancel(); } catch (ObjectDisposedException) { }
        try { tcp.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        tcp.Close();
    }

    /// <summary>
    /// Queues one message. Plain when asked and when it begins with <c>{"Opcode</c>
    /// (the client tells the kinds apart only by that), else zlib-compressed.
    /// False when the connection cannot take it (not established, closed, too long, queue full).
    /// </summary>
    public bool Send(string json, bool compress)
    {
        var plain = Encoding.UTF8.GetBytes(json);
        if (!compress && !plain.AsSpan().StartsWith(Wire.PlainMarker)) compress = true;
        byte[] payload;
        lock (cipherLock)
        {
            if (cipher == null) return false;
            payload = cipher.Encrypt(compress ? Wire.Deflate(plain) : plain);
        }
        // Measured after compression and encryption, since that is the length the frame carries.
        if (payload.Length > Wire.MaxPayloadToClient)
        {
            server.Log($"#{Id} reply of {payload.Length} bytes dropped: beyond the client's frame limit");
            return false;
        }
        if (outbound.Writer.TryWrite(Wire.Frame(payload))) return true;
        // TryWrite fails on a full queue and also on a completed one. If the queue is completed
        // and drained, the session is already closed and false is enough; otherwise the client is
        // logged and dropped.
        if (!outbound.Reader.Completion.IsCompleted)
        {
            server.Log($"#{Id} is not reading; dropped");
            Close();
        }
        return false;
    }

    async Task ReadLoop(CancellationToken ct)
    {
        var header = new byte[2];
        try
        {
            // The first frame is the client's public key as text, read before any cipher exists.
            // Null ends the session.
            var first = await ReadFrame(header, ct);
            if (first == null) return;
            var publicKey = Wire.ParsePublicKey(Encoding.UTF8.GetString(first));
            var key = Wire.NewSessionKey();
            var keyFrame = Wire.Frame(Wire.EncryptSessionKey(publicKey, key));
            var des = new DesCbc(key);
            lock (cipherLock) cipher = des;
            // Queued directly and not through Send, because this frame is encrypted with the
            // client's public key and not with the session cipher.
            await outbound.Writer.WriteAsync(keyFrame, ct);
            // Set only once the key frame is queued, so a message sent after checking this flag
            // follows the key.
            Established = true;
            server.Log($"#{Id} {remote} key exchanged");

            while (!ct.IsCancellationRequested)
            {
                var payload = await ReadFrame(header, ct);
                if (payload == null) return;
                string text;
                try
                {
                    byte[] plain;
                    lock (cipherLock) plain = des.Decrypt(payload);
                    // The strict decoder throws on invalid UTF-8, so such a frame is dropped below
                    // like one that fails to decrypt.
                    text = new UTF8Encoding(false, true).GetString(plain);
                }
                catch (Exception e)
                {
                    // A frame we cannot read is dropped; the connection stays.
                    server.Log($"#{Id} {payload.Length} == {e.Message}");
                    continue;
                }
                // A reply's own compress value wins; when it is null, the UTF-8 size decides, with
                // a reply exactly at the threshold compressed. Any false from Send ends the loop
                // and with it the connection, also for a reply beyond the frame limit.
                foreach (var (reply, compress) in server.Game.Handle(this, text))
                    if (!Send(reply, compress ?? Encoding.UTF8.GetByteCount(reply) >= server.Options.CompressThreshold))
                        return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException or EndOfStreamException)
        {
            server.Log($"#{Id} {remote}: {e.Message}");
        }
        finally
        {
            Close();
        }
    }

    async Task<byte[]?> ReadFrame(byte[] header, CancellationToken ct)
    {
        var idle = server.Options.IdleTimeout;
        // Zero or a negative timeout turns the idle limit off.
        if (idle <= TimeSpan.Zero) return await Wire.ReadFrameAsync(stream, header, ct);
        // A new timer for each frame covers the whole read, so bytes trickling in do not extend
        // it. The filter below treats the cancellation as idleness only if the session itself was
        // not cancelled; otherwise it passes on to ReadLoop.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(idle);
        try { return await Wire.ReadFrameAsync(stream, header, timeout.Token); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            server.Log($"#{Id} idle for {idle.TotalSeconds:0} s; dropped");
            return null;
        }
    }

    async Task WriteLoop(CancellationToken ct)
    {
        try
        {
            // Ends when the queue is completed and drained, or at once on cancellation; Close does
            // both, so frames still queued then may not be sent.
            await foreach (var frame in outbound.Reader.ReadAllAsync(ct))
                await stream.WriteAsync(frame, ct);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            server.Log($"#{Id} write failed: {e.Message}");
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// Opcode is written first and without indentation, so the text begins with the marker that
    /// Send requires for a plain message. The body callback adds properties to the already open
    /// object and must leave it open.
    /// </summary>
    internal static string Json(string opcode, Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        // The writer has to be disposed before the buffer is read, since disposing flushes its
        // last bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("Opcode", opcode);
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
