/*
 * Checks the trimming of transparent margins at two levels. OpaqueBoundsTests works on plain
 * numbers: the box measured from a picture's alpha, the cut of a quad's corners, texture
 * coordinates and colours to that box, and the new measurement after a picture changes.
 * TrimmedQuadsWindowTests draws one scene twice through the renderer, with trimming off and then
 * on, and compares the two pictures byte by byte.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

using EColor = Corvane.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Texture2D = Corvane.Engine.Texture2D;

// Quads cut down to the part of their picture that is not transparent draw the same pixels
// as the whole quads did.
public sealed class OpaqueBoundsTests
{
    /// <summary>
    /// Four bytes per pixel with alpha last. The box gets alpha 1, the smallest value above zero,
    /// so even the faintest pixel has to count as shown.
    /// </summary>
    static byte[] Picture(int w, int h, int x0, int y0, int x1, int y1)
    {
        var p = new byte[w * h * 4];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                p[(y * w + x) * 4 + 3] = 1;
        return p;
    }

    [Theory]
    // width, height, shown box (end exclusive) → grown box in texels (open at the picture's edges)
    [InlineData(10, 20, 3, 5, 7, 12, 2f, 4f, 8f, 13f)]
    [InlineData(10, 20, 0, 5, 10, 12, float.NegativeInfinity, 4f, float.PositiveInfinity, 13f)]
    [InlineData(10, 20, 4, 0, 5, 1, 3f, float.NegativeInfinity, 6f, 2f)]
    public void The_box_is_the_shown_pixels_grown_by_a_texel(int w, int h, int x0, int y0, int x1, int y1, float u0, float v0, float u1, float v1)
    {
        var box = OpaqueBounds.Measure(Picture(w, h, x0, y0, x1, y1), w, h);
        // The box is in fractions of the picture: in the first case texels 2 to 8 of 10 and 4 to
        // 13 of 20 become 0.2 to 0.8 and 0.2 to 0.65. Infinity stays infinity when divided, so an
        // open side never cuts.
        Assert.Equal(new OpaqueBounds.UvBox(u0 / w, v0 / h, u1 / w, v1 / h), box);
        Assert.True(OpaqueBounds.Measure(new byte[w * h * 4], w, h).IsEmpty);
    }

    [Fact]
    public void A_quad_is_cut_to_the_box_with_its_coordinates_and_gradient_following()
    {
        // Keeps the middle half of the width and the half with v from 0.5 to 1. On the 100×200
        // quad that is x 25 to 75 and y 100 to 200; the upper edge moves halfway down the
        // gradient, so its red goes from 200 to 100.
        var box = new OpaqueBounds.UvBox(0.25f, 0.5f, 0.75f, 1f);
        // 100×200 on screen, corners bottom-left, top-left, top-right, bottom-right; a vertical gradient.
        NVector2 p0 = new(0, 200), p1 = new(0, 0), p2 = new(100, 0), p3 = new(100, 200);
        NVector2 t0 = new(0, 1), t1 = new(0, 0), t2 = new(1, 0), t3 = new(1, 1);
        RColor c0 = new(0, 0, 0, 255), c1 = new(200, 0, 0, 255), c2 = c1, c3 = c0;
        Assert.Equal(OpaqueBounds.Cut.Trimmed, OpaqueBounds.Trim(box, ref p0, ref p1, ref p2, ref p3, ref t0, ref t1, ref t2, ref t3, ref c0, ref c1, ref c2, ref c3));
        Assert.Equal([new(25, 200), new(25, 100), new(75, 100), new(75, 200)], new[] { p0, p1, p2, p3 });
        Assert.Equal([new(0.25f, 1), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 1)], new[] { t0, t1, t2, t3 });
        Assert.Equal([0, 100, 100, 0], new[] { c0.R, c1.R, c2.R, c3.R }.Select(r => (int)r));

        // Outside the box: nothing to draw. A quad that is not a parallelogram, or whose
        // colours do not change evenly, is left as it is.
        NVector2 q0 = new(0, 10), q1 = new(0, 0), q2 = new(10, 0), q3 = new(10, 10);
        NVector2 u0 = new(0, 0.4f), u1 = new(0, 0), u2 = new(1, 0), u3 = new(1, 0.4f);
        RColor w = new(255, 255, 255, 255);
        RColor k0 = w, k1 = w, k2 = w, k3 = w;
        Assert.Equal(OpaqueBounds.Cut.Nothing, OpaqueBounds.Trim(box, ref q0, ref q1, ref q2, ref q3, ref u0, ref u1, ref u2, ref u3, ref k0, ref k1, ref k2, ref k3));
        // Now the coordinates reach the box, so only the shape can stop the cut: in a
        // parallelogram q0 + q2 equals q1 + q3, but here x gives 12 against 10.
        u0 = new(0, 1); u3 = new(1, 1);
        q2 = new(12, 0);
        Assert.Equal(OpaqueBounds.Cut.Unchanged, OpaqueBounds.Trim(box, ref q0, ref q1, ref q2, ref q3, ref u0, ref u1, ref u2, ref u3, ref k0, ref k1, ref k2, ref k3));
        // The shape is whole again, and one black corner breaks the gradient: k0 + k2 is 255 in
        // red, k1 + k3 is 510.
        q2 = new(10, 0);
        k2 = new RColor(0, 0, 0, 255);
        Assert.Equal(OpaqueBounds.Cut.Unchanged, OpaqueBounds.Trim(box, ref q0, ref q1, ref q2, ref q3, ref u0, ref u1, ref u2, ref u3, ref k0, ref k1, ref k2, ref k3));
    }

    [Fact]
    public void The_box_follows_the_pictures_version()
    {
        // The second call must measure again after SetPixel32; a box kept from the first would
        // still be empty.
        var tex = new Texture2D(8, 8);
        Assert.True(OpaqueBounds.Of(tex).IsEmpty);
        tex.SetPixel32(3, 3, new Color32(1, 2, 3, 4));
        Assert.False(OpaqueBounds.Of(tex).IsEmpty);
    }
}

[Collection(WindowCollection.Name)]
public sealed class TrimmedQuadsWindowTests : RendererTest
{

    public TrimmedQuadsWindowTests(WindowFixture w) : base(w) { }

    // Uneven transparent margins around a soft-edged, patterned middle.
    static Texture2D Margined(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // For 40×30 this shows x 8 to 29 and y 10 to 26, with alpha 90 along x = 8 and y =
                // 26 and full alpha elsewhere.
                bool inside = x >= w / 5 && x < w * 3 / 4 && y >= h / 3 && y < h - 3;
                byte a = !inside ? (byte)0 : x == w / 5 || y == h - 4 ? (byte)90 : (byte)255;
                tex.SetPixel32(x, y, new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) * 8), a));
            }
        return tex;
    }

    // Stalks of many heights with gaps between them, like a reef.
    static Texture2D Stalks(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int x = 0; x < w; x++)
        {
            // Columns go in bands of six, and the middle one of every three bands is empty. In the
            // others x * 37 % h scatters the heights: with h = 40, x = 1 gives 37 and x = 2 gives
            // 34.
            int height = (x / 6) % 3 == 1 ? 0 : (x * 37 % h);
            for (int y = 0; y < height; y++)
                tex.SetPixel32(x, y, new Color32(250, (byte)(x * 3), (byte)(y * 5), (byte)(y == height - 1 ? 120 : 255)));
        }
        return tex;
    }

    Image Place(Transform canvas, Texture2D tex, float x, float y, float w, float h, float angle = 0f)
    {
        var so = new SceneObject("picture");
        so.Transform.SetParent(canvas, false);
        var r = so.AddComponent<RectTransform>();
        // Anchors and pivot at the top left, with y negated below, let callers give x and y in
        // pixels from the picture's top left corner. A rotation turns around that same corner.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        so.Transform.LocalRotation = Quaternion.Euler(0, 0, angle);
        var image = so.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100);
        return image;
    }

    /// <summary>
    /// Steps the same scene with trimming on or off and returns a managed copy of the pixels; the
    /// copy has to be made before the native image is unloaded.
    /// </summary>
    byte[] Frame(bool trim)
    {
        _renderer!.TrimTransparentMargins = trim;
        // Enough frames for big pictures to be drawn from their copies.
        for (int i = 0; i < ScaledCopies.StableFrames + 2; i++) _engine.Step(1f / 60f);
        var image = _w.ReadPicture();
        try
        {
            unsafe { return new ReadOnlySpan<byte>((byte*)image.Data, image.Width * image.Height * 4).ToArray(); }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Pictures_with_transparent_margins_draw_the_same_pixels_cut_down()
    {
        _w.Require();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = new Color32(20, 90, 160, 255);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>().Transform;
        var small = Margined(40, 30);
        Place(canvas, small, 30, 40, 90, 70);                        // small: cut as drawn
        // Rotated and tinted evenly, the quad is still a parallelogram, so it can be cut like an
        // upright one.
        Place(canvas, small, 300, 60, 120, 90, angle: 25f).Color = new EColor(1, 0.8f, 0.6f, 0.7f);
        Place(canvas, Margined(64, 96), 80, 400, 560, 800);          // big: drawn from its copy
        Place(canvas, new Texture2D(16, 16), 200, 200, 300, 300);    // nothing shows at all
        Place(canvas, Stalks(90, 40), 0, 1000, 720, 280).Color = new EColor(0.9f, 1, 1, 1);

        var whole = Frame(trim: false);
        var cut = Frame(trim: true);
        Assert.Equal(3, _renderer!.ScaledCopiesHeld);   // the big pictures and the empty one
        int differing = 0, worst = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            int d = Math.Abs(whole[i] - cut[i]);
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        // Identical but for rounding where a cut corner's coordinates land.
        Assert.True(worst <= 2, $"a pixel differs by {worst}");
        // A 720×1280 picture has 3,686,400 channel values, so at most 3,685 may differ, and by the
        // check above none by more than 2.
        Assert.True(differing < whole.Length / 1000, $"{differing} channel values differ");
    }
}
