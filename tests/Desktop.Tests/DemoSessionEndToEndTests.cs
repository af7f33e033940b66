using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.GameServer;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.Desktop.Tests;

// The demo game in a real window against a reference game server run by the test, so the test
// can choose its odds, stop it and start it again: the boss caught and dying, a server that goes
// away mid-room and comes back, and a server that is not there at start. The game plays itself
// (the benchmark's auto-fire preference); what is checked is read from both sides' log lines.
[Collection(WindowCollection.Name)]
public sealed class DemoSessionEndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-session-").FullName;
    readonly ConcurrentQueue<string> _serverLog = new();
    readonly WindowFixture _w;

    public DemoSessionEndToEndTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    string ServerLog => string.Join("\n", _serverLog);

    Server NewServer(double? catchChance = null, bool bossOnEnter = false, int port = 0) => new Server(new GameServerOptions
    {
        Port = port,
        CatchChance = catchChance,
        BossOnEnter = bossOnEnter,
        // One boss per test: the next would come long after.
        BossEvery = bossOnEnter ? TimeSpan.FromMinutes(10) : null,
        Log = _serverLog.Enqueue,
    }).Start();

    // A data folder whose agreement is already accepted; with auto-fire the game logs in as a
    // guest, opens the first room and fires at fish of its own choosing.
    string DataFolder(bool autoFire, int population = 0)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = new PreferenceStore(Path.Combine(data, Preferences.FileName));
        prefs.SetInt(Corvane.Shell.Boot.Main.AgreementPreference, 1);
        if (autoFire) prefs.SetInt("demo.autoFire", 1);
        if (population > 0) prefs.SetInt("demo.population", population);
        prefs.Save();
        return data;
    }

    LiveLauncher Launch(string data, string gameServer, params string[] more) =>
        new(["--data-dir", data, "--window", "450x800", "--log-output", "All", "--exit-after", "90", "--game-server", gameServer, .. more]);

    static int Count(LiveLauncher app, string pattern) => Regex.Matches(app.Output, pattern, RegexOptions.Multiline).Count;

    static string Player(LiveLauncher app) => Regex.Match(app.Output, @"^login (\S+) coins=", RegexOptions.Multiline).Groups[1].Value;

    // A shot fired in the moment between the server's going away and the session's noticing
    // it is refused by the shell with its error line; nothing else may go wrong.
    static void NoScriptErrors(LiveLauncher app)
    {
        Assert.DoesNotContain("[exception]", app.Output);
        Assert.DoesNotContain(app.Output.Split('\n'), l => l.Contains("[error]")
            && !l.Contains("[error] Socket is Disconnected!") && !l.Contains("[error] … repeated "));
    }

    [WindowFact]
    public void The_boss_caught_by_the_server_plays_its_death_and_its_completion_removes_it_and_the_coins_are_the_servers()
    {
        _w.Require();
        // The boss swims in as soon as the room opens; nothing is caught until it is well
        // inside the field, then every hit catches.
        using var server = NewServer(catchChance: 0, bossOnEnter: true);
        using var app = Launch(DataFolder(autoFire: true, population: 2), server.Address);
        Assert.True(app.WaitFor(() => app.Output.Contains("room 1 entered"), 60), "the first room did not open\n" + app.Output);
        string player = Player(app);
        Assert.StartsWith("游客", player);

        Match boss = Match.Empty;
        Assert.True(app.WaitFor(() => (boss = Regex.Match(ServerLog, $@"^boss {Regex.Escape(player)} fish (\d+) room 1$", RegexOptions.Multiline)).Success, 10),
            "the server sent no boss\n" + ServerLog);
        string id = boss.Groups[1].Value;
        // A third along its lane, the boss is wholly in view (lanes run from off one side to off the other).
        var life = TimeSpan.FromSeconds(DemoGame.Kinds[9].Life);
        Thread.Sleep(life / 3);
        Assert.DoesNotContain($"boss removed fish={id}\n", app.Output);
        server.Game.CatchChance = 1;
        Assert.True(app.WaitFor(() => app.Output.Contains($"boss death fish={id}\n"), 15), $"boss {id} was never caught and played its death\n" + app.Output);
        Thread.Sleep(250); // into the death animation, the coins flying
        Captures.Save(app.Capture(), "play-4-boss-death.png");
        Assert.True(app.WaitFor(() => app.Output.Contains($"boss removed fish={id}\n"), 10), "the death's completion callback did not remove the boss\n" + app.Output);

        // The server's catch, the script's catch and the order of what the script did with it.
        var served = Regex.Match(ServerLog, $@"^catch {Regex.Escape(player)} fish {id} kind 10 bet (?<bet>\d+) reward (?<reward>\d+) coins (?<coins>\d+)$", RegexOptions.Multiline);
        Assert.True(served.Success, ServerLog);
        Assert.Equal(100 * long.Parse(served.Groups["bet"].Value), long.Parse(served.Groups["reward"].Value));
        string shown = $"catch fish={id} kind=10 reward={served.Groups["reward"].Value} coins={served.Groups["coins"].Value}\n";
        int caught = app.Output.IndexOf(shown, StringComparison.Ordinal);
        Assert.True(caught >= 0, $"the script did not show the server's catch ({shown.Trim()})\n" + app.Output);
        Assert.True(caught < app.Output.IndexOf($"boss death fish={id}\n", StringComparison.Ordinal));
        Assert.True(app.Output.IndexOf($"boss death fish={id}\n", StringComparison.Ordinal) < app.Output.IndexOf($"boss removed fish={id}\n", StringComparison.Ordinal));
        NoScriptErrors(app);
    }

    [WindowFact]
    public void A_server_that_goes_away_mid_room_and_comes_back_is_shown_retried_and_logged_in_again_with_the_servers_coins()
    {
        _w.Require();
        using var server = NewServer();
        using var app = Launch(DataFolder(autoFire: true), server.Address);
        Assert.True(app.WaitFor(() => app.Output.Contains("room 1 entered"), 60), "the first room did not open\n" + app.Output);
        string player = Player(app);
        Assert.True(app.WaitFor(() => Count(app, @"^shot bullet=") >= 5, 10), "the game did not fire\n" + app.Output);

        server.Stop();
        long coins = server.Game.CoinsOf(player)!.Value;
        Assert.True(app.WaitFor(() => app.Output.Contains("room notice 连接已断开，正在重连…"), 10), "the lost connection was not shown\n" + app.Output);
        Captures.Save(app.Capture(), "session-1-connection-lost.png");
        int lost = Count(app, "^server: disconnected");
        // Retried while the server is away: each failed attempt is one more "disconnected".
        Assert.True(app.WaitFor(() => Count(app, "^server: disconnected") > lost, 10), "no reconnect attempt while the server was away\n" + app.Output);
        int before = app.Output.Length;

        server.Start();
        string Since() => app.Output[before..];
        Assert.True(app.WaitFor(() => Since().Contains("room 1 entered"), 15), "the game did not come back into the room\n" + Since());
        var since = Since();
        Assert.Contains("server: connected", since);
        Assert.Contains($"relogin {player}\n", since);
        Assert.Contains($"login {player} coins={coins}\n", since);
        Assert.Contains($"room 1 entered coins={coins} ", since);
        Assert.Contains($"login {player} coins {coins}", ServerLog);
        Assert.True(since.IndexOf($"relogin {player}\n", StringComparison.Ordinal) < since.IndexOf($"\nlogin {player} coins=", StringComparison.Ordinal));

        // Play goes on from the server's figure: every shot and catch after the reconnect moves it
        // by exactly its bet or reward.
        Assert.True(app.WaitFor(() => Regex.Matches(Since(), @"^shot bullet=", RegexOptions.Multiline).Count >= 5, 10), "no shots after the reconnect\n" + Since());
        long running = coins;
        var moves = Regex.Matches(Since(), @"^(?:shot bullet=\d+ bet=(?<bet>\d+)|catch fish=\d+ kind=\d+ reward=(?<reward>\d+)) coins=(?<coins>\d+)$", RegexOptions.Multiline);
        foreach (Match m in moves)
        {
            running += m.Groups["bet"].Success ? -long.Parse(m.Groups["bet"].Value) : long.Parse(m.Groups["reward"].Value);
            Assert.Equal(running, long.Parse(m.Groups["coins"].Value));
        }
        Assert.True(moves.Count >= 5);
        NoScriptErrors(app);
    }

    // Nothing listens on the port, or something accepts and never answers: the login shows the
    // state, keeps retrying, keeps drawing, connects once a server is there and quits at once.
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dead_server_at_start_is_shown_and_retried_and_never_hangs_the_game(bool silent)
    {
        _w.Require();
        // The port stays held (bound, not listening) until the server takes it over.
        using var closed = new Corvane.Tests.Shared.ClosedPort();
        int port = closed.Port;
        var probe = new TcpListener(IPAddress.Loopback, port);
        if (silent) probe.Start();
        var settings = Path.Combine(_dir, "corvane.json");
        File.WriteAllText(settings, """{ "SessionHandshakeTimeout": 2 }""");
        try
        {
            using var app = Launch(DataFolder(autoFire: false), "127.0.0.1:" + port, "--settings", settings);
            // The connection watch reports a failed connect within a second; a silent peer is closed after the handshake timeout.
            Assert.True(app.WaitFor(() => app.Output.Contains("login status 无法连接服务器，正在重试…"), 30), "no clear state for a dead server\n" + app.Output);
            if (silent) Assert.Contains($"no session key from 127.0.0.1:{port} within 2 s", app.Output);
            int failed = Count(app, "^server: disconnected");
            Assert.True(failed >= 1);
            Assert.True(app.WaitFor(() => Count(app, "^server: disconnected") > failed, 15), "the game did not retry\n" + app.Output);
            Assert.DoesNotContain("server: connected", app.Output);
            // Still drawing: the login's guest button breathes.
            var a = app.Capture()!;
            Assert.True(app.WaitFor(() => app.Capture() is { } b && !SamePixels(a, b), 3), "the window stopped drawing\n" + app.Output);
            Captures.Save(a, silent ? "session-2-silent-server.png" : "session-2-no-server.png");

            probe.Stop();
            using var server = NewServer(port: port);
            closed.Dispose();
            Assert.True(app.WaitFor(() => app.Output.Contains("login status 已连接，请登录"), 15), "the game did not connect once the server was up\n" + app.Output);
            NoScriptErrors(app);
            app.Signal(15);
            Assert.Equal(0, app.WaitForExit(10));
        }
        finally
        {
            probe.Stop();
        }
    }

    static bool SamePixels(Texture2D a, Texture2D b) =>
        a.Width == b.Width && a.Height == b.Height && a.GetPixels32().AsSpan().SequenceEqual(b.GetPixels32());
}
