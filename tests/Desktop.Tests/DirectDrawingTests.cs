using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

using EColor = Corvane.Engine.Color;
using Texture2D = Corvane.Engine.Texture2D;

// Frames drawn straight into the window at its size: text rasterised at the size it is shown
// (and released when no longer shown), big pictures from copies at their shown size that look
// like the picture itself.
[Collection(WindowCollection.Name)]
public sealed class DirectDrawingTests : RendererTest
{

    public DirectDrawingTests(WindowFixture w) : base(w, measureText: true) { }

    static Camera Background(Color32 c)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = c;
        return cam;
    }

    [WindowFact]
    public void Text_is_rasterised_at_the_size_it_is_shown_and_that_size_is_released_once_it_is_gone()
    {
        _w.Require();
        var atlas = _w.Text!.Atlas!;
        Background(new Color32(255, 255, 255, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var label = Element(canvas.Transform, 60, 600, 600, 120);
        var text = label.AddComponent<Text>();
        text.Content = "检测版本信息";
        text.FontSize = 77;   // no band and no other test's size: its shown size is its own
        text.Color = new EColor(0, 0, 0, 1);
        float widthBefore = TextMetrics.Width(text.Content, 77);

        _engine.Step(1f / 60f);
        int shown = GlyphAtlas.PixelSizeFor(77 * _w.Window!.View.ScaleY);
        Assert.NotEqual(77, shown);   // the fixture's window is smaller than the picture
        Assert.Contains(shown, atlas.Sizes);
        Assert.True(atlas.TryGet('检', shown, out var glyph) && glyph.Page >= 0, "no glyph at the shown size");
        // Rasterised at the shown size: the glyph is about as tall as the text is on the window.
        Assert.InRange(glyph.Source.Height, shown * 0.6f, shown * 1.1f);
        // The layout does not depend on the window.
        Assert.Equal(widthBefore, TextMetrics.Width(text.Content, 77));

        label.SetActive(false);
        for (int i = 0; i <= GlyphAtlas.IdleFrames; i++) _engine.Step(1f / 60f);
        Assert.DoesNotContain(shown, atlas.Sizes);
    }

    [WindowFact]
    public void Drawing_at_many_window_sizes_keeps_the_glyph_pages_within_their_budget()
    {
        _w.Require();
        var atlas = _w.Text!.Atlas!;
        long budget = atlas.ByteBudget;
        atlas.ByteBudget = 2L << 20;
        try
        {
            Background(new Color32(255, 255, 255, 255));
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var text = Element(canvas.Transform, 40, 500, 640, 300).AddComponent<Text>();
            text.Content = "用户协议与隐私政策感谢您信任并使用本游戏";
            text.FontSize = 40;
            text.Color = new EColor(0, 0, 0, 1);
            _engine.Step(1f / 60f);
            // A window dragged through 60 sizes, one frame each (screenshot-sized targets stand in for it).
            var sizes = new HashSet<int>();
            for (int height = 300; height < 1500; height += 20)
            {
                int width = height * 9 / 16;
                var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
                try
                {
                    Raylib_cs.Raylib.BeginTextureMode(target);
                    _renderer!.DrawInto(new FrameTarget(target, width, height));
                    Raylib_cs.Raylib.EndTextureMode();
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadRenderTexture(target);
                }
                atlas.EndFrame();
                foreach (int s in atlas.Sizes) sizes.Add(s);
                // Over the budget only by what the frame just drawn needs.
                Assert.True(atlas.PageBytes <= atlas.ByteBudget + (1 << 20), $"{atlas.PageBytes} bytes of glyph pages at height {height}");
            }
            Assert.True(sizes.Count > 20, $"only {sizes.Count} sizes were drawn");
        }
        finally
        {
            atlas.ByteBudget = budget;
        }
    }

    // A picture with a soft gradient and a transparent margin, drawn big (and so copied at its
    // shown size) over a blue background.
    SceneObject BigPicture(Transform canvas, float alpha, bool margin)
    {
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel32(x, y, margin && x < 8 ? new Color32(0, 0, 0, 0) : new Color32((byte)(x * 4), (byte)(255 - y * 4), 80, 255));
        var so = Element(canvas, 100, 200, 500, 600);
        var image = so.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);
        image.Color = new EColor(1, 1, 1, alpha);
        return so;
    }

    static void Near(Color32 expected, Color32 actual, int tolerance, string what)
    {
        int d = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    [WindowTheory]
    [InlineData(1f, true)]
    [InlineData(1f, false)]    // opaque: drawn without blending
    [InlineData(0.5f, false)]  // opaque picture, half-transparent tint: still blended
    public void A_big_picture_drawn_from_its_copy_looks_like_the_picture_itself(float alpha, bool margin)
    {
        _w.Require();
        Background(new Color32(0, 0, 255, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var picture = BigPicture(canvas.Transform, alpha, margin);
        (int, int)[] at = [(110, 500), (200, 300), (350, 500), (590, 790), (350, 205), (595, 500), (95, 500)];

        _renderer!.UseScaledCopies = false;
        _engine.Step(1f / 60f);
        var direct = Probe(at);
        _renderer.UseScaledCopies = true;
        for (int i = 0; i < ScaledCopies.StableFrames + 1; i++) _engine.Step(1f / 60f);
        Assert.Equal(1, _renderer.ScaledCopiesHeld);
        var copied = Probe(at);
        for (int i = 0; i < at.Length; i++) Near(direct[i], copied[i], 12, $"picture pixel {at[i]}");
        // The transparent margin shows the background, and a half-transparent picture blends.
        if (margin) Near(new Color32(0, 0, 255, 255), copied[0], 12, "transparent margin");
        if (alpha < 1f) Assert.InRange(copied[2].B, 100, 180);
        else Assert.InRange(copied[2].B, 60, 100);

        picture.SetActive(false);
        for (int i = 0; i <= ScaledCopies.IdleFrames; i++) _engine.Step(1f / 60f);
        Assert.Equal(0, _renderer.ScaledCopiesHeld);
    }
}

// The launcher's own window read back from the X server: the letter-box lands where the
// mapping says, to the pixel, and --screenshot writes those same pixels.
[Collection(WindowCollection.Name)]
public sealed class WindowPixelsEndToEndTests(WindowFixture w) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-pixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowFact]
    public void The_test_scenes_panel_and_bars_sit_where_the_letterbox_maps_them_and_the_screenshot_is_the_windows_pixels()
    {
        w.Require();
        var shot = Path.Combine(_dir, "shot.png");
        using var app = new LiveLauncher("--test-scene", "--window", "600x800", "--exit-after", "4", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--log-output", "All");
        var view = PictureView.Fit(600, 800, 720, 1280);
        var p = Corvane.App.TestScene.PanelRect;
        var panel = view.Rect(p.X, p.Y, p.XMax, p.YMax);
        int midX = panel.X + panel.Width / 2, midY = panel.Y + panel.Height / 2;
        bool IsPanel(Texture2D s, int x, int y) => Distance(s.GetPixel32(x, y), Corvane.App.TestScene.PanelColour) <= 24;
        var live = app.WaitForPicture(s => s.Width == 600 && s.Height == 800 && IsPanel(s, midX, midY), 20);
        Assert.True(live != null, "no window showing the panel\n" + app.Output);
        Captures.Save(live, "pixels-test-scene-600x800.png");

        // The panel's four edges, on the pixel the mapping gives, with the camera's background outside.
        var background = Corvane.App.TestScene.Background;
        Assert.True(IsPanel(live, panel.X, midY) && IsPanel(live, panel.XMax - 1, midY), $"panel's left or right column not at {panel}");
        Assert.True(IsPanel(live, midX, panel.Y) && IsPanel(live, midX, panel.YMax - 1), $"panel's top or bottom row not at {panel}");
        foreach (var (x, y) in new[] { (panel.X - 1, midY), (panel.XMax, midY), (midX, panel.YMax) })
            Assert.True(Distance(live.GetPixel32(x, y), background) <= 24, $"({x}, {y}) outside the panel is {live.GetPixel32(x, y)}");
        // Bars black up to the box and not a pixel into it.
        var box = view.Box;
        foreach (int y in new[] { 0, 400, 799 })
        {
            Assert.Equal(new Color32(0, 0, 0, 255), live.GetPixel32(box.X - 1, y));
            Assert.Equal(new Color32(0, 0, 0, 255), live.GetPixel32(box.X + box.Width, y));
        }
        Assert.True(Distance(live.GetPixel32(box.X, 700), background) <= 24, "the box's first column is not drawn");
        Assert.True(Distance(live.GetPixel32(box.X + box.Width - 1, 700), background) <= 24, "the box's last column is not drawn");

        Assert.Equal(0, app.WaitForExit(20));
        var png = Texture2D.FromImage(File.ReadAllBytes(shot));
        Assert.Equal((600, 800), (png.Width, png.Height));
        // The still parts (bars, panel, label) are the window's pixels one for one.
        int differ = 0, total = 0;
        for (int y = 0; y < panel.YMax; y += 2)
            for (int x = 0; x < 600; x += 2)
            {
                total++;
                if (Distance(png.GetPixel32(x, y), live.GetPixel32(x, y)) > 6) differ++;
            }
        Assert.True(differ == 0, $"{differ} of {total} pixels of the screenshot differ from the window");
    }
}
