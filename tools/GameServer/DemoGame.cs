// The demo game's rules: players by name with their coins, rooms with their bets and fish,
// fish the server spawns on lanes, shots that cost one bet and hit reports naming a fish
// the server knows. The client only reports; catches and coins are decided here. Every
// request and reply is one JSON object whose first member is "Opcode" (docs/protocol.md).
using System.Diagnostics;
using System.Text.Json;

namespace Corvane.GameServer;

/// <summary>One kind of fish: its multiplier, how long it takes to swim its lane, and whether it is the boss.</summary>
public sealed record FishKind(int Kind, int Multiplier, double Life, bool Boss = false);

/// <summary>A room: the bets a shot may carry, the kinds of fish that swim in it and how many at once.</summary>
public sealed record Room(int Id, string Name, int[] Bets, int[] Kinds, int Population, int BossKind, double BossEvery);

public sealed class DemoGame : IDisposable
{
    /// <summary>Fish kinds by kind number (index = kind - 1). Kind 10 is the boss.</summary>
    public static readonly FishKind[] Kinds =
    [
        new(1, 2, 14), new(2, 3, 15), new(3, 5, 16), new(4, 8, 17), new(5, 10, 18),
        new(6, 15, 19), new(7, 20, 20), new(8, 30, 22), new(9, 50, 24), new(10, 100, 30, Boss: true),
    ];

    public static readonly Room[] Rooms =
    [
        new(1, "新手海湾", [1, 2, 5, 10], [1, 2, 3, 4, 5], 14, 10, 45),
        new(2, "珊瑚秘境", [10, 20, 50], [2, 3, 4, 5, 6, 7], 14, 10, 40),
        new(3, "深渊宝藏", [50, 100, 200], [4, 5, 6, 7, 8, 9], 12, 10, 35),
    ];

    /// <summary>Share of the bets paid back on average; a catch of multiplier m happens with chance ReturnRate / m.</summary>
    public const double ReturnRate = 0.9;

    /// <summary>
    /// Unresolved bullets a player may have; the oldest is forgotten beyond this. Room for a
    /// field full of bullets (the benchmark keeps 400 flying) and the misses before them.
    /// </summary>
    public const int MaxBulletsInFlight = 1024;

    /// <summary>Most coins a new player may be given, so that rewards can never overflow.</summary>
    public const long MaxStartCoins = 1_000_000_000_000;

    /// <summary>Lanes a fish may be given; the client draws them (content/lua, Paths.lua).</summary>
    public const int PathCount = 12;

    /// <summary>A fish stays hittable this long past the end of its lane (late reports of a slow client).</summary>
    public const double Grace = 3;

    /// <summary>Most fish a room may hold at once, whatever a client asks for.</summary>
    public const int MaxPopulation = 250;

    public const int MaxNameLength = 32;

    readonly long startCoins;
    readonly Random dice;
    readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Action<string>? log;
    double? catchChance;
    readonly double? bossEvery;
    readonly bool bossOnEnter;
    Timer? ticker;
    int guests;

    /// <param name="catchChance">Every hit catches with this chance instead of the fair odds (tests); null: fair.</param>
    /// <param name="bossEvery">The boss's interval instead of the rooms' own (tests); null: the rooms'.</param>
    /// <param name="bossOnEnter">The boss comes half a second after a player enters (tests).</param>
    public DemoGame(long startCoins, int? seed, Action<string>? log = null, double? catchChance = null, TimeSpan? bossEvery = null,
        bool bossOnEnter = false)
    {
        this.bossOnEnter = bossOnEnter;
        if (startCoins < 0 || startCoins > MaxStartCoins)
            throw new ArgumentOutOfRangeException(nameof(startCoins), $"start coins are from 0 to {MaxStartCoins} (got {startCoins})");
        this.startCoins = startCoins;
        this.log = log;
        CatchChance = catchChance;
        this.bossEvery = bossEvery?.TotalSeconds;
        dice = seed is int s ? new Random(s) : new Random();
    }

