// The demo game's rules: players by name with their coins, bets on shots, and hit
// reports that may catch the target for a reward. Every request and reply is one JSON
// object whose first member is "Opcode" (docs/protocol.md).
using System.Text.Json;

namespace Corvane.GameServer;

public sealed class DemoGame
{
    /// <summary>Bets a shot may carry.</summary>
    public static readonly int[] Bets = [1, 2, 5, 10, 20, 50, 100];

    /// <summary>Reward multiplier by target kind (index = kind - 1).</summary>
    public static readonly int[] Multipliers = [2, 3, 5, 8, 10, 15, 20, 30, 50, 100];

    /// <summary>Share of the bets paid back on average; a catch of multiplier m happens with chance ReturnRate / m.</summary>
    public const double ReturnRate = 0.9;

    /// <summary>Unresolved bullets a player may have; the oldest is forgotten beyond this.</summary>
    public const int MaxBulletsInFlight = 256;

    public const int MaxNameLength = 32;

    readonly long startCoins;
    readonly Random dice;
    readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    readonly object gate = new();

    public DemoGame(long startCoins, int? seed)
    {
        this.startCoins = startCoins;
        dice = seed is int s ? new Random(s) : new Random();
    }

    sealed class Player(string name, long coins)
    {
        public readonly string Name = name;
        public long Coins = coins;
        public readonly Dictionary<long, int> Bullets = new();
        public readonly Queue<long> Order = new();
        public long NextBullet = 1;
        public ClientSession? Session;
    }

    /// <summary>Coins of a known player, or null.</summary>
    public long? CoinsOf(string name)
    {
        lock (gate) return players.TryGetValue(name, out var p) ? p.Coins : null;
    }

    internal void Leave(ClientSession session)
    {
        lock (gate)
            if (session.Player != null && players.TryGetValue(session.Player, out var p) && p.Session == session)
                p.Session = null;
    }

    /// <summary>Answers one request; a null compression flag leaves it to the size threshold.</summary>
    public IEnumerable<(string Json, bool? Compress)> Handle(ClientSession session, string text)
    {
        JsonElement request;
        string opcode;
        try
        {
            using var doc = JsonDocument.Parse(text);
            request = doc.RootElement.Clone();
            if (request.ValueKind != JsonValueKind.Object
                || !request.TryGetProperty("Opcode", out var op) || op.ValueKind != JsonValueKind.String)
                return [Error("", "request is not an object with a string Opcode")];
            opcode = op.GetString()!;
        }
        catch (JsonException e)
        {
            return [Error("", "request is not JSON: " + e.Message)];
        }

        lock (gate)
        {
            return opcode switch
            {
                "Login" => [Login(session, request)],
                "Heartbeat" => [Heartbeat(request)],
                "Echo" => [Echo(request)],
                _ when session.Player == null || !players.TryGetValue(session.Player, out _) => [Error(opcode, "not logged in")],
                "Coins" => [Coins(players[session.Player])],
                "Shoot" => [Shoot(players[session.Player], request)],
                "Hit" => [Hit(players[session.Player], request)],
                _ => [Error(opcode, "unknown Opcode")],
            };
        }
    }

    (string, bool?) Login(ClientSession session, JsonElement request)
    {
        if (!request.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            return Error("Login", "name missing");
        var name = n.GetString()!.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength)
            return Error("Login", $"name must be 1 to {MaxNameLength} characters");
        if (!players.TryGetValue(name, out var player))
            players[name] = player = new Player(name, startCoins);
        // A second login under the same name takes the player over; the older connection is
        // left logged out.
        if (player.Session != null && player.Session != session) player.Session.Player = null;
        player.Session = session;
        session.Player = name;
        return (ClientSession.Json("Login", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteString("name", name);
            w.WriteNumber("coins", player.Coins);
            w.WriteStartArray("bets");
            foreach (var b in Bets) w.WriteNumberValue(b);
            w.WriteEndArray();
            w.WriteStartArray("multipliers");
            foreach (var m in Multipliers) w.WriteNumberValue(m);
            w.WriteEndArray();
        }), null);
    }

    static (string, bool?) Heartbeat(JsonElement request) =>
        (ClientSession.Json("Heartbeat", w =>
        {
            if (request.TryGetProperty("t", out var t)) { w.WritePropertyName("t"); t.WriteTo(w); }
            w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }), false);

    static (string, bool?) Echo(JsonElement request)
    {
        bool? compress = request.TryGetProperty("compress", out var c) && c.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? c.GetBoolean() : null;
        return (ClientSession.Json("Echo", w =>
        {
            if (request.TryGetProperty("data", out var d)) { w.WritePropertyName("data"); d.WriteTo(w); }
        }), compress);
    }

    static (string, bool?) Coins(Player p) =>
        (ClientSession.Json("Coins", w => w.WriteNumber("coins", p.Coins)), null);

    (string, bool?) Shoot(Player p, JsonElement request)
    {
        if (!request.TryGetProperty("bet", out var b) || !b.TryGetInt32(out int bet) || Array.IndexOf(Bets, bet) < 0)
            return Error("Shoot", "bet must be one of " + string.Join(", ", Bets));
        if (p.Coins < bet)
            return (ClientSession.Json("Shoot", w =>
            {
                w.WriteBoolean("ok", false);
                w.WriteString("reason", "coins");
                w.WriteNumber("coins", p.Coins);
            }), null);
        p.Coins -= bet;
        long id = p.NextBullet++;
        p.Bullets[id] = bet;
        p.Order.Enqueue(id);
        while (p.Bullets.Count > MaxBulletsInFlight)
            p.Bullets.Remove(p.Order.Dequeue());
        if (p.Order.Count > 2 * MaxBulletsInFlight)
        {
            // Drop the ids of bullets already resolved by hits.
            var live = p.Order.Where(p.Bullets.ContainsKey).ToArray();
            p.Order.Clear();
            foreach (var x in live) p.Order.Enqueue(x);
        }
        return (ClientSession.Json("Shoot", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteNumber("bullet", id);
            w.WriteNumber("bet", bet);
            w.WriteNumber("coins", p.Coins);
        }), null);
    }

    (string, bool?) Hit(Player p, JsonElement request)
    {
        if (!request.TryGetProperty("bullet", out var bl) || !bl.TryGetInt64(out long id) || !p.Bullets.TryGetValue(id, out int bet))
            return Error("Hit", "unknown or spent bullet");
        if (!request.TryGetProperty("target", out var tg) || !tg.TryGetInt32(out int kind) || kind < 1 || kind > Multipliers.Length)
            return Error("Hit", $"target must be a kind from 1 to {Multipliers.Length}");
        p.Bullets.Remove(id);
        int multiplier = Multipliers[kind - 1];
        bool caught = dice.NextDouble() < ReturnRate / multiplier;
        long reward = caught ? (long)bet * multiplier : 0;
        p.Coins += reward;
        return (ClientSession.Json("Hit", w =>
        {
            w.WriteNumber("bullet", id);
            w.WriteNumber("target", kind);
            w.WriteBoolean("caught", caught);
            w.WriteNumber("reward", reward);
            w.WriteNumber("coins", p.Coins);
        }), null);
    }

    static (string, bool?) Error(string request, string message) =>
        (ClientSession.Json("Error", w =>
        {
            w.WriteString("request", request);
            w.WriteString("error", message);
        }), null);
}
