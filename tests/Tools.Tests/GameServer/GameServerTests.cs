using System.Collections.Concurrent;
using System.Text.Json;
using Corvane.GameServer;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.Tools.Tests.GameServer;

public sealed class GameServerTests : IDisposable
{
    readonly ConcurrentQueue<string> log = new();
    readonly Server server;

    public GameServerTests()
    {
        server = new Server(new GameServerOptions { Seed = 7, Log = log.Enqueue }).Start();
    }

    public void Dispose() => server.Dispose();

    static string Op(JsonElement e) => e.GetProperty("Opcode").GetString()!;

    [Fact]
    public void Binds_a_free_loopback_port_and_reports_it()
    {
        Assert.True(server.Port > 0);
        Assert.Equal("127.0.0.1:" + server.Port, server.Address);
        using var other = new Server().Start();
        Assert.NotEqual(server.Port, other.Port);
    }

    [Fact]
    public void Game_round_keeps_the_coins_consistent_and_survives_a_reconnect()
    {
        long coins;
        using (var c = new TestClient(server.Port).Handshake())
        {
            var login = c.Ask("""{"Opcode":"Login","name":"Ann"}""");
            Assert.Equal("Login", Op(login));
            coins = login.GetProperty("coins").GetInt64();
            Assert.Equal(1000, coins);

            // A long round: every shot costs its bet and every catch pays bet × multiplier.
            for (int i = 0; i < 200; i++)
            {
                var shot = c.Ask("""{"Opcode":"Shoot","bet":10}""");
                Assert.True(shot.GetProperty("ok").GetBoolean());
                coins -= 10;
                Assert.Equal(coins, shot.GetProperty("coins").GetInt64());
                long bullet = shot.GetProperty("bullet").GetInt64();
                var hit = c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"target":1}""");
                long reward = hit.GetProperty("reward").GetInt64();
                Assert.Equal(hit.GetProperty("caught").GetBoolean() ? 20 : 0, reward);
                coins += reward;
                Assert.Equal(coins, hit.GetProperty("coins").GetInt64());
                // A bullet pays at most once.
                Assert.Equal("Error", Op(c.Ask($$"""{"Opcode":"Hit","bullet":{{bullet}},"target":1}""")));
            }
            Assert.Equal(coins, c.Ask("""{"Opcode":"Coins"}""").GetProperty("coins").GetInt64());
        }
        using (var again = new TestClient(server.Port).Handshake())
            Assert.Equal(coins, again.Ask("""{"Opcode":"Login","name":"Ann"}""").GetProperty("coins").GetInt64());
    }

    [Theory]
    [InlineData("""{"Opcode":"Coins"}""", "not logged in")]
    [InlineData("""{"Opcode":"Nope"}""", "")]
    [InlineData("""{"opcode":"Login"}""", "Opcode")]
    [InlineData("""[1,2]""", "Opcode")]
    [InlineData("""not json""", "not JSON")]
    [InlineData("""{"Opcode":"Login","name":""}""", "name must be")]
    public void Bad_requests_get_an_error_reply_and_the_connection_stays(string request, string error)
    {
        using var c = new TestClient(server.Port).Handshake();
        if (!request.Contains("Coins")) c.Ask("""{"Opcode":"Login","name":"Bo"}""");
        var reply = c.Ask(request);
        Assert.Equal("Error", Op(reply));
        Assert.Contains(error, reply.GetProperty("error").GetString());
        Assert.Equal("Heartbeat", Op(c.Ask("""{"Opcode":"Heartbeat","t":5}""")));
    }

    [Theory]
    [InlineData(3, "bet must be")]
    [InlineData(5000, "bet must be")]
    public void Shots_with_a_bet_outside_the_table_are_refused(int bet, string error)
    {
        using var c = new TestClient(server.Port).Handshake();
        c.Ask("""{"Opcode":"Login","name":"Cy"}""");
        var reply = c.Ask($$"""{"Opcode":"Shoot","bet":{{bet}}}""");
        Assert.Contains(error, reply.GetProperty("error").GetString());
        Assert.Equal(1000, server.Game.CoinsOf("Cy"));
    }

    [Fact]
    public void A_shot_beyond_the_coins_is_refused_without_debt()
    {
        using var poor = new Server(new GameServerOptions { StartCoins = 5 }).Start();
        using var c = new TestClient(poor.Port).Handshake();
        c.Ask("""{"Opcode":"Login","name":"Di"}""");
        var reply = c.Ask("""{"Opcode":"Shoot","bet":10}""");
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(5, reply.GetProperty("coins").GetInt64());
    }

    [Fact]
    public void Short_replies_go_plain_and_long_ones_compressed_and_echo_can_choose()
    {
        using var c = new TestClient(server.Port).Handshake();
        c.Send("""{"Opcode":"Heartbeat","t":1}""");
        Assert.False(c.Receive().Compressed);
        c.Send("""{"Opcode":"Login","name":"Eve"}""");
        Assert.True(c.Receive().Compressed);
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
        var huge = new string('y', 70000);
        c.Send($$"""{"Opcode":"Echo","data":"{{huge[..60000]}}","compress":false}""");
        Assert.Equal(60000, c.Receive().Json.GetProperty("data").GetString()!.Length);
        // Plain 65,530 characters do not fit once encrypted; the message is dropped and the next one still arrives.
        Assert.Equal(0, server.Broadcast($$"""{"Opcode":"Big","data":"{{huge[..65530]}}"}""", compress: false));
        c.Send("""{"Opcode":"Heartbeat"}""");
        Assert.Equal("Heartbeat", Op(c.Receive().Json));
        Assert.Contains(log, l => l.Contains("beyond the client's frame limit"));
    }

    [Fact]
    public void Garbage_after_the_key_exchange_is_dropped_and_the_connection_kept()
    {
        using var c = new TestClient(server.Port).Handshake();
        c.SendRaw([]);
        c.SendRaw([1, 2, 3, 4, 5, 6, 7, 8]);
        c.SendRaw(new byte[3000]);
        Assert.Equal("Heartbeat", Op(c.Ask("""{"Opcode":"Heartbeat"}""")));
        Assert.Contains(log, l => l.Contains(" 0 == "));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    public void A_first_frame_that_is_no_public_key_closes_the_connection(string first)
    {
        using var c = new TestClient(server.Port);
        c.SendRaw(System.Text.Encoding.UTF8.GetBytes(first));
        Assert.Null(c.ReadFrame());
    }

    [Fact]
    public void A_short_rsa_key_is_refused()
    {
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
        var clients = Enumerable.Range(0, 24).Select(_ => new TestClient(server.Port)).ToArray();
        try
        {
            Parallel.ForEach(clients, c => c.Handshake());
            Parallel.For(0, clients.Length, i =>
                Assert.Equal("P" + i, clients[i].Ask($$"""{"Opcode":"Login","name":"P{{i}}"}""").GetProperty("name").GetString()));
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
        using var s = new Server(new GameServerOptions { IdleTimeout = TimeSpan.FromMilliseconds(300) }).Start();
        using var idle = new TestClient(s.Port).Handshake();
        Assert.Null(idle.ReadFrame());

        using var s2 = new Server().Start();
        using var live = new TestClient(s2.Port).Handshake();
        s2.Stop();
        Assert.Null(live.ReadFrame());
        Assert.False(s2.Running);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--port" }, 2)]
    [InlineData(new[] { "--port", "70000" }, 2)]
    [InlineData(new[] { "--port", "x" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    public void Cli_rejects_bad_arguments(string[] args, int code)
    {
        Assert.Equal(code, Program.Main(args));
    }
}
