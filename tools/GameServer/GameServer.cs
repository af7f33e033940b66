// Reference game server: accepts session clients on TCP (loopback by default), runs the
// key exchange and then serves the demo game protocol (docs/protocol.md).
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Corvane.GameServer;

public sealed class GameServerOptions
{
    /// <summary>Address to listen on; loopback unless asked otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Replies of at least this many UTF-8 bytes go zlib-compressed, shorter ones plain.</summary>
    public int CompressThreshold { get; set; } = 96;

    /// <summary>A client that sends nothing for this long is dropped; zero or less never drops.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Connections beyond this many are closed at once.</summary>
    public int MaxClients { get; set; } = 256;

    /// <summary>Coins of a player seen for the first time.</summary>
    public long StartCoins { get; set; } = 1000;

    /// <summary>Seed of the catch dice, for repeatable runs; null draws one.</summary>
    public int? Seed { get; set; }

    /// <summary>How often the rooms spawn fish and retire the ones past their lane.</summary>
    public TimeSpan TickPeriod { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Test setting: every hit catches with this chance (0 to 1) instead of the fair
    /// <see cref="DemoGame.ReturnRate"/> / multiplier; null keeps the fair odds.
    /// </summary>
    public double? CatchChance { get; set; }

    /// <summary>
    /// Test setting: the boss comes this long after the last one came (and a third of it after
    /// a player enters) instead of the room's own interval; zero brings it again as soon as it
    /// is gone. Null keeps the rooms' intervals.
    /// </summary>
    public TimeSpan? BossEvery { get; set; }

    /// <summary>Test setting: the boss swims in half a second after a player enters a room.</summary>
    public bool BossOnEnter { get; set; }

    /// <summary>Where the server's log lines go; null discards them.</summary>
    public Action<string>? Log { get; set; }
}

public sealed class GameServer : IDisposable
{
    readonly GameServerOptions options;
    readonly ConcurrentDictionary<int, ClientSession> clients = new();
    CancellationTokenSource stop = new();
    TcpListener? listener;
    Task? acceptLoop;
    int nextId;
    bool disposed;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        if (this.options.BossEvery is { } every && every < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), $"BossEvery must not be negative (got {every})");
        Game = new DemoGame(this.options.StartCoins, this.options.Seed, this.options.Log, this.options.CatchChance, this.options.BossEvery, this.options.BossOnEnter);
    }

    public GameServerOptions Options => options;

    /// <summary>The game rules and the player table, shared by every connection.</summary>
    public DemoGame Game { get; }

    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>The bound host, as given in the options.</summary>
    public string Host => options.Host;

    /// <summary>host + ":" + port, the form the client's session takes.</summary>
    public string Address => Host + ":" + Port;

    public int ClientCount => clients.Count;

    /// <summary>Clients whose key exchange has completed.</summary>
    public int EstablishedCount => clients.Values.Count(c => c.Established);

    public bool Running => acceptLoop is { IsCompleted: false };

    /// <summary>
    /// Binds and starts accepting; returns once the port is bound. After <see cref="Stop"/> it
    /// starts again on the port it had, with the players and their coins as they were (a
    /// server that went away and came back).
    /// </summary>
    public GameServer Start()
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameServer));
        if (listener != null) throw new InvalidOperationException("server already started");
        if (!IPAddress.TryParse(options.Host, out var ip))
            ip = Dns.GetHostAddresses(options.Host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                 ?? throw new ArgumentException($"host '{options.Host}' has no IPv4 address");
        if (stop.IsCancellationRequested)
        {
            stop.Dispose();
            stop = new CancellationTokenSource();
        }
        var bound = new TcpListener(ip, Port > 0 ? Port : options.Port);
        bound.Start();
        listener = bound;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Log($"listening on {Address}");
        acceptLoop = Task.Run(AcceptLoop);
        Game.StartTicking(options.TickPeriod);
        return this;
    }

    /// <summary>Stops accepting, closes every connection and waits briefly for them to end.
    /// The players stay for a later <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (listener == null) return;
        stop.Cancel();
        Game.StopTicking();
        listener.Stop();
        listener = null;
        foreach (var c in clients.Values) c.Close();
        var tasks = clients.Values.Select(c => c.Completion).Append(acceptLoop ?? Task.CompletedTask).ToArray();
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Log("stopped");
    }

    public void Dispose()
    {
        if (disposed) return;
        Stop();
        disposed = true;
        Game.Dispose();
        stop.Dispose();
    }

    /// <summary>Pushes one message to every established client; returns how many took it.</summary>
    public int Broadcast(string json, bool compress)
    {
        int n = 0;
        foreach (var c in clients.Values)
            if (c.Established && c.Send(json, compress)) n++;
        return n;
    }

    internal void Log(string line) => options.Log?.Invoke(line);

    internal void Remove(ClientSession session) => clients.TryRemove(session.Id, out _);

    async Task AcceptLoop()
    {
        // This start's listener and token: a later Stop and Start replace the fields.
        var listening = listener!;
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await listening.AcceptTcpClientAsync(token); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                Log("accept failed: " + e.Message);
                continue;
            }
            if (clients.Count >= options.MaxClients)
            {
                Log($"refused {tcp.Client.RemoteEndPoint}: {options.MaxClients} clients already");
                tcp.Dispose();
                continue;
            }
            var session = new ClientSession(this, Interlocked.Increment(ref nextId), tcp);
            clients[session.Id] = session;
            session.Run(token);
        }
    }
}