    sealed class Fish(long id, FishKind kind, int path, double born)
    {
        public readonly long Id = id;
        public readonly FishKind Kind = kind;
        public readonly int Path = path;
        public readonly double Born = born;
    }

    sealed class Player(string name, long coins)
    {
        public readonly string Name = name;
        public long Coins = coins;
        public readonly Dictionary<long, int> Bullets = new();
        public readonly Queue<long> Order = new();
        public long NextBullet = 1;
        public ClientSession? Session;
        public Room? Room;
        public int Population;
        public readonly Dictionary<long, Fish> Fish = new();
        public long NextFish = 1;
        public double NextBoss;
        public double NextSpawn;
    }

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Starts the spawning of fish in the rooms every <paramref name="period"/>.</summary>
    internal void StartTicking(TimeSpan period)
    {
        lock (gate) ticker ??= new Timer(_ => Tick(), null, period, period);
    }

    internal void StopTicking()
    {
        lock (gate)
        {
            ticker?.Dispose();
            ticker = null;
        }
    }

    public void Dispose() => StopTicking();

    /// <summary>
    /// The chance every hit catches with, instead of the fair odds (null): a handle for tests,
    /// which may change it while clients play. Nothing a client sends reaches it.
    /// </summary>
    public double? CatchChance
    {
        get { lock (gate) return catchChance; }
        set
        {
            if (value is double p && !(p >= 0 && p <= 1))
                throw new ArgumentOutOfRangeException(nameof(value), $"a catch chance is from 0 to 1 (got {p})");
            lock (gate) catchChance = value;
        }
    }

    /// <summary>Coins of a known player, or null.</summary>
    public long? CoinsOf(string name)
    {
        lock (gate) return players.TryGetValue(name, out var p) ? p.Coins : null;
    }

    /// <summary>Fish alive in the player's room, or 0.</summary>
    public int FishOf(string name)
    {
        lock (gate) return players.TryGetValue(name, out var p) ? p.Fish.Count : 0;
    }

