using System.Diagnostics;
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

using Texture2D = Corvane.Engine.Texture2D;

// The in-game web view as a player meets it: the launcher serves the customer-service page
// with its content, a click on the demo's button opens it in WebKitGTK over the game, a real
// click on one of the page's buttons reaches the game's script as JSON text. Captures of the
// whole screen go to bin/.../screenshots/.
[Collection(WindowCollection.Name)]
public sealed class WebViewEndToEndTests : IDisposable
{
    const string HelperTitle = "corvane web view";
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-webview-").FullName;
    readonly WindowFixture _w;
    readonly MemoryLogSink _log = new();

    public WebViewEndToEndTests(WindowFixture w)
    {
        _w = w;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Looked for, not loaded: the browser engine never goes into the test process.
    static bool HasWebKit() => new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
        .Any(d => File.Exists(Path.Combine(d, "libwebkit2gtk-4.1.so.0")));

    void Require()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to click in the window: install it (apt-get install xdotool)");
        Assert.True(HasWebKit(), "WebKitGTK is needed for the web view: install libwebkit2gtk-4.1-0");
    }

    // The helper's visible window and where it is on the screen, or null while there is none.
    static (ulong Id, int X, int Y, int W, int H)? HelperWindow()
    {
        var ids = LiveLauncher.Xdo("search", "--onlyvisible", "--name", HelperTitle).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (ids.Length == 0 || !ulong.TryParse(ids[^1], out var id)) return null;
        return Geometry(id) is { } g ? (id, g.X, g.Y, g.W, g.H) : null;
    }

