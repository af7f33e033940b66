using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;

namespace Corvane.Desktop.Tests;

// The whole start in a real window, as a player meets it: the launcher process on the test
// display, its window read back while it runs, the agreement clicked with the pointer. Where
// things are and what colour they should be comes from the real start scene, built headless.
// Captures go to bin/.../screenshots/ for looking at.
[Collection(WindowCollection.Name)]
public sealed class EndToEndBootTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-boot-").FullName;
    readonly WindowFixture _w;

    public EndToEndBootTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    static void Save(Texture2D? shot, string name) => Captures.Save(shot, name);

    void Require()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to click in the window: install it (apt-get install xdotool)");
    }

    [WindowFact]
    public void First_start_asks_for_the_agreement_a_click_on_agree_opens_the_loading_panel_and_the_next_start_goes_straight_there()
    {
        Require();
        var layout = BootLayout.Read(Path.Combine(_dir, "layout"));
        var data = Path.Combine(_dir, "data");
        // Nothing answers at this update URL: the boot stays on the loading panel, retrying the manifest.
        string[] args = ["--data-dir", data, "--update-url", "http://127.0.0.1:9", "--window", "450x800", "--log-output", "All"];

        using (var first = new LiveLauncher([.. args, "--exit-after", "30"]))
        {
            var dialog = first.WaitForPicture(layout.ShowsAgreement, 20);
            Assert.True(dialog != null, "no agreement dialog in the window\n" + first.Output);
            // Past the dialog's opening tween.
            Thread.Sleep(300);
            dialog = first.Capture()!;
            Save(dialog, "boot-1-agreement.png");
            layout.AssertLegible(dialog, layout.AgreementTitle, "agreement title");
            layout.AssertLegible(dialog, layout.AgreementBody, "agreement text");

            var (x, y) = layout.ToWindow(dialog, layout.Agree.Center);
            first.Click(x, y);
            var loading = first.WaitForPicture(layout.ShowsLoadingPanel, 5);
            Save(loading ?? first.Capture(), "boot-2-after-agree.png");
            Assert.True(loading != null, "the loading panel did not appear after the click on 同意\n" + first.Output);
            Assert.False(layout.ShowsAgreement(loading), "the dialog stayed after the click");
        }

        // The second start never shows the dialog: every picture from the first frame on is the loading panel.
        using var second = new LiveLauncher([.. args, "--exit-after", "2.5"]);
        var seen = new List<Texture2D>();
        second.WaitFor(() =>
        {
            if (second.Capture() is { } shot) seen.Add(shot);
            return false;
        }, 20);
        Assert.Equal(0, second.WaitForExit(5));
        Assert.NotEmpty(seen);
        Save(seen[^1], "boot-3-second-start.png");
        Assert.DoesNotContain(seen, layout.ShowsAgreement);
        Assert.True(layout.ShowsLoadingPanel(seen[^1]), "the second start does not show the loading panel\n" + second.Output);
    }

    [WindowFact]
    public void A_tap_on_agree_shorter_than_a_frame_opens_the_loading_panel()
    {
        Require();
        var layout = BootLayout.Read(Path.Combine(_dir, "layout"));
        using var app = new LiveLauncher("--data-dir", Path.Combine(_dir, "tap"), "--update-url", "http://127.0.0.1:9",
            "--window", "450x800", "--exit-after", "20", "--log-output", "All");
        var dialog = app.WaitForPicture(layout.ShowsAgreement, 20);
        Assert.True(dialog != null, "no agreement dialog in the window\n" + app.Output);
        // No --font: the log names what the system's font configuration chose.
        Assert.Matches(@"font: \S+ \(fontconfig\)", app.Output);
        Thread.Sleep(300);
        var (x, y) = layout.ToWindow(app.Capture()!, layout.Agree.Center);
        app.Tap(x, y);
        var loading = app.WaitForPicture(layout.ShowsLoadingPanel, 5);
        Assert.True(loading != null, "the loading panel did not appear after a tap on 同意\n" + app.Output);
    }

    [WindowFact]
    public void The_embedded_default_goes_from_the_agreement_through_the_download_to_the_demo_scene()
    {
        Require();
        var layout = BootLayout.Read(Path.Combine(_dir, "layout"));
        // The built-in update server sends slowly enough to watch the bar (about 3 s for the demo).
        var settings = Path.Combine(_dir, "corvane.json");
        File.WriteAllText(settings, """{ "EmbeddedServerThrottle": 24000 }""");
        using var app = new LiveLauncher("--settings", settings, "--data-dir", Path.Combine(_dir, "data"),
            "--window", "450x800", "--log-output", "All", "--exit-after", "40");

        var dialog = app.WaitForPicture(layout.ShowsAgreement, 30);
        Assert.True(dialog != null, "no agreement dialog in the window\n" + app.Output);
        var (x, y) = layout.ToWindow(dialog, layout.Agree.Center);
        app.Click(x, y);

        // Download progress: the bar part-way while the bundle comes in, then further along.
        Assert.True(app.WaitFor(() => app.Output.Contains("下载文件:ui/title.ab"), 10), "no download started\n" + app.Output);
        static bool Partway(double? f) => f is > 0.03 and < 0.97;
        var progress = app.WaitForPicture(s => layout.ShowsLoadingPanel(s) && Partway(layout.BarFraction(s)), 10);
        Save(progress ?? app.Capture(), "embedded-1-progress.png");
        Assert.True(progress != null, "no picture with the bar part-way\n" + app.Output);
        double first = layout.BarFraction(progress)!.Value;
        var later = app.WaitForPicture(s => layout.BarFraction(s) is { } f && f > first + 0.02, 10);
        Assert.True(later != null, $"the bar did not move on from {first:0.00}\n" + app.Output);
        Save(later, "embedded-2-progress-later.png");

        // The demo's first scene replaces the loading panel and keeps changing (fish, bubbles, the frame counter).
        var scene = app.WaitForPicture(s => !layout.ShowsLoadingPanel(s) && !layout.ShowsAgreement(s), 15);
        Save(scene ?? app.Capture(), "embedded-3-demo-scene.png");
        Assert.True(scene != null, "the loading panel never gave way to the demo scene\n" + app.Output);
        Assert.Contains("checkRes end", app.Output);
        // The frame counter of content/lua/demo/scene.lua: centred, 285 units above the bottom.
        var counter = new Rect(160, 245, 400, 80);
        var next = app.WaitForPicture(s => layout.Differs(scene, s, counter), 10) ?? app.Capture()!;
        Save(next, "embedded-4-demo-scene-later.png");
        Assert.True(layout.Differs(scene, next, counter), "the demo's frame counter did not change");
        Assert.DoesNotContain("[exception]", app.Output);
        Assert.DoesNotContain("[error]", app.Output);
    }
}