    internal void Leave(ClientSession session)
    {
        lock (gate)
            if (session.Player != null && players.TryGetValue(session.Player, out var p) && p.Session == session)
            {
                p.Session = null;
                p.Room = null;
                p.Fish.Clear();
            }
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
                "Enter" => [Enter(players[session.Player], request)],
                "Leave" => [LeaveRoom(players[session.Player])],
                "Shoot" => [Shoot(players[session.Player], request)],
                "Hit" => [Hit(players[session.Player], request)],
                _ => [Error(opcode, "unknown Opcode")],
            };
        }
    }

    (string, bool?) Login(ClientSession session, JsonElement request)
    {
        string name;
        if (request.TryGetProperty("guest", out var g) && g.ValueKind == JsonValueKind.True)
        {
            // A guest gets a fresh name; the client keeps it to come back as the same player.
            do name = "游客" + (1000 + ++guests + dice.Next(9000)).ToString();
            while (players.ContainsKey(name));
        }
        else
        {
            if (!request.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return Error("Login", "name missing");
            name = n.GetString()!.Trim();
            if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
                return Error("Login", $"name must be 1 to {MaxNameLength} characters");
        }
        if (!players.TryGetValue(name, out var player))
            players[name] = player = new Player(name, startCoins);
        // A second login under the same name takes the player over; the older connection is
        // left logged out. The room is left: a login always starts in the lobby.
        if (player.Session != null && player.Session != session) player.Session.Player = null;
        if (session.Player != null && session.Player != name && players.TryGetValue(session.Player, out var before))
        {
            before.Session = null;
            before.Room = null;
            before.Fish.Clear();
        }
        player.Session = session;
        player.Room = null;
        player.Fish.Clear();
        session.Player = name;
        log?.Invoke($"login {name} coins {player.Coins}");
        return (ClientSession.Json("Login", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteString("name", name);
            w.WriteNumber("coins", player.Coins);
            w.WriteStartArray("rooms");
            foreach (var r in Rooms)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("name", r.Name);
                w.WriteStartArray("bets");
                foreach (var b in r.Bets) w.WriteNumberValue(b);
                w.WriteEndArray();
                w.WriteStartArray("kinds");
                foreach (var k in r.Kinds) w.WriteNumberValue(k);
                w.WriteEndArray();
                w.WriteNumber("boss", r.BossKind);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("fish");
            foreach (var k in Kinds)
            {
                w.WriteStartObject();
                w.WriteNumber("kind", k.Kind);
                w.WriteNumber("multiplier", k.Multiplier);
                w.WriteNumber("life", k.Life);
                w.WriteBoolean("boss", k.Boss);
                w.WriteEndObject();
            }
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

    (string, bool?) Enter(Player p, JsonElement request)
    {
        if (!Number32(request, "room", out int id) || Rooms.FirstOrDefault(x => x.Id == id) is not { } room)
            return Error("Enter", "room must be one of " + string.Join(", ", Rooms.Select(x => x.Id)));
        int population = room.Population;
        // A client may ask for a fuller sea (the benchmark does), never beyond the cap.
        if (Number32(request, "population", out int asked))
            population = Math.Clamp(asked, 1, MaxPopulation);
        p.Room = room;
        p.Population = population;
        p.Fish.Clear();
        p.Bullets.Clear();
        p.Order.Clear();
        double now = Now;
        // Never before the first spawns, so the boss does not overtake the reply to Enter.
        p.NextBoss = now + (bossOnEnter ? 0.5 : Math.Max(0.5, (bossEvery ?? room.BossEvery) / 3));
        // Spawns wait a little, so the reply to Enter is on its way first.
        p.NextSpawn = now + 0.5;
        // The sea starts full: fish spread along their lanes as if they had been swimming.
        for (int i = 0; i < population; i++)
        {
            var kind = Kinds[room.Kinds[dice.Next(room.Kinds.Length)] - 1];
            Spawn(p, kind, now - dice.NextDouble() * kind.Life * 0.8);
        }
        log?.Invoke($"enter {p.Name} room {room.Id}");
        return (ClientSession.Json("Enter", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteNumber("room", room.Id);
            w.WriteString("name", room.Name);
            w.WriteStartArray("bets");
            foreach (var b in room.Bets) w.WriteNumberValue(b);
            w.WriteEndArray();
            w.WriteNumber("coins", p.Coins);
            WriteFish(w, p.Fish.Values, now);
        }), null);
    }

    (string, bool?) LeaveRoom(Player p)
    {
        log?.Invoke($"leave {p.Name} coins {p.Coins}");
        p.Room = null;
        p.Fish.Clear();
        p.Bullets.Clear();
        p.Order.Clear();
        return (ClientSession.Json("Leave", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteNumber("coins", p.Coins);
        }), null);
    }

    Fish Spawn(Player p, FishKind kind, double born)
    {
        var f = new Fish(p.NextFish++, kind, dice.Next(PathCount), born);
        p.Fish[f.Id] = f;
        return f;
    }

    static void WriteFish(System.Text.Json.Utf8JsonWriter w, IEnumerable<Fish> fish, double now)
    {
        w.WriteStartArray("fish");
        foreach (var f in fish)
        {
            w.WriteStartObject();
            w.WriteNumber("id", f.Id);
            w.WriteNumber("kind", f.Kind.Kind);
            w.WriteNumber("multiplier", f.Kind.Multiplier);
            w.WriteNumber("path", f.Path);
            w.WriteNumber("life", f.Kind.Life);
            w.WriteNumber("age", Math.Round(Math.Max(0, now - f.Born), 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// One step of every room: fish past their lane's end (and the grace) are gone, new ones
    /// come in, and the boss shows up now and then. New fish go to their player as "Spawn".
    /// </summary>
    public void Tick()
    {
        lock (gate)
        {
            double now = Now;
            foreach (var p in players.Values)
            {
                if (p.Room is not { } room || p.Session is not { } session) continue;
                foreach (var f in p.Fish.Values.Where(f => now - f.Born > f.Kind.Life + Grace).ToList())
                    p.Fish.Remove(f.Id);
                var born = new List<Fish>();
                bool bossAlive = p.Fish.Values.Any(f => f.Kind.Boss);
                if (!bossAlive && now >= p.NextBoss)
                {
                    var boss = Spawn(p, Kinds[room.BossKind - 1], now);
                    born.Add(boss);
                    p.NextBoss = now + (bossEvery ?? room.BossEvery);
                    log?.Invoke($"boss {p.Name} fish {boss.Id} room {room.Id}");
                }
                // A few at a time, so they come in lines rather than all at once; a sea far
                // below its number refills faster.
                // Fish past the end of their lane (kept a little for late hits) no longer count.
                int live = p.Fish.Values.Count(f => !f.Kind.Boss && now - f.Born <= f.Kind.Life);
                int batch = Math.Max(3, (p.Population - live) / 4);
                for (int i = 0; i < batch && live < p.Population && now >= p.NextSpawn; i++, live++)
                    born.Add(Spawn(p, Kinds[room.Kinds[dice.Next(room.Kinds.Length)] - 1], now));
                if (born.Count > 0)
                {
                    p.NextSpawn = now + 0.4;
                    session.Send(ClientSession.Json("Spawn", w => WriteFish(w, born, now)), false);
                }
            }
        }
    }

    (string, bool?) Shoot(Player p, JsonElement request)
    {
        if (p.Room is not { } room)
            return Error("Shoot", "not in a room");
        if (!Number32(request, "bet", out int bet) || Array.IndexOf(room.Bets, bet) < 0)
            return Error("Shoot", "bet must be one of " + string.Join(", ", room.Bets));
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
        // The client's own tag for the bullet comes back, so it can pair the reply with its shot.
        long tag = Number64(request, "tag", out long tg) ? tg : 0;
        return (ClientSession.Json("Shoot", w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteNumber("bullet", id);
            w.WriteNumber("tag", tag);
            w.WriteNumber("bet", bet);
            w.WriteNumber("coins", p.Coins);
        }), null);
    }

    (string, bool?) Hit(Player p, JsonElement request)
    {
        if (p.Room == null)
            return Error("Hit", "not in a room");
        if (!Number64(request, "bullet", out long id) || !p.Bullets.TryGetValue(id, out int bet))
            return Error("Hit", "unknown or spent bullet");
        if (!Number64(request, "fish", out long fishId) || !p.Fish.TryGetValue(fishId, out var fish))
            return Error("Hit", "no such fish");
        if (Now - fish.Born > fish.Kind.Life + Grace)
        {
            p.Fish.Remove(fishId);
            return Error("Hit", "no such fish");
        }
        p.Bullets.Remove(id);
        int multiplier = fish.Kind.Multiplier;
        bool caught = dice.NextDouble() < (catchChance ?? ReturnRate / multiplier);
        long reward = caught ? (long)bet * multiplier : 0;
        p.Coins += reward;
        if (caught)
        {
            p.Fish.Remove(fishId);
            log?.Invoke($"catch {p.Name} fish {fishId} kind {fish.Kind.Kind} bet {bet} reward {reward} coins {p.Coins}");
        }
        return (ClientSession.Json("Hit", w =>
        {
            w.WriteNumber("bullet", id);
            w.WriteNumber("fish", fishId);
            w.WriteNumber("kind", fish.Kind.Kind);
            w.WriteBoolean("caught", caught);
            w.WriteNumber("reward", reward);
            w.WriteNumber("coins", p.Coins);
        }), null);
    }

    // A member that is not a number (a string, an object) counts as missing: TryGetInt32 on a
    // non-number would throw and end the connection.
    static bool Number32(JsonElement request, string name, out int value)
    {
        value = 0;
        return request.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    static bool Number64(JsonElement request, string name, out long value)
    {
        value = 0;
        return request.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    static (string, bool?) Error(string request, string error) =>
        (ClientSession.Json("Error", w =>
        {
            w.WriteString("request", request);
            w.WriteString("error", error);
        }), null);
}