    static (int X, int Y, int W, int H)? Geometry(ulong id)
    {
        var lines = LiveLauncher.Xdo("getwindowgeometry", "--shell", id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int Get(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=")).Split('=')[1]);
        try { return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT")); }
        catch (InvalidOperationException) { return null; }
    }

    static bool Near(Color32 c, Color32 want, int tolerance = 24)
        => Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    [WindowFact]
    public void The_served_page_opens_over_the_game_follows_its_window_and_a_real_click_reaches_the_script()
    {
        Require();
        var data = Path.Combine(_dir, "data");
        // Agreement accepted earlier: the game goes straight to the demo scene.
        var prefs = new PreferenceStore(Path.Combine(data, Preferences.FileName));
        prefs.SetInt("yinsixieyi", 1);
        prefs.Save();
        using var game = new LiveLauncher("--data-dir", data, "--window", "450x800", "--log-output", "All", "--exit-after", "90");
        Assert.True(game.WaitFor(() => game.Output.Contains(": start") && game.Capture() != null, 60), "the demo did not start\n" + game.Output);
        var gameWindow = ulong.Parse(LiveLauncher.Xdo("search", "--onlyvisible", "--name", "Corvane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        var g = Geometry(gameWindow)!.Value;

        // The demo's "客服" button: right side of the 720 × 1280 picture, 120 above its middle, shown at 450 × 800.
        // Clicked once it shows (the light orange of its pill's upper half, left of the label): on a
        // busy machine that is a while after the start.
        const float Scale = 450f / 720f;
        int buttonX = (int)((720 - 85) * Scale), buttonY = (int)((640 - 120) * Scale);
        var orange = new Color32(240, 168, 48, 255);
        Assert.True(game.WaitForPicture(s => Near(s.GetPixel32(buttonX - (int)(50 * Scale), buttonY - (int)(20 * Scale)), orange, 40), 30) != null,
            "no 客服 button in the window\n" + game.Output);
        game.Click(buttonX, buttonY);
        Assert.True(game.WaitFor(() => game.Output.Contains("web view: loaded") && HelperWindow() != null, 30),
            "the page did not open\n" + game.Output);
        // The view covers the WebView element: x 6 %..94 %, y 14 %..90 % of the picture from the top.
        var page = HelperWindow()!.Value;
        Assert.InRange(page.X, g.X + 27 - 2, g.X + 27 + 2);
        Assert.InRange(page.Y, g.Y + 112 - 2, g.Y + 112 + 2);
        Assert.InRange(page.W, 396 - 2, 396 + 2);
        Assert.InRange(page.H, 608 - 2, 608 + 2);

        // The page's orange header inside the view once it is painted (later than "loaded" on a
        // busy machine), and the game's sea still round it.
        Texture2D? screen = null;
        game.WaitFor(() => (screen = game.CaptureScreen()) is { } s && Near(s.GetPixel32(page.X + 10, page.Y + 10), orange), 20);
        screen ??= game.CaptureScreen()!;
        Directory.CreateDirectory(Shots);
        File.WriteAllBytes(Path.Combine(Shots, "webview-over-game.png"), screen.EncodeToPNG());
        Color32 At(int x, int y) => screen.GetPixel32(x, y);   // top row first, as captured
        Assert.True(Near(At(page.X + 10, page.Y + 10), orange), "no page header at the view's top: " + At(page.X + 10, page.Y + 10));
        var sea = At(g.X + 8, g.Y + 400);
        Assert.True(sea.B > 60 && sea.B > sea.R, "the game does not show beside the view: " + sea);

        // A real click on the page's first button: its message arrives in the script as JSON.
        LiveLauncher.Xdo("mousemove", "--window", page.Id.ToString(), (page.W / 2).ToString(), "204",
            "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        const string Expected = """webview: {"path":"service/ticket","type":"充值问题","from":"kefu"}""";
        Assert.True(game.WaitFor(() => game.Output.Contains(Expected), 15), "no message in the script\n" + game.Output);

        // The game window moves: the view goes with it.
        LiveLauncher.Xdo("windowmove", gameWindow.ToString(), "100", "60");
        Assert.True(game.WaitFor(() => HelperWindow() is { } moved && Math.Abs(moved.X - (Geometry(gameWindow)!.Value.X + 27)) <= 2
            && Math.Abs(moved.Y - (Geometry(gameWindow)!.Value.Y + 112)) <= 2, 10), "the view did not follow the game window");
        Assert.DoesNotContain("exception", game.Output, StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void The_kit_refuses_other_schemes_and_a_missing_WebKit_gives_one_warning_and_failed_pages()
    {
        _w.Require();
        var picture = new ScreenRect(10, 10, 200, 300);
        var failed = new List<string>();

        using (var missing = new HelperWebViewKit(HelperWebViewKit.DefaultHelper, () => picture, webKitLibrary: "/nonexistent/libwebkit2gtk-4.1.so.0"))
        {
            var view = missing.CreateView();
            view.PageFailed += (url, _) => failed.Add(url);
            view.Load("http://127.0.0.1:9/a.html");
            view.Show();
            var clock = Stopwatch.StartNew();
            while (failed.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                missing.Update();
                Thread.Sleep(20);
            }
            view.Load("http://127.0.0.1:9/b.html");   // known now: fails at once, no second warning
            Assert.Equal(new[] { "http://127.0.0.1:9/a.html", "http://127.0.0.1:9/b.html" }, failed);
            var warning = Assert.Single(_log.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("web view: WebKitGTK is not available"));
            Assert.Contains("/nonexistent/libwebkit2gtk-4.1.so.0", warning.Message);
            Assert.Null(HelperWindow());
        }

        if (!HasWebKit()) return;
        using var kit = new HelperWebViewKit(HelperWebViewKit.DefaultHelper, () => picture);
        var real = kit.CreateView();
        real.Load("file:///etc/passwd");
        var wait = Stopwatch.StartNew();
        bool Refused() => _log.Lines.Any(l => l.Message.StartsWith("web view: refused to open file:///etc/passwd"));
        while (!Refused() && wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            kit.Update();
            Thread.Sleep(20);
        }
        Assert.True(Refused(), string.Join("\n", _log.Lines.Select(l => l.Message)));
    }
}