/// <summary>Where the start scene's parts sit on the 720×1280 picture (units, y up) and the
/// colours their pictures give them, read from the real start scene built headless.</summary>
sealed class BootLayout
{
    public const float PictureWidth = 720, PictureHeight = 1280;

    public Rect Panel, Agree, Cancel, AgreementTitle, AgreementBody, Background, Bar;
    Image _panel = null!, _background = null!, _fill = null!, _track = null!;

    public static BootLayout Read(string dataDir)
    {
        Engine.World.Reset();
        try
        {
            var settings = new LaunchSettings { DataDir = dataDir, UpdateUrl = "http://127.0.0.1:9" };
            GameBoot.Configure(settings, settings.UpdateUrl);
            Screen.SetSize((int)PictureWidth, (int)PictureHeight);
            GameBoot.Start(settings);
            // The dialog scales in (0.2 s): read it at its full size.
            for (int i = 0; i < 40; i++) Engine.World.Current.Step(0.02f);
            // A first start hides the loading panel behind the dialog; read it as it will be shown.
            SceneObject.Find("Canvas/Load")!.Transform.LocalScale = Vector3.One;
            Image ImageAt(string path) => SceneObject.Find(path)!.GetComponent<Image>()!;
            var l = new BootLayout
            {
                Panel = RectOf("Canvas/Agreement/start"),
                Agree = RectOf("Canvas/Agreement/start/agree"),
                Cancel = RectOf("Canvas/Agreement/start/cancel"),
                AgreementTitle = RectOf("Canvas/Agreement/start/title"),
                AgreementBody = RectOf("Canvas/Agreement/start/body"),
                Background = RectOf("Canvas/Load/bg"),
                Bar = RectOf("Canvas/Load/bg/bar"),
                _panel = ImageAt("Canvas/Agreement/start"),
                _background = ImageAt("Canvas/Load/bg"),
                _fill = ImageAt("Canvas/Load/bg/bar/fill"),
                _track = ImageAt("Canvas/Load/bg/bar"),
            };
            Assert.True(l.Cancel.XMax + 10 < l.Agree.X, "the dialog's buttons touch: no gap to look at the panel through");
            return l;
        }
        finally
        {
            Engine.World.Reset();
            NativeActivity.currentActivity = null;
        }
    }

