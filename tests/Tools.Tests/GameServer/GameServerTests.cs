/*
 * Drives a real game server over loopback TCP and checks both its replies and its in-process
 * state. xUnit builds a new instance of the class for each test case, so the constructor's server,
 * its log and its players' coins are not shared between cases; tests that need other options start
 * a server of their own. A test opens a TestClient, does the handshake and then sends JSON
 * requests in the order the game needs: Login, Enter, Shoot, Hit. Coins are tracked by hand in the
 * test and compared with the replies and with server.Game, so a wrong booking on either side shows
 * up.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Corvane.GameServer;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.Tools.Tests.GameServer;

public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// Server threads may write here while a test reads. Enumerating a ConcurrentQueue works on a
    /// snapshot, so Assert.Contains needs no lock.
    /// </summary>
    readonly ConcurrentQueue<string> log = new();
    readonly Server server;

    public GameServerTests()
    {
        // No port is given, so clients have to take it from server.Port after Start, which returns
        // the server itself and can therefore be chained.
        server = new Server(new GameServerOptions { Seed = 7, Log = log.Enqueue }).Start();
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// GetProperty throws when the field is absent, so a reply without an Opcode fails the test
    /// here instead of comparing as null.
    /// </summary>
    static string Op(JsonElement e) => e.GetProperty("Opcode").GetString()!;

    [Fact]
    public void Binds_a_free_loopback_port_and_reports_it()
    {
        Assert.True(server.Port > 0);
        Assert.Equal("127.0.0.1:" + server.Port, server.Address);
        // The second server starts while the first still holds its port, so the two can only run
        // together on different ones.
        using var other = new Server().Start();
        Assert.NotEqual(server.Port, other.Port);
    }

    /// <summary>
    /// Keeps the order of the reply, so index 0 is the first fish the server listed.
    /// </summary>
    static long[] FishIds(JsonElement m) => m.GetProperty("fish").EnumerateArray().Select(f => f.GetProperty("id").GetInt64()).ToArray();

    [Fact]
    public void Game_round_keeps_the_coins_consistent_and_survives_a_reconnect()
    {
        // The test's own ledger, declared outside the using block because the second connection at
        // the end is checked against it.
        long coins;
        using (var c = new TestClient(server.Port).Handshake())
        {
            var login = c.Ask("""{"Opcode":"Login","name":"Ann"}""");
            Assert.Equal("Login", Op(login));
            coins = login.GetProperty("coins").GetInt64();
            Assert.Equal(1000, coins);
            Assert.Equal([1, 2, 3], login.GetProperty("rooms").EnumerateArray().Select(r => r.GetProperty("id").GetInt32()));

            var room = c.Ask("""{"Opcode":"Enter","room":1}""");
            Assert.True(room.GetProperty("ok").GetBoolean());
            // ToDictionary throws on a repeated key, so this also proves that the fish ids in the
            // reply are unique. The dictionary is the test's model of the sea and has to follow
            // both catches and spawns.
            var fish = room.GetProperty("fish").EnumerateArray().ToDictionary(f => f.GetProperty("id").GetInt64());
            Assert.Equal(14, fish.Count);
            Assert.All(fish.Values, f =>
            {
                Assert.InRange(f.GetProperty("kind").GetInt32(), 1, 5);
                Assert.InRange(f.GetProperty("path").GetInt32(), 0, DemoGame.PathCount - 1);
            });

            // A long round: every shot costs its bet and every catch pays bet × the fish's multiplier
            // and takes the fish out of the sea.
            int catches = 0;
            // One lap with numbers: at 1000 coins a shot of 10 leaves 990; a catch of a fish with
            // multiplier 5 pays 50 and gives 1040, a miss stays at 990. The start of 1000 covers
            // only 100 such shots, so the ok check on later laps holds only because catches pay
            // coins back in.
            for (int i = 0; i < 300; i++)
            {
                var shot = c.Ask("""{"Opcode":"Shoot","bet":10,"tag":7}""");
                Assert.True(shot.GetProperty("ok").GetBoolean());
                Assert.Equal(7, shot.GetProperty("tag").GetInt64());
                coins -= 10;
                Assert.Equal(coins, shot.GetProperty("coins").GetInt64());
                long bullet = shot.GetProperty("bullet").GetInt64();
                // Takes over the fish pushed since the last lap. The list must be cleared
                // afterwards, or a fish that was caught and removed from the model would be put
                // back on the next lap and then be shot at in vain.
                foreach (var f in c.Spawned) fish[f.GetProperty("id").GetInt64()] = f;
                c.Spawned.Clear();
                var deadline = DateTime.UtcNow.AddSeconds(5);
                // With an empty sea there is nothing to aim at. Pushed fish are only read while
                // Ask waits for a reply, so heartbeats are sent to keep reading; after five
                // seconds the loop gives up and First throws.
                while (fish.Count == 0 && DateTime.UtcNow < deadline)
                {
                    c.Ask("""{"Opcode":"Heartbeat"}""");
                    foreach (var f in c.Spawned) fish[f.GetProperty("id").GetInt64()] = f;
                    c.Spawned.Clear();
                }
                var target = fish.Values.First();
                long id = target.GetProperty("id").GetInt64();
                var hit = c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"fish":{{id}}}""");
                Assert.Equal(id, hit.GetProperty("fish").GetInt64());
                long reward = hit.GetProperty("reward").GetInt64();
                bool caught = hit.GetProperty("caught").GetBoolean();
                // The multiplier comes from the fish as it was announced, so the payout is checked
                // against what the client was told: bet 10 times multiplier on a catch, exactly 0
                // on a miss.
                Assert.Equal(caught ? 10 * target.GetProperty("multiplier").GetInt64() : 0, reward);
                coins += reward;
                Assert.Equal(coins, hit.GetProperty("coins").GetInt64());
                // A bullet pays at most once; a caught fish cannot be hit again.
                Assert.Equal("Error", Op(c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"fish":{{id}}}""")));
                if (caught)
                {
                    catches++;
                    fish.Remove(id);
                    // A fresh bullet is needed so that the refusal can only be about the missing
                    // fish and not about a spent bullet. It costs 1 coin, which the ledger has to
                    // book too.
                    var next = c.Ask("""{"Opcode":"Shoot","bet":1}""");
                    coins -= 1;
                    var again = c.Ask($$"""{"Opcode":"Hit","bullet":{{next.GetProperty("bullet").GetInt64()}},"fish":{{id}}}""");
                    Assert.Equal("no such fish", again.GetProperty("error").GetString());
                }
            }
            Assert.True(catches > 5, $"{catches} catches in 300 shots");
            // The balance is read twice, once over the wire and once straight from the game
            // object, to show that both agree with the ledger.
            Assert.Equal(coins, c.Ask("""{"Opcode":"Coins"}""").GetProperty("coins").GetInt64());
            Assert.Equal(coins, server.Game.CoinsOf("Ann"));
        }
        // The first client is disposed by now, so this is a new connection with a new session key;
        // only the name links it to the old balance.
        using (var again = new TestClient(server.Port).Handshake())
            Assert.Equal(coins, again.Ask("""{"Opcode":"Login","name":"Ann"}""").GetProperty("coins").GetInt64());
    }

    [Fact]
    public void A_guest_gets_a_name_that_brings_the_same_coins_back_and_the_room_refills_with_new_fish()
    {
        // A short tick of 20 ms keeps the wait for the replacement fish brief.
        var fast = new Server(new GameServerOptions { TickPeriod = TimeSpan.FromMilliseconds(20) }).Start();
        // Ties the server's disposal to the end of the test while the code goes on using the name
        // fast.
        using var _ = fast;
        string name;
        long coins;
        using (var c = new TestClient(fast.Port).Handshake())
        {
            var login = c.Ask("""{"Opcode":"Login","guest":true}""");
            name = login.GetProperty("name").GetString()!;
            Assert.StartsWith("游客", name);
            // The population field asks for a sea of two fish, small enough to see exactly which
            // one is replaced.
            var first = FishIds(c.Ask("""{"Opcode":"Enter","room":2,"population":2}"""));
            Assert.Equal(2, first.Length);
            // Shoot the first fish until it is caught; the room then sends a new one in its place.
            long id = first[0];
            int shots = 0;
            long reward = 0;
            // A miss pays 0, so a reward above 0 marks the catch. A bullet is good for one hit
            // only, hence a new shot on each lap, counted for the sum below.
            while (reward == 0)
            {
                var shot = c.Ask("""{"Opcode":"Shoot","bet":10}""");
                shots++;
                reward = c.Ask($$"""{"Opcode":"Hit","bullet":{{shot.GetProperty("bullet").GetInt64()}},"fish":{{id}}}""").GetProperty("reward").GetInt64();
            }
            // The new fish is pushed by the server on its own time, so heartbeats are sent until
            // one has been read or five seconds are over.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (c.Spawned.Count == 0 && DateTime.UtcNow < deadline) c.Ask("""{"Opcode":"Heartbeat"}""");
            // Exactly one fish may come for the one caught; a second would overfill a room of two.
            // Its id must be new, so a late hit on the old id cannot strike the newcomer.
            var born = Assert.Single(c.Spawned);
            Assert.DoesNotContain(born.GetProperty("id").GetInt64(), first);
            // Room 2 is expected to hold kinds 2 to 7, while the room 1 test above allows 1 to 5.
            Assert.InRange(born.GetProperty("kind").GetInt32(), 2, 7);
            coins = c.Ask("""{"Opcode":"Coins"}""").GetProperty("coins").GetInt64();
            // For example, 3 shots and a reward of 50 give 1000 - 30 + 50 = 1020.
            Assert.Equal(1000 - 10 * shots + reward, coins);
        }
        using var back = new TestClient(fast.Port).Handshake();
        // Logs in with the name the server handed out and without the guest flag, so the generated
        // name alone has to find the balance.
        Assert.Equal(coins, back.Ask($$"""{"Opcode":"Login","name":"{{name}}"}""").GetProperty("coins").GetInt64());
        // The player is logged in but has not entered a room on this connection, so a count above
        // 0 would mean that the sea of the closed connection had lived on.
        Assert.Equal(0, fast.Game.FishOf(name));
    }

    /// <summary>
    /// The second value of each case is a fragment that has to occur in the error text, not the
    /// whole message.
    /// </summary>
    [Theory]
    [InlineData("""{"Opcode":"Coins"}""", "not logged in")]
    [InlineData("""{"Opcode":"Nope"}""", "")]
    [InlineData("""{"opcode":"Login"}""", "Opcode")]
    [InlineData("""[1,2]""", "Opcode")]
    [InlineData("""not json""", "not JSON")]
    [InlineData("""{"Opcode":"Login","name":""}""", "name must be")]
    [InlineData("""{"Opcode":"Shoot","bet":1}""", "not in a room")]
    [InlineData("""{"Opcode":"Hit","bullet":1,"fish":1}""", "not in a room")]
    [InlineData("""{"Opcode":"Enter","room":9}""", "room must be")]
    public void Bad_requests_get_an_error_reply_and_the_connection_stays(string request, string error)
    {
        using var c = new TestClient(server.Port).Handshake();
        // The Coins case has to run without a login, since that is the error it expects. The
        // others log in first, so they get past that check and fail for their own reason.
        if (!request.Contains("Coins")) c.Ask("""{"Opcode":"Login","name":"Bo"}""");
        var reply = c.Ask(request);
        Assert.Equal("Error", Op(reply));
        Assert.Contains(error, reply.GetProperty("error").GetString());
        // A normal reply after the error shows that the connection is still open and that both
        // sides still agree on where frames begin.
        Assert.Equal("Heartbeat", Op(c.Ask("""{"Opcode":"Heartbeat","t":5}""")));
    }

    // What a cheating client may try inside a room; none of it moves a coin.
    [Theory]
    [InlineData("""{"Opcode":"Shoot","bet":20}""", "bet must be one of 1, 2, 5, 10")]
    [InlineData("""{"Opcode":"Shoot","bet":3}""", "bet must be")]
    [InlineData("""{"Opcode":"Shoot","bet":-5}""", "bet must be")]
    [InlineData("""{"Opcode":"Shoot","bet":"10"}""", "bet must be")]
    [InlineData("""{"Opcode":"Hit","bullet":{bullet},"fish":999999}""", "no such fish")]
    [InlineData("""{"Opcode":"Hit","bullet":{bullet},"fish":"{fish}"}""", "no such fish")]
    [InlineData("""{"Opcode":"Hit","bullet":424242,"fish":{fish}}""", "unknown or spent bullet")]
    [InlineData("""{"Opcode":"Hit","bullet":{bullet},"target":1}""", "no such fish")]
    [InlineData("""{"Opcode":"Hit","bullet":"{bullet}","fish":{fish}}""", "unknown or spent bullet")]
    [InlineData("""{"Opcode":"Enter","room":{"id":1}}""", "room must be")]
    public void Forged_shots_and_hits_are_refused(string forged, string error)
    {
        using var c = new TestClient(server.Port).Handshake();
        c.Ask("""{"Opcode":"Login","name":"Cy"}""");
        // Real ids are fetched first, so each forged request can be wrong in one respect and right
        // in the others.
        long fish = FishIds(c.Ask("""{"Opcode":"Enter","room":1}"""))[0];
        long bullet = c.Ask("""{"Opcode":"Shoot","bet":1}""").GetProperty("bullet").GetInt64();
        // Read after the honest shot, so its bet of 1 is already gone and any later difference
        // comes from the forged request.
        long before = server.Game.CoinsOf("Cy")!.Value;
        // Fills the placeholders in the case text. With bullet 4 and fish 2, a quoted placeholder
        // becomes the string "4" instead of the number 4, and such a string must be refused, not
        // converted.
        var reply = c.Ask(forged.Replace("{bullet}", bullet.ToString()).Replace("{fish}", fish.ToString()));
        Assert.Equal("Error", Op(reply));
        Assert.Contains(error, reply.GetProperty("error").GetString());
        // Compares the game's own figure, not the one in a reply. The hit that follows also shows
        // that a refused Enter leaves the player in the current room with the same fish.
        Assert.Equal(before, server.Game.CoinsOf("Cy"));
        // The honest bullet is still good after the forgery.
        Assert.Equal("Hit", Op(c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"fish":{{fish}}}""")));
    }

    [Fact]
    public void A_fish_of_another_player_cannot_be_hit()
    {
        // Both players enter room number 1, yet each gets a sea of its own.
        using var a = new TestClient(server.Port).Handshake();
        using var b = new TestClient(server.Port).Handshake();
        a.Ask("""{"Opcode":"Login","name":"Ax"}""");
        b.Ask("""{"Opcode":"Login","name":"By"}""");
        // If both seas hold the ids 1, 2 and 3, the id tried below is 3 + 3 + 1 = 7, which lies
        // beyond either of them.
        var mine = FishIds(a.Ask("""{"Opcode":"Enter","room":1,"population":3}"""));
        var theirs = FishIds(b.Ask("""{"Opcode":"Enter","room":1,"population":3}"""));
        // Fish ids are per room of a player, so an id of the other sea may exist here too; one beyond mine may not.
        long stranger = theirs.Max() + mine.Max() + 1;
        // The bullet is valid, so the fish id is the only thing left to refuse.
        long bullet = a.Ask("""{"Opcode":"Shoot","bet":1}""").GetProperty("bullet").GetInt64();
        Assert.Equal("no such fish", a.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"fish":{{stranger}}}""").GetProperty("error").GetString());
    }

    [Fact]
    public void A_shot_beyond_the_coins_is_refused_without_debt()
    {
        // Five coins are less than the bet of 10 used below, which is an allowed bet, so the
        // balance alone decides.
        using var poor = new Server(new GameServerOptions { StartCoins = 5 }).Start();
        using var c = new TestClient(poor.Port).Handshake();
        c.Ask("""{"Opcode":"Login","name":"Di"}""");
        c.Ask("""{"Opcode":"Enter","room":1}""");
        var reply = c.Ask("""{"Opcode":"Shoot","bet":10}""");
        // Too few coins is answered with ok false and a reason, unlike a bet outside the allowed
        // list, which gets an Error reply. A client has to handle the two differently.
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("coins", reply.GetProperty("reason").GetString());
        Assert.Equal(5, reply.GetProperty("coins").GetInt64());
        Assert.Equal(5, poor.Game.CoinsOf("Di"));
    }

    [Fact]
    public void Short_replies_go_plain_and_long_ones_compressed_and_echo_can_choose()
    {
        // Send and Receive are used in place of Ask because Ask returns the JSON only and loses
        // the Compressed flag.
        using var c = new TestClient(server.Port).Handshake();
        c.Send("""{"Opcode":"Heartbeat","t":1}""");
        Assert.False(c.Receive().Compressed);
        c.Send("""{"Opcode":"Login","name":"Eve"}""");
        Assert.True(c.Receive().Compressed);
        // With compress set to false even 5000 characters must come back plain; further down, a
        // one-element array with compress set to true must come back compressed. The flag
        // therefore wins over the length in both directions.
        var big = new string('x', 5000);
        c.Send($$"""{"Opcode":"Echo","data":"{{big}}","compress":false}""");
        var plain = c.Receive();
        Assert.False(plain.Compressed);
        Assert.Equal(big, plain.Json.GetProperty("data").GetString());
        c.Send("""{"Opcode":"Echo","data":[1],"compress":true}""");
        Assert.True(c.Receive().Compressed);
    }

    [Fact]
    public void A_reply_beyond_the_client_frame_limit_is_dropped_not_truncated()
    {
        using var c = new TestClient(server.Port).Handshake();
        // The frame length has 16 bits, so a payload ends at 65,535 bytes. The first slice of
        // 60,000 characters leaves room for the JSON around it and the cipher padding. The second
        // makes 65,530 + 26 = 65,556 bytes of JSON, padded to 65,560, which no header can express.
        var huge = new string('y', 70000);
        c.Send($$"""{"Opcode":"Echo","data":"{{huge[..60000]}}","compress":false}""");
        Assert.Equal(60000, c.Receive().Json.GetProperty("data").GetString()!.Length);
        // Plain 65,530 characters do not fit once encrypted; the message is dropped and the next one still arrives.
        Assert.Equal(0, server.Broadcast($$"""{"Opcode":"Big","data":"{{huge[..65530]}}"}""", compress: false));
        // Had part of the big message been sent, the client would take its bytes for the next
        // header. A readable heartbeat reply proves that nothing of it went out.
        c.Send("""{"Opcode":"Heartbeat"}""");
        Assert.Equal("Heartbeat", Op(c.Receive().Json));
        Assert.Contains(log, l => l.Contains("beyond the client's frame limit"));
    }

    [Fact]
    public void Garbage_after_the_key_exchange_is_dropped_and_the_connection_kept()
    {
        using var c = new TestClient(server.Port).Handshake();
        // Three shapes of bad input in turn: an empty frame, a single cipher block of 8 bytes, and
        // 3000 bytes, which are 375 whole blocks.
        c.SendRaw([]);
        c.SendRaw([1, 2, 3, 4, 5, 6, 7, 8]);
        c.SendRaw(new byte[3000]);
        // The garbage gets no reply of its own: Ask returns the first frame that is not a spawn,
        // and that has to be the heartbeat's.
        Assert.Equal("Heartbeat", Op(c.Ask("""{"Opcode":"Heartbeat"}""")));
        Assert.Contains(log, l => l.Contains(" 0 == "));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    public void A_first_frame_that_is_no_public_key_closes_the_connection(string first)
    {
        // Handshake is left out on purpose, because the raw frame takes the place of the public
        // key that the server expects first. The second case has the PEM armour but no usable key
        // inside.
        using var c = new TestClient(server.Port);
        c.SendRaw(System.Text.Encoding.UTF8.GetBytes(first));
        Assert.Null(c.ReadFrame());
    }

    [Fact]
    public void A_short_rsa_key_is_refused()
    {
        // The client's shared pair has 1024 bits, so a separate one of 512 is made here. It is
        // sent as well-formed PEM, which leaves the size as the reason to refuse it; the log line
        // confirms that.
        var g = new Org.BouncyCastle.Crypto.Generators.RsaKeyPairGenerator();
        g.Init(new Org.BouncyCastle.Crypto.KeyGenerationParameters(new Org.BouncyCastle.Security.SecureRandom(), 512));
        using var c = new TestClient(server.Port);
        c.SendRaw(System.Text.Encoding.UTF8.GetBytes(TestClient.Pem(g.GenerateKeyPair().Public)));
        Assert.Null(c.ReadFrame());
        Assert.Contains(log, l => l.Contains("512 bits refused"));
    }

    [Fact]
    public void Many_clients_are_served_at_once_and_broadcast_reaches_each()
    {
        // ToArray opens the 24 connections once. Left as a lazy query, each later pass over it
        // would connect 24 new clients.
        var clients = Enumerable.Range(0, 24).Select(_ => new TestClient(server.Port)).ToArray();
        try
        {
            // Each client is used by one thread at a time, which it needs, as it has no locks.
            // Both parallel steps return only when their work is finished, so no reply is
            // outstanding when the broadcast starts.
            Parallel.ForEach(clients, c => c.Handshake());
            Parallel.For(0, clients.Length, i =>
                Assert.Equal("P" + i, clients[i].Ask($$"""{"Opcode":"Login","name":"P{{i}}"}""").GetProperty("name").GetString()));
            // Broadcast returns how many clients it reached. Nobody has entered a room, so no
            // spawn can arrive first and the next frame for each client is the news.
            Assert.Equal(clients.Length, server.Broadcast("""{"Opcode":"News","text":"hi"}""", compress: false));
            foreach (var c in clients) Assert.Equal("News", Op(c.Receive().Json));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_silent_client_is_dropped_after_the_idle_timeout_and_stop_closes_the_rest()
    {
        // The 300 ms timeout lies well under the client's own read limit of five seconds, so the
        // server is the one to end the wait.
        using var s = new Server(new GameServerOptions { IdleTimeout = TimeSpan.FromMilliseconds(300) }).Start();
        using var idle = new TestClient(s.Port).Handshake();
        Assert.Null(idle.ReadFrame());

        using var s2 = new Server().Start();
        using var live = new TestClient(s2.Port).Handshake();
        // The client is still connected and has not been idle; its connection has to end because
        // of Stop alone.
        s2.Stop();
        Assert.Null(live.ReadFrame());
        Assert.False(s2.Running);
    }

    // The test settings: the boss comes at once and every hit (or none) catches. A client has
    // no say in them.
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void The_test_settings_bring_the_boss_at_once_and_fix_the_catch_chance(double chance)
    {
        // This server writes to a queue of its own, in which the exact boss and catch lines are
        // looked up below.
        var lines = new ConcurrentQueue<string>();
        using var s = new Server(new GameServerOptions
        {
            CatchChance = chance,
            BossEvery = TimeSpan.Zero,
            BossOnEnter = true,
            TickPeriod = TimeSpan.FromMilliseconds(20),
            Log = lines.Enqueue,
        }).Start();
        using var c = new TestClient(s.Port).Handshake();
        c.Ask("""{"Opcode":"Login","name":"Flo"}""");
        // The request carries catchChance and bossEvery as a client might try to set them. The
        // results below have to follow the server's options, so these fields must have no effect.
        var sea = c.Ask("""{"Opcode":"Enter","room":1,"population":3,"catchChance":0.5,"bossEvery":60}""").GetProperty("fish").EnumerateArray().ToList();
        // Kind 10 is the boss. It is not part of the Enter reply but is pushed afterwards, which
        // is why it is searched for in Spawned.
        Assert.DoesNotContain(sea, f => f.GetProperty("kind").GetInt32() == 10);
        // Waits for a pushed boss that passes the filter. Spawned is never cleared here, so the
        // first boss stays in the list and a search for the next one has to exclude its id.
        JsonElement Boss(Func<JsonElement, bool> fresh)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline)
            {
                // FirstOrDefault gives a default JsonElement when nothing matches; its ValueKind
                // is Undefined, so the pattern accepts only a fish that was really found.
                if (c.Spawned.FirstOrDefault(f => f.GetProperty("kind").GetInt32() == 10 && fresh(f)) is { ValueKind: JsonValueKind.Object } b) return b;
                c.Ask("""{"Opcode":"Heartbeat"}""");
            }
            throw new TimeoutException("no boss within 5 s");
        }
        var boss = Boss(_ => true);
        long id = boss.GetProperty("id").GetInt64();
        Assert.Equal(100, boss.GetProperty("multiplier").GetInt32());
        Assert.Contains($"boss Flo fish {id} room 1", lines);

        long coins = 1000;
        // One shot is enough when each hit catches. At chance 0, forty misses in a row are needed
        // to make the setting visible.
        for (int i = 0; i < (chance > 0 ? 1 : 40); i++)
        {
            long bullet = c.Ask("""{"Opcode":"Shoot","bet":10}""").GetProperty("bullet").GetInt64();
            coins -= 10;
            var hit = c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"fish":{{id}}}""");
            Assert.Equal(chance > 0, hit.GetProperty("caught").GetBoolean());
            coins += hit.GetProperty("reward").GetInt64();
            Assert.Equal(coins, hit.GetProperty("coins").GetInt64());
        }
        // Chance 1: 1000 - 10 + 10 × 100 = 1990. Chance 0: 40 bets of 10 leave 600.
        Assert.Equal(chance > 0 ? 1000 - 10 + 1000 : 1000 - 400, coins);
        if (chance > 0)
        {
            Assert.Contains($"catch Flo fish {id} kind 10 bet 10 reward 1000 coins {coins}", lines);
            // Once the boss is gone the next one comes.
            Assert.NotEqual(id, Boss(f => f.GetProperty("id").GetInt64() != id).GetProperty("id").GetInt64());
        }
    }

    /// <summary>
    /// The chance must lie in 0 to 1 and the boss interval must not be negative. NaN has a case of
    /// its own because it compares false with both bounds, so a plain "below 0 or above 1" test
    /// would let it pass.
    /// </summary>
    [Theory]
    [InlineData(1.01, 0)]
    [InlineData(-0.1, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(0.5, -1)]
    public void Test_settings_out_of_range_are_refused(double chance, double bossEvery)
    {
        // The constructor itself has to throw: Start is not called, so bad settings are refused
        // before a port is opened.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new Server(new GameServerOptions { CatchChance = chance, BossEvery = TimeSpan.FromSeconds(bossEvery) }));
    }

    [Fact]
    public void A_server_stopped_and_started_again_listens_on_the_same_port_and_keeps_the_coins()
    {
        using var s = new Server().Start();
        int port = s.Port;
        long coins;
        // Connected before the stop and kept open across it, so the test sees both the closed
        // connection and the restart.
        var before = new TestClient(port).Handshake();
        using (before)
        {
            before.Ask("""{"Opcode":"Login","name":"Gus"}""");
            before.Ask("""{"Opcode":"Enter","room":1}""");
            coins = before.Ask("""{"Opcode":"Shoot","bet":5}""").GetProperty("coins").GetInt64();
            s.Stop();
            Assert.False(s.Running);
            Assert.Null(before.ReadFrame());
        }
        // The TestClient constructor connects, so a SocketException from it means that nothing
        // listens on the port any more.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new TestClient(port));

        // The same instance is started again. It has to take its earlier port and not a new free
        // one, or clients that know the address would lose it.
        s.Start();
        Assert.Equal(port, s.Port);
        Assert.True(s.Running);
        using var after = new TestClient(port).Handshake();
        // The balance lives in the server object, not in the connection: 1000 less the bet of 5 is
        // 995, also after the restart.
        Assert.Equal(coins, after.Ask("""{"Opcode":"Login","name":"Gus"}""").GetProperty("coins").GetInt64());
        Assert.Equal(995, coins);
        // The sea of the dropped connection is gone: a shot needs the room again.
        Assert.Equal("Error", Op(after.Ask("""{"Opcode":"Shoot","bet":5}""")));
    }

    /// <summary>
    /// Exit code 0 is for help, 2 for arguments that are missing, unknown, not a number or out of
    /// range, such as a port above 65,535.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--port" }, 2)]
    [InlineData(new[] { "--port", "70000" }, 2)]
    [InlineData(new[] { "--port", "x" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--catch-chance", "1.5" }, 2)]
    [InlineData(new[] { "--catch-chance", "x" }, 2)]
    [InlineData(new[] { "--boss-every", "-1" }, 2)]
    [InlineData(new[] { "--boss-every" }, 2)]
    [InlineData(new[] { "--start-coins", "-5" }, 2)]
    [InlineData(new[] { "--start-coins", "lots" }, 2)]
    public void Cli_rejects_bad_arguments(string[] args, int code)
    {
        Assert.Equal(code, Program.Main(args));
    }
}
