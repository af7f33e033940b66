/*
 * Tests partial redrawing at two levels. FrameChangesTests records quads without a window, asks a
 * recording what changed since an earlier one, and checks the damage rectangles and how they are
 * merged. ChangedRegionsWindowTests changes a live scene step by step and compares the window's
 * pixels with the same frame drawn whole. The first shows that the damage is neither too small nor
 * too large, the second that redrawing just that damage leaves no visible trace. Recording,
 * texture stamps and the mask fallback are static state, so recordings are stopped and the
 * fallback reset in finally blocks.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

using EColor = Corvane.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Texture2D = Corvane.Engine.Texture2D;

// Which pixels two recorded frames may differ in, and the few rectangles they are drawn again in.
public sealed class FrameChangesTests
{
    const int W = 100, H = 100;
    static readonly RColor White = new(255, 255, 255, 255);

    // A quad from the top left (x, y, w, h) in target pixels.
    readonly record struct Q(uint Texture, int X, int Y, int Wd, int Ht, byte Red = 255, PixelRect? Scissor = null);

    static FrameRecording Record(params Q[] quads) => Record(W, H, quads);

    static FrameRecording Record(int w, int h, params Q[] quads)
    {
        var rec = new FrameRecording();
        Gfx.StartRecording(rec, w, h);
        try
        {
            foreach (var q in quads)
            {
                // Set for each quad, null included, so that one quad's clip does not carry over to
                // the next.
                Gfx.Scissor(q.Scissor);
                Quads.Draw(q.Texture, new NVector2(q.X, q.Y), new NVector2(q.X, q.Y + q.Ht), new NVector2(q.X + q.Wd, q.Y + q.Ht), new NVector2(q.X + q.Wd, q.Y),
                    0, 0, 1, 1, new RColor(q.Red, (byte)255, (byte)255, (byte)255));
            }
        }
        finally { Gfx.StopRecording(); }
        return rec;
    }

    // Target pixels from the bottom left, as the damage is given.
    static PixelRect Box(int x, int y, int w, int h) => new(x, H - (y + h), w, h);

    /// <summary>
    /// Tests pixel by pixel because several damage rectangles may cover r together without any one
    /// of them containing it.
    /// </summary>
    static bool Covered(List<PixelRect> damage, PixelRect r)
    {
        for (int y = r.Y; y < r.YMax; y++)
            for (int x = r.X; x < r.XMax; x++)
                if (!damage.Any(d => x >= d.X && x < d.XMax && y >= d.Y && y < d.YMax)) return false;
        return true;
    }

    static bool Touched(List<PixelRect> damage, PixelRect r) => damage.Any(d => !d.Intersect(r).IsEmpty);

    static readonly Q Sea = new(1, 0, 0, W, H);
    /// <summary>
    /// Fish and Reef share texture 2 while Label has its own, so new pixels in texture 2 must
    /// damage the first two and leave the label alone.
    /// </summary>
    static readonly Q Fish = new(2, 10, 10, 10, 10);
    static readonly Q Reef = new(2, 60, 60, 20, 20);
    static readonly Q Label = new(3, 40, 10, 10, 10);

    /// <summary>
    /// Each name picks an arm of the switch in the test. "retextured" has no arm of its own and
    /// takes the default one, as would any name added here without an arm.
    /// </summary>
    public static TheoryData<string> Cases => new() { "moved", "removed", "inserted", "tinted", "clipped", "retextured" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_changed_and_where_it_was_is_damaged(string change)
    {
        var before = Record(Sea, Fish, Label, Reef);
        var damage = new List<PixelRect>();
        // An equal frame recorded separately gives no damage, so frames are compared by what they
        // draw and not by identity.
        Record(Sea, Fish, Label, Reef).ChangedSince(before, damage);
        Assert.Empty(damage);

        // Box turns top-left coordinates into bottom-left ones: the fish, 10 from the top and 10
        // high, gets Y = 100 - 20 = 80, and the reef gets Y = 100 - 80 = 20.
        PixelRect fish = Box(10, 10, 10, 10), label = Box(40, 10, 10, 10), reef = Box(60, 60, 20, 20);
        (FrameRecording after, PixelRect[] must, PixelRect[] mustNot) = change switch
        {
            "moved" => (Record(Sea, Fish with { X = 14 }, Label, Reef), new[] { fish, Box(14, 10, 10, 10) }, new[] { label, reef }),
            "removed" => (Record(Sea, Fish, Label), new[] { reef }, new[] { fish, label }),
            "inserted" => (Record(Sea, Fish, new Q(4, 30, 40, 5, 5), Label, Reef), new[] { Box(30, 40, 5, 5) }, new[] { fish, label, reef }),
            "tinted" => (Record(Sea, Fish, Label with { Red = 10 }, Reef), new[] { label }, new[] { fish, reef }),
            "clipped" => (Record(Sea, Fish, Label, Reef with { Scissor = Box(60, 60, 10, 20) }), new[] { reef }, new[] { fish, label }),
            _ => (Retextured(), new[] { fish, reef }, new[] { label }),
        };
        after.ChangedSince(before, damage);
        foreach (var r in must) Assert.True(Covered(damage, r), $"{change}: {r} not redrawn");
        // The untouched quads are shrunk by 2 pixels on each side first, because damage may reach
        // slightly past what changed. The fish at X 10 to 20 is thus tested from 12 to 18.
        foreach (var r in mustNot) Assert.False(Touched(damage, r.Intersect(r with { X = r.X + 2, Y = r.Y + 2, Width = r.Width - 4, Height = r.Height - 4 })), $"{change}: {r} redrawn");

        // Runs after the earlier frame was recorded, so the same quads now carry a newer stamp for
        // texture 2. That stamp is the sole difference between the two recordings.
        static FrameRecording Retextured()
        {
            // New pixels in texture 2: everything drawn with it shows differently.
            TextureStamps.Touch(2);
            return Record(Sea, Fish, Label, Reef);
        }
    }

    [Fact]
    public void A_new_size_a_new_camera_and_primitives_that_show_nothing()
    {
        var before = Record(Sea, Fish);
        var damage = new List<PixelRect>();
        Record(W + 10, H, Sea, Fish).ChangedSince(before, damage);
        // Frames of different sizes cannot be compared in parts, so the whole new target of 110 by
        // 100 is damaged.
        Assert.Equal([new PixelRect(0, 0, W + 10, H)], damage);

        // A quad off the target or scissored away touches nothing and is not kept.
        Assert.Equal(2, Record(Sea, new Q(2, 300, 10, 10, 10), new Q(2, 10, 10, 5, 5, Scissor: Box(50, 50, 10, 10)), Fish).Count);

        // World quads under a camera that moved are drawn again, as is the quad its vertices say.
        FrameRecording World(float x)
        {
            var rec = new FrameRecording();
            Gfx.StartRecording(rec, W, H);
            try
            {
                // The view matrix is the inverse of the camera's placement at (x, 0, 10). The
                // projection shows 10 units across 100 pixels, so a camera moved by 1 unit shifts
                // the picture by 10 pixels.
                Gfx.BeginCamera(Matrix4x4.Ortho(-5, 5, -5, 5, 0.1f, 100f), Matrix4x4.TRS(new Vector3(x, 0, 10), Quaternion.Identity, Vector3.One).Inverse);
                Quads.Draw3(2, new(-1, 1, 0), new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), 0, 0, 1, 1, White);
                Gfx.EndCamera();
            }
            finally { Gfx.StopRecording(); }
            return rec;
        }
        var still = World(0);
        Assert.InRange(still.BoundsOf(0).Width, 20, 24);   // 2 of 10 world units on 100 pixels, and a margin
        damage.Clear();
        World(0).ChangedSince(still, damage);
        Assert.Empty(damage);
        // The quad's vertices are the same in both recordings and only the camera differs, yet the
        // place where the quad used to be must be redrawn.
        World(1).ChangedSince(still, damage);
        Assert.True(Covered(damage, still.BoundsOf(0)));
    }

    [Fact]
    public void Changed_rectangles_are_joined_when_close_and_kept_apart_when_far()
    {
        var into = new List<PixelRect>();
        // The first two overlap and become their common bounds, 15 by 15. The third is too far off
        // to join, and the empty default rectangle is dropped.
        DamageRects.Merge([new(0, 0, 10, 10), new(5, 5, 10, 10), new(300, 300, 10, 10), default], 8, into);
        Assert.Equal([new PixelRect(0, 0, 15, 15), new PixelRect(300, 300, 10, 10)], into);

        // Many scattered ones: no more than asked, and every one still covered.
        var rng = new Random(7);
        // The fixed seed yields the same 40 rectangles on each run.
        var many = Enumerable.Range(0, 40).Select(_ => new PixelRect(rng.Next(0, 400), rng.Next(0, 700), rng.Next(4, 40), rng.Next(4, 40))).ToList();
        DamageRects.Merge(many, 6, into);
        Assert.InRange(into.Count, 1, 6);
        // Each input must lie wholly inside a single merged rectangle, which is stricter than
        // being covered by several.
        foreach (var r in many) Assert.Contains(into, m => m.Intersect(r) == r);
    }
}

// Frames drawn again only where they changed look exactly like frames drawn whole.
[Collection(WindowCollection.Name)]
public sealed class ChangedRegionsWindowTests : RendererTest
{
    public ChangedRegionsWindowTests(WindowFixture w) : base(w, measureText: true) { }

    /// <summary>
    /// Squares are 4 pixels wide: pixels (0, 0) to (3, 3) get the first colour and (4, 0) starts
    /// the second.
    /// </summary>
    static Texture2D Checker(int n, Color32 a, Color32 b)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) t.SetPixel32(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? a : b);
        return t;
    }

    unsafe byte[] Window()
    {
        var image = _w.ReadPicture();
        // The bytes are copied out before the image's native memory is freed.
        try { return new ReadOnlySpan<byte>((byte*)image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    // The same frame drawn whole into a texture of the window's size, top row first.
    unsafe byte[] Whole()
    {
        string path = Path.Combine(Path.GetTempPath(), $"corvane-whole-{Environment.ProcessId}.png");
        _w.Window!.SaveScreenshot(path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        File.Delete(path);
        try
        {
            // The same four bytes a pixel as in Window(), so the two arrays can be compared index
            // by index.
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>((byte*)image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    // Colours only: a window has no alpha to keep.
    static (int Differing, int Worst) Compare(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int differing = 0, worst = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            // A pixel's difference is that of its worst channel: (10, 60, 120) against (12, 60,
            // 115) gives 5.
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        return (differing, worst);
    }

    // One change, a frame (the first ones: until only what changes is drawn again), and the
    // window against the same frame drawn whole.
    void ChangeAndCompare(string name, Action change)
    {
        change();
        // The step is recognised by its exact name. Renamed in a list of steps, it would get a
        // single frame, and the renderer would not have settled before the changes begin.
        int frames = name == "first frames" ? SceneRenderer.SettleFrames + 2 : 1;
        for (int i = 0; i < frames; i++) _engine.Step(1f / 60f);
        var (differing, worst) = Compare(Window(), Whole());
        Assert.True(differing == 0, $"after \"{name}\" {differing} pixels differ from the frame drawn whole, by up to {worst}");
    }

    [WindowFact]
    public void Each_change_shows_as_if_the_frame_were_drawn_whole_and_little_is_drawn_again()
    {
        _w.Require();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color32(10, 60, 120, 255);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sea = Checker(32, new Color32(20, 80, 150, 255), new Color32(30, 100, 170, 255));
        // The second colour is translucent, so the sea shows through the fish. Redrawing a region
        // without what lies beneath it, or blending it twice, would change the pixels.
        var fishPicture = Checker(16, new Color32(250, 140, 20, 255), new Color32(255, 255, 255, 200));
        var fish = new SceneObject("fish").AddComponent<SpriteRenderer>();
        fish.Sprite = Sprite.Create(fishPicture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        var floor = new SceneObject("floor").AddComponent<SpriteRenderer>();
        // At 4 pixels a unit the floor is 8 units wide, and its sorting order puts it under the
        // fish, which is 1 unit wide.
        floor.Sprite = Sprite.Create(sea, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 4);
        floor.SortingOrder = -1;

        var canvas = new SceneObject("canvas").AddComponent<Canvas>().Transform;
        var panel = Element(canvas, 100, 800, 520, 300).AddComponent<Image>();
        panel.Color = new EColor(0.1f, 0.2f, 0.4f, 0.6f);
        var label = Element(panel.Transform, 20, 20, 480, 80).AddComponent<Text>();
        label.Content = "已连接，请登录";
        label.FontSize = 40;
        label.Color = new EColor(1, 1, 1, 1);
        var clip = Element(canvas, 40, 200, 200, 120);
        clip.AddComponent<RectMask>();
        var badgePicture = Checker(20, new Color32(200, 30, 90, 255), new Color32(40, 200, 90, 255));
        var badge = Element(clip.Transform, 0, 0, 90, 90).AddComponent<Image>();
        badge.Sprite = Sprite.Create(badgePicture, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100);

        long whole = (long)Raylib_cs.Raylib.GetScreenWidth() * Raylib_cs.Raylib.GetScreenHeight();
        // The steps run in order on one scene, each starting from what the last one left. Small
        // marks a change that must redraw less than a quarter of the window. The first frames, the
        // fading panel and the panning camera are exempt from that limit, but their pictures must
        // still match.
        var steps = new (string Name, Action Change, bool Small)[]
        {
            ("first frames", () => { }, false),
            ("nothing", () => { }, true),
            ("fish swims", () => fish.Transform.Position = new Vector3(0.7f, 0.3f, 0), true),
            ("label text", () => label.Content = "连接已断开，正在重连…", true),
            ("badge slides under its clip", () => badge.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, -50), true),
            ("badge pixels", () => { badgePicture.SetPixel32(3, 3, new Color32(255, 255, 0, 255)); badgePicture.Apply(); }, true),
            ("fish gone", () => fish.SceneObject.SetActive(false), true),
            ("panel fades", () => panel.Color = new EColor(0.1f, 0.2f, 0.4f, 0.3f), false),
            ("camera pans", () => cam.Transform.Position = new Vector3(0.5f, 0, -10), false),
        };
        // Guards against passing without testing anything: at least one small step must really
        // have been drawn in rectangles.
        bool sawPartial = false;
        foreach (var (name, change, small) in steps)
        {
            ChangeAndCompare(name, change);
            if (!small) continue;
            Assert.True(_renderer!.LastRedrawnPixels < whole / 4, $"after \"{name}\" {_renderer.LastRedrawnPixels} of {whole} pixels were drawn again");
            sawPartial |= _renderer.LastChangedRects > 0;
        }
        Assert.True(sawPartial, "no frame was drawn in parts");
        // Nothing changed: nothing drawn again (once the kept frame caught up with the whole one).
        for (int i = 0; i < SceneRenderer.SettleFrames + 1; i++) _engine.Step(1f / 60f);
        // The camera pan was the last change, so after these idle frames not a single pixel may be
        // redrawn.
        Assert.Equal(0, _renderer!.LastRedrawnPixels);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Render_textures_and_mask_holes_show_as_if_drawn_whole(bool maskFallback)
    {
        _w.Require();
        // Chooses how the mask is drawn, and has to be set before the first frame. As a static it
        // would leak into later tests if the finally block did not clear it.
        MaskProgram.ForceFallback = maskFallback;
        try
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.BackgroundColor = new Color32(10, 60, 120, 255);
            // A camera into a render texture that a raw image shows: its pixels change without a new version.
            var target = new RenderTexture(64, 64);
            var off = new SceneObject("off").AddComponent<Camera>();
            off.Orthographic = true;
            off.Depth = -1;
            off.TargetTexture = target;
            // The scene holds no sprites, so this colour is what fills the render texture, and
            // changing it later alters the raw image's pixels but not its quad.
            off.BackgroundColor = new Color32(0, 200, 0, 255);
            var canvas = new SceneObject("canvas").AddComponent<Canvas>().Transform;
            Element(canvas, 500, 100, 160, 160).AddComponent<RawImage>().Texture = target;
            var mask = Element(canvas, 0, 0, 720, 1280).AddComponent<Image>();
            mask.Color = new EColor(0, 0, 0, 0.7f);
            mask.Material = new Material(Shader.Find(MaskShader.Name));
            mask.Material.SetVector(MaskShader.OriginProperty, new Vector4(-200, -45, 75, 23.5f));

            // Neither change moves a vertex: one alters the pixels of a render texture, the other
            // a vector of the mask's material. Comparing quads alone would miss both and leave the
            // old picture standing.
            var steps = new (string Name, Action Change)[]
            {
                ("first frames", () => { }),
                ("render texture", () => off.BackgroundColor = new Color32(200, 0, 0, 255)),
                ("hole moves", () => mask.Material.SetVector(MaskShader.OriginProperty, new Vector4(40, 200, 120, 60))),
                ("nothing", () => { }),
            };
            foreach (var (name, change) in steps)
            {
                // Just the pictures are compared here, with no limit on how much is redrawn.
                ChangeAndCompare(name, change);
            }
        }
        finally { MaskProgram.ForceFallback = false; }
    }
}
