/*
 * Checks the renderer by building small scenes, stepping the engine by one frame of 1/60 second
 * and comparing pixels of the 720×1280 picture with expected colours. The usual path is TopDown
 * for a camera, FieldSprite or canvas elements for content, then Frame, which steps and probes,
 * and Near, which compares. Tests that count dark or green pixels read the whole picture instead
 * and must unload that image themselves. Probe points are picture pixels with the origin at the
 * top left, while world z and screen y run upwards, so many positions below are flipped by hand.
 * The window and its text atlas come from the fixture, so a test that changes the window's state
 * has to put it back.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;


namespace Corvane.Desktop.Tests;

using EColor = Corvane.Engine.Color;
using Texture2D = Corvane.Engine.Texture2D;

// What the renderer puts in the picture, read back pixel by pixel from a real window.
[Collection(WindowCollection.Name)]
public sealed class DrawingTests : RendererTest
{

    /// <summary>
    /// xUnit builds a new instance for each test, so this base setup runs again before every one.
    /// Debug drawing is on for the tests that look for debug lines and the debug view, text
    /// measuring for those that compare against TextMetrics.Width.
    /// </summary>
    public DrawingTests(WindowFixture w) : base(w, debugDrawing: true, measureText: true) { }

    /// <summary>
    /// Any two of these differ by at least 280 in summed channels (Blue to Green: 0 + 140 + 140),
    /// far beyond the 20 that Near accepts, so one can't pass for another.
    /// </summary>
    static readonly Color32 Red = new(220, 30, 30, 255), Blue = new(30, 60, 220, 255), Green = new(30, 200, 80, 255);

    // Top-down orthographic camera: one world unit is 100 picture pixels, origin at the centre.
    static Camera TopDown(Color32 background, float depth = 0)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height in world units: 2 × 6.4 = 12.8 units over 1280 pixels gives the
        // 100 pixels per unit that FieldSprite and the probe points rely on. Changing it moves
        // every expected pixel.
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = background;
        cam.Depth = depth;
        cam.Transform.Position = new Vector3(0, 10, 0);
        // Pitched down by 90 degrees, the camera sees world +x to the right and world +z towards
        // the top of the picture.
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return cam;
    }

    /// <summary>
    /// Fills the texture with one colour, so a probe anywhere inside the sprite reads the same
    /// value and doesn't depend on filtering or exact texel positions.
    /// </summary>
    static Texture2D Solid(Color32 c, int w = 16, int h = 16)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    // A sprite 1×1 unit lying in the field at picture pixel (px, py) (top-left origin).
    static SpriteRenderer FieldSprite(Texture2D texture, float px, float py, int order = 0)
    {
        var so = new SceneObject("sprite");
        // Inverts the TopDown mapping around the picture centre (360, 640), with y flipped because
        // z points up. Pixel (200, 300) becomes world (-1.6, 0, 3.4). Under any other camera the
        // pixel arguments lose their meaning.
        so.Transform.Position = new Vector3((px - 360) / 100f, 0, (640 - py) / 100f);
        so.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var sr = so.AddComponent<SpriteRenderer>();
        // Passing the texture's width as pixels per unit makes the sprite one unit wide at any
        // resolution, so under TopDown it reaches 50 pixels to each side of its centre. It is
        // square only if the texture is.
        sr.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Steps one frame first and reads afterwards, so scene changes made before the call are in the
    /// picture. Results come back as [i, 0] in the order of the points given. Each call advances
    /// time and the frame count, so gather all points of one picture in a single call.
    /// </summary>
    Color32[,] Frame(params (int X, int Y)[] at)
    {
        _engine.Step(1f / 60f);
        var pixels = Probe(at);
        var result = new Color32[at.Length, 1];
        for (int i = 0; i < at.Length; i++) result[i, 0] = pixels[i];
        return result;
    }

    /// <summary>
    /// Costs a whole frame per call; the hidden-window test counts on that when it expects the
    /// frame count to rise by exactly one.
    /// </summary>
    Color32 One(int x, int y) => Frame((x, y))[0, 0];

    static void Near(Color32 expected, Color32 actual, string what)
    {
        // Sums the red, green and blue differences and ignores alpha. With the limit of 20, a
        // colour may be off by 20 in one channel or by about 6 in all three.
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 20, $"{what}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void A_hidden_window_is_not_drawn_but_its_frames_run()
    {
        _w.Require();
        var cam = TopDown(Red);
        Near(Red, One(360, 640), "shown: drawn");
        // The colour changes before the window is hidden, so a frame drawn by mistake would show
        // up as blue where the old red must stay.
        cam.BackgroundColor = Blue;
        int frames = Time.FrameCount;
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        try
        {
            Assert.True(_w.Window!.ShowsNothing);
            Near(Red, One(360, 640), "hidden: the last picture stays");
            Assert.Equal(frames + 1, Time.FrameCount);
        }
        finally
        {
            // Runs even when an assertion fails, because the window outlives this test and a
            // hidden one would leave later tests reading an old picture.
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
        Assert.False(_w.Window!.ShowsNothing);
        Near(Blue, One(360, 640), "shown again: drawn");
    }

    [WindowFact]
    public void Sprites_sort_by_order_flip_and_tint_under_a_top_down_camera()
    {
        _w.Require();
        TopDown(new Color32(0, 0, 0, 255));
        // Red covers x 150 to 250 and blue x 180 to 280, so the probe at 215 lies in both and the
        // one at 270 only in blue. Red is created first, so creation order alone can't explain it
        // being on top.
        FieldSprite(Solid(Red), 200, 300, order: 1);
        FieldSprite(Solid(Blue), 230, 300, order: 0);   // overlaps the red one, drawn below it
        // Left half white, right half green: flipped, the green is on the left.
        var halves = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                halves.SetPixel32(x, y, x < 8 ? new Color32(255, 255, 255, 255) : Green);
        FieldSprite(halves, 500, 300).FlipX = true;
        // A white texture multiplied by the tint gives the tint itself, so pure red is expected.
        var tinted = FieldSprite(Solid(new Color32(255, 255, 255, 255)), 360, 900);
        tinted.Color = new EColor(1, 0, 0, 1);

        var px = Frame((215, 300), (270, 300), (470, 300), (530, 300), (360, 900), (360, 640));
        Near(Red, px[0, 0], "overlap: higher sorting order on top");
        Near(Blue, px[1, 0], "lower order where not covered");
        Near(Green, px[2, 0], "flipped: right half on the left");
        Near(new Color32(255, 255, 255, 255), px[3, 0], "flipped: left half on the right");
        Near(new Color32(255, 0, 0, 255), px[4, 0], "tint");
        Near(new Color32(0, 0, 0, 255), px[5, 0], "background");
    }

    [WindowFact]
    public void A_perspective_camera_draws_sprites_where_its_own_maths_puts_them_and_debug_lines_in_dev_mode()
    {
        _w.Require();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A perspective camera has no fixed pixels per unit, so expected positions come from the
        // camera's own WorldToScreenPoint. The test therefore checks that renderer and camera
        // maths agree.
        cam.FieldOfView = 60;
        cam.BackgroundColor = new Color32(0, 0, 0, 255);
        cam.Transform.Position = new Vector3(0, 8, -6);
        cam.Transform.LookAt(Vector3.Zero);
        // Pixel (360, 640) maps to the world origin, the point the camera looks at. The second
        // sprite starts there too, but is moved before the frame is drawn.
        var near = FieldSprite(Solid(Red), 360, 640);
        var far = FieldSprite(Solid(Blue), 360, 640);
        far.Transform.Position = new Vector3(2, 0, 4);
        DebugLines.DrawLine(new Vector3(-3, 0, -1), new Vector3(-3, 0, 3), new EColor(0, 1, 0, 1));

        (int, int) Pixel(Vector3 world)
        {
            var sp = cam.WorldToScreenPoint(world);
            // Screen points count y from the bottom and the image counts rows from the top, hence
            // the flip: screen y 0 is row 1279.
            return ((int)sp.X, 1280 - 1 - (int)sp.Y);
        }
        var lineMid = Pixel(new Vector3(-3, 0, 1));
        _engine.Step(1f / 60f);
        var image = _w.ReadPicture();
        try
        {
            var (nx, ny) = Pixel(near.Transform.Position);
            var (fx, fy) = Pixel(far.Transform.Position);
            Near(Red, _w.Pixel(image, nx, ny), "near sprite");
            Near(Blue, _w.Pixel(image, fx, fy), "far sprite");
            int green = 0;
            // Searches 7 × 7 pixels around the projected midpoint, since a thin line may land a
            // pixel or so beside the truncated position. The background is black, so a strong
            // green value can only come from the line.
            for (int y = lineMid.Item2 - 3; y <= lineMid.Item2 + 3; y++)
                for (int x = lineMid.Item1 - 3; x <= lineMid.Item1 + 3; x++)
                    if (_w.Pixel(image, x, y).G > 150) green++;
            Assert.True(green > 0, "the debug line passes its projected midpoint");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Cameras_draw_in_depth_order_into_their_rectangles_and_render_textures()
    {
        _w.Require();
        TopDown(new Color32(10, 10, 10, 255), depth: 0);
        // A later camera over the right half only, clearing to blue.
        var right = TopDown(Blue, depth: 1);
        // The rectangle is given in fractions of the picture: the right half starts at x 360,
        // leaving the probe at (100, 100) to the first camera.
        right.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // A camera into a render texture, shown by a raw image in a canvas.
        var target = new RenderTexture(64, 64);
        // The lowest depth of the three puts this camera ahead of those that draw to the window.
        var off = TopDown(Green, depth: -1);
        off.TargetTexture = target;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var raw = new SceneObject("raw");
        raw.Transform.SetParent(canvas.Transform, false);
        var rt = raw.AddComponent<RectTransform>();
        // Centred, the raw image covers x 310 to 410 and y 590 to 690. The probe at (360, 640)
        // would otherwise show one of the window cameras, never green.
        rt.SizeDelta = new Vector2(100, 100);
        raw.AddComponent<RawImage>().Texture = target;

        var px = Frame((100, 100), (600, 100), (360, 640));
        Near(new Color32(10, 10, 10, 255), px[0, 0], "left: first camera");
        Near(Blue, px[1, 0], "right: second camera's rectangle");
        Near(Green, px[2, 0], "raw image shows the render texture camera");
    }

    [WindowFact]
    public void Canvas_images_keep_vertex_colours_and_masks_and_scroll_views_clip_their_children()
    {
        _w.Require();
        TopDown(new Color32(0, 0, 0, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var grad = Element(canvas.Transform, 100, 100, 200, 200, "gradient");
        grad.AddComponent<Image>();
        grad.AddComponent<TopRed>();
        var mask = Element(canvas.Transform, 400, 100, 100, 100, "mask");
        mask.AddComponent<RectMask>();
        // Offset by -50 and 200 units wide and high, the child covers x 350 to 550 and y 50 to
        // 250, well past the mask's 400 to 500 and 100 to 200. The three outside probes all lie on
        // the child, so only clipping can make them black.
        Element(mask.Transform, -50, -50, 200, 200, "big").AddComponent<Image>().Color = new EColor(0, 1, 0, 1);

        // A scroll view without a mask still shows its content only inside its viewport.
        var view = Element(canvas.Transform, 100, 600, 200, 100, "scroll");
        var viewport = Element(view.Transform, 0, 0, 200, 100, "viewport");
        // The content reaches from y 600 to 1000 but the viewport ends at 700. The probe at y 750
        // is on the content and outside the viewport, so it must stay black.
        var content = Element(viewport.Transform, 0, 0, 200, 400, "content");
        content.AddComponent<Image>().Color = new EColor(0, 0, 1, 1);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();

        var px = Frame((200, 105), (200, 295), (450, 150), (390, 150), (450, 90), (510, 150), (200, 650), (200, 750));
        Near(new Color32(255, 0, 0, 255), px[0, 0], "top vertices red");
        Near(new Color32(255, 255, 255, 255), px[1, 0], "bottom vertices white");
        Near(new Color32(0, 255, 0, 255), px[2, 0], "inside the mask");
        foreach (int i in new[] { 3, 4, 5 }) Near(new Color32(0, 0, 0, 255), px[i, 0], "clipped by the mask");
        Near(new Color32(0, 0, 255, 255), px[6, 0], "scroll content inside its viewport");
        Near(new Color32(0, 0, 0, 255), px[7, 0], "scroll content below the viewport is clipped");
    }

    /// <summary>
    /// Paints the upper two corners of each quad red and leaves the lower two as they are, so the
    /// image fades from red to white. It shows that per-vertex colours set by a modifier reach the
    /// screen.
    /// </summary>
    sealed class TopRed : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh)
        {
            for (int i = 0; i < mesh.Vertices.Count; i++)
            {
                var v = mesh.Vertices[i];
                // Quads go bottom-left, top-left, top-right, bottom-right.
                if (i % 4 is 1 or 2) v.Color = new Color32(255, 0, 0, 255);
                // Stores the vertex back by index, which the change needs to reach the list if the
                // vertex is a value type.
                mesh.Vertices[i] = v;
            }
        }
    }

    [WindowFact]
    public void Chinese_text_draws_glyph_strokes_from_the_atlas_on_demand()
    {
        _w.Require();
        Assert.NotNull(_w.Text!.Atlas); // a CJK font is installed (fonts-wqy-microhei)
        TopDown(new Color32(255, 255, 255, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var so = new SceneObject("label");
        so.Transform.SetParent(canvas.Transform, false);
        var r = so.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(600, 120);
        var text = so.AddComponent<Text>();
        text.Content = "检测版本信息失败";
        text.FontSize = 48;
        text.Color = new EColor(0, 0, 0, 1);
        text.Alignment = TextAnchor.MiddleCenter;
        int before = _w.Text.Atlas!.GlyphCount;

        _engine.Step(1f / 60f);
        var image = _w.ReadPicture();
        int dark = 0;
        try
        {
            // Scans exactly the label's rectangle: 600 × 120 centred on the picture is x 60 to 660
            // and y 580 to 700.
            for (int y = 580; y < 700; y++)
                for (int x = 60; x < 660; x++)
                    if (_w.Pixel(image, x, y).R < 100) dark++;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        // Of 72,000 scanned pixels, too few dark ones mean missing text and too many mean a filled
        // area rather than strokes.
        Assert.InRange(dark, 2000, 30000);
        // The atlas belongs to the fixture and may already hold glyphs from an earlier test. A
        // rise of eight, one per distinct character, is therefore only demanded when it held fewer
        // than eight before.
        Assert.True(_w.Text.Atlas.GlyphCount >= before + 8 || before >= 8, "glyphs were added for the new characters");
        // Layout used the real font: eight CJK glyphs at 48 px are about 8 × 48 wide.
        Assert.InRange(TextMetrics.Width("检测版本信息失败", 48), 8 * 40, 8 * 56);
    }

    [WindowFact]
    public void Without_any_scalable_font_Latin_text_still_shows()
    {
        _w.Require();
        using var bare = new TextRenderer(null);
        using var renderer = new SceneRenderer(_w.Window!, bare);
        // The renderer is attached to the engine returned here, and that engine is the one stepped
        // below. Frame steps _engine, so this test reads the picture itself.
        var engine = Engine.World.Reset();
        Screen.SetSize(720, 1280);
        engine.AddSystem(FramePhase.Draw, renderer.DrawFrame);
        TopDown(new Color32(255, 255, 255, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var so = new SceneObject("label");
        so.Transform.SetParent(canvas.Transform, false);
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 120);
        var text = so.AddComponent<Text>();
        text.Content = "LOADING";
        text.FontSize = 48;
        text.Color = new EColor(0, 0, 0, 1);
        text.Alignment = TextAnchor.MiddleCenter;
        engine.Step(1f / 60f);
        var image = _w.ReadPicture();
        int dark = 0;
        try
        {
            for (int y = 580; y < 700; y++)
                for (int x = 60; x < 660; x++)
                    if (_w.Pixel(image, x, y).R < 100) dark++;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        // The lower limit is smaller than in the Chinese test because seven Latin letters leave
        // far less ink than eight dense characters.
        Assert.InRange(dark, 500, 30000);
    }

    [WindowFact]
    public void The_shell_texts_have_real_glyphs_not_the_missing_glyph_box()
    {
        _w.Require();
        var atlas = _w.Text!.Atlas!;
        // A private-use character: no font has it, so it gets the missing-glyph box.
        var missing = atlas.ReadCoverage(0xE000, 32);
        var seen = new Dictionary<string, char>();
        // No character may appear twice in this string: a repeat would find its own bitmap in the
        // dictionary and fail as a lookalike.
        foreach (char c in "加载中更新数据检测版本信息失败秒后重试用户协议隐私政策")
        {
            var glyph = atlas.ReadCoverage(c, 32);
            Assert.True(glyph.Length > 0, $"{c} has no pixels");
            // Both bitmaps are read at size 32, so a character drawn as the box would match byte
            // for byte.
            Assert.False(glyph.AsSpan().SequenceEqual(missing), $"{c} is drawn as the missing-glyph box");
            // Two characters sharing a bitmap would mean boxes, not glyphs.
            var key = Convert.ToBase64String(glyph);
            Assert.False(seen.TryGetValue(key, out var other), $"{c} and {other} look the same");
            seen[key] = c;
        }
    }

    [WindowFact]
    public void A_focused_input_field_shows_a_caret_after_its_text()
    {
        _w.Require();
        TopDown(new Color32(255, 255, 255, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var fieldObject = new SceneObject("field");
        fieldObject.Transform.SetParent(canvas.Transform, false);
        fieldObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 80);
        var textObject = new SceneObject("text");
        textObject.Transform.SetParent(fieldObject.Transform, false);
        textObject.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 80);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 48;
        text.Color = new EColor(0, 0, 0, 1);
        text.Alignment = TextAnchor.MiddleLeft;
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Content = "ab";

        // The caret's column: just after "ab" from the text's left edge (x 160 on the picture).
        int caretX = 160 + (int)TextMetrics.Width("ab", 48);
        int Dark()
        {
            _engine.Step(1f / 60f);
            var image = _w.ReadPicture();
            try
            {
                int n = 0;
                // Counts over the field's full height in seven columns around the expected caret.
                // The edge of the "b" may fall in this strip too, which is why two counts are
                // compared instead of one being judged alone.
                for (int y = 600; y < 680; y++)
                    for (int x = caretX - 1; x <= caretX + 5; x++)
                        if (_w.Pixel(image, x, y).R < 100) n++;
                return n;
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        int without = Dark();
        field.ActivateInputField();
        int with = Dark();
        // A caret one pixel wide and 40 rows high is enough to pass, in a field 80 pixels high.
        Assert.True(with >= without + 40, $"caret column: {without} dark pixels unfocused, {with} focused");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_canvas_lands_where_an_overlay_would(bool orthographic)
    {
        _w.Require();
        var cam = TopDown(new Color32(0, 0, 0, 255));
        // The same probes must hold for both projections, so the canvas has to be sized to the
        // camera's view at its plane distance, whichever way that view is worked out.
        cam.Orthographic = orthographic;
        var canvasObject = new SceneObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        var so = new SceneObject("img");
        so.Transform.SetParent(canvasObject.Transform, false);
        var r = so.AddComponent<RectTransform>();
        // Anchored and pivoted at the canvas's top-left corner, the image covers x 100 to 200 and
        // y 200 to 300. The probes sit 4 or 5 pixels from its edges, so a small shift or scale
        // error shows.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(100, 100);
        r.AnchoredPosition = new Vector2(100, -200);
        so.AddComponent<Image>().Color = new EColor(1, 0, 0, 1);
        var px = Frame((150, 250), (104, 204), (96, 250), (150, 305));
        Near(new Color32(255, 0, 0, 255), px[0, 0], "centre");
        Near(new Color32(255, 0, 0, 255), px[1, 0], "top-left corner");
        Near(new Color32(0, 0, 0, 255), px[2, 0], "left of it");
        Near(new Color32(0, 0, 0, 255), px[3, 0], "below it");
    }

    [WindowFact]
    public void The_overlay_draws_last_over_the_canvas()
    {
        _w.Require();
        TopDown(new Color32(0, 0, 0, 255));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var so = new SceneObject("img");
        so.Transform.SetParent(canvas.Transform, false);
        // Covers the whole picture, so the red at (30, 30) can only appear if the overlay is drawn
        // after the canvas.
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(720, 1280);
        so.AddComponent<Image>().Color = new EColor(0, 0, 1, 1);
        new SceneObject("gui").AddComponent<Gui>();
        var px = Frame((30, 30), (300, 300));
        Near(new Color32(255, 0, 0, 255), px[0, 0], "overlay fill");
        Near(new Color32(0, 0, 255, 255), px[1, 0], "canvas below");
    }

    /// <summary>
    /// The test never calls this itself; adding it to the scene is enough for the frame to run it.
    /// </summary>
    sealed class Gui : Behaviour, IOverlayGui
    {
        public void OnOverlay()
        {
            Overlay.Color = new EColor(1, 0, 0, 1);
            // With no texture the rectangle is filled with the current overlay colour. It covers x
            // 10 to 110 and y 10 to 60 from the top left, so the probe at (300, 300) stays clear
            // of it.
            Overlay.DrawTexture(new Rect(10, 10, 100, 50), null);
        }
    }

    [WindowFact]
    public void Debug_view_shows_blocked_and_walkable_grid_nodes_the_current_path_and_the_joystick_area()
    {
        _w.Require();
        TopDown(new Color32(0, 0, 0, 255));
        // A 10 × 10 grid of 1-unit nodes around the origin (100 pixels each), one node blocked.
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        var grid = finder.AddGraph(new GridGraph("Ground", Vector3.Zero, 10, 10, 1f));
        var walk = Enumerable.Repeat(true, 100).ToArray();
        // Nodes are stored row by row, z × 10 + x, so this is index 57. Its centre (2.5, 0.5)
        // appears at pixel (610, 590).
        walk[5 * 10 + 7] = false;   // node (7, 5): x in [2, 3), z in [0, 1)
        grid.SetWalkable(walk);
        var seeker = new SceneObject("walker").AddComponent<Seeker>();
        // At z -2.5 the path lies on row 640 + 250 = 890. It starts left of the visible area and
        // ends at x 310, so the probe at x 200 is on it.
        seeker.StartPath(new Vector3(-4.5f, 0, -2.5f), new Vector3(-0.5f, 0, -2.5f));   // a straight line at z = -2.5
        // A canvas with a joystick area 200 × 200 at the bottom left.
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.UpdatePlacement();
        var area = new SceneObject("Joystick").AddComponent<RectTransform>();
        area.Transform.SetParent(canvas.Transform, false);
        area.SizeDelta = new Vector2(200, 200);
        // Measured from the canvas centre with y up, this is (-240, -520), so the area covers x 20
        // to 220 and y 1060 to 1260 on the picture.
        area.AnchoredPosition = new Vector2(-360 + 120, -640 + 120);   // centre at screen (120, 120)
        area.SceneObject.AddComponent<VirtualJoystick>();

        // Picture pixels (top-left origin): the blocked node's centre, a walkable node's, the path, the area's left edge.
        var px = Frame((610, 590), (410, 590), (200, 890), (20, 1160), (120, 1160));
        // Uses ranges on single channels instead of Near, so the test fixes which hue marks each
        // thing but not its exact shade or opacity.
        Assert.True(px[0, 0].R > 100 && px[0, 0].G < 80, $"blocked node: {px[0, 0]}");
        Assert.True(px[1, 0].G > 10 && px[1, 0].R < 40, $"walkable node: {px[1, 0]}");
        Assert.True(px[2, 0].R > 200 && px[2, 0].G > 180 && px[2, 0].B < 100, $"path: {px[2, 0]}");
        Assert.True(px[3, 0].B > 150, $"joystick area edge: {px[3, 0]}");
        // The centre has to stay free of strong blue: the area is marked by its outline, not by a
        // fill.
        Assert.True(px[4, 0].B < 100, $"inside the area: {px[4, 0]}");
    }
}
