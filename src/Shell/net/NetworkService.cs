// NetworkService: the one connection to the game server. The client sends its RSA public
// key, receives a DES session key, then exchanges DES frames (server messages optionally
// zlib-compressed); a receive thread per connection decodes frames into a queue that the
// boot host drains on the frame thread. Wire details: SessionProtocol, docs/protocol.md.
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;
using Corvane.Shell.Loading;
using Org.BouncyCastle.Crypto;

namespace Corvane.Shell.Net;

/// <summary>Defaults of new sessions, set by the launcher from its settings.</summary>
public static class SessionSettings
{
    /// <summary>Default of <see cref="NetworkService.receiveQueueBudget"/>: 64 MiB.</summary>
    public static long ReceiveQueueBudget = 64L << 20;

    /// <summary>Default of <see cref="NetworkService.handshakeTimeout"/>, in seconds.</summary>
    public static float HandshakeTimeout = 10f;
}

public sealed partial class NetworkService
{
    /// <summary>Name of the scene object that carries the session.</summary>
    public const string ObjectName = "NetworkService";

    // One key pair per run: every session of the process (in practice there is one) and
    // every connection use it.
    static readonly Lazy<AsymmetricCipherKeyPair> RunKeys = new(() => SessionProtocol.GenerateKeyPair());

    // Guarded by sync: state, key, relogin, socket, socketClosed, greeted, sendCipher, handshakeTimer.
    string state = "";

    /// <summary>Received server messages, oldest first; the frame step drains it.</summary>
    public readonly ReceiveQueue socketRecvQueue = new();

    byte[] key = [];
    volatile bool running = true;
    Socket? socket;
    volatile bool startOver;
    volatile bool tryConnIng;
    readonly AsymmetricKeyParameter priKey;
    string address = "";
    volatile bool activeClose;

    bool relogin;
    // The receive thread closed the current socket (peer gone or read failed).
    bool socketClosed;
    // The public key frame has gone out on the current socket; nothing may precede it.
    bool greeted;
    SessionCipher? sendCipher;
    // Closes a connection whose key has not come in time.
    Timer? handshakeTimer;
    readonly object sync = new();

    /// <summary>Connection watch period in frames: a loss is reported on a frame number that is a multiple of it.</summary>
    public int watchInterval = 60;

    /// <summary>Largest inflated server message; bigger ones are dropped with an error log.</summary>
    public int maxMessageBytes = SessionProtocol.DefaultMaxMessageBytes;

    /// <summary>
    /// Bytes the received messages may hold (two a character) before the receive thread stops
    /// reading until the frame step has drained them. A single larger message still passes.
    /// </summary>
    public long receiveQueueBudget = SessionSettings.ReceiveQueueBudget;

    /// <summary>Seconds from a connect request to the session key before the connection is closed and reported lost; 0: no limit.</summary>
    public float handshakeTimeout = SessionSettings.HandshakeTimeout;

    public NetworkService()
    {
        var pair = RunKeys.Value;
        priKey = pair.Private;
        PK = SessionProtocol.PublicKeyPem(pair.Public);
    }

    /// <summary>The compression marker, the ASCII text <c>{"Opcode</c>.</summary>
    public static ReadOnlySpan<byte> pkgHead => SessionProtocol.CompressionMarker;

    /// <summary>The public key as PEM text; the first frame of every connection.</summary>
    public string PK { get; }

    /// <summary>host + ":" + port of the game server.</summary>
    public string Address => address;

    /// <summary>A connection attempt is in progress.</summary>
    public bool Connecting => tryConnIng;

    /// <summary>The pending state change ("connected", "disconnected" or empty), without clearing it.</summary>
    public string State
    {
        get { lock (sync) return state; }
    }

    /// <summary>The key exchange of the current connection has completed.</summary>
    public bool HasSessionKey
    {
        get { lock (sync) return key.Length != 0; }
    }

    /// <summary>Stores the address and closes the current connection (reported as a loss if it was watched).</summary>
    public void SetServerAddress(string address)
    {
        this.address = address ?? "";
        Close(false);
    }

    /// <summary>
    /// Takes the pending re-login mark and state change together and clears both, so a
    /// "relogin" is always delivered before the "connected" that belongs to it.
    /// </summary>
    public (bool Relogin, string State) TakeReloginAndState()
    {
        lock (sync)
        {
            var result = (relogin, state);
            relogin = false;
            state = "";
            return result;
        }
    }

    /// <summary>A socket exists and is connected.</summary>
    public bool Connected()
    {
        lock (sync) return socket is { Connected: true } && !socketClosed;
    }

    /// <summary>Closes the connection; <paramref name="active"/> (a close asked for by the scripts) suppresses the "disconnected" report.</summary>
    public void Close(bool active)
    {
        activeClose = active;
        CloseCurrent();
    }

    /// <summary>
    /// Sends one message: DES-encrypted once the session key is known, unencrypted before
    /// (like the public key frame). Not connected: error log, nothing sent.
    /// </summary>
    public void Send(string json)
    {
        string? error = null;
        lock (sync)
        {
            if (socket is not { Connected: true } s || socketClosed || !greeted)
                error = "Socket is Disconnected!";
            else
            {
                var payload = Encoding.UTF8.GetBytes(json ?? "");
                if (sendCipher is not null) payload = sendCipher.Encrypt(payload);
                if (payload.Length > SessionProtocol.MaxSendPayload)
                    // The 2-byte length cannot describe it; a truncated length would corrupt the stream.
                    error = $"message of {payload.Length} bytes does not fit a frame (at most {SessionProtocol.MaxSendPayload}); not sent";
                else
                    // Started under the lock, so frames of different threads leave in one order
                    // and whole (the socket queues sends in the order they are started).
                    error = StartSend(s, SessionProtocol.Frame(payload));
            }
        }
        if (error is not null) Log.Error(error);
    }

    /// <summary>
    /// The connection watch, once per frame: on frames that are multiples of
    /// <see cref="watchInterval"/>, a watched connection that is gone is reported once as
    /// "disconnected", unless the scripts closed it.
    /// </summary>
    public void Watch(int frameCount)
    {
        if (!startOver || watchInterval <= 0 || frameCount % watchInterval != 0) return;
        if (Connected()) return;
        startOver = false;
        if (!activeClose)
            lock (sync) state = "disconnected";
    }

    /// <summary>Ends the session for good: the receive loop stops and the socket closes.</summary>
    public void Shutdown()
    {
        running = false;
        CloseCurrent();
    }

    // Fire and forget: the completion is not examined, only observed so that a failed
    // send does not surface as an unobserved task exception. Returns an error text when
    // the send could not even start.
    static string? StartSend(Socket s, byte[] frame)
    {
        Task<int> send;
        try { send = s.SendAsync(frame, SocketFlags.None); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return "send failed: " + e.Message;
        }
        send.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return null;
    }

    // Forgets the current socket and closes it; its receive thread then
    // ends on its own without touching the session.
    void CloseCurrent()
    {
        Socket? s;
        lock (sync)
        {
            s = socket;
            socket = null;
            greeted = false;
            handshakeTimer?.Dispose();
            handshakeTimer = null;
        }
        CloseSocket(s);
        // A receive thread waiting for the queue to drain ends now rather than at its next look.
        socketRecvQueue.Wake();
    }

    static void CloseSocket(Socket? s)
    {
        if (s is null) return;
        try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        s.Dispose();
    }
}