    static Rect RectOf(string path)
    {
        var corners = new Vector3[4];
        var rt = SceneObject.Find(path)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException("no " + path + " in the start scene");
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>The colour an image's picture gives the picture point <paramref name="p"/> inside it (simple, stretched images).</summary>
    static Color32 Expected(Image image, Rect rect, Vector2 p)
    {
        var sprite = image.Sprite!;
        var src = sprite.SourceRectTopDown;
        float u = (p.X - rect.X) / rect.Width, v = (p.Y - rect.Y) / rect.Height;
        var texel = sprite.Texture.GetPixel32((int)(src.X + u * (src.Width - 1)), (int)(src.Y + (1 - v) * (src.Height - 1)));
        Color tint = image.Color;
        return new Color32((byte)(texel.R * tint.R), (byte)(texel.G * tint.G), (byte)(texel.B * tint.B), (byte)(texel.A * tint.A));
    }

    /// <summary><paramref name="top"/> drawn over <paramref name="below"/> by its alpha.</summary>
    static Color32 Over(Color32 top, Color32 below)
    {
        float a = top.A / 255f;
        static byte Mix(byte t, byte b, float a) => (byte)(t * a + b * (1 - a));
        return new Color32(Mix(top.R, below.R, a), Mix(top.G, below.G, a), Mix(top.B, below.B, a), 255);
    }

    /// <summary>A picture point in a window capture (letter-boxed like the launcher draws it).</summary>
    public (int X, int Y) ToWindow(Texture2D shot, Vector2 p)
    {
        float scale = Math.Min(shot.Width / PictureWidth, shot.Height / PictureHeight);
        float barX = (shot.Width - PictureWidth * scale) / 2, barY = (shot.Height - PictureHeight * scale) / 2;
        return ((int)(barX + p.X * scale), (int)(barY + (PictureHeight - p.Y) * scale));
    }

    Color32 At(Texture2D shot, Vector2 p)
    {
        var (x, y) = ToWindow(shot, p);
        return shot.GetPixel32(Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1));
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    bool Looks(Texture2D shot, Image image, Rect rect, Vector2 p, int tolerance = 30) => Distance(At(shot, p), Expected(image, rect, p)) <= tolerance;

    // The panel between the two buttons and below them: plain panel, no text.
    Vector2 ButtonGap => new((Cancel.XMax + Agree.X) / 2, Agree.Center.Y);
    Vector2 BelowButtons => new(Panel.Center.X, (Panel.Y + Agree.Y) / 2);

    public bool ShowsAgreement(Texture2D shot) =>
        Looks(shot, _panel, Panel, ButtonGap) && Looks(shot, _panel, Panel, BelowButtons);

    /// <summary>The loading panel: its sea background where the dialog's button gap would be, and the bar in place.</summary>
    public bool ShowsLoadingPanel(Texture2D shot) => Looks(shot, _background, Background, ButtonGap, 36) && BarFraction(shot) != null;

    /// <summary>How far the bar is filled (0 to 1), from its middle row; null when the bar is not there.</summary>
    public double? BarFraction(Texture2D shot)
    {
        var sea = Expected(_background, Background, Bar.Center);
        var track = Over(Expected(_track, Bar, Bar.Center), sea);
        var fill = Over(Expected(_fill, Bar, Bar.Center), track);
        int filled = 0, empty = 0, total = 0;
        // Leave the rounded ends out.
        for (float x = Bar.X + Bar.Height; x <= Bar.XMax - Bar.Height; x += 4)
        {
            var c = At(shot, new Vector2(x, Bar.Center.Y));
            total++;
            if (Distance(c, fill) <= 48) filled++;
            else if (Distance(c, track) <= 48) empty++;
        }
        if (filled + empty < total * 0.85) return null;
        return (double)filled / (filled + empty);
    }

    /// <summary>Text in <paramref name="area"/>: a fair share of pixels unlike the panel behind it, in strokes, not a block.</summary>
    public void AssertLegible(Texture2D shot, Rect area, string what)
    {
        int ink = 0, total = 0;
        for (float y = area.Y + 2; y < area.YMax - 2; y += 1.6f)
            for (float x = area.X + 2; x < area.XMax - 2; x += 1.6f)
            {
                total++;
                var p = new Vector2(x, y);
                if (Distance(At(shot, p), Expected(_panel, Panel, p)) > 90) ink++;
            }
        Assert.True(ink > total / 100 && ink < total / 2, $"{what}: {ink} of {total} pixels are ink");
    }

    /// <summary>Whether two captures differ noticeably inside a picture rectangle.</summary>
    public bool Differs(Texture2D a, Texture2D b, Rect area)
    {
        int changed = 0;
        for (float y = area.Y; y < area.YMax; y += 2)
            for (float x = area.X; x < area.XMax; x += 2)
                if (Distance(At(a, new Vector2(x, y)), At(b, new Vector2(x, y))) > 60) changed++;
        return changed >= 10;
    }
}
