using Corvane.App;
using Corvane.Engine;
using Corvane.GameServer;
using Corvane.Shell.Boot;
using Corvane.Shell.Gameplay;

namespace Corvane.Desktop.Tests;

// The demo's benchmark mode, headless: asked for 100 bullets in flight, the game's own player
// keeps about that many flying as pooled pass bullets inside the field, each contact reported
// to the server, which answers every hit and refuses none, and both sides agree on the coins.
public sealed class DemoBenchModeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-benchmode-").FullName;

    public void Dispose()
    {
        World.Reset();
        Log.ResetToDefaults();
        Preferences.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string RepoPath(string relative) => Corvane.Tests.Shared.Repo.Path(relative);

    [Fact]
    public void Asked_for_100_bullets_it_keeps_them_flying_as_pass_bullets_whose_hits_the_server_answers()
    {
        using var server = new Corvane.GameServer.GameServer(new GameServerOptions { StartCoins = 1_000_000 }).Start();
        var settings = new LaunchSettings
        {
            DataDir = Path.Combine(_dir, "data"),
            ContentSource = RepoPath("content"),
            Headless = true,
            GameServer = server.Address,
        };
        using var services = EmbeddedServices.Start(settings, TextWriter.Null);
        var engine = World.Reset();
        Screen.SetSize(720, 1280);
        Preferences.Close();
        GameBoot.Configure(settings, services.UpdateBaseUrl);
        Preferences.SetInt(Main.AgreementPreference, 1);
        Preferences.SetInt("demo.autoFire", 1);
        Preferences.SetInt("demo.population", 60);
        Preferences.SetInt("demo.bullets", 100);
        var main = GameBoot.Start(settings);
        long Ask(string expr) => main.luaMainEnv!.Execute("local room = require('demo.room') return " + expr, "=test")[0].AsInteger();
        long InRoom() => main.luaMainEnv is null ? -1 : Ask("room.active and room.fishCount() or -1");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (InRoom() <= 0 && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            engine.Step(1f / 60f);
        }
        Assert.True(InRoom() > 0, "the room did not open");

        // Four seconds at the real pace (the server spawns on its own clock); the last two are counted.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var inFlight = new List<long>();
        for (int i = 0; i < 240; i++)
        {
            var due = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
            engine.Step(1f / 60f);
            if (i < 120) continue;
            inFlight.Add(Ask("room.bulletCount()"));
            var pool = SceneObject.Find("PoolCache")!.Transform;
            for (int c = 0; c < pool.ChildCount; c++)
            {
                if (pool.GetChild(c).SceneObject is not { ActiveSelf: true, Name: "game/bullet" } bullet) continue;
                Assert.True(bullet.GetComponent<bulletcontrol>()!.pass);
                // Retired where it leaves the field: one frame's flight past an edge at most.
                var p = bullet.Transform.Position;
                Assert.InRange(p.X, -bulletcontrol.EdgeX - 0.3f, bulletcontrol.EdgeX + 0.3f);
                Assert.InRange(p.Z, -0.3f, bulletcontrol.FieldDepth + 0.3f);
            }
        }
        Assert.InRange(inFlight.Average(), 90, 100);
        Assert.True(inFlight.Max() <= 100);

        // Let the last answers come in: no request was refused, hits were answered, and the
        // coins the client shows are the server's.
        for (int i = 0; i < 30; i++)
        {
            Thread.Sleep(5);
            engine.Step(1f / 60f);
        }
        Assert.True(main.luaMainEnv!.Run("require('demo.room').autoFire = false"));
        for (int i = 0; i < 60; i++)
        {
            Thread.Sleep(5);
            engine.Step(1f / 60f);
        }
        Assert.Equal(0, Ask("room.stats.refused"));
        Assert.True(Ask("room.stats.hits") > 50, "few hits were answered");
        Assert.True(Ask("room.stats.shots") > 300, "few shots were paid");
        var name = main.luaMainEnv!.Execute("return require('demo.net').name", "=test")[0].AsString();
        Assert.Equal(server.Game.CoinsOf(name!), Ask("require('demo.net').coins"));
    }
}
