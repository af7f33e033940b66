using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The demo game played in a real window with the real pointer, against the reference game
// server the app starts: a guest logs in, opens the first room (fetched on demand), fires at
// fish, and the coins the game shows follow exactly what the server decided; the music
// volume set in the settings outlives a restart. Captures go to bin/.../screenshots/.
[Collection(WindowCollection.Name)]
public sealed class PlaythroughTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-play-").FullName;
    readonly WindowFixture _w;

    public PlaythroughTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    static void Save(Texture2D? shot, string name) => Captures.Save(shot, name);

    static MatchCollection All(LiveLauncher app, string pattern) => Regex.Matches(app.Output, pattern, RegexOptions.Multiline);

    static long Sum(MatchCollection m, string group) => m.Sum(x => long.Parse(x.Groups[group].Value));

    // Canvas units (720 × 1280, y up) to a window pixel.
    static (int X, int Y) At(LiveLauncher app, BootLayout layout, float x, float y) =>
        layout.ToWindow(app.Capture()!, new Vector2(x, y));

    [WindowFact]
    public void A_guest_fires_in_the_first_room_the_coins_follow_the_server_and_the_music_volume_outlives_a_restart()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to play in the window: install it (apt-get install xdotool)");
        var layout = BootLayout.Read(Path.Combine(_dir, "layout"));
        var data = Path.Combine(_dir, "data");
        string player;
        using (var app = new LiveLauncher("--data-dir", data, "--window", "450x800", "--log-output", "All", "--exit-after", "120"))
        {
            var dialog = app.WaitForPicture(layout.ShowsAgreement, 30);
            Assert.True(dialog != null, "no agreement dialog\n" + app.Output);
            var (ax, ay) = layout.ToWindow(dialog, layout.Agree.Center);
            app.Click(ax, ay);
            Assert.True(app.WaitFor(() => app.Output.Contains("server: connected"), 30), "never connected to the game server\n" + app.Output);

            var (gx, gy) = At(app, layout, 360, 285);
            app.Click(gx, gy);
            Assert.True(app.WaitFor(() => app.Output.Contains("lobby coins=1000"), 10), "the guest login did not reach the lobby\n" + app.Output);
            player = Regex.Match(app.Output, @"^login (\S+) coins=", RegexOptions.Multiline).Groups[1].Value;
            Assert.StartsWith("游客", player);
            Assert.Contains($"gameserver: login {player} coins 1000", app.Output);
            Thread.Sleep(300); // the lobby's first frames
            Save(app.Capture(), "play-1-lobby.png");

            var (rx, ry) = At(app, layout, 360, 880);
            app.Click(rx, ry);
            Assert.True(app.WaitFor(() => app.Output.Contains("room 1 entered"), 20), "the first room did not open\n" + app.Output);
            Assert.Contains("room 1 downloading", app.Output);

            // Hold the button over the water: the cannon fires for 20 s.
            var (fx, fy) = At(app, layout, 360, 760);
            var start = DateTime.UtcNow;
            app.Press(fx, fy);
            try
            {
                Assert.True(app.WaitFor(() => All(app, "^catch ").Count >= 1, 20), "no catch in 20 s of firing\n" + app.Output);
                Save(app.Capture(), "play-2-room-catch.png");
                // Twenty seconds of firing in all.
                app.WaitFor(() => DateTime.UtcNow - start > TimeSpan.FromSeconds(20), 20);
            }
            finally
            {
                app.Release();
            }

            var (bx, by) = At(app, layout, 90, 1230);
            app.Click(bx, by);
            Assert.True(app.WaitFor(() => app.Output.Contains("left room coins="), 10), "the back button did not leave the room\n" + app.Output);
            // What the game showed on leaving is the server's figure, and both logs tell the same game.
            long shown = long.Parse(Regex.Match(app.Output, @"left room coins=(\d+)").Groups[1].Value);
            Assert.True(app.WaitFor(() => app.Output.Contains($"gameserver: leave {player} coins"), 5), app.Output);
            long server = long.Parse(Regex.Match(app.Output, $@"gameserver: leave {Regex.Escape(player)} coins (\d+)").Groups[1].Value);
            Assert.Equal(server, shown);
            var shots = All(app, @"^shot bullet=\d+ bet=(?<bet>\d+) coins=");
            var catches = All(app, @"^catch fish=(?<fish>\d+) kind=\d+ reward=(?<reward>\d+) coins=");
            var served = All(app, $@"gameserver: catch {Regex.Escape(player)} fish (?<fish>\d+) kind \d+ bet \d+ reward (?<reward>\d+)");
            Assert.True(shots.Count > 10, $"{shots.Count} shots");
            Assert.Equal(served.Select(m => (m.Groups["fish"].Value, m.Groups["reward"].Value)).Order(),
                         catches.Select(m => (m.Groups["fish"].Value, m.Groups["reward"].Value)).Order());
            Assert.Equal(1000 - Sum(shots, "bet") + Sum(catches, "reward"), shown);

            // Settings: the panel slides in; a press a quarter along the music slider sets the volume.
            var (sx, sy) = At(app, layout, 360, 90);
            app.Click(sx, sy);
            Assert.True(app.WaitFor(() => app.Output.Contains("settings shown"), 10), "the settings panel did not open\n" + app.Output);
            var (mx, my) = At(app, layout, 360 + 70 - 180 + 0.25f * 360, 640 + 280 - 170);
            app.Click(mx, my);
            Assert.True(app.WaitFor(() => All(app, @"^music volume 0\.2\d").Count > 0, 5), "the music slider did not move\n" + app.Output);
            Save(app.Capture(), "play-3-settings.png");
            Assert.DoesNotContain("[exception]", app.Output);
            Assert.DoesNotContain("[error]", app.Output);
            app.Signal(15);
            Assert.Equal(0, app.WaitForExit(10));
        }

        using var again = new LiveLauncher("--data-dir", data, "--window", "450x800", "--log-output", "All", "--exit-after", "30");
        Assert.True(again.WaitFor(() => again.Output.Contains("server: connected"), 30), "the second start did not reach the login\n" + again.Output);
        Assert.Matches(@"volumes music=0\.2\d", again.Output);
        Assert.False(layout.ShowsAgreement(again.Capture()!), "the agreement came back on the second start");
    }
}
